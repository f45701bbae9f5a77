using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// How one quad of <see cref="TextShader"/> is shaded: a glyph with its outline and soft shadow, a rounded
/// box with its soft shadow, or a plain picture. Quads name their style by a slot in the shader's table.
/// </summary>
internal struct QuadStyle : IEquatable<QuadStyle>
{
    public const float Plain = 0f;
    public const float Text = 1f;
    public const float Box = 2f;

    /// <summary>Outline colour of a glyph (rgba 0..1).</summary>
    public Vector4 outline;
    /// <summary>Shadow colour (rgba 0..1).</summary>
    public Vector4 shadow;
    /// <summary>Kind; outline width in texels (glyph) or corner radius in pixels (box); shadow softness; shadow growth.</summary>
    public Vector4 shape;
    /// <summary>Shadow offset (atlas uv for a glyph, pixels for a box); whether outline and shadow fade with the fill's alpha.</summary>
    public Vector4 offset;

    public readonly bool Equals(QuadStyle o) => outline == o.outline && shadow == o.shadow && shape == o.shape && offset == o.offset;
    public override readonly bool Equals(object? obj) => obj is QuadStyle o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(outline, shadow, shape, offset);

    public static Vector4 Rgba(RColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>
/// One shader for the world's labels and the whole HUD. A glyph quad samples the distance atlas twice (the
/// glyph and its shifted shadow) and composes fill over outline over shadow itself; a box quad works out its
/// rounded rectangle and shadow from its own coordinates; a plain quad is a tinted picture. So every text,
/// panel and icon is one quad, drawn once, whatever its outline and shadow.
/// </summary>
internal sealed unsafe class TextShader : IDisposable
{
    /// <summary>Style slots in the table (4 vec4 each).</summary>
    public const int Slots = 48;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 styles[192];
        out vec2 uv;
        out vec4 fill;
        flat out vec2 halfSize;
        flat out vec4 oc;
        flat out vec4 sc;
        flat out vec4 shape;
        flat out vec4 off;
        void main()
        {
            uv = vertexTexCoord;
            fill = vertexColor;
            // The batch stores normals normalised: (p, q, 1) comes back as a direction, and p, q as its ratios.
            vec2 pq = vertexNormal.xy / vertexNormal.z;
            float slot = floor(pq.x / 8192.0);
            halfSize = vec2(pq.x - slot * 8192.0 - 2048.0, pq.y);
            // The style is read once per corner, not once per pixel.
            int s = int(slot + 0.5) * 4;
            oc = styles[s];
            sc = styles[s + 1];
            shape = styles[s + 2];
            off = styles[s + 3];
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 fill;
        flat in vec2 halfSize;
        flat in vec4 oc;
        flat in vec4 sc;
        flat in vec4 shape;
        flat in vec4 off;
        uniform sampler2D texture0;
        uniform vec2 atlasSize;
        uniform float spread;
        out vec4 finalColor;

        // Straight-alpha "top over under".
        vec4 over(vec4 top, vec4 under)
        {
            float a = top.a + under.a * (1.0 - top.a);
            vec3 c = a > 0.0 ? (top.rgb * top.a + under.rgb * under.a * (1.0 - top.a)) / a : top.rgb;
            return vec4(c, a);
        }

        float roundBox(vec2 p, vec2 size, float r)
        {
            vec2 q = abs(p) - size + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            if (shape.x < 0.5)
            {
                finalColor = texture(texture0, uv) * fill;
                return;
            }
            float under = off.z > 0.5 ? fill.a : 1.0;
            vec4 c;
            if (shape.x < 1.5)
            {
                // Distances in texels, positive inside; w: texels per pixel, the width of a crisp edge.
                vec2 tpp = fwidth(uv) * atlasSize;
                float w = max(0.5 * (tpp.x + tpp.y), 0.001);
                float d = (texture(texture0, uv).r - 0.5) * 2.0 * spread;
                c = vec4(sc.rgb, 0.0);
                if (sc.a > 0.0)
                {
                    float ds = (texture(texture0, uv - off.xy).r - 0.5) * 2.0 * spread + shape.w;
                    c.a = sc.a * under * clamp(ds / (shape.z + w) + 0.5, 0.0, 1.0);
                }
                if (shape.y > 0.0) c = over(vec4(oc.rgb, oc.a * under * clamp((d + shape.y) / w + 0.5, 0.0, 1.0)), c);
                c = over(vec4(fill.rgb, fill.a * clamp(d / w + 0.5, 0.0, 1.0)), c);
            }
            else
            {
                // uv: pixels from the box's centre.
                vec2 ppp = fwidth(uv);
                float w = max(0.5 * (ppp.x + ppp.y), 0.001);
                c = vec4(sc.rgb, 0.0);
                if (sc.a > 0.0)
                {
                    float ds = -roundBox(uv - off.xy, halfSize + shape.w, shape.y + shape.w);
                    c.a = sc.a * under * clamp(ds / (shape.z + w) + 0.5, 0.0, 1.0);
                }
                float d = -roundBox(uv, halfSize, shape.y);
                c = over(vec4(fill.rgb, fill.a * clamp(d / w + 0.5, 0.0, 1.0)), c);
            }
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly RenderBatch* _batch;
    private readonly int _locStyles;
    private readonly QuadStyle[] _uploaded = new QuadStyle[Slots];
    private readonly bool[] _valid = new bool[Slots];

    public Shader shader => _shader;

    /// <summary>The batch our quads go into: its vertex layout feeds the per-vertex style (the normal) to this shader.</summary>
    public RenderBatch* batch => _batch;

    public TextShader(SdfFont font)
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _locStyles = Raylib.GetShaderLocation(_shader, "styles");
        // The library's own batch binds its normals to no attribute (its default shader has none); a batch
        // made while this shader is current binds them to ours.
        Raylib.BeginShaderMode(_shader);
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 4096);
        Raylib.EndShaderMode();
        var size = font.atlasSize;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "atlasSize"), size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "spread"), (float)font.spread, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Gives the next vertices their style slot and two numbers (a box's half size): the batch normalises
    /// normals, so they travel as ratios of a normal (p, q, 1), the slot and the first number packed in p.
    /// </summary>
    public static void Info(int slot, float a = 0f, float b = 0f) =>
        Rlgl.Normal3f(slot * 8192f + 2048f + Math.Clamp(a, 0f, 4000f), b, 1f);

    /// <summary>Puts a style in a slot, sending it to the shader only when the slot held something else.</summary>
    public void Set(int slot, in QuadStyle style)
    {
        if (_valid[slot] && _uploaded[slot].Equals(style)) return;
        _uploaded[slot] = style;
        _valid[slot] = true;
        if (_locStyles < 0) return;
        var copy = style;
        // The elements of a uniform array sit at consecutive locations.
        Raylib.SetShaderValueV(_shader, _locStyles + slot * 4, &copy, ShaderUniformDataType.Vec4, 4);
    }

    public void Dispose()
    {
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>
/// The quads of one pass through <see cref="TextShader"/> (the world's labels, or the HUD) with their styles
/// in a range of the shader's slots. A style seen again in the pass reuses its slot; when the range is full
/// the quads so far are drawn and the range starts over.
/// </summary>
internal sealed unsafe class QuadPass
{
    private readonly TextShader _shader;
    private readonly int _first;
    private readonly QuadStyle[] _styles;
    private int _count;
    private uint _texture;
    private bool _open;

    public QuadPass(TextShader shader, int first, int slots)
    {
        _shader = shader;
        _first = first;
        _styles = new QuadStyle[slots];
    }

    /// <summary>Starts drawing through the shader with <paramref name="texture"/> bound.</summary>
    public void Begin(uint texture)
    {
        Rlgl.SetRenderBatchActive(_shader.batch);
        Raylib.BeginShaderMode(_shader.shader);
        Restart();
        _open = true;
        Texture(texture);
    }

    /// <summary>Binds the texture the next quads sample (a change starts a new draw in the same batch).</summary>
    public void Texture(uint texture)
    {
        _texture = texture;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>The slot of a style for the next quads.</summary>
    public int Slot(in QuadStyle style)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_styles[i].Equals(style)) return _first + i;
        }
        if (_count == _styles.Length)
        {
            // The quads drawn so far read the slots as they are now.
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Restart();
            Texture(_texture);
        }
        _styles[_count] = style;
        _shader.Set(_first + _count, style);
        return _first + _count++;
    }

    // The plain style keeps the first slot, so asking for it never starts the range over (a box asks for
    // its own style and then the plain one, and both must hold for its quads).
    private void Restart()
    {
        _styles[0] = default;
        _shader.Set(_first, default);
        _count = 1;
    }

    public void End()
    {
        if (!_open) return;
        _open = false;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.SetRenderBatchActive(null);
        // Quads drawn after us keep the batch's usual normal, not our last style.
        Rlgl.Normal3f(0f, 0f, 1f);
    }
}
