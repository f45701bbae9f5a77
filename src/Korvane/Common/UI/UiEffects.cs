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

/// <summary>Shows a slider's value as whole decibels beside it, rewritten only when the value changes.</summary>
public sealed class UiSliderValueLabel : GameBehaviour
{
    public UiSlider? slider;
    public string format = "{0} dB";

    private float _shown = float.NaN;

    protected override void Update()
    {
        var text = GetComponent<UiText>();
        if (slider == null || text == null) return;
        var v = MathF.Truncate(slider.value);
        if (v == _shown) return;
        _shown = v;
        text.text = string.Format(CultureInfo.InvariantCulture, format, (int)v);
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
