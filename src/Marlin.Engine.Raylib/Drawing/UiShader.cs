namespace Marlin.Engine.Raylib.Drawing;

/// <summary>
/// One shader for every UI quad, so a frame's quads and glyphs share batches. A vertex's u
/// coordinate carries a mode: u in [0, 1] samples the quad's texture as it is; u + 2·(s + 1) reads
/// a distance-field glyph from the atlas on unit <see cref="AtlasUnit"/>, drawn with style s of the
/// style table (outline colour, outline width, softness).
/// </summary>
internal static class UiShader
{
    public const int MaxStyles = 32;

    /// <summary>Texture unit of the distance-field atlas (the quad texture is on unit 0).</summary>
    public const int AtlasUnit = 1;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D atlas;
        uniform vec4 styleOutline[32];
        uniform vec4 styleParams[32];
        out vec4 finalColor;
        void main()
        {
            float mode = floor((fragTexCoord.x + 0.5) / 2.0);
            vec2 uv = vec2(fragTexCoord.x - mode * 2.0, fragTexCoord.y);
            // One sample from one of the two units; explicit gradients keep it defined in the branch.
            vec2 du = dFdx(uv);
            vec2 dv = dFdy(uv);
            vec4 texel = mode < 0.5 ? textureGrad(texture0, uv, du, dv) : textureGrad(atlas, uv, du, dv);
            float d = texel.a;
            float aa = max(fwidth(d) * 0.7, 0.001);
            if (mode < 0.5)
            {
                finalColor = texel * fragColor;
                return;
            }

            int s = clamp(int(mode) - 1, 0, 31);
            float soft = aa + styleParams[s].y * 0.5;
            float fill = smoothstep(0.5 - soft, 0.5 + soft, d);
            float width = styleParams[s].x * 0.5;
            if (width <= 0.0)
            {
                finalColor = vec4(fragColor.rgb, fragColor.a * fill);
                return;
            }

            vec4 line = styleOutline[s];
            float outer = smoothstep(0.5 - width - soft, 0.5 - width + soft, d);
            float a = mix(line.a * outer, fragColor.a, fill);
            vec3 rgb = mix(line.rgb * line.a * outer, fragColor.rgb * fragColor.a, fill);
            finalColor = vec4(a > 0.0 ? rgb / a : rgb, a);
        }
        """;
}
