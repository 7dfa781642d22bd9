// Living particles: soft glowing motes. Near the touch point ("_Affector": x, y, depth, 0) they are pushed aside
// and light up; the pull fades with the point's depth, full at 0 (touching) and gone at -10 (long released).
#pragma points 0.85
#pragma vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Affector;
uniform float _Radius;
uniform float _Push;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragGlow;

void main()
{
    vec3 p = vertexPosition;
    float reach = clamp(1.0 + _Affector.z / 10.0, 0.0, 1.0);
    reach *= reach;
    vec2 d = p.xy - _Affector.xy;
    float dist = length(d);
    float r = max(_Radius, 1e-3);
    float fall = exp(-(dist * dist) / (r * r));
    // Pushed outward, most at about half the radius; the corners of one mote move almost alike.
    vec2 dir = dist > 1e-4 ? d / dist : vec2(0.0, 1.0);
    p.xy += dir * (_Push * fall * reach * min(1.0, dist / (0.35 * r) + 0.25));
    fragGlow = fall * reach;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(p, 1.0);
}

#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragGlow;
uniform vec4 _ColorTint;
out vec4 finalColor;

void main()
{
    vec2 q = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(q, q);
    if (r2 >= 1.0) discard;
    // exp(-4.5 r²) and exp(-26 r²) as (1 - k r²/n)^n by repeated squaring: within a two-hundredth of the
    // exponentials and far cheaper per pixel on a software rasteriser.
    float h = 1.0 - 0.140625 * r2;             // ^32
    h *= h; h *= h; h *= h; h *= h; h *= h;
    float core = max(1.0 - 0.40625 * r2, 0.0); // ^64
    core *= core; core *= core; core *= core; core *= core; core *= core; core *= core;
    float halo = h * (1.0 - r2);
    vec3 tint = _ColorTint.rgb * fragColor.rgb;
    vec3 c = mix(tint, vec3(1.0), clamp(core * 0.55 + fragGlow * 0.45, 0.0, 1.0));
    c *= 1.0 + fragGlow * 0.9;
    float a = (halo * 0.9 + core) * fragColor.a * _ColorTint.a * (0.6 + 0.8 * fragGlow);
    finalColor = vec4(c, clamp(a, 0.0, 1.0));
}
