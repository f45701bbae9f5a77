/*
 * Two UI components that follow another element's state. The label adjuster fits its rectangle on
 * enable and, while updatable is set, on every update; with updatable off, code that changes the
 * text must call Fit itself. The button runs its base transition, then cross-fades the listed
 * images and texts to the same state colour.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Common;

/// <summary>Keeps a text label's rectangle at the size its text prefers.</summary>
public sealed class TextPreferredSizeAdjuster : GameBehaviour
{
    public bool updatable = true;
    public bool nonUpdateY;

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        if (updatable) Fit();
    }

    public void Fit()
    {
        var text = GetComponent<UiText>();
        var rect = GetComponent<UiRect>();
        if (text == null || rect == null) return;
        var preferred = text.preferredSize;
        var size = nonUpdateY ? new Vector2(preferred.X, rect.sizeDelta.Y) : preferred;
        // Assigned only on a difference, so a rectangle that already fits is not written again
        // every frame.
        if (rect.sizeDelta != size) rect.sizeDelta = size;
    }
}

/// <summary>A button whose extra pictures and labels take on its colour for each visual state.</summary>
public sealed class TransitionFollowButton : UiButton
{
    public List<UiImage> followImages = new();
    public List<UiText> followTexts = new();

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        var target = colors.For(state) * colors.colorMultiplier;
        // An instant change passes a zero duration, so followers do not lag behind the button.
        var duration = instant ? 0f : colors.fadeDuration;
        foreach (var image in followImages) UiModel.CrossFade(image, target, duration);
        foreach (var text in followTexts) UiModel.CrossFade(text, target, duration);
    }
}
