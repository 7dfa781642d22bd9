// Water.shader's rings where only one strike's waves are: on the box RainSurface puts around a struck cell's
// waves, where no rivulet runs and no strike of the other layer reaches. The strike comes with the box, worked
// out with Water.shader's hashes: each corner carries its offset from the strike's centre in its layer's cells
// (fragTexCoord) and the picture's uv there (fragColor.xy), which the rasteriser interpolates, and the box the
// ring's radius (fragColor.z) and strength, (1 - age)^2 times its layer's weight (fragColor.w). So nothing is
// hashed or mapped here; the sum is Water.shader's with the other layer and the rivulets at nothing. Keep in
// step with Water.shader.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _Ripple;
// How far the picture's uv moves per unit of the pane, across and up.
uniform vec2 _UvPerPane;
out vec4 finalColor;

void main()
{
    float ripple = clamp(_Ripple, 0.0, 1.0);
    // The waves at d from the strike's centre, as in Water.shader's rings().
    vec2 d = fragTexCoord;
    float dd = dot(d, d);
    float inv = inversesqrt(max(dd, 1e-8));
    float x = dd * inv - fragColor.z;
    float bell = max(1.0 - x * x * (900.0 / 8.0), 0.0);
    bell *= bell; bell *= bell; bell *= bell;
    float envelope = bell * fragColor.w;
    // sin(2 pi f) and cos(2 pi f): a parabola per half turn, corrected (Water.shader's sinCosTurns).
    float f = x * (120.0 / 6.2831853);
    vec2 y = fract(vec2(f, f + 0.25)) * 2.0 - 1.0;
    vec2 sc = 4.0 * y * (1.0 - abs(y));
    sc = -sc * (0.775 + 0.225 * abs(sc));
    vec2 rippleOffset = d * (inv * sc.y * envelope * (0.0015 + 0.0045 * ripple) * 0.5) * _UvPerPane;
    vec3 pic = texture(_MainTex, fragColor.xy + rippleOffset).rgb;
    // Wet and a little darker, as a picture under rain.
    finalColor = vec4((pic + vec3(0.55, 0.6, 0.65) * (max(sc.x, 0.0) * envelope * (0.1 + 0.18 * ripple))) * 0.93, 1.0);
}
