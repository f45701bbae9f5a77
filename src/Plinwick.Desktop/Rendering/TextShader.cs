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

/// <summary>The three kinds of quad, each drawn by its own program; the order is the one a layer draws them in.</summary>
internal enum QuadKind { Box, Plain, Text }

/// <summary>
/// The shader of the world's labels and the whole HUD, as one program per kind of quad. A glyph quad samples
/// the distance atlas twice (the glyph and its shifted shadow) and composes fill over outline over shadow
/// itself; a box quad works out its rounded rectangle and shadow from its own coordinates; a plain quad is a
/// tinted picture. So every text, panel and icon is one quad, drawn once, whatever its outline and shadow.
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

    // One source, three programs: the software rasteriser runs every branch of a shader for every pixel, so a
    // picture, a glyph and a box each get only their own code (the kind is chosen by the defines).
    private const string FragmentBody = """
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
        #ifdef PLAIN
            finalColor = texture(texture0, uv) * fill;
        #else
            float under = off.z > 0.5 ? fill.a : 1.0;
            vec4 c;
        #ifdef TEXT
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
        #else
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
        #endif
            if (c.a < 0.004) discard;
            finalColor = c;
        #endif
        }
        """;

    private readonly Shader[] _programs = new Shader[3];
    private readonly int[] _locStyles = new int[3];
    private readonly RenderBatch* _batch;
    private readonly QuadStyle[] _uploaded = new QuadStyle[Slots];
    private readonly bool[] _valid = new bool[Slots];

    /// <summary>The program that draws quads of one kind.</summary>
    public Shader Program(QuadKind kind) => _programs[(int)kind];

    /// <summary>The batch our quads go into: its vertex layout feeds the per-vertex style (the normal) to these programs.</summary>
    public RenderBatch* batch => _batch;

    public TextShader(SdfFont font)
    {
        var size = font.atlasSize;
        for (var k = 0; k < _programs.Length; k++)
        {
            var define = (QuadKind)k switch { QuadKind.Plain => "PLAIN", QuadKind.Text => "TEXT", _ => "BOX" };
            var shader = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n#define " + define + "\n" + FragmentBody);
            _programs[k] = shader;
            _locStyles[k] = Raylib.GetShaderLocation(shader, "styles");
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "atlasSize"), size, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "spread"), (float)font.spread, ShaderUniformDataType.Float);
        }
        // The library's own batch binds its normals to no attribute (its default shader has none); a batch
        // made while one of ours is current binds them to the location all three share.
        Raylib.BeginShaderMode(_programs[(int)QuadKind.Text]);
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 4096);
        Raylib.EndShaderMode();
    }

    /// <summary>The kind of quad a style draws.</summary>
    public static QuadKind KindOf(in QuadStyle style) => style.shape.X < 0.5f ? QuadKind.Plain : style.shape.X < 1.5f ? QuadKind.Text : QuadKind.Box;

    /// <summary>
    /// Gives the next vertices their style slot and two numbers (a box's half size): the batch normalises
    /// normals, so they travel as ratios of a normal (p, q, 1), the slot and the first number packed in p.
    /// </summary>
    public static void Info(int slot, float a = 0f, float b = 0f) =>
        Rlgl.Normal3f(slot * 8192f + 2048f + Math.Clamp(a, 0f, 4000f), b, 1f);

    /// <summary>Puts a style in a slot, sending it to the programs that read styles only when the slot held something else.</summary>
    public void Set(int slot, in QuadStyle style)
    {
        if (_valid[slot] && _uploaded[slot].Equals(style)) return;
        _uploaded[slot] = style;
        _valid[slot] = true;
        var copy = style;
        for (var k = 0; k < _programs.Length; k++)
        {
            // The elements of a uniform array sit at consecutive locations; the plain program has none.
            if (_locStyles[k] >= 0) Raylib.SetShaderValueV(_programs[k], _locStyles[k] + slot * 4, &copy, ShaderUniformDataType.Vec4, 4);
        }
    }

    public void Dispose()
    {
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        foreach (var p in _programs) Raylib.UnloadShader(p);
    }
}

