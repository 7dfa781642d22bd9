// A particle-fluid dot: a bright core and a soft halo in the dot's colour, so the dots read as glowing dye.
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(p, p);
    if (r2 >= 1.0) discard;
    float halo = exp(-r2 * 4.0) * (1.0 - r2);
    float core = exp(-r2 * 30.0);
    vec3 c = mix(fragColor.rgb, vec3(1.0), core * 0.6);
    finalColor = vec4(c, clamp(halo * 0.8 + core, 0.0, 1.0) * fragColor.a);
}
