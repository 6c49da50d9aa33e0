namespace Verdict.Desktop.Rendering;

/// <summary>
/// The look of every primitive: flat shading (one normal per face, taken from the screen-space
/// derivatives of the position, so even spheres show their facets), one directional light and an
/// ambient term that is a little brighter from the sky than from the ground, so faces that turn
/// away from the sun still read apart.
/// </summary>
internal static class LitShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        // Bright sunlit faces roll off towards white instead of clipping, so they keep their hue.
        vec3 softClip(vec3 c)
        {
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        }
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            // The derivative cross product's sign depends on the framebuffer's orientation;
            // the interpolated normal says which side is out.
            if (dot(n, fragNormal) < 0.0) n = -n;
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.3 * n.y);
            vec3 lit = base.rgb * (ambient + lightColor * direct);
            finalColor = vec4(softClip(lit), base.a);
        }
        """;
}
