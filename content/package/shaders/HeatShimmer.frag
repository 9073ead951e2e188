#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform float _Time;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    // Strongest at the bottom centre (the source), gone at the sides and the top.
    float fade = sin(uv.x * 3.14159) * smoothstep(0.0, 0.8, uv.y);
    float dx = sin(uv.y * 22.0 + _Time * 7.0) * 0.5;
    float dy = cos(uv.x * 15.0 - _Time * 5.0) * 0.25;
    finalColor = vec4(0.5 + 0.5 * dx, 0.5 + 0.5 * dy, 0.5, fade * fragColor.a);
}
