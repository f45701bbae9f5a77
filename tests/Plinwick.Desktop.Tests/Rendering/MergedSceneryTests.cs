using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvane.Core;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>The static scenery merged into a few meshes must look as the same models drawn one by one.</summary>
[Collection(nameof(InProcessWindow))]
public sealed class MergedSceneryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-merge-" + Guid.NewGuid().ToString("N"));
    private readonly TestDisplay _display = new();

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static byte[] Capture(WorldRenderer renderer, Plinwick.Engine.Engine engine) => TestDisplay.Capture(() => renderer.Draw(engine), out _);

    [Fact]
    public void The_merged_scenery_draws_the_picture_of_the_separate_models()
    {
        _display.WithFarm(_dir, 540, 960, "Plinwick merge test", app =>
        {
            using var renderer = new WorldRenderer();
            // The engine does not step between the two pictures, so only the way of drawing differs.
            renderer.mergeStatic = true;
            Capture(renderer, app.engine);
            var merged = Capture(renderer, app.engine);
            var mergedCalls = renderer.drawCalls;
            renderer.mergeStatic = false;
            var separate = Capture(renderer, app.engine);
            var separateCalls = renderer.drawCalls;

            Assert.True(renderer.staticBuilds >= 1, "nothing was merged");
            Assert.True(mergedCalls < separateCalls, $"{mergedCalls} calls merged, {separateCalls} separate");
            Assert.Equal(separate.Length, merged.Length);
            var differing = 0;
            var maxDelta = 0;
            for (var i = 0; i < merged.Length; i += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(merged[i + c] - separate[i + c]));
                maxDelta = Math.Max(maxDelta, d);
                // Colours baked into the merged vertices round to whole steps; a step or two is the same picture.
                if (d > 3) differing++;
            }
            var pixels = merged.Length / 4;
            Assert.True(differing <= pixels / 1000, $"{differing} of {pixels} pixels differ by more than 3 (largest difference {maxDelta})");
        });
    }
}
