// The water wallpaper's liquid: the metaball field thresholded into one body, filled with the picked colour,
// deeper towards its inside, lit along its outline, with slow caustic light moving through it.
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _FillColor;
uniform float _Threshold;
uniform float _EdgeWidth;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
out vec4 finalColor;

float field(vec2 uv) { return texture(_MainTex, uv).a; }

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
    vec4 s = texture(_MainTex, uv);
    float f = s.a;
    float aa = max(fwidth(f), 1e-4);
    float inside = smoothstep(_Threshold - aa, _Threshold + aa, f);
    if (inside <= 0.0) discard;

    vec2 d = _MainTex_TexelSize.xy * 3.0;
    vec2 grad = vec2(field(uv + vec2(d.x, 0.0)) - field(uv - vec2(d.x, 0.0)),
                     field(uv + vec2(0.0, d.y)) - field(uv - vec2(0.0, d.y)));
    // Deep inside the field still ripples from droplet to droplet; only the outline is shaded by its slope.
    float slope = 1.0 - smoothstep(_Threshold, _Threshold + 2.0 * _EdgeWidth, f);
    vec3 n = normalize(vec3(-grad * 4.0 * slope, 1.0));
    vec3 light = normalize(vec3(-0.4, 0.8, 0.55));
    float diffuse = clamp(dot(n, light), 0.0, 1.0);
    float shine = pow(clamp(dot(reflect(-light, n), vec3(0.0, 0.0, 1.0)), 0.0, 1.0), 28.0);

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
    float alpha = mix(_FillColor.a, min(1.0, _FillColor.a + 0.3), max(edge, froth * 0.5));
    finalColor = vec4(clamp(body, 0.0, 1.0), alpha * inside);
}
