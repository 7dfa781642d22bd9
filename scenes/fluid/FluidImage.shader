// The dye of the stable fluid. Pass 0 carries the dye (_MainTex) along the velocity field over one frame and
// mixes fresh dye in around the force origin; pass 1 shows the dye stretched over its target, pass 2 shows it on a
// target of its own size (one texel a pixel: no filtering, which a software rasteriser pays for per pixel); pass 3
// carries the dye like pass 0 without fresh dye, for frames where nothing pushes.
#pragma passes 4
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _VelocityField;
uniform vec4 _ForceOrigin;
uniform float _ForceExponent;
uniform float _DeltaTime;
out vec4 finalColor;

// The colour of fresh dye, a hue turning with time; the same for every pixel, so worked out once a frame.
uniform vec4 _DyeColour;

// The velocity at uv, blended between the four nearest cells (the fluid's grids are bilinear and clamped at the
// edge): a grid coarser than the screen then moves the dye smoothly instead of in blocks (which reads as speckle),
// and nothing is fetched from the opposite edge.
vec2 Velocity(vec2 uv)
{
    return texture(_VelocityField, uv).xy;
}

void main()
{
    vec2 uv = fragTexCoord;
#if PASS == 0 || PASS == 3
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
#if PASS == 0
    // Fresh dye of a turning hue where the fluid is pushed: a spot half the force's width, so the flow draws it
    // out into streaks instead of flooding the picture.
    vec2 pos = vec2((uv.x - 0.5) / heightOverWidth, uv.y - 0.5);
    vec2 d = pos - _ForceOrigin.xy;
    float w = 0.15 * clamp(exp(-4.0 * _ForceExponent * dot(d, d)), 0.0, 1.0);
    dye = mix(dye, _DyeColour.rgb, w);
#endif
    finalColor = vec4(dye, 1.0);
#elif PASS == 1
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
#else
    finalColor = vec4(texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0).rgb, 1.0);
#endif
}
