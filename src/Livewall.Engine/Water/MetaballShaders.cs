using Livewall.Engine.Rendering;

namespace Livewall.Engine.Water;

/// <summary>
/// The passes of the liquid. Splat: each droplet a soft disc whose coverage falls smoothly to zero at its rim;
/// drawn with the usual "over" blending into a cleared target, the target's alpha becomes 1 − Π(1 − aᵢ), a field
/// where neighbouring discs add up and bridge the gap between them. Surface: the shading at the field's resolution,
/// filled with <c>_FillColor</c> and lit at the edge from the field's slope, given in and a little beyond the outline;
/// its alpha carries the field itself around the threshold (<see cref="FieldWindow"/>), so the full-size pass reads
/// one image. Compose: the full-size pass over the view that thresholds that field, with its own smoothing at screen
/// pixels, shows the shading inside and gives the liquid its alpha, more opaque along the lit edge.
/// </summary>
public static class MetaballShaders
{
    public const string SplatName = "Water/MetaballSplat";
    public const string SurfaceName = "Water/MetaballSurface";
    public const string ComposeName = "Water/MetaballCompose";

    /// <summary>How far below the threshold the shading still runs: past what the compose pass's filtering reaches.</summary>
    public const float ShadeMargin = 0.3f;

    /// <summary>
    /// The surface pass writes the field into its alpha as <c>clamp((f − _Threshold) / (2 · _FieldWindow) + 0.5, 0, 1)</c>;
    /// the renderer sets <c>_FieldWindow</c> to the larger of <see cref="ShadeMargin"/> and the edge width, so the
    /// compose pass gets the field back unchanged wherever the outline and the lit edge lie.
    /// </summary>
    public const string FieldWindow = "_FieldWindow";

    /// <summary>Field value at the liquid's outline; a lone droplet's outline lies at 0.45 of its splat radius.</summary>
    public const float DefaultThreshold = 0.5f;

    // Vertex colour: r carries the droplet's speed (0..1), which the surface shows as whiter, frothier water.
    public const string SplatFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float k = 1.0 - dot(p, p);
            if (k <= 0.0) discard;
            float a = k * k * k;
            finalColor = vec4(fragColor.rgb, a * fragColor.a);
        }
        """;

    public const string SurfaceFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _FillColor;
        uniform float _Threshold;
        uniform float _EdgeWidth;
        uniform float _FieldWindow;
        out vec4 finalColor;

        // This pass draws one pixel per field texel, so the field is read texel by texel: the same values as filtered
        // samples at texel centres, without the filtering (clamped at the border like the image).
        float field(ivec2 t) { return texelFetch(_MainTex, clamp(t, ivec2(0), textureSize(_MainTex, 0) - 1), 0).a; }

        void main()
        {
            ivec2 t = ivec2(gl_FragCoord.xy);
            vec4 s = texelFetch(_MainTex, t, 0);
            float f = s.a;
            // Far outside the outline nothing shows; the cleared texel stays.
            if (f < _Threshold - 0.3) discard;

            // Slope of the field: points into the liquid, steepest at its outline.
            vec2 grad = vec2(field(t + ivec2(3, 0)) - field(t - ivec2(3, 0)),
                             field(t + ivec2(0, 3)) - field(t - ivec2(0, 3)));
            // Deep inside the field still ripples from droplet to droplet; only the outline is shaded by its slope.
            float slope = 1.0 - smoothstep(_Threshold, _Threshold + 2.0 * _EdgeWidth, f);
            vec3 n = normalize(vec3(-grad * 4.0 * slope, 1.0));
            vec3 light = normalize(vec3(-0.45, 0.75, 0.6));
            float diffuse = clamp(dot(n, light), 0.0, 1.0);
            float shine = pow(clamp(dot(reflect(-light, n), vec3(0.0, 0.0, 1.0)), 0.0, 1.0), 24.0);

            // Near the outline the liquid is thin and catches the light; deeper in it takes the full colour.
            float edge = 1.0 - smoothstep(_Threshold, _Threshold + _EdgeWidth, f);
            float depth = smoothstep(_Threshold, 1.0, f);
            float froth = clamp(s.r / max(f, 1e-3), 0.0, 1.0);

            vec3 body = _FillColor.rgb * mix(1.1, 0.72, depth);
            body *= 0.8 + 0.35 * diffuse;
            body = mix(body, vec3(1.0), froth * 0.35);
            body += vec3(0.85) * edge * 0.45 + vec3(1.0) * shine * 0.6;
            // The field for the full-size pass, which gives the alpha.
            finalColor = vec4(clamp(body, 0.0, 1.0), clamp((f - _Threshold) / (2.0 * _FieldWindow) + 0.5, 0.0, 1.0));
        }
        """;

    // The only full-size pass: one sample a pixel of the shading, whose alpha carries the field around the threshold;
    // the outline smoothed over a screen pixel, the lit edge more opaque by _EdgeAlpha.
    public const string ComposeFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _FillColor;
        uniform float _Threshold;
        uniform float _EdgeWidth;
        uniform float _EdgeAlpha;
        uniform float _FieldWindow;
        out vec4 finalColor;

        void main()
        {
            // The image has no mip levels: sampling level 0 spares the rasteriser a level of detail per pixel.
            vec4 c = textureLod(_MainTex, fragTexCoord, 0.0);
            float f = _Threshold + (c.a - 0.5) * 2.0 * _FieldWindow;
            float aa = max(fwidth(f), 1e-4);
            float inside = smoothstep(_Threshold - aa, _Threshold + aa, f);
            if (inside <= 0.0) discard;
            float edge = 1.0 - smoothstep(_Threshold, _Threshold + _EdgeWidth, f);
            float alpha = mix(_FillColor.a, min(1.0, _FillColor.a + _EdgeAlpha), edge);
            finalColor = vec4(c.rgb, alpha * inside);
        }
        """;

    private static readonly object Gate = new();
    private static Shader? _splat, _surface, _compose;

    /// <summary>The package's splat shader; kept here rather than in the name registry, so scenes cannot replace it by accident.</summary>
    public static Shader Splat
    {
        get
        {
            lock (Gate) return _splat ??= new Shader(SplatName, BuiltinShaders.DefaultVertex, SplatFragment);
        }
    }

    /// <summary>The package's full-size pass over the view.</summary>
    public static Shader Compose
    {
        get
        {
            // An overlay over the whole view: it neither tests nor writes depth, so its camera owes no depth clear.
            lock (Gate) return _compose ??= new Shader(ComposeName, BuiltinShaders.DefaultVertex, ComposeFragment) { IgnoresDepth = true };
        }
    }

    /// <summary>The package's shading pass; a scene may hand its renderer another one with the same properties.</summary>
    public static Shader Surface
    {
        get
        {
            // The one quad its own camera sees.
            lock (Gate) return _surface ??= new Shader(SurfaceName, BuiltinShaders.DefaultVertex, SurfaceFragment) { IgnoresDepth = true };
        }
    }
}
