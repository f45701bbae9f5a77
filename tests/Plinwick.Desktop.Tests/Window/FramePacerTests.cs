/*
 * Checks how FramePacer picks the frame rate from the time in seconds, a flag for input, and the
 * view's position and rotation. A pacer remembers earlier calls, so the calls in a test form one
 * timeline and their order matters. The last test covers a separate choice, the number of
 * rasteriser threads.
 */
using System.Numerics;
using Plinwick.Desktop;

namespace Plinwick.Desktop.Tests;

public sealed class FramePacerTests
{
    private static readonly Quaternion Level = Quaternion.Identity;

    [Theory]
    [InlineData(0.5, 60)]
    [InlineData(1.99, 60)]
    [InlineData(2.0, 30)]
    [InlineData(60.0, 30)]
    public void A_farm_left_alone_drops_to_the_still_rate_after_two_seconds(double still, int rate)
    {
        var pacer = new FramePacer();
        // This call starts the clock at 10, so 11.99 still gives 60 while exactly 12 already gives
        // 30.
        pacer.Update(10, input: false, Vector3.One, Level);
        Assert.Equal(rate, pacer.Update(10 + still, input: false, Vector3.One, Level));
    }

    [Fact]
    public void A_touch_or_a_moving_view_brings_the_full_rate_back_at_once_and_holds_it()
    {
        var pacer = new FramePacer();
        pacer.Update(0, false, Vector3.Zero, Level);
        Assert.Equal(FramePacer.StillRate, pacer.Update(5, false, Vector3.Zero, Level));
        // Input restarts the two seconds: 6.9 is 1.87 s after it, 7.1 is 2.07 s after it.
        Assert.Equal(FramePacer.FullRate, pacer.Update(5.03, input: true, Vector3.Zero, Level));
        Assert.Equal(FramePacer.FullRate, pacer.Update(6.9, false, Vector3.Zero, Level));
        Assert.Equal(FramePacer.StillRate, pacer.Update(7.1, false, Vector3.Zero, Level));

        Assert.Equal(FramePacer.FullRate, pacer.Update(7.2, false, new Vector3(0, 0, 0.01f), Level));
        Assert.Equal(FramePacer.StillRate, pacer.Update(9.3, false, new Vector3(0, 0, 0.01f), Level));
        Assert.Equal(FramePacer.FullRate, pacer.Update(9.4, false, new Vector3(0, 0, 0.01f), Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0)));
    }

    /// <summary>
    /// Window size and cores both limit the count: 540x960 gets 4 threads on 8 cores but 2 on 2
    /// cores, and 270x480 gets 2 even on 8.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 8, 4)]
    [InlineData(1080, 1920, 16, 4)]
    [InlineData(270, 480, 8, 2)]
    [InlineData(540, 960, 2, 2)]
    [InlineData(540, 960, 1, 1)]
    [InlineData(400, 500, 8, 2)]
    [InlineData(500, 700, 8, 3)]
    public void The_rasteriser_gets_threads_for_the_window_not_for_every_core(int width, int height, int cores, int threads) =>
        Assert.Equal(threads, GraphicsInfo.RasteriserThreads((long)width * height, cores));
}
