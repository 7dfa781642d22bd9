// The dye of the stable fluid. Pass 0 carries the dye (_MainTex) along the velocity field over one frame and
// mixes fresh dye in around the force origin; pass 1 shows the dye.
#pragma passes 2
#pragma fragment
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _VelocityField;
uniform vec4 _ForceOrigin;
uniform float _ForceExponent;
uniform float _DeltaTime;
uniform vec4 _Time;
out vec4 finalColor;

vec3 Hue(float h)
{
    vec3 k = clamp(abs(fract(h + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
    return k * k * (3.0 - 2.0 * k);
}

void main()
{
    vec2 uv = fragTexCoord;
#if PASS == 0
    // Velocities are in screen heights per second; across, one screen height is height/width of the texture.
    float heightOverWidth = _MainTex_TexelSize.w / _MainTex_TexelSize.z;
    vec2 v = texture(_VelocityField, uv).xy;
    vec2 from = uv - v * _DeltaTime * vec2(heightOverWidth, 1.0);
    vec3 dye = texture(_MainTex, from).rgb;
    // Fresh dye of a turning hue where the fluid is pushed: a spot half the force's width, so the flow draws it
    // out into streaks instead of flooding the picture.
    vec2 pos = vec2((uv.x - 0.5) / heightOverWidth, uv.y - 0.5);
    vec2 d = pos - _ForceOrigin.xy;
    float w = 0.7 * clamp(exp(-4.0 * _ForceExponent * dot(d, d)), 0.0, 1.0);
    dye = mix(dye, Hue(_Time.y * 0.4), w);
    finalColor = vec4(dye, 1.0);
#else
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
#endif
}