/// <summary>
/// The quads of one pass through <see cref="TextShader"/> (the world's labels, or the HUD) with their styles
/// in a range of the shader's slots. A style seen again in the pass reuses its slot; when the range is full
/// the quads so far are drawn and the range starts over. Quads go straight into the batch, in order, and a
/// change of kind changes the program; <see cref="LayeredQuadPass"/> draws screen quads in fewer programs.
/// </summary>
internal unsafe class QuadPass
{
    protected readonly TextShader shader;
    private readonly int _first;
    private readonly QuadStyle[] _styles;
    private int _count;
    private bool _open;
    private QuadKind _bound;
    private bool _isBound;

    public QuadPass(TextShader shader, int first, int slots)
    {
        this.shader = shader;
        _first = first;
        _styles = new QuadStyle[slots];
    }

    /// <summary>The texture the next quads sample.</summary>
    protected uint texture { get; private set; }

    /// <summary>The kind of the next quads (that of the last style asked for).</summary>
    protected QuadKind kind { get; private set; }

    /// <summary>Starts drawing through the shader with <paramref name="texture"/> bound.</summary>
    public void Begin(uint texture)
    {
        Rlgl.SetRenderBatchActive(shader.batch);
        _isBound = false;
        Restart();
        _open = true;
        this.texture = texture;
    }

    /// <summary>Binds the texture the next quads sample (a change starts a new draw in the same batch).</summary>
    public void Texture(uint texture)
    {
        if (texture == this.texture) return;
        this.texture = texture;
        Changed();
    }

    /// <summary>The slot of a style for the next quads, which are of that style's kind.</summary>
    public int Slot(in QuadStyle style)
    {
        kind = TextShader.KindOf(style);
        var slot = -1;
        for (var i = 0; i < _count; i++)
        {
            if (_styles[i].Equals(style))
            {
                slot = _first + i;
                break;
            }
        }
        if (slot < 0)
        {
            if (_count == _styles.Length)
            {
                // The quads so far read the slots as they are now.
                Draw();
                Restart();
            }
            _styles[_count] = style;
            shader.Set(_first + _count, style);
            slot = _first + _count++;
        }
        Changed();
        return slot;
    }

    // The plain style keeps the first slot, so asking for it never starts the range over (a box asks for
    // its own style and then the plain one, and both must hold for its quads).
    private void Restart()
    {
        _styles[0] = default;
        shader.Set(_first, default);
        _count = 1;
    }

    /// <summary>Kind or texture may have changed for the next quads: the direct pass starts a draw with them.</summary>
    protected virtual void Changed() => Prepare(kind, texture);

