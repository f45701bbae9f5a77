/*
 * Checks that R3's frame-based observables run on the engine's own frames. They are created
 * without naming a frame provider, yet they show up in engine.frameProvider, so the engine has to
 * exist before the subscription and on the same thread. Each Step then samples the watches once,
 * and the tests compare what was emitted with the engine's frameCount or with the provider's
 * itemCount.
 */
using Plinwick.Engine;
using R3;

namespace Plinwick.Engine.Tests.Loop;

public sealed class ReactiveTests
{

    private sealed class Sheep
    {
        public int wool;
    }

    [Fact]
    public void EveryValueChanged_emits_once_per_frame_on_change()
    {
        using var engine = new Engine();
        var sheep = new Sheep { wool = 1 };
        var seen = new List<(int value, int frame)>();
        using var sub = Observable.EveryValueChanged(sheep, s => s.wool).Subscribe(v => seen.Add((v, engine.time.frameCount)));
        // Subscribing emits the current value at once, before any frame has run.
        Assert.Equal(new[] { (1, 0) }, seen);

        engine.Step();
        sheep.wool = 2;
        // Overwrites the 2 before a frame could sample it. The four steps are frames 0 to 3: frame
        // 0 still sees 1, frame 1 emits 3, frame 2 sees no change and frame 3 emits 4.
        sheep.wool = 3;
        engine.Step();
        engine.Step();
        sheep.wool = 4;
        engine.Step();

        Assert.Equal(new[] { (1, 0), (3, 1), (4, 3) }, seen);
    }

    [Fact]
    public void Disposed_watches_leave_the_loop()
    {
        using var engine = new Engine();
        var sheep = new Sheep();
        var sub = Observable.EveryValueChanged(sheep, s => s.wool).Subscribe(_ => { });
        engine.Step();
        Assert.Equal(1, engine.frameProvider.itemCount);
        sub.Dispose();
        engine.Step();
        Assert.Equal(0, engine.frameProvider.itemCount);
    }

    [Fact]
    public void Frame_timers_count_our_frames()
    {
        using var engine = new Engine();
        var fired = -1;
        using var sub = Observable.TimerFrame(3).Subscribe(_ => fired = engine.time.frameCount);
        engine.RunFor(2f / 60f);
        Assert.Equal(-1, fired);
        // Frames 0 and 1 have passed without firing; this call begins with frame 2, the third
        // frame counted, and the timer fires there.
        engine.RunFor(2f / 60f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void ReactiveProperty_gives_the_current_value_then_changes_only()
    {
        using var engine = new Engine();
        using var money = new ReactiveProperty<int>(10);
        var seen = new List<int>();
        using var sub = money.Subscribe(seen.Add);
        // Equal to the current value, so it emits nothing; the second 25 is dropped the same way.
        money.Value = 10;
        money.Value = 25;
        money.Value = 25;
        money.Value = 0;
        Assert.Equal(new[] { 10, 25, 0 }, seen);
    }

    [Fact]
    public void A_failing_frame_item_is_logged_and_dropped()
    {
        using var engine = new Engine();
        var lines = new List<LogEntry>();
        engine.log.messageReceived += lines.Add;
        var sheep = new Sheep();
        var calls = 0;
        // The first selector call happens inside Subscribe and must succeed; the second, in the
        // first Step, throws. The Step after that shows that the loop goes on without the item.
        using var sub = Observable.EveryValueChanged(sheep, s => ++calls > 1 ? throw new InvalidOperationException("watch failed") : s.wool).Subscribe(_ => { });
        engine.Step();
        engine.Step();
        Assert.Equal(0, engine.frameProvider.itemCount);
        Assert.Contains(lines, l => l.type == LogType.Exception && l.message.Contains("watch failed"));
    }
}

public sealed class ReactiveEnginesTests
{
    private sealed class Counter
    {
        public int value;
    }

    [Fact]
    public void Each_engine_ticks_the_watches_made_on_its_own_thread()
    {
        (int seen, int otherItems) Run(int changes)
        {
            using var engine = new Engine();
            var c = new Counter();
            var seen = 0;
            using var sub = Observable.EveryValueChanged(c, x => x.value).Subscribe(_ => seen++);
            for (var i = 0; i < changes; i++)
            {
                c.value++;
                engine.Step();
            }
            // The count is read while sub is still alive, so 1 means this engine holds its own
            // watch and none from the other thread. seen is the initial emission plus one for each
            // change: 5 changes give 6.
            return (seen, engine.frameProvider.itemCount);
        }
        (int, int) a = default, b = default;
        var ta = new Thread(() => a = Run(5));
        var tb = new Thread(() => b = Run(9));
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();
        Assert.Equal((6, 1), a);
        Assert.Equal((10, 1), b);
    }
}
