/*
 * Checks that WindowFocus.Report makes the game focused only when the window is focused and not
 * minimised.
 */
namespace Plinwick.Desktop.Tests.Input;

public sealed class WindowFocusTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_window_state_becomes_the_games_focus(bool focused, bool minimised, bool expected)
    {
        using var engine = new Plinwick.Engine.Engine();
        var changes = new List<bool>();
        engine.applicationFocusChanged += changes.Add;
        var window = new FakeInputState { windowFocused = focused, windowMinimized = minimised };

        WindowFocus.Report(engine, window);
        // The repeated report must raise no second event: a lost focus is listed once, and a kept
        // focus not at all.
        WindowFocus.Report(engine, window);

        Assert.Equal(expected, engine.applicationFocused);
        Assert.Equal(expected ? Array.Empty<bool>() : new[] { false }, changes);
    }
}
