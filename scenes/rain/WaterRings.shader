// Water.shader's rings where a strike of each layer reaches: on the overlap of two boxes RainSurface puts
// around struck cells' waves, where no rivulet runs. Both strikes come with the box, worked out with
// Water.shader's hashes: each corner carries its offset from layer a's strike centre in a's cells
// (fragTexCoord) and from layer b's in b's (fragColor.xy), which the rasteriser interpolates, and the box both
// ages (fragColor.z for a, .w for b). So nothing is hashed here; the sum is Water.shader's with the rivulets at
// nothing. Keep in step with Water.shader.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform float _Ripple;
// How far the picture's uv moves per unit of the pane, across and up, and the uv of the pane's origin.
uniform vec2 _UvPerPane;
uniform vec2 _UvOrigin;
out vec4 finalColor;

// sin(2 pi f) and cos(2 pi f) for any f: a parabola per half turn, corrected; error under 0.001.
vec2 sinCosTurns(float f)
{
    vec2 y = fract(vec2(f, f + 0.25)) * 2.0 - 1.0;
    vec2 s = 4.0 * y * (1.0 - abs(y));
    s = s * (0.775 + 0.225 * abs(s));
    return -s;
}

// The waves of a strike at d from its centre, at its age; as in rings().
vec3 wave(vec2 d, float age)
{
    float dd = dot(d, d);
    float inv = inversesqrt(max(dd, 1e-8));
    float dist = dd * inv;
    float x = dist - age * 0.42;
    float bell = max(1.0 - x * x * (900.0 / 8.0), 0.0);
    bell *= bell; bell *= bell; bell *= bell;
    float fade = 1.0 - age;
    float envelope = bell * fade * fade;
    vec2 sc = sinCosTurns(x * (120.0 / 6.2831853));
    return vec3(d * (inv * sc.y * envelope), max(sc.x, 0.0) * envelope);
}

void main()
{
    float ripple = clamp(_Ripple, 0.0, 1.0);
    vec2 p = fragWorldPos.xy;
    vec3 a = wave(fragTexCoord, fragColor.z);
    vec3 b = wave(fragColor.xy, fragColor.w);
    vec2 slope = a.xy + b.xy * 0.7;
    float light = a.z + b.z * 0.7;
    vec2 rippleOffset = slope * (0.0015 + 0.0045 * ripple) * _UvPerPane * 0.5;
    vec3 pic = texture(_MainTex, _UvOrigin + p * _UvPerPane + rippleOffset).rgb;
    // Wet and a little darker, as a picture under rain.
    finalColor = vec4((pic + vec3(0.55, 0.6, 0.65) * light * (0.1 + 0.18 * ripple)) * 0.93, 1.0);
}
