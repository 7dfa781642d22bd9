// The rings where one strike's waves are, on the box RainSurface puts around each ring of either layer (not
// where a rivulet runs): that strike comes with the box (its cell, place and age, worked out with the same
// hashes), the other layer is hashed here as in Water.shader, and the sum is Water.shader's without rivulets, so
// where the pieces of both layers overlap either gives the same colour. Keep in step with Water.shader.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform float _Ripple;
// How far the picture's uv moves per unit of the pane, across and up, and the uv of the pane's origin.
uniform vec2 _UvPerPane;
uniform vec2 _UvOrigin;
out vec4 finalColor;

uint mixBits(uint x)
{
    x ^= x >> 16; x *= 0x7feb352du;
    x ^= x >> 15; x *= 0x846ca68bu;
    x ^= x >> 16;
    return x;
}

// 32 well mixed bits for a cell (and a strike number) in one round.
uint cellBits(vec2 cell, float n, uint seed)
{
    uvec2 u = uvec2(ivec2(cell) + ivec2(65536));
    return mixBits(u.x * 0x9e3779b1u ^ u.y * 0x85ebca77u ^ uint(int(n) + 65536) * 0xc2b2ae3du ^ seed);
}

float bitsField(uint bits, uint shift, uint width)
{
    return float((bits >> shift) & ((1u << width) - 1u)) / float(1u << width);
}

// sin(2 pi f) and cos(2 pi f) for any f: a parabola per half turn, corrected; error under 0.001.
vec2 sinCosTurns(float f)
{
    vec2 y = fract(vec2(f, f + 0.25)) * 2.0 - 1.0;
    vec2 s = 4.0 * y * (1.0 - abs(y));
    s = s * (0.775 + 0.225 * abs(s));
    return -s;
}

float sinTurns(float f)
{
    float y = fract(f) * 2.0 - 1.0;
    float s = 4.0 * y * (1.0 - abs(y));
    return -s * (0.775 + 0.225 * abs(s));
}

// One layer of strikes, one per cell and cycle; returns the surface slope (xy) and the ring's brightness (z).
vec3 rings(vec2 p, float cells, float t, float rate, uint seed)
{
    vec2 q = p * cells;
    vec2 cell = floor(q);
    vec2 f = fract(q) - 0.5;
    uint h = cellBits(cell, 0.0, seed);
    float cycle = t * rate * (0.7 + 0.6 * bitsField(h, 0u, 16u)) + bitsField(h, 16u, 16u);
    float n = floor(cycle);
    float age = cycle - n;
    // A new place for every strike in this cell, and whether it is struck at all this cycle.
    uint s = cellBits(cell, n, seed + 1u);
    vec2 at = (vec2(bitsField(s, 0u, 11u), bitsField(s, 11u, 11u)) - 0.5) * 0.4;
    float struck = step(bitsField(s, 22u, 10u), 0.35 + 0.6 * rate);
    vec2 d = f - at;
    float dd = dot(d, d);
    float inv = inversesqrt(max(dd, 1e-8));
    float dist = dd * inv;
    float x = dist - age * 0.42;
    // A short train of waves just behind the front, dying as it spreads: (1 - a/8)^8 for exp(-a).
    float bell = max(1.0 - x * x * (900.0 / 8.0), 0.0);
    bell *= bell; bell *= bell; bell *= bell;
    float fade = 1.0 - age;
    float envelope = bell * fade * fade * struck;
    vec2 sc = sinCosTurns(x * (120.0 / 6.2831853));
    return vec3(d * (inv * sc.y * envelope), max(sc.x, 0.0) * envelope);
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
    vec2 uv = _UvOrigin + p * _UvPerPane;
    vec2 uvPerPane = _UvPerPane;
    float t = _Time.y;

    // Flattened rings: the surface is seen at a slant.
    vec2 s = vec2(p.x, p.y * 2.2);
    // This piece's strike: its cell (x, y), place in the cell (fragColor.xy) and age (z), in layer a or b (w).
    bool inB = fragColor.w > 0.5;
    vec2 q = inB ? (s + vec2(0.31, 0.17)) * 14.0 : s * 9.0;
    vec3 own = wave(q - fragTexCoord - 0.5 - fragColor.xy, fragColor.z);
    // One call with the other layer's numbers picked: both calls would both run on a software rasteriser.
    vec3 other = rings(s + (inB ? vec2(0.0) : vec2(0.31, 0.17)), inB ? 9.0 : 14.0, inB ? t : t * 1.3, 0.6 + ripple, inB ? 5u : 9u);
    vec3 a = inB ? other : own;
    vec3 b = inB ? own : other;
    vec2 slope = a.xy + b.xy * 0.7;
    float light = a.z + b.z * 0.7;
    vec2 rippleOffset = slope * (0.0015 + 0.0045 * ripple) * uvPerPane * 0.5;

    vec3 pic = texture(_MainTex, uv + rippleOffset).rgb;
    // Wet and a little darker, as a picture under rain.
    finalColor = vec4((pic + vec3(0.55, 0.6, 0.65) * light * (0.1 + 0.18 * ripple)) * 0.93, 1.0);
}
