// A particle-fluid dot: a bright core and a soft halo in the dot's colour, so the dots read as glowing dye.
// The falloffs exp(-4 r²) and exp(-30 r²) are taken as (1 - k r²/n)^n by repeated squaring: within a hundredth
// of the exponentials, at a fraction of their cost on a software rasteriser, where every dot pixel runs this.
#pragma points 0.85
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(p, p);
    // Past the rim the halo's (1 - r²) turns the dot fully transparent; the corners need no discard.
    float rim = max(1.0 - r2, 0.0);
    float h = 1.0 - 0.25 * r2;            // exp(-4 r²) ~ h^16
    h *= h; h *= h; h *= h; h *= h;
    float k = max(1.0 - 0.9375 * r2, 0.0); // exp(-30 r²) ~ k^32
    k *= k; k *= k; k *= k; k *= k; k *= k;
    float halo = h * rim;
    vec3 c = mix(fragColor.rgb, vec3(1.0), k * 0.6);
    finalColor = vec4(c, clamp(halo * 0.8 + k, 0.0, 1.0) * fragColor.a);
}
