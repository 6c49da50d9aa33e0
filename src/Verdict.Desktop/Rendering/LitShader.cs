namespace Verdict.Desktop.Rendering;

/// <summary>
/// The look of every primitive: flat shading (one normal per face, taken from the screen-space
/// derivatives of the position, so even spheres show their facets), one directional light and an
/// ambient term that is a little brighter from the sky than from the ground, so faces that turn
/// away from the sun still read apart. Vertex colours multiply the material colour (merged meshes
/// carry each shape's colour in them) and the emission colour is added on top, for glowing things.
/// </summary>
internal static class LitShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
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
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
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
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.3 * n.y);
            vec3 lit = base.rgb * (ambient + lightColor * direct);
            finalColor = vec4(softClip(lit) + emissionColor, base.a);
        }
        """;
}
