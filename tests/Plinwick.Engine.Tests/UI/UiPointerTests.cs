/*
 * Checks where UI elements land on screen and which of them answers the pointer, driving the
 * engine's pointer directly with screen positions instead of real input. xUnit builds a new
 * instance for each test, so every test starts with its own engine and one scene, and the engine
 * is disposed afterwards. The tests build a small tree with NewCanvas and Box, then compare
 * rectangles from UiModel, hit-test results, or the state and callbacks of buttons and sliders.
 * Objects are created without being handed the engine, so the engine and its scene have to exist
 * before the first one.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.UI;

/// <summary>Layout with scales and the pointer's hit testing, clicks and slider drags, on a 1:1 canvas of 1000x1000.</summary>
public sealed class UiPointerTests : IDisposable
{
    /// <summary>
    /// Used both as the pointer's screen size and as each canvas's reference resolution; the two
    /// must stay equal, or the pixel positions in the tests no longer match the units given to Box.
    /// </summary>
    private static readonly Vector2 Screen = new(1000, 1000);
    private readonly Engine _engine = new();

    public UiPointerTests()
    {
        _engine.scenes.CreateScene("Test");
        _engine.uiPointer.screenOverride = Screen;
    }

    public void Dispose() => _engine.Dispose();

    private static Canvas NewCanvas(int order = 0)
    {
        var c = new GameObject("Canvas").AddComponent<Canvas>();
        c.sortingOrder = order;
        c.referenceResolution = Screen;
        return c;
    }

    /// <summary>
    /// Position is the offset of the box's centre from its parent's centre. On a canvas, position
    /// (300, 0) with size 100 therefore covers x 750 to 850 and y 450 to 550.
    /// </summary>
    private static GameObject Box(string name, Transform parent, Vector2 position, Vector2 size, bool catches = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rect = go.AddComponent<UiRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        go.AddComponent<UiImage>().raycastTarget = catches;
        return go;
    }

    [Fact]
    public void A_scale_acts_about_the_pivot_and_carries_on_to_the_children()
    {
        var canvas = NewCanvas();
        var parent = Box("Parent", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        parent.GetComponent<UiRect>()!.pivot = new Vector2(0f, 0f);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = Box("Child", parent.transform, new Vector2(50, 0), new Vector2(20, 20));

        // The parent grows from its bottom-left corner (the pivot), which stays at the screen's centre.
        Assert.Equal(new ScreenRect(500, 500, 400, 200), UiModel.RectOf(parent.transform, Screen));
        // The child, 50 right of the parent's middle, is twice as big and twice as far.
        Assert.Equal(new ScreenRect(780, 580, 40, 40), UiModel.RectOf(child.transform, Screen));

        // The two scales multiply to 1, so the size returns to 20, while the centre stays at (800,
        // 600) because the child's own scale doesn't move its pivot.
        child.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new ScreenRect(790, 590, 20, 20), UiModel.RectOf(child.transform, Screen));
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_by_canvas_order_then_by_drawing_order()
    {
        // Going by the assertions, the larger sortingOrder is on top, so the canvas called low
        // beats the one called high. Within a canvas, the box added later wins.
        var low = NewCanvas(order: 5);
        var high = NewCanvas(order: 1);
        var back = Box("Back", low.transform, Vector2.Zero, new Vector2(300, 300));
        var front = Box("Front", low.transform, Vector2.Zero, new Vector2(100, 100));
        var under = Box("Under", high.transform, Vector2.Zero, new Vector2(500, 500));

        Assert.Same(front.GetComponent<UiImage>(), _engine.uiPointer.HitTest(new Vector2(500, 500)));
        // At x 620 the point is past Front, which ends at 550, but inside Back, which ends at 650;
        // x 720 is inside Under alone.
        Assert.Same(back.GetComponent<UiImage>(), _engine.uiPointer.HitTest(new Vector2(620, 500)));
        Assert.Same(under.GetComponent<UiImage>(), _engine.uiPointer.HitTest(new Vector2(720, 500)));
        Assert.Null(_engine.uiPointer.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void Decorative_hidden_and_faded_out_elements_let_the_pointer_through()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        Box("Decoration", canvas.transform, Vector2.Zero, new Vector2(300, 300), catches: false);
        var hidden = Box("Hidden", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        hidden.SetActive(false);
        var faded = Box("Faded", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        faded.AddComponent<CanvasGroup>().alpha = 0f;

        Assert.Same(button.GetComponent<UiImage>(), _engine.uiPointer.HitTest(new Vector2(500, 500)));
        Assert.True(UiModel.IsPointerOverUi(_engine, new Vector2(500, 500), Screen));
        // Only the three boxes that let the pointer through reach x 620, so the pointer doesn't
        // count as over the UI there.
        Assert.False(UiModel.IsPointerOverUi(_engine, new Vector2(620, 500), Screen));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var canvas = NewCanvas();
        var a = Box("A", canvas.transform, Vector2.Zero, new Vector2(100, 100)).AddComponent<UiButton>();
        // Covers x 470 to 530 and y 485 to 515 and catches the pointer itself, so presses at the
        // centre land on this child and must be traced up to the button.
        Box("Label", a.transform, Vector2.Zero, new Vector2(60, 30), catches: true);
        var b = Box("B", canvas.transform, new Vector2(300, 0), new Vector2(100, 100)).AddComponent<UiButton>();
        var clicks = new List<string>();
        a.onClick = () => clicks.Add("A");
        b.onClick = () => clicks.Add("B");
        var pointer = _engine.uiPointer;

        pointer.Press(new Vector2(500, 500));
        Assert.Equal(SelectionState.Pressed, a.currentState);
        // Releasing over B clicks neither button, yet still takes A out of its pressed state.
        pointer.Release(new Vector2(800, 500));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Normal, a.currentState);

        pointer.Press(new Vector2(800, 500));
        pointer.Release(new Vector2(500, 500));
        Assert.Empty(clicks);

        // A graphic inside the button counts as the button.
        pointer.Press(new Vector2(500, 500));
        pointer.Release(new Vector2(510, 505));
        Assert.Equal(new[] { "A" }, clicks);

        // The list keeps its single entry from the previous click, which shows that a button that
        // isn't interactable ignores a full press and release.
        a.interactable = false;
        pointer.Press(new Vector2(500, 500));
        pointer.Release(new Vector2(500, 500));
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press_to_the_release_and_stays_within_its_range()
    {
        var canvas = NewCanvas();
        var go = new GameObject("Slider");
        go.transform.SetParent(canvas.transform, false);
        // Spans x 300 to 700, so the value is -80 + 100 * (x - 300) / 400; a press at 400 is a
        // quarter of the way along and gives -55. The slider has no UiImage, yet Press still
        // reports it as hit.
        go.AddComponent<UiRect>().sizeDelta = new Vector2(400, 40);
        var slider = go.AddComponent<UiSlider>();
        slider.minValue = -80;
        slider.maxValue = 20;
        var seen = new List<float>();
        slider.onValueChanged = seen.Add;

        Assert.True(_engine.uiPointer.Press(new Vector2(400, 500)));
        Assert.Equal(-55f, slider.value, 3);
        // The y of 900 is far outside the slider's height, but a drag in progress keeps following
        // x.
        _engine.uiPointer.Move(new Vector2(700, 900));
        Assert.Equal(20f, slider.value);
        _engine.uiPointer.Move(new Vector2(0, 500));
        Assert.Equal(-80f, slider.value);
        // The release position is applied too: x 500 is halfway, giving -30. After that the drag
        // is over and the next Move changes nothing.
        _engine.uiPointer.Release(new Vector2(500, 500));
        Assert.Equal(-30f, slider.value, 3);
        _engine.uiPointer.Move(new Vector2(700, 500));
        Assert.Equal(-30f, slider.value, 3);
        // One call each for -55, 20, -80 and -30.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_hovering_pointer_lights_the_button_under_it_and_leaving_puts_it_back()
    {
        var canvas = NewCanvas();
        var a = Box("A", canvas.transform, Vector2.Zero, new Vector2(100, 100)).AddComponent<UiButton>();
        _engine.uiPointer.Hover(new Vector2(500, 500));
        Assert.Equal(SelectionState.Highlighted, a.currentState);
        _engine.uiPointer.Hover(new Vector2(900, 900));
        Assert.Equal(SelectionState.Normal, a.currentState);
        _engine.uiPointer.Hover(new Vector2(500, 500));
        // Null stands for a pointer that is nowhere on the screen, and it clears the highlight
        // just as moving to an empty spot does.
        _engine.uiPointer.Hover(null);
        Assert.Equal(SelectionState.Normal, a.currentState);
    }
}
