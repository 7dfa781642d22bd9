// The work behind the raindrops glass, drawn into small offscreen images so the screen-sized pass stays cheap.
// Pass 0, once a frame on misted glass: the drops over the visible pane, at a fraction of the screen's
// resolution (the field is smooth inside a drop, so a stretched copy looks the same). Out: the lens offset in
// drop-cell units (xy), the drop cover (z) and the wiped trails (w). Pass 2, once a frame on clear glass, where
// the glass and a drop show the same picture: the lens offset (xy) and what the picture seen there is
// multiplied by (z) and given (w), rim, highlight and caustic included, so the screen pass reads one picture
// sample. Pass 1, only when the picture, the blur or the screen changes: the picture misted at one level of
// detail (_Lod), lifted by _Lift as fogged glass lifts the darks.
// _Size: density of the drop grid (larger is smaller drops). _Speed: how fast the drops run.
#pragma passes 3
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

#if PASS != 1
uniform vec4 _PaneRect;
uniform float _DropTime;
uniform float _Size;
uniform float _Speed;

uint mixBits(uint x)
{
    x ^= x >> 16; x *= 0x7feb352du;
    x ^= x >> 15; x *= 0x846ca68bu;
    x ^= x >> 16;
    return x;
}

// Thirty-two well-mixed bits for a grid cell; separate fields of them serve as separate random values, so a
// cell needs one hash however many values it uses.
uint cellBits(vec2 cell, uint seed)
{
    uvec2 u = uvec2(ivec2(cell) + ivec2(65536));
    return mixBits(u.x * 0x9e3779b1u ^ mixBits(u.y ^ seed * 0x85ebca6bu));
}

// Ten bits of h from bit `shift` as a value in [0, 1).
float tenBits(uint h, int shift)
{
    return float((h >> uint(shift)) & 1023u) * (1.0 / 1024.0);
}

float eightBits(uint h, int shift)
{
    return float((h >> uint(shift)) & 255u) * (1.0 / 256.0);
}

// Down the pane in steps: the slope never drops below a tenth, so a drop pauses, then slides on.
float stickSlip(float phase, float jerk)
{
    const float k = 6.2831853 * 3.0;
    return phase - jerk * sin(phase * k) / k;
}

// One layer of running drops. p: pane position (view height 1). Returns the lens offset in xy (pane units),
// the wiped trail in z and the drop cover in w.
vec4 runningDrops(vec2 p, float cells, float t, uint seed)
{
    // Cells twice as tall as wide; every column slides on its own offset so rows never line up.
    vec2 q = p * vec2(cells * 2.0, cells);
    float column = floor(q.x);
    q.y += tenBits(cellBits(vec2(column, 7.0), seed), 0) * 7.0;
    vec2 cell = floor(q);
    vec2 f = fract(q) - 0.5;           // -0.5 .. 0.5 in both, cell-relative
    vec2 st = f * vec2(1.0, 2.0);      // isotropic: x -0.5..0.5, y -1..1
    uint h = cellBits(cell, seed + 1u);
    float r0 = tenBits(h, 0);
    float r1 = tenBits(h, 10);
    float r2 = tenBits(h, 20);

    float rate = 0.25 + 0.35 * r0;
    float phase = fract(t * rate + r1);
    // Kept clear of the cell's top and foot, so no drop is ever cut by its cell.
    float y = 0.62 - 1.24 * stickSlip(phase, 0.92);
    float radius = 0.15 + 0.09 * r2;
    // The path wanders a little; drop and trail follow the same one.
    float lane = (r1 - 0.5) * (0.9 - 2.8 * radius);
    float x = lane + 0.05 * sin(y * 4.0 + r0 * 6.2831);
    float pathX = lane + 0.05 * sin(st.y * 4.0 + r0 * 6.2831);
    // Born at the top of the cell, gone at its foot.
    float life = smoothstep(0.0, 0.06, phase) * smoothstep(1.0, 0.88, phase);

    vec2 d = st - vec2(x, y);
    // A little heavier at the bottom, as a running drop is.
    d.y *= d.y < 0.0 ? 0.8 : 1.25;
    float dist = length(d);
    float drop = smoothstep(radius, radius * 0.75, dist) * life;
    vec2 lens = d / radius * drop;

    // The wiped trail above the drop, narrowing and fading upwards.
    float above = st.y - y;
    float trailWidth = radius * (0.75 - 0.35 * clamp(above, 0.0, 1.0));
    float trail = smoothstep(trailWidth, trailWidth * 0.4, abs(st.x - pathX)) * smoothstep(-0.05, 0.1, above)
                * (1.0 - smoothstep(0.1, 1.4, above)) * (1.0 - smoothstep(0.4, 0.95, st.y)) * life;

    // Beads left in the trail; each row of a cell has its own (rows -6 to 5, so 16 per cell keeps them apart).
    float beadRow = floor(st.y * 6.0);
    float beadY = (beadRow + 0.5) / 6.0;
    uint b = cellBits(vec2(cell.x * 16.0 + beadRow + 8.0, cell.y), seed + 4u);
    // Only some places along the trail keep a bead.
    float keeps = step(0.45, tenBits(b, 0));
    float beadR = radius * 0.28 * (0.6 + 0.8 * tenBits(b, 10));
    vec2 bd = st - vec2(pathX + (tenBits(b, 20) - 0.5) * trailWidth, beadY);
    float bead = smoothstep(beadR, beadR * 0.6, length(bd)) * step(0.12, above) * trail * keeps;
    lens += bd / max(beadR, 1e-4) * bead;

    // Back to pane units: st spans one cell width horizontally.
    return vec4(lens / vec2(cells * 2.0), trail, max(drop, bead));
}

