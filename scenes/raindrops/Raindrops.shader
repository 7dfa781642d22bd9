// Rain on a window pane. The picture lies behind the glass; drops of two sizes run down it in stick-slip steps,
// wiping a clearer trail and leaving beads behind, while small beads form and dry in between. Every drop is a
// little lens that shows the picture behind it upside-down-ish and sharper than the misted glass around it.
// The drops and the misted copies of the picture are made beforehand (RaindropField.shader): this pass, the one
// that covers the screen, only reads them, since on a software rasteriser every screen pixel is paid for.
// _DropField: lens offset in drop-cell units (xy), drop cover (z), wiped trails (w) over _PaneRect (pane
// position of its lower-left corner, size). _Mist: the glass where no drop has passed; _Clear: in a wiped
// trail; _Lens: as seen through a drop. _UvPerPane: picture coordinates per pane unit.
// _Size: density of the drop grid (larger is smaller drops), which sets what a drop-cell unit is.
// Opaque and alone in its camera's view, so drawn without depth: the camera then clears nothing (WindowRaindrop).
#pragma nodepth
#pragma fragment
in vec2 fragTexCoord;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform sampler2D _DropField;
uniform sampler2D _Mist;
uniform sampler2D _Clear;
uniform sampler2D _Lens;
uniform vec4 _PaneRect;
uniform vec4 _UvPerPane;
uniform float _Size;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec4 field = texture(_DropField, (fragWorldPos.xy - _PaneRect.xy) / _PaneRect.zw);
    vec2 lensCell = field.xy;
    float cover = field.z;
    float wiped = field.w;
    float cells = 1.2 + max(_Size, 0.0) * 0.2;

    vec3 glass = mix(texture(_Mist, uv).rgb, texture(_Clear, uv).rgb, wiped);

    // Through a drop the picture is seen sharper and flipped towards its rim.
    vec2 through = uv - lensCell * (0.7 / (cells * 2.0)) * _UvPerPane.xy;
    vec3 drop = texture(_Lens, through).rgb;
    // A darker rim and a small highlight on the upper left, as from a light behind the viewer.
    float reach = length(lensCell);
    float rim = smoothstep(0.75, 1.0, reach);
    drop *= 1.0 - 0.22 * rim;
    float glint = smoothstep(0.55, 0.9, dot(normalize(lensCell + 1e-5), vec2(-0.6, 0.8))) * smoothstep(0.3, 0.8, reach);
    drop += vec3(0.35) * glint * cover;
    // Light gathered by the drop lands on its lower edge.
    float caustic = smoothstep(0.2, 0.9, -lensCell.y) * (1.0 - rim);
    drop += drop * 0.45 * caustic + vec3(0.04) * caustic;

    finalColor = vec4(mix(glass, drop, cover), 1.0);
}
