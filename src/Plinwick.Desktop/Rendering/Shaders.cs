namespace Plinwick.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the world view.</summary>
internal static class Shaders
{
    /// <summary>
    /// Lit models: every vertex first moves with its joint (the first texture coordinate names it;
    /// joint 0 is the identity for static models), then a warm directional sun with a soft wrap, a sky/ground hemisphere ambient and a
    /// light distance fog, all per vertex (the faces are flat, so that is per face); the fragment
    /// stage only writes the colour, which keeps the software rasteriser fast.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 joints[10];
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            mat4 joint = joints[int(vertexTexCoord.x + 0.5)];
            vec4 local = joint * vec4(vertexPosition, 1.0);
            vec4 world = matModel * local;
            vec3 n = normalize(mat3(matNormal) * (mat3(joint) * vertexNormal));
            float ndl = dot(n, sunDir);
            float diffuse = clamp(ndl, 0.0, 1.0) * 0.85 + 0.15;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 albedo = vertexColor.rgb * colDiffuse.rgb;
            // Walls darken a little towards the ground, as if the grass held a soft contact shadow.
            float ao = mix(0.78, 1.0, clamp(world.y * 1.4, 0.0, 1.0));
            ao = mix(ao, 1.0, clamp((n.y - 0.5) * 4.0, 0.0, 1.0));
            vec3 lit = albedo * (ambient + sunColor * diffuse) * ao;
            // A faint sky-coloured rim on edges turned away from the eye softens round shapes.
            vec3 toEye = normalize(viewPos - world.xyz);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * 0.22;
            lit += skyAmbient * rim;
            float d = distance(world.xyz, viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            fragColor = vec4(mix(lit, fogColor.rgb, f), vertexColor.a * colDiffuse.a);
            gl_Position = mvp * local;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Camera-facing pictures: texture times colour, with nearly clear pixels dropped so piles overlap cleanly.</summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, uv) * tint * colDiffuse;
            if (c.a < 0.06) discard;
            finalColor = c;
        }
        """;
}
