// Rain water streaming down over the picture: rivulets that wander as they run, each a thin lens that bends
// the picture sideways and catches light along its edges. Drawn over the water surface, clear elsewhere.
// _FlowRange (0.1 .. 0.5 from the speed slider): how wide the rivulets spread and how far they bend the picture.
#pragma fragment
in vec2 fragTexCoord;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform float _FlowRange;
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

void main()
{
    float range = clamp(_FlowRange, 0.0, 1.0);
    vec2 p = fragWorldPos.xy;
    vec2 uv = fragTexCoord;
    vec2 uvPerPane = vec2(dFdx(uv.x) / max(abs(dFdx(p.x)), 1e-6) * sign(dFdx(p.x)),
                          dFdy(uv.y) / max(abs(dFdy(p.y)), 1e-6) * sign(dFdy(p.y)));
    float t = _Time.y;
    const float columns = 11.0;
    float col = floor(p.x * columns);
    float r0 = cellRandom(vec2(col, 1.0), 3u);
    float r1 = cellRandom(vec2(col, 2.0), 3u);
    // Not every column carries water; more of them as the rain gets faster.
    float carries = step(r0, 0.25 + range * 0.9);
    float x = fract(p.x * columns) - 0.5;
    // The rivulet wanders; its path is fixed to the pane, its water runs down it.
    float centre = 0.28 * sin(p.y * (5.0 + 4.0 * r1) + r0 * 40.0) + 0.12 * sin(p.y * 17.0 + r1 * 20.0);
    centre *= 0.6;
    float width = 0.07 + 0.12 * range + 0.05 * r1;
    float d = (x - centre) / width;
    float body = 1.0 - smoothstep(0.55, 1.0, abs(d));
    // Water arrives in surges that run down the rivulet.
    float surge = 0.55 + 0.45 * sin((p.y + t * (0.35 + 0.6 * range) * (0.8 + 0.4 * r0)) * 24.0 + r1 * 6.2831);
    float mask = body * carries * (0.6 + 0.4 * surge);
    if (mask <= 0.002) discard;
    // A half cylinder of water: the bend is strongest at its sides.
    float bend = d * sqrt(max(0.0, 1.0 - d * d));
    vec2 offset = vec2(bend * width / columns * (1.5 + 4.0 * range), 0.0);
    vec3 c = texture(_MainTex, uv - offset * uvPerPane * 3.0).rgb;
    float edge = smoothstep(0.35, 0.85, abs(d)) * body;
    // Light caught on the left flank and on each surge's front.
    float glint = smoothstep(0.2, 0.8, -d) * smoothstep(0.85, 1.0, surge);
    c = c * (1.02 + 0.06 * surge) + vec3(0.7, 0.75, 0.8) * (edge * 0.12 + glint * 0.25);
    finalColor = vec4(c, mask * 0.85);
}
