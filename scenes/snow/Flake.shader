// A snow flake: a soft disc with a brighter core, so near and far flakes read as the same snow out of focus.
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(p, p);
    if (r2 >= 1.0) discard;
    float soft = (1.0 - r2) * (1.0 - r2);
    float core = exp(-r2 * 6.0);
    float a = clamp(soft * 0.5 + core * 0.45, 0.0, 1.0) * fragColor.a;
    finalColor = vec4(mix(fragColor.rgb * 0.92, vec3(1.0), core), a);
}
