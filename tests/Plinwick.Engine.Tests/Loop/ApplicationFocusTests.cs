/*
 * Checks how SetApplicationFocus passes a change of focus on: first to enabled behaviours, then to
 * listeners of applicationFocusChanged. The recorder behaviour and the listener write to one
 * shared list, so that list shows their order as well as what was sent.
 */
namespace Plinwick.Engine.Tests.Loop;

public sealed class ApplicationFocusTests
{
    private sealed class FocusRecorder : GameBehaviour
    {
        public readonly List<string> log = new();

        protected internal override void OnApplicationFocus(bool hasFocus) => log.Add(hasFocus ? "focus" : "blur");
    }

    [Fact]
    public void Only_changes_reach_the_behaviours_and_then_the_listeners()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var recorder = new GameObject("r").AddComponent<FocusRecorder>();
        engine.applicationFocusChanged += hasFocus => recorder.log.Add("listener " + hasFocus);
        var asleep = new GameObject("off").AddComponent<FocusRecorder>();
        asleep.enabled = false;

        Assert.True(engine.applicationFocused);
        // The engine starts focused, so this call changes nothing and must leave no entry. Of the
        // two calls with false that follow, only the first is a change.
        engine.SetApplicationFocus(true);
        engine.SetApplicationFocus(false);
        engine.SetApplicationFocus(false);
        engine.SetApplicationFocus(true);

        Assert.Equal(new[] { "blur", "listener False", "focus", "listener True" }, recorder.log);
        // A disabled behaviour is passed over, even though the focus changed twice.
        Assert.Empty(asleep.log);
        Assert.True(engine.applicationFocused);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        using var engine = new Engine();
        var logged = new List<LogEntry>();
        engine.log.messageReceived += logged.Add;
        var heard = false;
        // The throwing listener subscribes first; in the other order the second would have been
        // called before the failure and would prove nothing.
        engine.applicationFocusChanged += _ => throw new InvalidOperationException("broken");
        engine.applicationFocusChanged += _ => heard = true;

        engine.SetApplicationFocus(false);

        Assert.True(heard);
        Assert.Contains(logged, e => e.type == LogType.Exception && e.message.Contains("broken", StringComparison.Ordinal));
    }
}
