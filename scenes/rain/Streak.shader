// A falling raindrop seen as a streak: a thin line down the middle of the particle's square, its head at the
// bottom and its tail fading upwards. At least a pixel wide, so small drops never vanish in the gaps.
#pragma fragment
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    float x = abs(fragTexCoord.x - 0.5);
    float v = fragTexCoord.y;
    float fw = max(fwidth(fragTexCoord.x), 1e-4);
    float halfWidth = max(0.018, fw * 0.6);
    float line = 1.0 - smoothstep(halfWidth - fw * 0.5, halfWidth + fw * 0.5, x);
    // Thin at the tail, full at the head, with a soft round end.
    float along = smoothstep(1.0, 0.1, v) * smoothstep(0.0, 0.06, v);
    float a = line * along * fragColor.a;
    if (a <= 0.003) discard;
    finalColor = vec4(fragColor.rgb, a);
}
