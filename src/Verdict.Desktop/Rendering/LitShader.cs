namespace Verdict.Desktop.Rendering;

/// <summary>
/// The look of every primitive: flat shading (one normal per face, taken from the screen-space
/// derivatives of the position, so even spheres show their facets), one directional light and an
/// ambient term that is a little brighter from the sky than from the ground, so faces that turn
/// away from the sun still read apart. Vertex colours multiply the material colour (merged meshes
/// carry each shape's colour in them, and the still ones their baked light); the place's colour
/// grade and the darkening of the screen's edges follow, and the emission colour is added on top,
/// for glowing things, which neither touches; a popup's dimmed backdrop, when one is folded in
/// (<see cref="ScreenDim"/>), goes over all of it.
/// The see-through variant (<see cref="SeeThroughFragment"/>) also drops the fragments inside the
/// camera's cut-out cone, dithered towards its rim, so the walls in front of the agent fade away.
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
        uniform vec3 grade;
        // x: how much the screen's edges darken, yz: one over the screen's size in pixels.
        uniform vec3 edgeShape;
        // A popup's dimmed backdrop folded in (ScreenDim): the colour times dim.a plus dim.rgb.
        uniform vec4 dim;
        // 1 while the shapes drawn have no picture: the white texture's sample, which changes
        // nothing, is skipped (a branch on a uniform, so every shape goes through one program).
        uniform int noPicture;
        // 1 while every vertex drawn carries its face's normal (the still boxes): the face's normal
        // is then the interpolated one, without the screen-space slopes.
        uniform int flatFaces;
        #ifdef SEE_THROUGH
        uniform vec3 cutEye;
        uniform vec3 cutSubject;
        uniform vec3 cutShape;
        #endif
        out vec4 finalColor;
        // Bright sunlit faces roll off towards white instead of clipping, so they keep their hue.
        vec3 softClip(vec3 c)
        {
            // x / (1 + x) rolls off as 1 - exp(-x) does, without an exponential per pixel.
            vec3 over = max(c - 0.8, 0.0) / 0.2;
            return min(c, 0.8) + 0.2 * over / (1.0 + over);
        }
        #ifdef SEE_THROUGH
        // A fine, even scatter of thresholds over the screen (interleaved gradient noise): a cut
        // of 0.3 drops about three pixels in ten, spread without clumps.
        float dither()
        {
            return fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
        }
        // cutShape: the radius round the subject, the floor height, the strength. The cone's tip is
        // at the eye; nothing at or past the subject's distance, nor at or below the floor, is cut.
        void seeThrough()
        {
            vec3 axis = cutSubject - cutEye;
            float t = dot(fragPosition - cutEye, axis) / max(dot(axis, axis), 1e-6);
            if (t <= 0.0 || t >= 1.0 || fragPosition.y <= cutShape.y) return;
            float radius = cutShape.x * t;
            float off = length(fragPosition - (cutEye + axis * t));
            if (off >= radius) return;
            // 0.55: the solid core of the cut, as the engine's SeeThrough.SolidCore says.
            float amount = cutShape.z * (1.0 - smoothstep(radius * 0.55, radius, off));
            if (amount > dither()) discard;
        }
        #endif
        void main()
        {
            #ifdef SEE_THROUGH
            seeThrough();
            #endif
            vec3 n;
            if (flatFaces != 0)
            {
                n = normalize(fragNormal);
            }
            else
            {
                n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                // The derivative cross product's sign depends on the framebuffer's orientation;
                // the interpolated normal says which side is out.
                if (dot(n, fragNormal) < 0.0) n = -n;
            }
            vec4 base = colDiffuse * fragColor;
            if (noPicture == 0) base *= texture(texture0, fragTexCoord);
            // The sun's light wraps a little past the line where a surface turns from it, so the
            // lower half of a head or a limb is dimmer rather than dark (an unwrapped sun left
            // every face with a beard of shade).
            float direct = max((dot(n, -lightDirection) + 0.7) / 1.7, 0.0);
            vec3 ambient = ambientColor * (0.9 + 0.2 * n.y);
            vec3 lit = base.rgb * (ambient + lightColor * direct);
            // The place's colour grade, and its edges darkened so the eye goes to the middle.
            vec2 fromMiddle = gl_FragCoord.xy * edgeShape.yz - 0.5;
            float edge = 1.0 - edgeShape.x * smoothstep(0.3, 0.75, length(fromMiddle * vec2(1.0, 0.8)));
            finalColor = vec4((softClip(lit) * grade * edge + emissionColor) * dim.a + dim.rgb, base.a);
        }
        """;

    /// <summary>
    /// The unlit shapes' look (raylib's own default: the picture times the material and vertex
    /// colours), with a popup's dimmed backdrop folded in as in the lit stages.
    /// </summary>
    public const string PlainVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment stage of the unlit shapes' look.</summary>
    public const string PlainFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 dim;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * dim.a + dim.rgb, c.a);
        }
        """;

    /// <summary>The fragment stage with the camera's cut-out cone.</summary>
    public static string SeeThroughFragment { get; } = Fragment.Replace("#version 330", "#version 330\n#define SEE_THROUGH", StringComparison.Ordinal);
}
