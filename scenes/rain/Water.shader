// The picture as a water surface in the rain: drops strike it and send out rings, seen flattened as on a
// surface looked at from above and ahead. Each ring bends the picture and catches a little light.
// _Ripple (0.1 .. 1): how often drops strike and how strongly the rings bend the picture.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform float _Ripple;
out vec4 finalColor;

uint mixBits(uint x)
{
    x ^= x >> 16; x *= 0x7feb352du;
    x ^= x >> 15; x *= 0x846ca68bu;
    x ^= x >> 16;
    return x;
}

float cellRandom(vec2 cell, uint channel)
{
    uvec2 u = uvec2(ivec2(cell) + ivec2(65536));
    return float(mixBits(u.x ^ mixBits(u.y ^ mixBits(channel))) >> 8) * (1.0 / 16777216.0);
}

// One layer of strikes, one per cell and cycle; returns the surface slope (xy) and the ring's brightness (z).
vec3 rings(vec2 p, float cells, float t, float rate, uint seed)
{
    vec2 q = p * cells;
    vec2 cell = floor(q);
    vec2 f = fract(q) - 0.5;
    float cycle = t * rate * (0.7 + 0.6 * cellRandom(cell, seed));
    float n = floor(cycle + cellRandom(cell, seed + 1u));
    float age = fract(cycle + cellRandom(cell, seed + 1u));
    // A new place for every strike in this cell.
    vec2 at = vec2(cellRandom(cell + n * 13.0, seed + 2u), cellRandom(cell + n * 7.0, seed + 3u)) - 0.5;
    at *= 0.4;
    vec2 d = f - at;
    float dist = length(d);
    float radius = age * 0.42;
    float x = dist - radius;
    // A short train of waves just behind the front, dying as it spreads.
    float envelope = exp(-x * x * 900.0) * (1.0 - age) * (1.0 - age);
    float wave = sin(x * 120.0);
    float slope = cos(x * 120.0) * envelope;
    vec2 dir = dist > 1e-4 ? d / dist : vec2(0.0);
    // Whether this cell is struck at all this cycle.
    float struck = step(cellRandom(cell + n * 3.0, seed + 4u), 0.35 + 0.6 * rate);
    return vec3(dir * slope, max(wave, 0.0) * envelope) * struck;
}

void main()
{
    float ripple = clamp(_Ripple, 0.0, 1.0);
    vec2 p = fragWorldPos.xy;
    vec2 uv = fragTexCoord;
    vec2 uvPerPane = vec2(dFdx(uv.x) / max(abs(dFdx(p.x)), 1e-6) * sign(dFdx(p.x)),
                          dFdy(uv.y) / max(abs(dFdy(p.y)), 1e-6) * sign(dFdy(p.y)));
    float t = _Time.y;
    // Flattened rings: the surface is seen at a slant.
    vec2 s = vec2(p.x, p.y * 2.2);
    vec3 a = rings(s, 9.0, t, 0.6 + ripple, 5u);
    vec3 b = rings(s + vec2(0.31, 0.17), 14.0, t * 1.3, 0.6 + ripple, 9u);
    vec2 slope = a.xy + b.xy * 0.7;
    float light = a.z + b.z * 0.7;
    float strength = 0.0015 + 0.0045 * ripple;
    vec3 col = texture(_MainTex, uv + slope * strength * uvPerPane * 0.5).rgb;
    col += vec3(0.55, 0.6, 0.65) * light * (0.1 + 0.18 * ripple);
    // Wet and a little darker, as a picture under rain.
    col *= 0.93;
    finalColor = vec4(col, 1.0);
}
