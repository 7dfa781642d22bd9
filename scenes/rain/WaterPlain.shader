// The wet picture where neither a ring nor a rivulet reaches (RainSurface decides): what Water.shader gives
// there, one read and no maths.
#pragma queue 2000
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;

void main()
{
    finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * 0.93, 1.0);
}
