using System.Globalization;
using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Common;

/// <summary>A number that pops (grows and settles) whenever its label changes; the first text does not pop.</summary>
public sealed class UiNumberPop : GameBehaviour
{
    public float duration = 0.25f;
    public float amount = 0.28f;

    private int _seenVersion = -1;
    private float _t = -1f;

    /// <summary>Pops now, as if the number had changed (a reward landing on it).</summary>
    public void Pop() => _t = 0f;

    protected override void Update()
    {
        var text = GetComponent<UiText>();
        if (text == null) return;
        if (_seenVersion < 0) _seenVersion = text.version;
        else if (text.version != _seenVersion)
        {
            _seenVersion = text.version;
            _t = 0f;
        }
        if (_t < 0f) return;
        // Real time, so numbers still pop while the game is paused.
        _t += Time.unscaledDeltaTime;
        var k = _t >= duration ? 0f : MathF.Sin(MathF.PI * _t / duration) * amount;
        transform.localScale = new Vector3(1f + k, 1f + k, 1f);
        if (_t >= duration) _t = -1f;
    }
}

/// <summary>
/// Shows a slider's value, rewritten only when the shown text changes: as a whole percentage of its track
/// ("0%" at the left end, "100%" at the right), or for a volume in decibels as a player reads them
/// ("+6 dB", "0 dB", "-12 dB", and "Off" at the left end, which is silence).
/// </summary>
public sealed class UiSliderValueLabel : GameBehaviour
{
    public UiSlider? slider;
    public string format = "{0}%";

    /// <summary>Shows the value in decibels instead of the percentage.</summary>
    public bool decibels;

    private string? _shown;

    /// <summary>The whole percentage a slider's position reads as.</summary>
    public static int Percent(UiSlider slider) => (int)MathF.Round(Math.Clamp(slider.normalizedValue, 0f, 1f) * 100f);

    /// <summary>A volume slider's text: whole decibels with their sign, "Off" at the bottom.</summary>
    public static string Decibels(UiSlider slider)
    {
        if (slider.value <= slider.minValue) return "Off";
        var db = (int)MathF.Round(slider.value);
        return db > 0 ? "+" + db.ToString(CultureInfo.InvariantCulture) + " dB" : db.ToString(CultureInfo.InvariantCulture) + " dB";
    }

    protected override void Update()
    {
        var text = GetComponent<UiText>();
        if (slider == null || text == null) return;
        var shown = decibels ? Decibels(slider) : string.Format(CultureInfo.InvariantCulture, format, Percent(slider));
        if (shown == _shown) return;
        _shown = shown;
        text.text = shown;
    }
}

/// <summary>Lays the active children one under the other from the top, whenever one comes, goes or is shown.</summary>
public sealed class UiStackLayout : GameBehaviour
{
    public float spacing = 100f;

    private int _laidOut = -1;

    protected override void LateUpdate()
    {
        var children = transform.children;
        // Active children as a bit pattern of their places: a change of who is shown relays them out.
        var key = children.Count;
        for (var i = 0; i < children.Count && i < 24; i++)
        {
            if (children[i].gameObject.activeSelf) key |= 1 << (i + 6);
        }
        if (key == _laidOut) return;
        _laidOut = key;
        var y = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            var rect = child.gameObject.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
            y -= spacing;
        }
    }
}

/// <summary>
/// A second place for an element on a wide screen: while its parent is at least <see cref="minParentWidth"/>
/// canvas units wide, the element takes the wide rectangle; otherwise the one it was built with.
/// </summary>
public sealed class UiWideLayout : GameBehaviour
{
    public float minParentWidth = 1760f;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot;
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;

    private bool _captured;
    private Vector2 _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta;
    private int _wide = -1;

    /// <summary>Takes the wide place from a rectangle laid out for it.</summary>
    public UiWideLayout Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Whether the wide place applies at a screen size.</summary>
    public bool IsWide(Vector2 screen)
    {
        var parent = transform.parent;
        return parent != null && UiModel.SpaceOf(parent, screen).localRect.width >= minParentWidth;
    }

    protected override void Update() => Apply(UiScreen.size);

    /// <summary>Puts the element in the place for <paramref name="screen"/>; does nothing when it is there already.</summary>
    public void Apply(Vector2 screen)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var wide = IsWide(screen) ? 1 : 0;
        if (wide == _wide) return;
        if (!_captured)
        {
            _captured = true;
            (_anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta) = (rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta);
        }
        _wide = wide;
        if (wide == 1) (rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta) = (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        else (rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta) = (_anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
    }
}
