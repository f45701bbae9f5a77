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

    /// <summary>The screen rectangle of a UI object (its canvas covers the whole screen).</summary>
    public static ScreenRect RectOf(Transform t, Vector2 screen)
    {
        var canvas = t.gameObject.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor(screen) ?? 1f;
        return ResolveRect(t, screen, scale);
    }

    private static ScreenRect ResolveRect(Transform t, Vector2 screen, float scale)
    {
        if (t.gameObject.GetComponent<Canvas>() != null || t.parent == null) return new ScreenRect(0, 0, screen.X, screen.Y);
        var parentRect = ResolveRect(t.parent, screen, scale);
        var rect = t.gameObject.GetComponent<UiRect>();
        return rect == null ? parentRect : rect.Resolve(parentRect, scale);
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

    private static bool BlocksRaycasts(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.blocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over an active UI element that takes touches.</summary>
    public static bool IsPointerOverUi(Engine engine, Vector2 screenPoint, Vector2 screen)
    {
        foreach (var g in engine.scenes.FindObjectsOfType<UiGraphic>())
        {
            if (!g.enabled || !g.raycastTarget || g.color.a <= 0f) continue;
            if (g.gameObject.GetComponentInParent<Canvas>() is not { renderMode: CanvasRenderMode.ScreenSpaceOverlay }) continue;
            if (!BlocksRaycasts(g.transform)) continue;
            if (RectOf(g.transform, screen).Contains(screenPoint)) return true;
        }
        return false;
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
