namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// GLSL 330 sources of the shapes' shader: one directional light plus ambient, evaluated per
/// fragment in world space, times the vertex colour and the draw's colour (raylib's
/// <c>colDiffuse</c>). raylib finds <c>vertexColor</c>, <c>mvp</c>, <c>matNormal</c> and
/// <c>colDiffuse</c> by their default names; a mesh without colours reads white.
/// </summary>
internal static class LitShader
{
    public const string LightDirectionUniform = "lightDirection";

    public const string AmbientUniform = "ambientColor";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection; // the way the light travels, normalised
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDirection), 0.0);
            // A faint sky/ground term so that faces turned away from the light still differ.
            float hemi = 0.85 + 0.15 * n.y;
            vec3 light = ambientColor * hemi + (vec3(1.0) - ambientColor) * direct;
            vec4 color = colDiffuse * fragColor;
            finalColor = vec4(color.rgb * min(light, vec3(1.0)), color.a);
        }
        """;
}
