// The picture as a water surface in the rain: drops strike it and send out rings, seen flattened as on a
// surface looked at from above and ahead; each ring bends the picture and catches a little light. Rain water
// also streams down over it in rivulets that wander as they run, each a thin lens that bends the picture
// sideways and catches light along its edges.
// _Ripple (0.1 .. 1): how often drops strike and how strongly the rings bend the picture.
// _FlowRange (0.1 .. 0.5): how wide the rivulets spread and how far they bend the picture.
// Both in one opaque pass with one picture read: on a software rasteriser every full-screen pass and every
// transcendental per pixel costs processor time all day, so hashes are single rounds split into bit fields
// and the bell, sine and cosine are short polynomials. RainSurface draws this only over the pieces of the
// pane a rivulet may cross; WaterRings.shader (the same rings, no rivulets) and WaterPlain.shader (the wet
// picture alone) draw the rest, and must stay in step with this file.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform float _Ripple;
uniform float _FlowRange;
// How far the picture's uv moves per unit of the pane, across and up (the quad's size; set by RainSurface).
uniform vec2 _UvPerPane;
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

void main()
{
    float ripple = clamp(_Ripple, 0.0, 1.0);
    float range = clamp(_FlowRange, 0.0, 1.0);
    vec2 p = fragWorldPos.xy;
    vec2 uv = fragTexCoord;
    vec2 uvPerPane = _UvPerPane;
    float t = _Time.y;

    // Flattened rings: the surface is seen at a slant.
    vec2 s = vec2(p.x, p.y * 2.2);
    vec3 a = rings(s, 9.0, t, 0.6 + ripple, 5u);
    vec3 b = rings(s + vec2(0.31, 0.17), 14.0, t * 1.3, 0.6 + ripple, 9u);
    vec2 slope = a.xy + b.xy * 0.7;
    float light = a.z + b.z * 0.7;
    vec2 rippleOffset = slope * (0.0015 + 0.0045 * ripple) * uvPerPane * 0.5;

    // The rivulets: not every column carries water, more of them as the rain gets faster.
    const float columns = 11.0;
    float col = floor(p.x * columns);
    uint ch = cellBits(vec2(col, 1.0), 0.0, 3u);
    float r0 = bitsField(ch, 0u, 16u);
    float r1 = bitsField(ch, 16u, 16u);
    float carries = step(r0, 0.25 + range * 0.9);
    float x = fract(p.x * columns) - 0.5;
    // The path is fixed to the pane, its water runs down it.
    float centre = (0.28 * sinTurns((p.y * (5.0 + 4.0 * r1) + r0 * 40.0) * (1.0 / 6.2831853))
                  + 0.12 * sinTurns((p.y * 17.0 + r1 * 20.0) * (1.0 / 6.2831853))) * 0.6;
    float width = 0.07 + 0.12 * range + 0.05 * r1;
    float d = (x - centre) / width;
    float body = 1.0 - smoothstep(0.55, 1.0, abs(d));
    // Water arrives in surges that run down the rivulet.
    float surge = 0.55 + 0.45 * sinTurns((p.y + t * (0.35 + 0.6 * range) * (0.8 + 0.4 * r0)) * (24.0 / 6.2831853) + r1);
    float mask = body * carries * (0.6 + 0.4 * surge) * 0.85;
    // A half cylinder of water: the bend is strongest at its sides.
    float bend = d * sqrt(max(0.0, 1.0 - d * d));
    vec2 flowOffset = vec2(bend * width / columns * (1.5 + 4.0 * range), 0.0) * uvPerPane * 3.0;

    // One read: under a rivulet the picture is bent by the stream and the rings below it fade out.
    vec3 pic = texture(_MainTex, uv + mix(rippleOffset, -flowOffset, mask)).rgb;
    // Wet and a little darker, as a picture under rain.
    vec3 surface = (pic + vec3(0.55, 0.6, 0.65) * light * (0.1 + 0.18 * ripple)) * 0.93;
    float edge = smoothstep(0.35, 0.85, abs(d)) * body;
    // Light caught on the left flank and on each surge's front.
    float glint = smoothstep(0.2, 0.8, -d) * smoothstep(0.85, 1.0, surge);
    vec3 stream = pic * (1.02 + 0.06 * surge) + vec3(0.7, 0.75, 0.8) * (edge * 0.12 + glint * 0.25);
    finalColor = vec4(mix(surface, stream, mask), 1.0);
}
