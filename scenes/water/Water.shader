// The water wallpaper's liquid: the metaball field filled with the picked colour, deeper towards its inside, lit
// along its outline, with slow caustic light moving through it. Runs at the field's resolution and hands the field
// on in its alpha; the renderer thresholds that into one body at screen resolution and shows this inside it.
// The only thing its camera draws, so without depth.
#pragma nodepth
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _FillColor;
uniform float _Threshold;
uniform float _EdgeWidth;
uniform float _FieldWindow;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
out vec4 finalColor;

// This pass draws one pixel per field texel, so the field is read texel by texel: the same values as filtered
// samples at texel centres, without the filtering (clamped at the border like the image).
float field(ivec2 t) { return texelFetch(_MainTex, clamp(t, ivec2(0), textureSize(_MainTex, 0) - 1), 0).a; }

// Two drifting sine lattices folded together: a cheap web of light like sun through ripples.
float caustic(vec2 p, float t)
{
    float c = 0.0;
    vec2 q = p;
    for (int i = 0; i < 3; i++)
    {
        q += vec2(sin(q.y * 1.7 + t * 0.9), cos(q.x * 1.3 - t * 0.7)) * 0.45;
        c += 1.0 / (1.0 + 18.0 * abs(sin(q.x + q.y) * cos(q.x - q.y)));
    }
    return clamp(c / 3.0, 0.0, 1.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    ivec2 t = ivec2(gl_FragCoord.xy);
    vec4 s = texelFetch(_MainTex, t, 0);
    float f = s.a;
    // Far outside the outline nothing shows; the cleared texel stays.
    if (f < _Threshold - 0.3) discard;

    vec2 grad = vec2(field(t + ivec2(3, 0)) - field(t - ivec2(3, 0)),
                     field(t + ivec2(0, 3)) - field(t - ivec2(0, 3)));
    // Deep inside the field still ripples from droplet to droplet; only the outline is shaded by its slope.
    float slope = 1.0 - smoothstep(_Threshold, _Threshold + 2.0 * _EdgeWidth, f);
    vec3 n = normalize(vec3(-grad * 4.0 * slope, 1.0));
    vec3 light = normalize(vec3(-0.4, 0.8, 0.55));
    float diffuse = clamp(dot(n, light), 0.0, 1.0);
    float r1 = clamp(dot(reflect(-light, n), vec3(0.0, 0.0, 1.0)), 0.0, 1.0);
    float r4 = r1 * r1; r4 *= r4;
    float r8 = r4 * r4;
    float shine = r8 * r8 * r8 * r4;   // r1 to the 28th

    float edge = 1.0 - smoothstep(_Threshold, _Threshold + _EdgeWidth, f);
    float depth = smoothstep(_Threshold, 1.0, f);
    float froth = clamp(s.r / max(f, 1e-3), 0.0, 1.0);
    // The upper outline faces the sky: a thin bright crest there, none along the walls and floor.
    float crest = edge * smoothstep(0.0, 0.6, n.y);

    vec2 p = uv * _ScreenParams.xy / max(_ScreenParams.y, 1.0) * 9.0;
    float light2 = caustic(p, _Time.y * 0.8) * depth;

    vec3 body = _FillColor.rgb * mix(1.15, 0.62, depth);
    body *= 0.78 + 0.38 * diffuse;
    body += _FillColor.rgb * light2 * 0.35 + vec3(0.08) * light2;
    body = mix(body, vec3(1.0), froth * 0.25);
    body += vec3(0.9, 0.96, 1.0) * (edge * 0.3 + crest * 0.5) + vec3(1.0) * shine * 0.55;
    // The field around the outline, for the full-size pass that gives the alpha (0.3 more along the edge).
    finalColor = vec4(clamp(body, 0.0, 1.0), clamp((f - _Threshold) / (2.0 * _FieldWindow) + 0.5, 0.0, 1.0));
}
