// The clock's surfaces: diffuse and a Blinn-Phong highlight from the sun and the lamps, so brass and enamel read
// as different materials, with a soft shoulder so a lamp close to the wall glows instead of clipping.
#pragma lit
#pragma queue 2000
#pragma fragment
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorldPos;
uniform vec4 _Color;
uniform float _Gloss;
uniform float _Specular;
uniform vec4 _Emission;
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

void main()
{
    vec3 base = fragColor.rgb * _Color.rgb;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
    float shininess = exp2(2.0 + 9.0 * clamp(_Gloss, 0.0, 1.0));
    vec3 diffuse = _AmbientLight.rgb;
    vec3 spec = vec3(0.0);
    for (int i = 0; i < _DirLightCount; i++)
    {
        vec3 l = -_DirLightDir[i];
        float nl = max(dot(n, l), 0.0);
        diffuse += _DirLightColor[i] * nl;
        if (nl > 0.0) spec += _DirLightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
    }
    for (int i = 0; i < _PointLightCount; i++)
    {
        vec3 d = _PointLightPos[i] - fragWorldPos;
        float dist = max(length(d), 1e-5);
        float range = max(_PointLightRange[i], 1e-5);
        float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
        k *= k;
        vec3 l = d / dist;
        float nl = max(dot(n, l), 0.0);
        diffuse += _PointLightColor[i] * k * nl;
        if (nl > 0.0) spec += _PointLightColor[i] * k * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
    }
    vec3 c = base * diffuse + spec * _Specular + _Emission.rgb;
    // Soft shoulder above 0.8 on the brightest channel, the others scaled with it, so a bright pool of orange lamp
    // light stays orange instead of bleaching to yellow.
    float m = max(max(c.r, c.g), c.b);
    if (m > 0.8)
    {
        float over = m - 0.8;
        c *= (0.8 + over / (1.0 + over * 2.5)) / m;
    }
    finalColor = vec4(c, 1.0);
}
