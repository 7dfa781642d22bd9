// Rain on a window pane. The picture lies behind the glass; drops of two sizes run down it in stick-slip steps,
// wiping a clearer trail and leaving beads behind, while small beads form and dry in between. Every drop is a
// little lens that shows the picture behind it upside-down-ish and sharper than the misted glass around it.
// _Size: density of the drop grid (larger is smaller drops). _Blur: how misted the glass is, in mip levels, so
// the blur costs the same at any strength. _Speed: how fast the drops run.
#pragma fragment
in vec2 fragTexCoord;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
uniform float _Size;
uniform float _Blur;
uniform float _Speed;
out vec4 finalColor;

uint mixBits(uint x)
{
    x ^= x >> 16; x *= 0x7feb352du;
    x ^= x >> 15; x *= 0x846ca68bu;
    x ^= x >> 16;
    return x;
}

// A stable value in [0, 1) for a grid cell and a channel.
float cellRandom(vec2 cell, uint channel)
{
    uvec2 u = uvec2(ivec2(cell) + ivec2(65536));
    return float(mixBits(u.x ^ mixBits(u.y ^ mixBits(channel))) >> 8) * (1.0 / 16777216.0);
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
    q.y += cellRandom(vec2(column, 7.0), seed) * 7.0;
    vec2 cell = floor(q);
    vec2 f = fract(q) - 0.5;           // -0.5 .. 0.5 in both, cell-relative
    vec2 st = f * vec2(1.0, 2.0);      // isotropic: x -0.5..0.5, y -1..1
    float r0 = cellRandom(cell, seed + 1u);
    float r1 = cellRandom(cell, seed + 2u);
    float r2 = cellRandom(cell, seed + 3u);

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

    // Beads left in the trail.
    float beadRow = floor(st.y * 6.0);
    float beadY = (beadRow + 0.5) / 6.0;
    // Only some places along the trail keep a bead.
    float keeps = step(0.45, cellRandom(vec2(cell.x * 5.0 + beadRow, cell.y * 3.0), seed + 6u));
    float beadR = radius * 0.28 * (0.6 + 0.8 * cellRandom(vec2(cell.x * 31.0 + beadRow, cell.y), seed + 4u));
    vec2 bd = st - vec2(pathX + (cellRandom(vec2(beadRow, cell.y * 17.0 + cell.x), seed + 5u) - 0.5) * trailWidth, beadY);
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
    vec2 c = vec2(cellRandom(cell, seed), cellRandom(cell, seed + 1u)) - 0.5;
    float r = 0.1 + 0.14 * cellRandom(cell, seed + 2u);
    c *= 1.0 - 2.2 * r;
    float fade = sin((t * 0.15 + cellRandom(cell, seed + 3u)) * 6.2831853) * 0.5 + 0.5;
    fade = smoothstep(0.25, 0.9, fade);
    vec2 d = f - c;
    float bead = smoothstep(r, r * 0.6, length(d)) * fade;
    return vec3(d / r * bead / cells, bead);
}

// A blur of fixed cost: five taps around the point on a mip level chosen for the strength.
vec3 misted(vec2 uv, float lod)
{
    vec2 spread = _MainTex_TexelSize.xy * exp2(lod) * 0.7;
    vec3 c = textureLod(_MainTex, uv, lod).rgb * 0.4;
    c += textureLod(_MainTex, uv + vec2(spread.x, spread.y * 0.4), lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(-spread.x * 0.4, spread.y), lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(-spread.x, -spread.y * 0.4), lod).rgb * 0.15;
    c += textureLod(_MainTex, uv + vec2(spread.x * 0.4, -spread.y), lod).rgb * 0.15;
    return c;
}

void main()
{
    vec2 p = fragWorldPos.xy;
    vec2 uv = fragTexCoord;
    // Picture coordinates per pane unit, so lens offsets land the same on any picture shape.
    vec2 uvPerPane = vec2(dFdx(uv.x) / max(abs(dFdx(p.x)), 1e-6) * sign(dFdx(p.x)),
                          dFdy(uv.y) / max(abs(dFdy(p.y)), 1e-6) * sign(dFdy(p.y)));
    float t = _Time.y * max(_Speed, 0.0) * 0.125;
    float cells = 1.2 + max(_Size, 0.0) * 0.2;
    float blur = clamp(_Blur, 0.0, 8.0);

    vec4 big = runningDrops(p, cells, t, 11u);
    vec4 small = runningDrops(p * 1.7 + vec2(0.37, 0.0), cells, t * 1.15, 23u);
    small.xy *= 1.0 / 1.7;
    vec3 beads = staticBeads(p, cells * 4.0, t, 37u);
    // Running water sweeps the condensation away.
    float wiped = clamp(big.z + small.z, 0.0, 1.0);
    beads *= 1.0 - wiped;

    vec2 lens = big.xy + small.xy + beads.xy;
    float cover = clamp(big.w + small.w + beads.z, 0.0, 1.0);

    // The picture's own detail level on this screen, so _Blur 0 is the picture as it is.
    float baseLod = max(0.0, log2(_MainTex_TexelSize.w / max(_ScreenParams.y, 1.0)));
    float glassLod = baseLod + blur * (1.0 - 0.75 * wiped);
    vec3 glass = misted(uv, glassLod);
    // Mist lifts the darks a little.
    glass = mix(glass, glass * 0.9 + vec3(0.05, 0.055, 0.06), clamp(blur * 0.12, 0.0, 0.5) * (1.0 - wiped));

    // Through a drop the picture is seen sharper and flipped towards its rim.
    vec2 through = uv - lens * uvPerPane * 0.7;
    vec3 drop = misted(through, baseLod + blur * 0.15);
    // A darker rim and a small highlight on the upper left, as from a light behind the viewer.
    float rim = smoothstep(0.75, 1.0, length(lens * cells * 2.0));
    drop *= 1.0 - 0.22 * rim;
    float glint = smoothstep(0.55, 0.9, dot(normalize(lens + 1e-5), normalize(vec2(-0.6, 0.8)))) * smoothstep(0.3, 0.8, length(lens * cells * 2.0));
    drop += vec3(0.35) * glint * cover;
    // Light gathered by the drop lands on its lower edge.
    float caustic = smoothstep(0.2, 0.9, -lens.y * cells * 2.0) * (1.0 - rim);
    drop += drop * 0.45 * caustic + vec3(0.04) * caustic;

    vec3 col = mix(glass, drop, cover);
    finalColor = vec4(col, 1.0);
}