// Small beads that condense and dry where no drop has passed.
vec3 staticBeads(vec2 p, float cells, float t, uint seed)
{
    vec2 q = p * cells;
    vec2 cell = floor(q);
    vec2 f = fract(q) - 0.5;
    uint h = cellBits(cell, seed);
    vec2 c = vec2(eightBits(h, 0), eightBits(h, 8)) - 0.5;
    float r = 0.1 + 0.14 * eightBits(h, 16);
    c *= 1.0 - 2.2 * r;
    float fade = sin((t * 0.15 + eightBits(h, 24)) * 6.2831853) * 0.5 + 0.5;
    fade = smoothstep(0.25, 0.9, fade);
    vec2 d = f - c;
    float bead = smoothstep(r, r * 0.6, length(d)) * fade;
    return vec3(d / r * bead / cells, bead);
}

void main()
{
    vec2 p = _PaneRect.xy + fragTexCoord * _PaneRect.zw;
    float t = _DropTime * max(_Speed, 0.0) * 0.125;
    float cells = 1.2 + max(_Size, 0.0) * 0.2;

    vec4 big = runningDrops(p, cells, t, 11u);
    vec4 small = runningDrops(p * 1.7 + vec2(0.37, 0.0), cells, t * 1.15, 23u);
    small.xy *= 1.0 / 1.7;
    vec3 beads = staticBeads(p, cells * 4.0, t, 37u);
    // Running water sweeps the condensation away.
    float wiped = clamp(big.z + small.z, 0.0, 1.0);
    beads *= 1.0 - wiped;

    vec2 lens = (big.xy + small.xy + beads.xy) * (cells * 2.0);
    float cover = clamp(big.w + small.w + beads.z, 0.0, 1.0);
#if PASS == 0
    finalColor = vec4(lens, cover, wiped);
#else
    // A darker rim and a small highlight on the upper left, as from a light behind the viewer; light gathered
    // by the drop lands on its lower edge. The drop's colour is picture x a + b, the glass's the picture.
    float reach = length(lens);
    float rim = smoothstep(0.75, 1.0, reach);
    float glint = smoothstep(0.55, 0.9, dot(normalize(lens + 1e-5), vec2(-0.6, 0.8))) * smoothstep(0.3, 0.8, reach);
    float caustic = smoothstep(0.2, 0.9, -lens.y) * (1.0 - rim);
    float a = (1.0 - 0.22 * rim) * (1.0 + 0.45 * caustic);
    float b = 0.35 * glint * cover * (1.0 + 0.45 * caustic) + 0.04 * caustic;
    // Eight bits a channel, which the screen pass samples fastest: the lens offset within 1.5 cells either way,
    // the multiplier within 0 to 1.5 (it never passes 1.45).
    // One sample stands for the glass and the drop blended by the cover: the shift fades with the cover too, so
    // a drop's edge shows the picture there rather than one moved away from it.
    // No drop is stored as (128, 128, 170, 0) of 255, which the glass reads back as no shift at all.
    finalColor = vec4(clamp(lens * cover * (1.0 / 3.0) + 128.0 / 255.0, 0.0, 1.0), (1.0 - cover + cover * a) * (1.0 / 1.5), cover * b);
#endif
}
#else
uniform float _Lod;
uniform float _Lift;

// A blur of fixed cost: five taps around the point on the mip level chosen for the strength.
void main()
{
    vec2 uv = fragTexCoord;
    vec2 spread = _MainTex_TexelSize.xy * exp2(_Lod) * 0.7;
    vec3 c = textureLod(_MainTex, uv, _Lod).rgb * 0.4;
    c += textureLod(_MainTex, uv + vec2(spread.x, spread.y * 0.4), _Lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(-spread.x * 0.4, spread.y), _Lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(-spread.x, -spread.y * 0.4), _Lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(spread.x * 0.4, -spread.y), _Lod).rgb * 0.15;
    c = mix(c, c * 0.9 + vec3(0.05, 0.055, 0.06), _Lift);
    finalColor = vec4(c, 1.0);
}
#endif
