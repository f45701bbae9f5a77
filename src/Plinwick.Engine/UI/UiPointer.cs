using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// The one pointer of the screen UI (the mouse on the desktop, a finger on a phone): it finds the topmost
/// element under a point, presses buttons and drags sliders. A click is a press and a release over the
/// same button; a slider follows the pointer from the press until the release, wherever it goes.
/// Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class UiPointer
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private UiButton? _pressed;
    private UiSlider? _dragging;
    private UiSpace _dragSpace;
    private UiButton? _hovered;

    internal UiPointer(Engine engine) => _engine = engine;

    /// <summary>The screen the UI is laid out on; the front end's current size unless a test sets one.</summary>
    public Vector2? screenOverride;

    private Vector2 screen => screenOverride ?? UiScreen.size;

    /// <summary>Whether the pointer is down on a UI element (a button or a slider is held).</summary>
    public bool isCaptured => _pressed != null || _dragging != null;


    /// <summary>The pointer went down; true when an element of the UI took it.</summary>
    public bool Press(Vector2 p)
    {
        _engine.MakeCurrent();
        Cancel();
        var hit = HitTest(p);
        if (hit == null) return false;
        var target = FindHandler(hit.transform);
        switch (target)
        {
            case UiButton button:
                _pressed = button;
                button.SetState(SelectionState.Pressed);
                break;
            case UiSlider slider:
                _dragging = slider;
                _dragSpace = UiModel.SpaceOf(slider.transform, screen);
                Drag(p);
                break;
        }
        return true;
    }

    /// <summary>The pointer moved (held or not).</summary>
    public void Move(Vector2 p)
    {
        if (_dragging != null) Drag(p);
    }

    /// <summary>A pointer hovering without a press lights up the button under it (a mouse has no touch's "no pointer").</summary>
    public void Hover(Vector2? p)
    {
        if (isCaptured) return;
        var under = p is { } at && HitTest(at) is { } hit ? FindHandler(hit.transform) as UiButton : null;
        if (ReferenceEquals(under, _hovered)) return;
        if (_hovered != null && _hovered.isAttached && _hovered.currentState == SelectionState.Highlighted) _hovered.SetState(SelectionState.Normal);
        _hovered = under;
        _hovered?.SetState(SelectionState.Highlighted);
    }

    /// <summary>The pointer came up: a button pressed and released under it is clicked.</summary>
    public void Release(Vector2 p)
    {
        _engine.MakeCurrent();
        var pressed = _pressed;
        if (_dragging != null) Drag(p);
        _pressed = null;
        _dragging = null;
        if (pressed == null) return;
        var under = HitTest(p);
        var same = under != null && ReferenceEquals(FindHandler(under.transform), pressed);
        if (pressed.isAttached) pressed.SetState(same ? SelectionState.Highlighted : SelectionState.Normal);
        _hovered = same ? pressed : null;
        if (same && pressed.isAttached && pressed.gameObject.activeInHierarchy) pressed.Click();
    }

    /// <summary>The pointer was taken away (the window lost focus): nothing is clicked.</summary>
    public void Cancel()
    {
        if (_pressed != null && _pressed.isAttached) _pressed.SetState(SelectionState.Normal);
        _pressed = null;
        _dragging = null;
    }

    private void Drag(Vector2 p)
    {
        var slider = _dragging!;
        if (!slider.isAttached || !slider.interactable) return;
        var r = _dragSpace.screenRect;
        var t = r.width <= 0f ? 0f : Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
        slider.value = slider.minValue + (slider.maxValue - slider.minValue) * t;
    }

    /// <summary>The button or slider a hit on <paramref name="t"/> goes to: the nearest one on it or above it.</summary>
    private static Component? FindHandler(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var go = p.gameObject;
            var button = go.GetComponent<UiButton>();
            if (button != null) return button.interactable ? button : null;
            var slider = go.GetComponent<UiSlider>();
            if (slider != null) return slider.interactable ? slider : null;
            if (go.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    /// <summary>
    /// The topmost graphic (or slider) under a point that catches the pointer: canvases by sorting order, and inside one
    /// canvas the element drawn last. Decorative graphics (<see cref="UiGraphic.raycastTarget"/> off), invisible
    /// ones and subtrees of a canvas group that does not block are passed through.
    /// </summary>
    public Component? HitTest(Vector2 p)
    {
        UiModel.CollectCanvases(_engine, _canvases);
        var size = screen;
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.gameObject.activeInHierarchy) continue;
            Component? hit = null;
            HitNode(canvas.transform, UiSpace.ForCanvas(canvas, size), p, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    private static void HitNode(Transform t, UiSpace space, Vector2 p, ref Component? hit)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        // A faded-out overlay left active must not swallow the pointer.
        if (group != null && (!group.blocksRaycasts || group.alpha <= 0.002f)) return;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var catches = c is UiGraphic { enabled: true, raycastTarget: true } g ? g.color.a > 0f : c is UiSlider { interactable: true };
            if (catches && space.screenRect.Contains(p)) hit = c;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) HitNode(children[i], space.Child(children[i]), p, ref hit);
    }
}

public sealed partial class Engine
{
    private UiPointer? _uiPointer;

    /// <summary>The screen UI's pointer, fed by the front end.</summary>
    public UiPointer uiPointer => _uiPointer ??= new UiPointer(this);

    /// <summary>The platform's back key (Esc on the desktop): the open panel closes, or the menu opens.</summary>
    public event Action? backPressed;

    public void PressBack()
    {
        MakeCurrent();
        backPressed?.Invoke();
    }
}
