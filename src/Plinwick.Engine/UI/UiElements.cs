using System.Numerics;

namespace Plinwick.Engine;

/// <summary>A rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel at 96 dpi; the front end may scale by the display's density.</summary>
    ConstantPhysicalSize,
    /// <summary>Canvas units follow a reference resolution, matching width or height.</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a UI tree drawn over (or in) the world.</summary>
public sealed class Canvas : GameBehaviour
{
    protected internal override void OnEnable() => Engine.Current.activeCanvases.Add(this);

    protected internal override void OnDisable() => Engine.Current.activeCanvases.Remove(this);

    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>
    /// With a value above 0, the canvas is always at least this many units tall: on a wide, low screen
    /// the UI is scaled to the height it has rather than grown with the width.
    /// </summary>
    public float minHeightUnits;

    /// <summary>Canvas units to screen pixels for a screen size.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPhysicalSize) return 1f;
        var lw = MathF.Log2(screen.X / referenceResolution.X);
        var lh = MathF.Log2(screen.Y / referenceResolution.Y);
        var s = MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
        return minHeightUnits > 0f && screen.Y > 0f ? MathF.Min(s, screen.Y / minHeightUnits) : s;
    }
}

/// <summary>Where a UI element sits inside its parent's rectangle (canvas units).</summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches the element over its whole parent.</summary>
    public UiRect Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The element's rectangle given its parent's, both in the same units.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale)
    {
        var minX = parent.x + parent.width * anchorMin.X;
        var maxX = parent.x + parent.width * anchorMax.X;
        var minY = parent.y + parent.height * anchorMin.Y;
        var maxY = parent.y + parent.height * anchorMax.Y;
        var w = maxX - minX + sizeDelta.X * scale;
        var h = maxY - minY + sizeDelta.Y * scale;
        var anchorPivotX = minX + (maxX - minX) * pivot.X;
        var anchorPivotY = minY + (maxY - minY) * pivot.Y;
        var px = anchorPivotX + anchoredPosition.X * scale;
        var py = anchorPivotY + anchoredPosition.Y * scale;
        return new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public abstract class UiGraphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether a touch on this element counts as a touch on the UI.</summary>
    public bool raycastTarget = true;
    public bool enabled = true;
    /// <summary>A soft shadow drawn under the graphic (clear: none), offset in canvas units (y up).</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0f, -4f);
}

/// <summary>Something a text can be written into: a label in the world or on the screen.</summary>
public interface ITextSink
{
    void SetText(string value);
}

public sealed class UiImage : UiGraphic
{
    public Sprite? sprite;
    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect = true;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public sealed class UiText : UiGraphic, ITextSink
{
    private string _text = string.Empty;

    /// <summary>Bumped on every change of the text, so the front end re-encodes it only then.</summary>
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            version++;
        }
    }

    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public Color outlineColor = Color.clear;
    /// <summary>A text wider than its rectangle is drawn smaller until it fits.</summary>
    public bool shrinkToFit;
    /// <summary>With 2, a text too wide for its rectangle breaks at a space before it is drawn smaller.</summary>
    public int maxLines = 1;
    /// <summary>The smallest share of <see cref="fontSize"/> that shrinking goes down to.</summary>
    public float minShrink = 0.5f;

    public UiText() => raycastTarget = false;

    public void SetText(string value) => text = value;

    /// <summary>Width and height the text needs at its font size, in canvas units.</summary>
    public Vector2 preferredSize => UiModel.MeasureText(_text, fontSize);
}

public sealed class UiSlider : Component
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public Color backgroundColor = new(0, 0, 0, 0.35f);
    public Color fillColor = new(1f, 0.8f, 0.2f);
    /// <summary>The round handle at the value (clear: none).</summary>
    public Color handleColor = Color.clear;
    public bool interactable = true;
    public Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, minValue, maxValue);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Colours of a button per visual state, cross-faded over <see cref="fadeDuration"/>.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Normal => normalColor,
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => Color.black,
    };
}

public class UiButton : GameBehaviour
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public UiGraphic? targetGraphic;
    public Action? onClick;

    public SelectionState currentState { get; private set; } = SelectionState.Normal;

    /// <summary>Tells the button its new visual state; <paramref name="instant"/> skips the fade.</summary>
    public void SetState(SelectionState state, bool instant = false)
    {
        if (!interactable) state = SelectionState.Disabled;
        currentState = state;
        DoStateTransition(state, instant);
    }

    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (targetGraphic != null) UiModel.CrossFade(targetGraphic, colors.For(state) * colors.colorMultiplier, instant ? 0f : colors.fadeDuration);
    }
}