    /// <summary>Readies the batch for quads of a kind and texture; a new kind binds its program, which draws the batch so far with the old one.</summary>
    protected void Prepare(QuadKind kind, uint texture)
    {
        if (!_isBound || kind != _bound)
        {
            if (_isBound) Rlgl.End();
            Raylib.BeginShaderMode(shader.Program(kind));
            _bound = kind;
            _isBound = true;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>Draws every quad given so far.</summary>
    protected virtual void Draw()
    {
        if (!_isBound) return;
        Rlgl.End();
        // Drawing the batch takes its texture back to the default one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void End()
    {
        if (!_open) return;
        _open = false;
        Draw();
        if (_isBound)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            _isBound = false;
        }
        Rlgl.SetTexture(0);
        Rlgl.SetRenderBatchActive(null);
        // Quads drawn after us keep the batch's usual normal, not our last style.
        Rlgl.Normal3f(0f, 0f, 1f);
    }
}

/// <summary>
/// A pass of screen quads (the HUD) drawn kind by kind instead of in the order given. Each element's quads
/// (those after one <see cref="QuadPass.Slot"/>) form a run; a run goes into the first layer after every
/// earlier run it overlaps that is of another kind, so where two quads cover the same pixel they still blend
/// in the order they were given, and the whole HUD usually takes one program per kind.
/// </summary>
internal sealed unsafe class LayeredQuadPass : QuadPass
{
    private struct QuadData
    {
        public float x0, y0, x1, y1, u0, v0, u1, v1;
        public RColor color;
        public int slot;
        public Vector2 half;
    }

    private QuadData[] _quads = new QuadData[512];
    private int _quadCount;
    private QuadRun[] _runs = new QuadRun[64];
    private int _runCount;
    private bool _newRun = true;

    public LayeredQuadPass(TextShader shader, int first, int slots) : base(shader, first, slots) { }

    protected override void Changed() => _newRun = true;

    /// <summary>Queues one quad in window pixels (y down) with its uv corners, colour, style slot and (for a box) half size.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c, int slot, Vector2 half)
    {
        var lx = MathF.Min(x0, x1);
        var hx = MathF.Max(x0, x1);
        var ly = MathF.Min(y0, y1);
        var hy = MathF.Max(y0, y1);
        if (_newRun || _runCount == 0)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new QuadRun { kind = kind, texture = texture, first = _quadCount, end = _quadCount, x0 = lx, y0 = ly, x1 = hx, y1 = hy };
            _newRun = false;
        }
        ref var run = ref _runs[_runCount - 1];
        run.x0 = MathF.Min(run.x0, lx);
        run.y0 = MathF.Min(run.y0, ly);
        run.x1 = MathF.Max(run.x1, hx);
        run.y1 = MathF.Max(run.y1, hy);
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[_quadCount++] = new QuadData { x0 = x0, y0 = y0, x1 = x1, y1 = y1, u0 = u0, v0 = v0, u1 = u1, v1 = v1, color = c, slot = slot, half = half };
        run.end = _quadCount;
    }

    protected override void Draw()
    {
        if (_runCount == 0) return;
        var last = QuadRun.Order(_runs.AsSpan(0, _runCount));
        for (var order = 0; order <= last; order++)
        {
            for (var r = 0; r < _runCount; r++)
            {
                ref var run = ref _runs[r];
                if (run.order != order) continue;
                Prepare(run.kind, run.texture);
                for (var q = run.first; q < run.end; q++) Emit(_quads[q]);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        _runCount = 0;
        _quadCount = 0;
        _newRun = true;
    }

    private static void Emit(in QuadData q)
    {
        TextShader.Info(q.slot, q.half.X, q.half.Y);
        Rlgl.Color4ub(q.color.R, q.color.G, q.color.B, q.color.A);
        Rlgl.TexCoord2f(q.u0, q.v0); Rlgl.Vertex2f(q.x0, q.y0);
        Rlgl.TexCoord2f(q.u0, q.v1); Rlgl.Vertex2f(q.x0, q.y1);
        Rlgl.TexCoord2f(q.u1, q.v1); Rlgl.Vertex2f(q.x1, q.y1);
        Rlgl.TexCoord2f(q.u1, q.v0); Rlgl.Vertex2f(q.x1, q.y0);
    }
}

/// <summary>The quads of one element in a <see cref="LayeredQuadPass"/>: their kind, texture, range and the box around them.</summary>
internal struct QuadRun
{
    public QuadKind kind;
    public uint texture;
    public int first;
    public int end;
    public float x0, y0, x1, y1;
    /// <summary>The run's place in the draw order: layer * 3 + kind.</summary>
    public int order;

    private const int Kinds = 3;

    /// <summary>
    /// Gives each run its place in the draw order and returns the last place used: the first place of its
    /// kind after every earlier run it overlaps (a run of its own kind may share that run's place, since a
    /// place keeps the given order). Runs that only touch do not overlap.
    /// </summary>
    public static int Order(Span<QuadRun> runs)
    {
        var last = 0;
        for (var r = 0; r < runs.Length; r++)
        {
            ref var run = ref runs[r];
            var k = (int)run.kind;
            var order = k;
            for (var p = 0; p < r; p++)
            {
                ref var before = ref runs[p];
                if (before.x0 >= run.x1 || run.x0 >= before.x1 || before.y0 >= run.y1 || run.y0 >= before.y1) continue;
                var need = before.kind == run.kind ? before.order : before.order - before.order % Kinds + k + (k <= (int)before.kind ? Kinds : 0);
                if (need > order) order = need;
            }
            run.order = order;
            if (order > last) last = order;
        }
        return last;
    }
}
