// The raindrops glass without mist (blur 0): the glass and every drop show the same picture, so one sample of
// it per pixel, moved by the drop's lens and shaded as the drop field says (RaindropField.shader, pass 2).
// _DropField: lens offset (xy), multiplier (z) and added light (w) over the screen, eight bits each (see the
// field shader for their ranges); _Lens: the picture at the screen's level of detail; _LensScale: the stored
// lens offset to picture coordinates, as a factor (xy) and an offset (zw); _PixelToField: one over the screen's
// size (a product per pixel is cheaper than a quotient).
// Opaque and alone in its camera's view, so drawn without depth: the camera then clears nothing (WindowRaindrop).
#pragma nodepth
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _DropField;
uniform sampler2D _Lens;
uniform vec4 _PixelToField;
uniform vec4 _LensScale;
out vec4 finalColor;

void main()
{
    vec4 field = texture(_DropField, gl_FragCoord.xy * _PixelToField.xy);
    vec3 seen = texture(_Lens, fragTexCoord + _LensScale.zw - field.xy * _LensScale.xy).rgb;
    finalColor = vec4(seen * (field.z * 1.5) + field.w, 1.0);
}
