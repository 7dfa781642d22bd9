// The dye of the stable fluid. Pass 0 carries the dye (_MainTex) along the velocity field over one frame and
// mixes fresh dye in around the force origin; pass 1 shows the dye.
#pragma passes 2
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _VelocityField;
uniform vec4 _ForceOrigin;
uniform float _ForceExponent;
uniform float _DeltaTime;
uniform vec4 _Time;
out vec4 finalColor;

vec3 Hue(float h)
{
    vec3 k = clamp(abs(fract(h + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
    return k * k * (3.0 - 2.0 * k);
}

// The velocity at uv, blended between the four nearest cells whatever the texture's filter: a grid coarser than
// the screen then moves the dye smoothly instead of in blocks (which reads as speckle). Cells are clamped into
// the grid, so nothing is fetched from the opposite edge.
vec2 Velocity(vec2 uv)
{
    ivec2 size = textureSize(_VelocityField, 0);
    vec2 p = uv * vec2(size) - 0.5;
    ivec2 i = ivec2(floor(p));
    vec2 f = p - vec2(i);
    ivec2 hi = size - 1;
    vec2 a = texelFetch(_VelocityField, clamp(i, ivec2(0), hi), 0).xy;
    vec2 b = texelFetch(_VelocityField, clamp(i + ivec2(1, 0), ivec2(0), hi), 0).xy;
    vec2 c = texelFetch(_VelocityField, clamp(i + ivec2(0, 1), ivec2(0), hi), 0).xy;
    vec2 d = texelFetch(_VelocityField, clamp(i + ivec2(1, 1), ivec2(0), hi), 0).xy;
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}

void main()
{
    vec2 uv = fragTexCoord;
#if PASS == 0
    // Velocities are in screen heights per second; across, one screen height is height/width of the texture.
    float heightOverWidth = _MainTex_TexelSize.w / _MainTex_TexelSize.z;
    vec2 v = Velocity(uv);
    vec2 move = v * _DeltaTime * vec2(heightOverWidth, 1.0);
    // A settled fluid still creeps by hundredths of a pixel; fetching between texels every frame would blur the
    // picture into a dull wash over minutes. Below a tenth of a pixel a frame the dye stays where it is.
    float pixels = length(move * _MainTex_TexelSize.zw);
    move *= smoothstep(0.04, 0.1, pixels);
    vec2 from = uv - move;
    // The back-trace stays inside the picture, and off the grid's edge cells: at the walls the flow stands still,
    // so dye fetched there would keep the opening picture's colours as strips along the window's edges, and a
    // repeating sampler would bring in the opposite edge's.
    vec2 inset = 1.0 / vec2(textureSize(_VelocityField, 0)) + 0.5 * _MainTex_TexelSize.xy;
    from = clamp(from, inset, 1.0 - inset);
    vec3 dye = texture(_MainTex, from).rgb;
    // Fresh dye of a turning hue where the fluid is pushed: a spot half the force's width, so the flow draws it
    // out into streaks instead of flooding the picture.
    vec2 pos = vec2((uv.x - 0.5) / heightOverWidth, uv.y - 0.5);
    vec2 d = pos - _ForceOrigin.xy;
    float w = 0.15 * clamp(exp(-4.0 * _ForceExponent * dot(d, d)), 0.0, 1.0);
    dye = mix(dye, Hue(_Time.y * 0.4), w);
    finalColor = vec4(dye, 1.0);
#else
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
#endif
}
