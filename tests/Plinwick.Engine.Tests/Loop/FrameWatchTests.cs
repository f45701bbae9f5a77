/*
 * Checks FrameWatch, which samples a value once per frame and reports it when it differs from the
 * last one reported. Each test changes a captured variable between calls to Step and then looks at
 * what the callback received.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

public sealed class FrameWatchTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Nothing_at_subscription_then_the_first_sample_and_each_change_once_per_frame()
    {
        var value = 1;
        var seen = new List<int>();
        FrameWatch<int>.Start(_engine.frameProvider, () => value, seen.Add);
        Assert.Empty(seen);

        _engine.Step();
        value = 2;
        // The 2 is overwritten before a frame samples it, so only 3 is ever seen.
        value = 3;
        _engine.Step();
        _engine.Step();
        value = 3;
        _engine.Step();
        value = 1;
        _engine.Step();

        Assert.Equal(new[] { 1, 3, 1 }, seen);
    }

    /// <summary>
    /// With the gate shut for the first two frames, 1 and 2 never count as passed. So with
    /// skipFirst as well, it is 3 that gets skipped and nothing is left.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 1, 2, 3 })]
    [InlineData(false, true, new[] { 2, 3 })]
    [InlineData(true, false, new[] { 3 })]
    [InlineData(true, true, new int[0])]
    public void The_gate_drops_values_first_then_skip_first_drops_the_first_that_passed(bool gated, bool skipFirst, int[] expected)
    {
        var value = 1;
        var open = !gated;
        var seen = new List<int>();
        FrameWatch<int>.Start(_engine.frameProvider, () => value, seen.Add, () => open, skipFirst);

        _engine.Step();
        value = 2;
        _engine.Step();
        open = true;
        value = 3;
        _engine.Step();

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_disposed_watch_stops_sampling_and_leaves_the_frame_loop()
    {
        var samples = 0;
        var watch = FrameWatch<int>.Start(_engine.frameProvider, () => ++samples, _ => { });
        _engine.Step();
        _engine.Step();
        watch.Dispose();
        _engine.Step();
        _engine.Step();

        Assert.Equal(2, samples);
        // No item may stay registered, or a disposed watch would go on costing time in the loop.
        Assert.Equal(0, _engine.frameProvider.itemCount);
    }
}
