// The launcher's walls and background as drawn once into a picture of the screen's size: each pixel takes its own
// texel, opaque, with no lighting or blending left to do. A target of another size (a larger screenshot) takes
// the nearest texel.
#pragma queue 2000
#pragma fragment
uniform sampler2D _MainTex;
uniform vec4 _ScreenParams;
out vec4 finalColor;

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 p = ivec2(gl_FragCoord.xy);
    if (size != ivec2(_ScreenParams.xy)) p = min(ivec2(gl_FragCoord.xy * vec2(size) / _ScreenParams.xy), size - ivec2(1));
    finalColor = vec4(texelFetch(_MainTex, p, 0).rgb, 1.0);
}
