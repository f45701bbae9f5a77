using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane;
using Korvane.Core;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;
using Raylib_cs;
using Transform = Plinwick.Engine.Transform;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>
/// The farm's labels and HUD texts drawn through the distance-field shader: the fill, the rim and the
/// panels' rounded corners must reach the screen, and a HUD frame with nothing changing allocates nothing.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class TextDrawingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-text-" + Guid.NewGuid().ToString("N"));
    private readonly TestDisplay _display = new();

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Boots the real farm in a window and hands over its engine with a world and a HUD renderer, closing the window afterwards.</summary>
    private void WithRenderers(Action<Plinwick.Engine.Engine, WorldRenderer, UiRenderer> body) => _display.WithFarm(_dir, Width, Height, "Plinwick text test", app =>
    {
        using var world = new WorldRenderer();
        body(app.engine, world, new UiRenderer(world.labels, world.atlas));
    });

    private static byte[] Capture(Action draw)
    {
        var bytes = TestDisplay.Capture(draw, out var width);
        Assert.Equal(Width, width);
        return bytes;
    }

    /// <summary>Pixels in a window rectangle (top-left origin) close to a colour.</summary>
    private static int Count(byte[] rgba, Rectangle r, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)(r.Y + r.Height)); y++)
        for (var x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)(r.X + r.Width)); x++)
        {
            var i = (y * Width + x) * 4;
            if (match(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
        }
        return n;
    }

    private static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
    private static bool Blue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;

    /// <summary>The window rectangle of a UI element: the canvas's space carried down the element's parents.</summary>
    private static Rectangle WindowRect(Plinwick.Engine.Engine engine, UiGraphic element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        var chain = new List<Plinwick.Engine.Transform>();
        for (var t = element.transform; t != canvas.transform; t = t.parent!) chain.Add(t);
        var space = UiSpace.ForCanvas(canvas, new Vector2(engine.screen.width, engine.screen.height));
        for (var i = chain.Count - 1; i >= 0; i--) space = space.Child(chain[i]);
        return UiRenderer.ToWindow(space.screenRect, engine.screen.height);
    }

    [Fact]
    public void A_world_label_and_a_hud_text_show_their_fill_and_their_rim()
    {
        WithRenderers((engine, world, ui) =>
        {
            // Lays out the screen size for the lookups below.
            Capture(() => world.Draw(engine));
            var cam = engine.mainCamera!;

            // A label in the middle of the screen, pure red on a pure blue rim, over everything.
            TextLabel3D? label = null;
            var at = default(Vector2);
            foreach (var l in engine.scenes.FindObjectsOfType<TextLabel3D>())
            {
                if (!l.isVisible || l.text.Length < 2 || !cam.TryWorldToScreenPoint(l.transform.position, out var p)) continue;
                if (p.X < 100 || p.X > Width - 100 || p.Y < 250 || p.Y > Height - 250) continue;
                label = l;
                at = new Vector2(p.X, Height - p.Y);
                break;
            }
            Assert.NotNull(label);
            label!.color = new Plinwick.Engine.Color(1, 0, 0, 1);
            label.outlineColor = new Plinwick.Engine.Color(0, 0, 1, 1);
            label.drawOnTop = true;

            var money = FindMoneyText(engine);
            money.color = new Plinwick.Engine.Color(1, 0, 0, 1);
            money.outlineColor = new Plinwick.Engine.Color(0, 0, 1, 1);

            var shot = Capture(() =>
            {
                world.Draw(engine);
                Rlgl.DrawRenderBatchActive();
                ui.Draw(engine, new Vector2(Width, Height));
            });

            var around = new Rectangle(at.X - 80, at.Y - 40, 160, 80);
            var textRect = WindowRect(engine, money);
            Assert.True(Count(shot, around, Red) >= 20, $"label fill: {Count(shot, around, Red)} red pixels around {at}");
            Assert.True(Count(shot, around, Blue) >= 20, $"label rim: {Count(shot, around, Blue)} blue pixels around {at}");
            Assert.True(Count(shot, textRect, Red) >= 20, $"HUD fill: {Count(shot, textRect, Red)} red pixels in {textRect.X},{textRect.Y} {textRect.Width}x{textRect.Height}");
            Assert.True(Count(shot, textRect, Blue) >= 20, $"HUD rim: {Count(shot, textRect, Blue)} blue pixels in the money text");
        });
    }

    private static UiText FindMoneyText(Plinwick.Engine.Engine engine)
    {
        foreach (var hud in engine.scenes.FindObjectsOfType<UiMasterComponent>())
        {
            if (hud.moneyText != null && hud.moneyText.text.Length > 0) return hud.moneyText;
        }
        Assert.Fail("The farm has no money text on screen.");
        return null!;
    }

    [Fact]
    public void A_panel_keeps_round_corners_and_its_shadow_under_it()
    {
        WithRenderers((engine, world, ui) =>
        {
            Capture(() => world.Draw(engine));
            // The money's panel, made pure red with a pure blue shadow well below it.
            var panel = FindMoneyText(engine).transform.parent!.GetComponent<UiImage>()!;
            Assert.True(panel.cornerRadius > 8f);
            panel.color = new Plinwick.Engine.Color(1, 0, 0, 1);
            panel.shadowColor = new Plinwick.Engine.Color(0, 0, 1, 1);
            panel.shadowOffset = new Vector2(0, -30);
            foreach (var child in panel.transform.children) child.gameObject.SetActive(false);
            var r = WindowRect(engine, panel);
            var shot = Capture(() => ui.Draw(engine, new Vector2(Width, Height)));

            var inside = new Rectangle(r.X + r.Width * 0.3f, r.Y + r.Height * 0.3f, r.Width * 0.4f, r.Height * 0.4f);
            Assert.True(Count(shot, inside, Red) >= inside.Width * inside.Height * 0.97f, "the panel's middle is not its colour");
            // The corner pixels are cut off by the rounding; the middle of the top edge is the panel's.
            var corner = new Rectangle(r.X, r.Y, 2, 2);
            Assert.Equal(0, Count(shot, corner, Red));
            Assert.True(Count(shot, new Rectangle(r.X + r.Width / 2, r.Y + 1, 1, 1), Red) == 1);
            // Below the panel lies its shadow.
            var below = new Rectangle(r.X + r.Width * 0.3f, r.Y + r.Height + 4, r.Width * 0.4f, 8);
            Assert.True(Count(shot, below, (rr, g, b) => b > 150 && rr < 100) > below.Width * below.Height * 0.8f, "no shadow under the panel");
        });
    }

    [Fact]
    public void A_big_see_through_panel_shows_no_seam_between_its_middle_and_its_frame()
    {
        WithRenderers((engine, world, ui) =>
        {
            // The money's panel, made big enough to have a flat middle, see-through red over a blue shadow,
            // drawn on plain grey so only the panel and its shadow make the colours.
            var panel = FindMoneyText(engine).transform.parent!.GetComponent<UiImage>()!;
            panel.GetComponent<UiRect>()!.sizeDelta = new Vector2(600, 300);
            panel.color = new Plinwick.Engine.Color(1, 0, 0, 0.8f);
            panel.shadowColor = new Plinwick.Engine.Color(0, 0, 1, 0.6f);
            panel.shadowOffset = new Vector2(0, -6);
            foreach (var child in panel.transform.children) child.gameObject.SetActive(false);
            var r = WindowRect(engine, panel);
            Assert.True(r.Width > 150 && r.Height > 100, $"panel only {r.Width}x{r.Height}");
            var shot = Capture(() =>
            {
                Raylib.ClearBackground(new Raylib_cs.Color((byte)128, (byte)128, (byte)128, (byte)255));
                ui.Draw(engine, new Vector2(Width, Height));
            });

            (int r, int g, int b) At(float x, float y)
            {
                var i = ((int)y * Width + (int)x) * 4;
                return (shot[i], shot[i + 1], shot[i + 2]);
            }
            var middle = At(r.X + r.Width / 2, r.Y + r.Height / 2);
            Assert.True(middle.r > 150 && middle.g < 60, $"the middle is {middle}");
            // Along a row through the middle, from just inside the left edge to the centre, the colour is one.
            for (var x = r.X + 6; x < r.X + r.Width / 2; x += 3)
            {
                var c = At(x, r.Y + r.Height / 2);
                Assert.True(Math.Abs(c.r - middle.r) <= 2 && Math.Abs(c.g - middle.g) <= 2 && Math.Abs(c.b - middle.b) <= 2, $"at x {x - r.X:F0} of {r.Width:F0}: {c}, middle {middle}");
            }
        });
    }

    [Fact]
    public void The_farm_hud_draws_120_frames_without_allocating_while_nothing_changes()
    {
        WithRenderers((engine, world, ui) =>
        {
            var screen = new Vector2(Width, Height);
            for (var i = 0; i < 10; i++)
            {
                Raylib.BeginDrawing();
                world.Draw(engine);
                ui.Draw(engine, screen);
                Raylib.EndDrawing();
            }
            long allocated = 0;
            for (var i = 0; i < 120; i++)
            {
                Raylib.BeginDrawing();
                world.Draw(engine);
                var before = GC.GetAllocatedBytesForCurrentThread();
                ui.Draw(engine, screen);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndDrawing();
            }
            Assert.Equal(0, allocated);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public unsafe void The_distance_atlas_holds_every_glyph_inside_out(bool shippedFont)
    {
        _display.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Plinwick atlas test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            // Without the font file the built-in font's pixels stand in.
            var path = shippedFont ? Path.Combine(AppContext.BaseDirectory, "Fonts", "Comfortaa-Bold.ttf") : Path.Combine(_dir, "missing.ttf");
            using var font = new SdfFont(path);
            Assert.NotEqual(0u, font.texture.Id);
            Assert.False(font.Glyph(' ', out _, out _, out var space));
            Assert.True(space > 0f);
            Assert.True(font.Glyph('?', out var unknown, out _, out _));
            Assert.True(font.Glyph('\u00e9', out var accented, out _, out _));
            Assert.Equal(unknown, accented);
            Assert.True(font.Measure("Lv.10", 40f, 0.8f) > font.Measure("Lv.1", 40f, 0.8f));

            var image = Raylib.LoadImageFromTexture(font.texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            try
            {
                byte At(float x, float y) => ((byte*)image.Data)[(int)y * image.Width + (int)x];
                Assert.True(font.Glyph('W', out var box, out _, out _));
                // Far out in the glyph's margin the field says "outside"; on a stroke it says "inside".
                Assert.True(At(box.X - font.spread, box.Y - font.spread) < 40);
                var crossesInk = false;
                for (var x = box.X; x < box.X + box.Width; x++) crossesInk |= At(x, box.Y + box.Height * 0.5f) > 135;
                Assert.True(crossesInk, "no stroke of W is inside its field");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
