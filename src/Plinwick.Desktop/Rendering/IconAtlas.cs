/*
 * Build produces one 1024 by 512 texture of small pictures, and Get turns a picture's name into
 * the rectangle to sample from it. Build queues a drawing routine for each name, runs the routines
 * into one render target, composes outlines from there into a second, then reads that back,
 * shrinks it cell by cell and uploads the result. The slot number ties the steps together: it
 * fixes a picture's square in both targets, its cell in the atlas and its entry in the name table.
 * The Draw methods work on a 512-unit canvas and rely on the transform, clipping and blending that
 * Build sets around them.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// Item icons, faces and particle pictures, painted in code at start into one texture: each is drawn
/// large, given a thick rounded outline and a soft drop, then scaled down with filtering.
/// </summary>
internal sealed class IconAtlas : IDisposable
{
    public const int Cell = 128;
    // The pictures are drawn in a 512-unit square, rendered at half that and shrunk to a cell: still twice the
    // cell's resolution for smooth edges, at a quarter of the pixels a software rasteriser has to fill at boot.
    private const int Big = 256;
    private const float Design = 512f;
    /// <summary>
    /// Half a painted pixel for each canvas unit. After the shrink to a cell it is a quarter: the
    /// outline's 19 units are 9.5 pixels when painted and 4.75 in the atlas.
    /// </summary>
    private const float K = Big / Design;
    /// <summary>
    /// Eight by four gives 32 slots, of which Build fills 29. A 33rd picture would land at y 512,
    /// below the texture's edge, so Rows has to grow first.
    /// </summary>
    private const int Columns = 8;
    private const int Rows = 4;

    // Internal pictures for effects and shadows.
    public const string Shadow = "_shadow";
    public const string Sparkle = "_sparkle";
    public const string LeafBit = "_leaf";
    public const string Heart = "_heart";
    public const string Dust = "_dust";
    public const string Confetti = "_confetti";
    /// <summary>
    /// Get falls back to this entry for names missing from the table, so Build must go on painting
    /// it.
    /// </summary>
    public const string Unknown = "_unknown";
    /// <summary>Plain white: a flat colour drawn as a picture.</summary>
    public const string Solid = "_solid";

    private static readonly RColor Outline = new(74, 46, 33, 255);

    /// <summary>
    /// Filled by Build alone and compared by exact case. Until then it is empty, and Get throws
    /// even for the fallback, because that entry is missing too.
    /// </summary>
    private readonly Dictionary<string, Rectangle> _uv = new(StringComparer.Ordinal);
    private readonly Font _font;
    private Texture2D _texture;
    /// <summary>
    /// Replaces a picture's colours by the vertex colour and keeps only its alpha, which turns any
    /// picture into a flat stamp of its own shape for the outline and the drop.
    /// </summary>
    private Shader _silhouette;

    public Texture2D texture => _texture;

    /// <summary>
    /// Only keeps the font, for the coin's and the question mark's glyphs; nothing is painted until
    /// Build. The font stays the caller's: it must be loaded while Build runs, and Dispose does not
    /// unload it.
    /// </summary>
    public IconAtlas(Font font)
    {
        _font = font;
    }

    /// <summary>
    /// The software renderer keeps a target it was read back from (its colour and depth, 16 MB for the atlas's)
    /// alive after it is unloaded, until it draws into another target: one pixel into a throwaway one lets it go.
    /// </summary>
    private static void LetGoOfReadTarget()
    {
        var spare = Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(spare);
        Raylib.DrawPixel(0, 0, RColor.White);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(spare);
    }

    /// <summary>Texture coordinates (0..1) of a picture; the question-mark picture for a name it does not know.</summary>
    public Rectangle Get(string name) => _uv.TryGetValue(name, out var r) ? r : _uv[Unknown];

    /// <summary>
    /// Tells a real picture from the fallback, which Get does not reveal.
    /// </summary>
    public bool Has(string name) => _uv.ContainsKey(name);

    /// <summary>
    /// Needs the thread that owns the graphics context, as it loads a shader, draws into targets
    /// and uploads a texture. Call it before the first Get.
    /// </summary>
    public void Build()
    {
        _silhouette = Raylib.LoadShaderFromMemory(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { finalColor = vec4(fragColor.rgb, texture(texture0, fragTexCoord).a * fragColor.a); }
            """);
        var atlas = Raylib.GenImageColor(Cell * Columns, Cell * Rows, new RColor(74, 46, 33, 0));
        var jobs = new List<(Action draw, bool outline, RColor clear, int x, int y)>();
        var slot = 0;

        // Only records the job and its texture coordinates; the drawing runs later, in the two
        // passes. Order matters, since the slot is also the index into jobs. The tenth picture,
        // slot 9, is painted at (256, 256) and ends in the cell at (128, 128).
        void Paint(string name, Action draw, bool outline = true, RColor? background = null)
        {
            // Clear pixels carry the colour of what borders them, so filtering leaves no dark fringe.
            jobs.Add((draw, outline, background ?? new RColor(74, 46, 33, 0), slot % Columns * Big, slot / Columns * Big));
            // Half a pixel in, so filtering never bleeds into the neighbour.
            var x = slot % Columns * Cell;
            var y = slot / Columns * Cell;
            var w = (float)(Cell * Columns);
            var h = (float)(Cell * Rows);
            // For slot 9 this gives u = 128.5 / 1024 and v = 128.5 / 512, with a width of 127 /
            // 1024: from the middle of the cell's first pixel to the middle of its last.
            _uv[name] = new Rectangle((x + 0.5f) / w, (y + 0.5f) / h, (Cell - 1f) / w, (Cell - 1f) / h);
            slot++;
        }

        Paint(SpriteNames.Grass, DrawGrass);
        Paint(SpriteNames.Straw, DrawStraw);
        Paint(SpriteNames.Wool, () => DrawWool(new RColor(255, 255, 255, 255), new RColor(214, 222, 232, 255)));
        Paint(SpriteNames.GoldenWool, () => DrawWool(new RColor(255, 214, 74, 255), new RColor(232, 164, 40, 255)));
        Paint(SpriteNames.Yarn, () => DrawYarn(new RColor(255, 122, 165, 255), new RColor(214, 70, 120, 255)));
        Paint(SpriteNames.GoldenYarn, () => DrawYarn(new RColor(255, 208, 70, 255), new RColor(222, 150, 30, 255)));
        Paint(SpriteNames.Scarf, DrawScarf);
        Paint(SpriteNames.Hat, DrawHat);
        Paint(SpriteNames.Mitten, DrawMitten);
        Paint(SpriteNames.Sweater, DrawSweater);
        Paint(SpriteNames.Teddy, DrawTeddy);
        Paint(SpriteNames.Money, DrawCoin);
        Paint(SpriteNames.SheepFace, DrawSheepFace);
        Paint(SpriteNames.FarmerFace, DrawFarmerFace);
        Paint(SpriteNames.Machine, DrawGear);
        Paint(SpriteNames.ArrowUp, DrawArrowUp);
        Paint(SpriteNames.Pile, DrawPile);
        // Bubble pieces are white so the game can tint them; the panel keeps a thin ink rim when stretched.
        Paint(SpriteNames.BubblePanel, DrawBubblePanel, outline: false, background: new RColor(255, 255, 255, 0));
        Paint(SpriteNames.BubbleBar, () => Raylib.DrawRectangleRounded(new Rectangle(8, 8, 496, 496), 0.5f, 8, RColor.White), outline: false, background: new RColor(255, 255, 255, 0));
        Paint(SpriteNames.BubbleArrow, DrawBubbleArrow);
        Paint(SpriteNames.BubbleNoLimit, DrawNoLimit, outline: false, background: new RColor(74, 46, 33, 0));
        Paint(Sparkle, DrawSparkle, outline: false, background: new RColor(255, 248, 200, 0));
        Paint(LeafBit, DrawLeaf, outline: false, background: new RColor(255, 255, 255, 0));
        Paint(Heart, DrawHeart);
        Paint(Dust, DrawDust, outline: false, background: new RColor(255, 255, 255, 0));
        Paint(Confetti, () => Raylib.DrawRectangleRounded(new Rectangle(136, 176, 240, 160), 0.25f, 6, RColor.White), outline: false, background: new RColor(255, 255, 255, 0));
        Paint(Shadow, DrawShadow, outline: false, background: new RColor(0, 0, 0, 0));
        Paint(Unknown, DrawUnknown);
        // The background is opaque white as well, so every sample inside the cell, filtered or
        // not, gives plain white.
        Paint(Solid, () => Raylib.DrawRectangle(0, 0, (int)Design, (int)Design, RColor.White), outline: false, background: RColor.White);

        // All pictures are painted side by side, each clipped to its own square, in two passes: a software
        // renderer finishes its work each time the target changes, so two changes in all instead of two a picture.
        const int width = Big * Columns, height = Big * Rows;
        // Two targets are needed because the second pass samples the first one's finished pictures
        // many times over, and a target cannot be reliably read while it is being drawn into.
        var fill = Raylib.LoadRenderTexture(width, height);
        var final = Raylib.LoadRenderTexture(width, height);
        // Painting composes with the usual "over" rule for alpha too, so layered strokes stay opaque.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        // The alpha factors differ from the colour ones on purpose: half-clear paint over an
        // opaque pixel gives 0.5 + 1 × 0.5 = 1. With source alpha as the factor it would give 0.25
        // + 0.5 = 0.75, and each highlight would punch a faint hole in its picture.
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginTextureMode(fill);
        foreach (var (draw, _, clear, x, y) in jobs)
        {
            // The clear below obeys the scissor, so it wipes this square only; without it each job
            // would erase the pictures painted before it. It also cuts off strokes that leave the
            // canvas.
            Raylib.BeginScissorMode(x, y, Big, Big);
            Raylib.ClearBackground(clear);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.PushMatrix();
            // Translation comes before the scale so that the offset stays in painted pixels. In
            // slot 9 the canvas centre (256, 256) becomes 128 after scaling and lands at 384 on
            // both axes.
            Rlgl.Translatef(x, y, 0f);
            Rlgl.Scalef(K, K, 1f);
            draw();
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(final);
        // Layers go from back to front: drop, outline, then the picture in its own colours. The
        // scissor clips the outline too, so outlined art should keep 19 units clear of the canvas
        // edge.
        foreach (var (_, outline, clear, x, y) in jobs)
        {
            Raylib.BeginScissorMode(x, y, Big, Big);
            Raylib.ClearBackground(clear);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            // The picture's own square of the fill, upright (render textures are stored upside down).
            var src = new Rectangle(x, height - y - Big, Big, -Big);
            var at = new Vector2(x, y);
            if (outline)
            {
                Raylib.BeginShaderMode(_silhouette);
                // One dim stamp, 14 units lower. The outline covers most of it, leaving a soft
                // edge below the picture.
                Raylib.DrawTextureRec(fill.Texture, src, at + new Vector2(0, 14 * K), new RColor(40, 30, 20, 70));
                const int steps = 16;
                for (var i = 0; i < steps; i++)
                {
                    var a = i * MathF.Tau / steps;
                    // Sixteen stamps on a circle of 9.5 painted pixels lie under 4 pixels apart,
                    // close enough to merge into a smooth rounded rim. A wider outline needs more
                    // steps, or the single stamps begin to show.
                    Raylib.DrawTextureRec(fill.Texture, src, at + new Vector2(MathF.Cos(a) * 19 * K, MathF.Sin(a) * 19 * K), Outline);
                }
                Raylib.EndShaderMode();
            }
            Raylib.DrawTextureRec(fill.Texture, src, at, RColor.White);
            Raylib.EndBlendMode();
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();

        // The read-back must come before the targets are unloaded. Its rows arrive bottom first,
        // hence the vertical flip below, after which square y matches the y recorded in the job.
        var painted = Raylib.LoadImageFromTexture(final.Texture);
        Raylib.UnloadRenderTexture(fill);
        Raylib.UnloadRenderTexture(final);
        LetGoOfReadTarget();
        Raylib.ImageFlipVertical(ref painted);
        // Each square shrinks on its own, as if painted alone (no filter reaches into a neighbour), on workers.
        var cells = new Image[jobs.Count];
        // The workers touch main-memory images only, never the graphics context, which belongs to
        // the calling thread. They share the painted image for reading, and each writes just its
        // own element, so no lock is needed.
        Parallel.For(0, jobs.Count, i =>
        {
            var cell = Raylib.ImageFromImage(painted, new Rectangle(jobs[i].x, jobs[i].y, Big, Big));
            Raylib.ImageResize(ref cell, Cell, Cell);
            cells[i] = cell;
        });
        Raylib.UnloadImage(painted);
        for (var i = 0; i < cells.Length; i++)
        {
            // The same slot arithmetic as in Paint. If the two ever differ, names point at the
            // wrong pictures.
            var x = i % Columns * Cell;
            var y = i / Columns * Cell;
            Raylib.ImageDraw(ref atlas, cells[i], new Rectangle(0, 0, Cell, Cell), new Rectangle(x, y, Cell, Cell), RColor.White);
            Raylib.UnloadImage(cells[i]);
        }
        _texture = Mipmaps.Load(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        // Common aliases.
        _uv["Coin"] = _uv[SpriteNames.Money];
        // An alias copies the rectangle of an entry that must already exist, so these lines have
        // to follow the Paint calls; a missing name would throw here.
        _uv["Product"] = _uv[SpriteNames.Scarf];
        _uv["Wool_Golden"] = _uv[SpriteNames.GoldenWool];
    }

    // ---------------------------------------------------------------- painting helpers (512 canvas, y down)

    private static readonly Vector2 C = new(256, 256);

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Raylib wants counter-clockwise corners on screen.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a positive cross product means clockwise. The heart's (84, 240),
        // (428, 240), (256, 440) gives 344 × 200 = 68800, so b and c swap places; left as it was,
        // the triangle would be culled. Callers may therefore pass corners in either order.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Takes the centre, not the corner: the origin of half the size puts the pivot there. Positive
    /// degrees turn clockwise on the canvas.
    /// </summary>
    private static void Rot(float cx, float cy, float w, float h, float deg, RColor col) =>
        Raylib.DrawRectanglePro(new Rectangle(cx, cy, w, h), new Vector2(w / 2, h / 2), deg, col);

    private static void Circle(float x, float y, float r, RColor col) => Raylib.DrawCircleV(new Vector2(x, y), r, col);

    /// <summary>
    /// Takes 0xRRGGBB, each cast keeping the low eight bits: 0x3E9B35 becomes 62, 155, 53. Alpha is
    /// a separate argument, so a fourth byte in the number would be dropped.
    /// </summary>
    private static RColor Rgb(uint hex, byte a = 255) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, a);

    private static void DrawGrass()
    {
        var dark = Rgb(0x3E9B35);
        var mid = Rgb(0x5CC244);
        var light = Rgb(0x8EE06A);
        Raylib.DrawEllipse(256, 400, 150, 46, dark);
        (float x, float tipX, float tipY, float w, RColor c)[] blades =
        {
            (170, 96, 120, 70, mid), (340, 420, 110, 70, mid), (215, 170, 60, 72, light), (300, 330, 52, 72, light),
            (256, 250, 30, 80, mid), (130, 70, 230, 60, dark), (380, 450, 220, 60, dark),
        };
        foreach (var b in blades) Tri(new Vector2(b.x - b.w / 2, 410), new Vector2(b.x + b.w / 2, 410), new Vector2(b.tipX, b.tipY), b.c);
        Raylib.DrawEllipse(256, 408, 130, 30, mid);
    }

    private static void DrawStraw()
    {
        var a = Rgb(0xF4CF5A);
        var b = Rgb(0xE2AF3A);
        // Stalks turn from -20 to 20 degrees while their centres move from 168 to 344, so the tops
        // fan out and the feet draw together. For odd negative i the remainder is -1, which still
        // picks the second colour.
        for (var i = -4; i <= 4; i++)
        {
            var deg = i * 5f;
            Rot(256 + i * 22, 256, 30, 340, deg, i % 2 == 0 ? a : b);
        }
        Rot(256, 266, 250, 46, 0, Rgb(0xD9534F));
        Rot(256, 258, 250, 14, 0, Rgb(0xF07A6F));
    }

    private static void DrawWool(RColor body, RColor shade)
    {
        (float x, float y, float r)[] puffs = { (170, 300, 95), (340, 300, 95), (256, 330, 105), (200, 210, 95), (315, 205, 100), (256, 160, 85) };
        // All shades go down before any body puff; in a single loop a later puff's shade would
        // stain its neighbour. Being 14 lower and 6 larger, the shade shows 20 units at the bottom
        // edge.
        foreach (var p in puffs) Circle(p.x, p.y + 14, p.r, shade);
        foreach (var p in puffs) Circle(p.x, p.y, p.r - 6, body);
        Circle(215, 185, 34, new RColor(255, 255, 255, 200));
        Circle(170, 230, 18, new RColor(255, 255, 255, 180));
    }

    private static void DrawYarn(RColor body, RColor line)
    {
        // A spool: wooden ends, thread wound round the middle and a loose end.
        var wood = Rgb(0xC98A52);
        var woodLight = Rgb(0xE2AE72);
        Raylib.DrawRectangleRounded(new Rectangle(130, 70, 252, 70), 0.6f, 10, wood);
        Raylib.DrawRectangleRounded(new Rectangle(130, 372, 252, 70), 0.6f, 10, wood);
        Raylib.DrawRectangleRounded(new Rectangle(150, 80, 212, 26), 0.8f, 8, woodLight);
        Raylib.DrawRectangleRounded(new Rectangle(160, 120, 192, 272), 0.25f, 8, body);
        for (var i = 0; i < 8; i++)
        {
            var y = 140 + i * 31;
            Rot(256, y, 196, 9, -6, line);
        }
        Raylib.DrawRectangle(180, 130, 34, 250, new RColor(255, 255, 255, 70));
        Raylib.DrawLineEx(new Vector2(350, 330), new Vector2(420, 420), 14, line);
        Circle(424, 428, 12, line);
    }

    private static void DrawScarf()
    {
        var red = Rgb(0xE8504A);
        var cream = Rgb(0xFFF1D6);
        // Loop around a neck and two hanging ends with stripes and tassels.
        Raylib.DrawRing(C + new Vector2(0, -40), 110, 175, 180, 360, 32, red);
        Raylib.DrawRing(C + new Vector2(0, -40), 135, 150, 180, 360, 32, cream);
        Raylib.DrawRectangleRounded(new Rectangle(150, 210, 80, 220), 0.3f, 6, red);
        Raylib.DrawRectangleRounded(new Rectangle(270, 210, 80, 190), 0.3f, 6, red);
        for (var i = 0; i < 3; i++)
        {
            Raylib.DrawRectangle(150, 250 + i * 55, 80, 18, cream);
            Raylib.DrawRectangle(270, 240 + i * 50, 80, 18, cream);
        }
        // The tassels start at 430 and 400, exactly where the two hanging ends stop, so they must
        // move along when an end changes length.
        for (var i = 0; i < 4; i++)
        {
            Raylib.DrawRectangle(155 + i * 20, 430, 10, 40, red);
            Raylib.DrawRectangle(275 + i * 20, 400, 10, 40, red);
        }
    }

    private static void DrawHat()
    {
        var blue = Rgb(0x4FA3E0);
        var white = Rgb(0xFFFFFF);
        // Angles start at the right and run clockwise on this canvas, so 180 to 360 is the upper
        // half. The brim, drawn next, hides the flat cut at y 330.
        Raylib.DrawCircleSector(new Vector2(256, 330), 170, 180, 360, 40, blue);
        Raylib.DrawRectangleRounded(new Rectangle(70, 300, 372, 90), 0.5f, 8, white);
        for (var i = 0; i < 6; i++) Raylib.DrawRectangle(100 + i * 55, 312, 22, 66, Rgb(0xD6ECFA));
        Raylib.DrawRectangle(110, 215, 292, 26, white);
        Circle(256, 140, 56, white);
        Circle(240, 124, 16, Rgb(0xE8F4FC));
    }

    private static void DrawMitten()
    {
        var red = Rgb(0xE8504A);
        var white = Rgb(0xFFFFFF);
        Raylib.DrawRectangleRounded(new Rectangle(160, 90, 210, 290), 0.6f, 10, red);
        Rot(150, 250, 70, 150, -35, red);
        Circle(125, 205, 40, red);
        Raylib.DrawRectangleRounded(new Rectangle(145, 360, 240, 90), 0.35f, 8, white);
        Circle(230, 200, 20, white);
        Circle(300, 200, 20, white);
        Circle(265, 260, 20, white);
    }

    private static void DrawSweater()
    {
        var green = Rgb(0x35B56E);
        var light = Rgb(0xB8F0C8);
        Rot(120, 250, 90, 250, 28, green);
        Rot(392, 250, 90, 250, -28, green);
        Raylib.DrawRectangleRounded(new Rectangle(150, 110, 212, 320), 0.2f, 8, green);
        Raylib.DrawRectangle(150, 380, 212, 40, Rgb(0x26955A));
        Raylib.DrawCircleSector(new Vector2(256, 110), 52, 0, 180, 20, Rgb(0x26955A));
        // Each pair of triangles shares its base at y 250 and forms a diamond. Five of them, 40
        // wide, run from 160 to 360, just inside the body's 150 to 362.
        for (var i = 0; i < 5; i++)
        {
            Tri(new Vector2(160 + i * 40, 250), new Vector2(200 + i * 40, 250), new Vector2(180 + i * 40, 220), light);
            Tri(new Vector2(160 + i * 40, 250), new Vector2(200 + i * 40, 250), new Vector2(180 + i * 40, 280), light);
        }
    }

    private static void DrawTeddy()
    {
        var fur = Rgb(0xB9784A);
        var light = Rgb(0xE9C39A);
        Circle(150, 130, 62, fur);
        Circle(362, 130, 62, fur);
        Circle(150, 130, 32, light);
        Circle(362, 130, 32, light);
        Circle(256, 250, 175, fur);
        Raylib.DrawEllipse(256, 310, 90, 70, light);
        Raylib.DrawEllipse(256, 285, 34, 24, Rgb(0x4A2E21));
        Circle(190, 215, 22, Rgb(0x2A1A14));
        Circle(322, 215, 22, Rgb(0x2A1A14));
        Circle(197, 207, 7, RColor.White);
        Circle(329, 207, 7, RColor.White);
        Raylib.DrawRing(new Vector2(256, 318), 30, 40, 20, 160, 16, Rgb(0x4A2E21));
        Circle(150, 300, 22, Rgb(0xF2A3A0, 200));
        Circle(362, 300, 22, Rgb(0xF2A3A0, 200));
    }

    private void DrawCoin()
    {
        var gold = Rgb(0xFFC93C);
        var deep = Rgb(0xE09A1E);
        Circle(256, 268, 200, deep);
        Circle(256, 250, 200, gold);
        Raylib.DrawRing(new Vector2(256, 250), 148, 166, 0, 360, 48, deep);
        var size = 260f;
        // Measured at the same size and spacing as it is drawn, so the glyph is centred whatever
        // the font; the darker copy is offset by (6, 10) to look embossed.
        var m = Raylib.MeasureTextEx(_font, "$", size, 0);
        Raylib.DrawTextEx(_font, "$", new Vector2(256 - m.X / 2 + 6, 250 - m.Y / 2 + 10), size, 0, deep);
        Raylib.DrawTextEx(_font, "$", new Vector2(256 - m.X / 2, 250 - m.Y / 2), size, 0, Rgb(0xFFF3C4));
        Raylib.DrawCircleSector(new Vector2(256, 250), 186, 200, 250, 16, new RColor(255, 255, 255, 90));
    }

    private static void DrawSheepFace()
    {
        (float x, float y, float r)[] puffs = { (140, 200, 80), (372, 200, 80), (200, 120, 85), (312, 120, 85), (256, 100, 80), (150, 300, 70), (362, 300, 70) };
        foreach (var p in puffs) Circle(p.x, p.y, p.r, Rgb(0xFFFFFF));
        // The ears reach x 20 and 492, which leaves one unit between their 19-unit outline and the
        // canvas edge.
        Raylib.DrawEllipse(90, 250, 70, 34, Rgb(0x4B3A35));
        Raylib.DrawEllipse(422, 250, 70, 34, Rgb(0x4B3A35));
        Raylib.DrawEllipse(256, 290, 130, 150, Rgb(0x4B3A35));
        Circle(205, 260, 36, RColor.White);
        Circle(307, 260, 36, RColor.White);
        Circle(212, 266, 18, Rgb(0x1E1716));
        Circle(300, 266, 18, Rgb(0x1E1716));
        Raylib.DrawEllipse(256, 370, 40, 20, Rgb(0xD98B86));
        (float x, float y, float r)[] top = { (200, 150, 60), (312, 150, 60), (256, 130, 70) };
        // Drawn after the face so that wool hangs over the forehead; the earlier puffs lie behind
        // it.
        foreach (var p in top) Circle(p.x, p.y, p.r, Rgb(0xFFFFFF));
    }

    private static void DrawFarmerFace()
    {
        Circle(256, 290, 160, Rgb(0xF7C9A3));
        Circle(195, 290, 22, Rgb(0x3B2F2C));
        Circle(317, 290, 22, Rgb(0x3B2F2C));
        Raylib.DrawEllipse(160, 350, 34, 20, Rgb(0xF59C8C));
        Raylib.DrawEllipse(352, 350, 34, 20, Rgb(0xF59C8C));
        Raylib.DrawRing(new Vector2(256, 340), 46, 58, 20, 160, 16, Rgb(0x8C4A2F));
        Raylib.DrawEllipse(256, 190, 230, 50, Rgb(0xF5C955));
        Raylib.DrawCircleSector(new Vector2(256, 185), 130, 180, 360, 32, Rgb(0xF5C955));
        Raylib.DrawRectangle(126, 150, 260, 30, Rgb(0xD0483F));
    }

    private static void DrawGear()
    {
        var steel = Rgb(0x8FA3B8);
        // Each bar crosses the centre and makes two teeth, so eight bars at 22.5 degrees cover the
        // full turn with sixteen. They stick out 40 units beyond the 160 disc.
        for (var i = 0; i < 8; i++) Rot(256, 256, 70, 400, i * 22.5f, steel);
        Circle(256, 256, 160, steel);
        Circle(256, 256, 70, Rgb(0x5C6F82));
        Circle(256, 256, 36, Rgb(0xD7E1EA));
        Raylib.DrawCircleSector(new Vector2(256, 256), 150, 200, 250, 12, new RColor(255, 255, 255, 80));
    }

    private static void DrawArrowUp()
    {
        var green = Rgb(0x4CD964);
        Tri(new Vector2(256, 50), new Vector2(460, 270), new Vector2(52, 270), green);
        Raylib.DrawRectangleRounded(new Rectangle(176, 250, 160, 210), 0.2f, 6, green);
        Tri(new Vector2(256, 95), new Vector2(300, 140), new Vector2(212, 140), new RColor(255, 255, 255, 120));
    }

    // Three items on top of each other, grass at the bottom, wool, then yarn: the pile on the farmer's back.
    private static void DrawPile()
    {
        Raylib.DrawRectangleRounded(new Rectangle(70, 330, 372, 130), 0.45f, 8, Rgb(0x7BC043));
        Raylib.DrawRectangleRounded(new Rectangle(96, 200, 320, 130), 0.5f, 8, Rgb(0xF4F4F0));
        Raylib.DrawRectangleRounded(new Rectangle(126, 70, 260, 130), 0.5f, 8, Rgb(0xFF7AA5));
        Raylib.DrawRectangleRounded(new Rectangle(150, 92, 90, 26), 0.5f, 4, new RColor(255, 255, 255, 130));
    }

    private static void DrawBubblePanel()
    {
        // Painted without the outline pass, so it brings its own rim: the inset of 20 units comes
        // to 5 pixels in the cell.
        Raylib.DrawRectangleRounded(new Rectangle(6, 6, 500, 500), 0.3f, 10, new RColor(74, 46, 33, 235));
        Raylib.DrawRectangleRounded(new Rectangle(26, 26, 460, 460), 0.27f, 10, RColor.White);
    }

    private static void DrawBubbleArrow()
    {
        var c = Rgb(0xF29A38);
        Raylib.DrawRectangleRounded(new Rectangle(70, 200, 230, 112), 0.3f, 6, c);
        Tri(new Vector2(450, 256), new Vector2(260, 90), new Vector2(260, 422), c);
    }

    private static void DrawNoLimit()
    {
        var ink = new RColor(74, 46, 33, 255);
        // The centres are 196 apart and the outer radius is 118, so the rings overlap by 40 units
        // and join into a lying eight.
        Raylib.DrawRing(new Vector2(158, 256), 58, 118, 0, 360, 48, ink);
        Raylib.DrawRing(new Vector2(354, 256), 58, 118, 0, 360, 48, ink);
    }

    private static void DrawSparkle()
    {
        var c = new RColor(255, 248, 200, 255);
        Tri(new Vector2(256, 20), new Vector2(296, 256), new Vector2(216, 256), c);
        Tri(new Vector2(256, 492), new Vector2(296, 256), new Vector2(216, 256), c);
        Tri(new Vector2(20, 256), new Vector2(256, 216), new Vector2(256, 296), c);
        Tri(new Vector2(492, 256), new Vector2(256, 216), new Vector2(256, 296), c);
        Circle(256, 256, 60, RColor.White);
    }

    private static void DrawLeaf()
    {
        Raylib.DrawEllipse(256, 256, 110, 200, RColor.White);
        Raylib.DrawLineEx(new Vector2(256, 80), new Vector2(256, 440), 14, new RColor(200, 200, 200, 255));
    }

    private static void DrawHeart()
    {
        var red = Rgb(0xFF5A7A);
        Circle(180, 200, 105, red);
        Circle(332, 200, 105, red);
        // At y 240 the two circles reach out to about 83 and 429, so the triangle's upper corners
        // meet their edges without a visible step.
        Tri(new Vector2(84, 240), new Vector2(428, 240), new Vector2(256, 440), red);
        Circle(160, 170, 30, new RColor(255, 255, 255, 140));
    }

    private static void DrawDust()
    {
        for (var r = 200; r > 0; r -= 8)
        {
            // Opacity grows inwards: 0 at radius 200, 165 at 100, full from 40 on. The clamp is
            // needed because the factor 1.3 overshoots, to 318 at radius 8, which does not fit a
            // byte.
            var a = (byte)Math.Clamp(255 * (1f - r / 200f) * 1.3f, 0, 255);
            Circle(256, 256, r, new RColor((byte)255, (byte)255, (byte)255, a));
        }
    }

    private static void DrawShadow()
    {
        // Alpha rises smoothly towards the middle; drawn over itself the rings add up to a soft disc.
        for (var r = 240; r > 0; r -= 6)
        {
            var t = r / 240f;
            // No single disc exceeds alpha 17, so the darkness comes from the 40 discs
            // overlapping, and changing the step of 6 changes it as well. At radius 120 the alpha
            // is 18 × 0.75, cut to 13.
            var a = (byte)Math.Clamp(18f * (1f - t * t), 0, 255);
            Circle(256, 256, r, new RColor((byte)0, (byte)0, (byte)0, a));
        }
    }

    private void DrawUnknown()
    {
        Circle(256, 256, 190, Rgb(0xC9A0DC));
        var m = Raylib.MeasureTextEx(_font, "?", 300, 0);
        Raylib.DrawTextEx(_font, "?", new Vector2(256 - m.X / 2, 256 - m.Y / 2), 300, 0, RColor.White);
    }

    public void Dispose()
    {
        // Rectangles handed out by Get mean nothing once this texture is gone. Like Build, this
        // needs the graphics context, so it has to run before the window closes.
        Raylib.UnloadTexture(_texture);
        Raylib.UnloadShader(_silhouette);
    }
}
