using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// Screen-space UI over the loaded scenes: rectangles in pixels, hit testing for touches,
/// and colour fades. The front end draws from here; game code never needs the window.
/// </summary>
public static class UiModel
{
    /// <summary>Measures a text at a font size in canvas units; the front end plugs in its font.</summary>
    public static Func<string, float, Vector2> textMeasurer = static (text, size) => new Vector2(text.Length * size * 0.5f, size);

    public static Vector2 MeasureText(string text, float size) => textMeasurer(text, size);

    /// <summary>Active overlay canvases, sorted by sorting order (stable, then in activation order).</summary>
    public static void CollectCanvases(Engine engine, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in engine.activeCanvases)
        {
            if (c.renderMode == CanvasRenderMode.ScreenSpaceOverlay) into.Add(c);
        }
        StableSortByOrder(into);
    }

    private static void StableSortByOrder(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].sortingOrder > x.sortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>The screen rectangle of a UI object (its canvas covers the whole screen), its scale and its parents' included.</summary>
    public static ScreenRect RectOf(Transform t, Vector2 screen) => SpaceOf(t, screen).screenRect;

    /// <summary>Where a UI object sits on the screen and how its units map to pixels.</summary>
    public static UiSpace SpaceOf(Transform t, Vector2 screen)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null) return UiSpace.ForCanvas(canvas, screen);
        if (t.parent == null) return new UiSpace(new ScreenRect(0, 0, screen.X, screen.Y), Vector2.Zero, Vector2.One);
        return SpaceOf(t.parent, screen).Child(t);
    }

    /// <summary>Combined alpha of the canvas groups above an object.</summary>
    public static float GroupAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over an active UI element that takes the pointer.</summary>
    public static bool IsPointerOverUi(Engine engine, Vector2 screenPoint, Vector2 screen)
    {
        var pointer = engine.uiPointer;
        var saved = pointer.screenOverride;
        pointer.screenOverride = screen;
        try
        {
            return pointer.HitTest(screenPoint) != null;
        }
        finally
        {
            pointer.screenOverride = saved;
        }
    }

    /// <summary>A screen point (pixels, origin bottom-left) in the units of a canvas.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint, Vector2 screen)
    {
        var s = canvas.ScaleFactor(screen);
        return s > 0f && float.IsFinite(s) ? screenPoint / s : screenPoint;
    }

    /// <summary>Fades a graphic's colour to <paramref name="target"/> over real seconds (at once for 0).</summary>
    public static void CrossFade(UiGraphic graphic, Color target, float duration)
    {
        if (duration <= 0f || !graphic.isAttached)
        {
            graphic.color = target;
            return;
        }
        var fader = graphic.gameObject.GetComponent<UiColorFader>() ?? (UiColorFader)graphic.gameObject.AddComponent(new UiColorFader());
        fader.Begin(graphic, target, duration);
    }
}

/// <summary>Runs one colour fade of a graphic in real time.</summary>
public sealed class UiColorFader : GameBehaviour
{
    private UiGraphic? _graphic;
    private Color _from;
    private Color _to;
    private float _duration;
    private float _elapsed;
    private bool _running;

    public void Begin(UiGraphic graphic, Color target, float duration)
    {
        _graphic = graphic;
        _from = graphic.color;
        _to = target;
        _duration = duration;
        _elapsed = 0f;
        _running = true;
    }

    protected internal override void Update()
    {
        if (!_running || _graphic == null) return;
        _elapsed += Engine.Current.time.unscaledDeltaTime;
        var t = _duration <= 0 ? 1f : _elapsed / _duration;
        _graphic.color = Color.Lerp(_from, _to, t);
        if (t >= 1f) _running = false;
    }
}

public sealed partial class Engine
{
    /// <summary>Active canvases, so the front end need not search the scene each frame.</summary>
    internal readonly List<Canvas> activeCanvases = new();
}

/// <summary>The current screen size in pixels, written by the front end each frame (headless: the default portrait size).</summary>
public static class UiScreen
{
    [ThreadStatic] private static System.Numerics.Vector2 _size;

    public static System.Numerics.Vector2 size
    {
        get => _size == default ? new System.Numerics.Vector2(540, 960) : _size;
        set => _size = value;
    }
}
