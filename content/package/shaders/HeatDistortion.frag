#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _DistortionTex;
uniform float _Strength;
out vec4 finalColor;

void main()
{
    vec2 n = texture(_DistortionTex, fragTexCoord).rg * 2.0 - 1.0;
    // 8-bit grey is 128/255, not exactly one half: a small dead zone keeps flat areas still.
    n = mix(n, vec2(0.0), vec2(lessThan(abs(n), vec2(0.02))));
    finalColor = texture(texture0, fragTexCoord + n * _Strength) * fragColor;
}
