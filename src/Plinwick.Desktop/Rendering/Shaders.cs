namespace Plinwick.Desktop.Rendering;

/// <summary>Which lit program draws a mesh: a rigid model, a model with joints, or merged scenery already in the world.</summary>
internal enum LitKind { Rigid, Skinned, Merged }

/// <summary>The GLSL 330 programs of the world view.</summary>
internal static class Shaders
{
    /// <summary>Copies of one model drawn by a single instanced call; the per-copy arrays hold this many.</summary>
    public const int MaxInstances = 32;

    /// <summary>
    /// Lit models, drawn as instances of one mesh: each copy brings three rows of its model matrix and its tint
    /// (four vec4s); in the jointed variant the rows come per joint, the joint's turn already in them
    /// (<see cref="JointRows"/>), and the first texture coordinate names a vertex's joint. Merged scenery is in
    /// the world already and has its tint baked in. Then a warm directional sun with a soft wrap, a sky/ground
    /// hemisphere ambient and a light distance fog, all per vertex (the faces are flat, so that is per face); the
    /// fragment stage only writes the colour. The software rasteriser shades vertices on the drawing thread and
    /// runs both sides of every branch, so each kind of model gets only the code it needs: <see cref="Lit"/>.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 viewProj;
        uniform vec4 inst[128];
        #ifdef SKINNED
        uniform vec4 joints[JOINT_ROWS];
        #endif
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
        #ifdef MERGED
            vec3 world = vertexPosition;
            vec3 n = vertexNormal;
            vec4 albedo = vertexColor;
        #else
            int i = gl_InstanceID;
        #ifdef SKINNED
            // The first texture coordinate names the vertex's joint; its rows already hold the joint's turn.
            int j = (i * JOINTS + int(vertexTexCoord.x + 0.5)) * 3;
            vec4 r0 = joints[j];
            vec4 r1 = joints[j + 1];
            vec4 r2 = joints[j + 2];
        #else
            vec4 r0 = inst[i * 4];
            vec4 r1 = inst[i * 4 + 1];
            vec4 r2 = inst[i * 4 + 2];
        #endif
            vec4 albedo = vertexColor * inst[i * 4 + 3];
            vec3 n0 = vertexNormal;
            vec4 local = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, local), dot(r1, local), dot(r2, local));
            // Normals go by the inverse transpose of the model's 3x3 part: its cofactors, up to a positive factor.
            vec3 c0 = cross(r1.xyz, r2.xyz);
            vec3 c1 = cross(r2.xyz, r0.xyz);
            vec3 c2 = cross(r0.xyz, r1.xyz);
            float side = dot(r0.xyz, c0) < 0.0 ? -1.0 : 1.0;
            vec3 n = normalize(vec3(dot(c0, n0), dot(c1, n0), dot(c2, n0)) * side);
        #endif
            float ndl = dot(n, sunDir);
            float diffuse = clamp(ndl, 0.0, 1.0) * 0.85 + 0.15;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            // Walls darken a little towards the ground, as if the grass held a soft contact shadow.
            float ao = mix(0.78, 1.0, clamp(world.y * 1.4, 0.0, 1.0));
            ao = mix(ao, 1.0, clamp((n.y - 0.5) * 4.0, 0.0, 1.0));
            vec3 lit = albedo.rgb * (ambient + sunColor * diffuse) * ao;
            // A faint sky-coloured rim on edges turned away from the eye softens round shapes.
            vec3 toEye = viewPos - world;
            float d = length(toEye);
            float facing = 1.0 - clamp(dot(n, toEye) / max(d, 0.0001), 0.0, 1.0);
            lit += skyAmbient * (facing * facing * facing * 0.22);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            fragColor = vec4(mix(lit, fogColor.rgb, f), albedo.a);
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    /// <summary>The lit vertex program for one kind of model.</summary>
    public static string Lit(LitKind kind) => kind switch
    {
        LitKind.Skinned => $"#version 330\n#define SKINNED\n#define JOINTS {Models.ModelDef.JointCount}\n#define JOINT_ROWS {MaxInstances * JointRows.PerCopy}\n" + LitVertexBody,
        LitKind.Merged => "#version 330\n#define MERGED\n" + LitVertexBody,
        _ => "#version 330\n" + LitVertexBody,
    };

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
