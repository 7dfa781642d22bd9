// A launcher block face: the app's picture inset on a tile of the material colour, the face's rim shaded like a
// bevel, lit by the scene's lights with a soft highlight.
#pragma lit
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorldPos;
uniform sampler2D _Albedo;
uniform vec4 _Color;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _AmbientLight;
uniform int _DirLightCount;
uniform vec3 _DirLightDir[4];
uniform vec3 _DirLightColor[4];
uniform int _PointLightCount;
uniform vec3 _PointLightPos[8];
uniform vec3 _PointLightColor[8];
uniform float _PointLightRange[8];
out vec4 finalColor;

// x^40 by squaring: pow() costs the software rasteriser an exp2 and a log2 for every pixel.
float pow40(float x)
{
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
    return x16 * x16 * x8;
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 inner = (uv - 0.5) / 0.82 + 0.5;
    vec4 pic = vec4(0.0);
    if (inner.x >= 0.0 && inner.x <= 1.0 && inner.y >= 0.0 && inner.y <= 1.0) pic = texture(_Albedo, inner);
    vec3 base = mix(_Color.rgb * fragColor.rgb, pic.rgb, pic.a);

    vec2 e = min(uv, 1.0 - uv);
    float rim = smoothstep(0.0, 0.07, min(e.x, e.y));
    base *= mix(0.72, 1.0, rim);

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
    vec3 light = _AmbientLight.rgb + vec3(0.12);
    vec3 shine = vec3(0.0);
    for (int i = 0; i < _DirLightCount; i++)
    {
        vec3 l = -_DirLightDir[i];
        light += _DirLightColor[i] * max(dot(n, l), 0.0);
        shine += _DirLightColor[i] * pow40(max(dot(n, normalize(l + v)), 0.0)) * 0.25;
    }
    for (int i = 0; i < _PointLightCount; i++)
    {
        vec3 d = _PointLightPos[i] - fragWorldPos;
        float dist = length(d);
        float range = max(_PointLightRange[i], 1e-5);
        float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
        vec3 l = d / max(dist, 1e-5);
        light += _PointLightColor[i] * (k * k) * max(dot(n, l), 0.0);
        shine += _PointLightColor[i] * (k * k) * pow40(max(dot(n, normalize(l + v)), 0.0)) * 0.2;
    }
    finalColor = vec4(base * light + shine, 1.0);
}
