// A launcher block face: the app's picture inset on a tile of the material colour, the face's rim shaded like a
// bevel, lit by the scene's lights with a soft highlight.
//
// A block is a cube of flat faces, and a face's normal is one direction: the directional lights are worked out
// per vertex, exactly for the diffuse (constant over a face) and within a hundredth for the highlight (only the
// view direction turns over a face, by a degree or two). The first two point lights are lit per pixel, but from
// quantities that are linear over a face and so come exact out of the vertex stage: the way to the light, its
// dot with the normal, and the same for the way to the camera. Point lights past those two are lit per vertex.
#pragma lit
#pragma queue 2000
#pragma vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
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
out vec2 fragTexCoord;
out vec3 fragTile;
// Ambient and the lights done here: diffuse, and the highlight added after the picture.
out vec3 fragLight;
out vec3 fragShine;
// xyz: from the face to the camera, w: its dot with the normal.
out vec4 fragView;
// xyz: from the face to point light 0 or 1, w: its dot with the normal.
out vec4 fragToLight0;
out vec4 fragToLight1;

float pow40(float x)
{
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
    return x16 * x16 * x8;
}

float facing(vec3 n, vec3 l, vec3 v)
{
    vec3 h = l + v;
    return max(dot(n, h) * inversesqrt(max(dot(h, h), 1e-12)), 0.0);
}

void main()
{
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 toCamera = _WorldSpaceCameraPos - world;
    vec3 v = normalize(toCamera);
    vec3 light = _AmbientLight.rgb + vec3(0.12);
    vec3 shine = vec3(0.0);
    for (int i = 0; i < _DirLightCount; i++)
    {
        vec3 l = -_DirLightDir[i];
        light += _DirLightColor[i] * max(dot(n, l), 0.0);
        shine += _DirLightColor[i] * pow40(facing(n, l, v)) * 0.25;
    }
    for (int i = 2; i < _PointLightCount; i++)
    {
        vec3 d = _PointLightPos[i] - world;
        float dist = length(d);
        float range = max(_PointLightRange[i], 1e-5);
        float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
        vec3 l = d / max(dist, 1e-5);
        light += _PointLightColor[i] * (k * k) * max(dot(n, l), 0.0);
        shine += _PointLightColor[i] * (k * k) * pow40(facing(n, l, v)) * 0.2;
    }
    vec3 d0 = _PointLightPos[0] - world, d1 = _PointLightPos[1] - world;
    fragView = vec4(toCamera, dot(n, toCamera));
    fragToLight0 = vec4(d0, dot(n, d0));
    fragToLight1 = vec4(d1, dot(n, d1));
    fragTexCoord = vertexTexCoord;
    fragTile = _Color.rgb * vertexColor.rgb;
    fragLight = light;
    fragShine = shine;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#pragma fragment
in vec2 fragTexCoord;
in vec3 fragTile;
in vec3 fragLight;
in vec3 fragShine;
in vec4 fragView;
in vec4 fragToLight0;
in vec4 fragToLight1;
uniform sampler2D _Albedo;
uniform int _PointLightCount;
uniform vec3 _PointLightColor[8];
uniform float _PointLightRange[8];
out vec4 finalColor;

// x^40 by squaring: pow() costs the software rasteriser an exp2 and a log2 for every pixel.
float pow40(float x)
{
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
    return x16 * x16 * x8;
}

// A point light's diffuse factor (x) and highlight (y), with its fall-off, from the unit way to the camera v and
// its dot with the normal nv.
vec2 pointLight(vec4 d, float range, vec3 v, float nv)
{
    float dist2 = dot(d.xyz, d.xyz);
    float inv = inversesqrt(max(dist2, 1e-10));
    float r = max(range, 1e-5);
    float k = clamp(1.0 - dist2 / (r * r), 0.0, 1.0);
    float nl = d.w * inv;
    vec3 h = d.xyz * inv + v;
    float nh = max((nl + nv) * inversesqrt(max(dot(h, h), 1e-12)), 0.0);
    return (k * k) * vec2(max(nl, 0.0), pow40(nh) * 0.2);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 inner = (uv - 0.5) / 0.82 + 0.5;
    vec4 pic = vec4(0.0);
    if (inner.x >= 0.0 && inner.x <= 1.0 && inner.y >= 0.0 && inner.y <= 1.0) pic = texture(_Albedo, inner);
    vec3 base = mix(fragTile, pic.rgb, pic.a);

    vec2 e = min(uv, 1.0 - uv);
    float rim = smoothstep(0.0, 0.07, min(e.x, e.y));
    base *= mix(0.72, 1.0, rim);

    float iv = inversesqrt(max(dot(fragView.xyz, fragView.xyz), 1e-10));
    vec3 v = fragView.xyz * iv;
    float nv = fragView.w * iv;
    vec3 light = fragLight, shine = fragShine;
    vec2 p0 = _PointLightCount > 0 ? pointLight(fragToLight0, _PointLightRange[0], v, nv) : vec2(0.0);
    vec2 p1 = _PointLightCount > 1 ? pointLight(fragToLight1, _PointLightRange[1], v, nv) : vec2(0.0);
    light += _PointLightColor[0] * p0.x + _PointLightColor[1] * p1.x;
    shine += _PointLightColor[0] * p0.y + _PointLightColor[1] * p1.y;
    finalColor = vec4(base * light + shine, 1.0);
}
