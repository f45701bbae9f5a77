using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>Starting again on a save with a pile on the farmer's back: the pile comes back, and nothing else moves.</summary>
public sealed class FarmRestoreTests
{
    private const int Seed = 4;

    private static AutoPlayer Play(RealFarm f, int? until, Func<bool> stop, int maxFrames)
    {
        var player = new AutoPlayer(f.app, Seed, until);
        for (var i = 0; i < maxFrames && !player.finished && !stop(); i++)
        {
            player.Frame();
            f.engine.Step(1f / 60f);
        }
        return player;
    }

    private static int Wool(RealFarm f) => f.pile.stacks.Count(i => i.itemType == ItemType.Wool);

    [Fact]
    public void Several_starts_without_playing_move_no_task_count_the_landing_pile_is_silent_and_the_arrow_is_back()
    {
        var f = new RealFarm(Seed);
        try
        {
            Assert.True(Play(f, 8, () => false, 60 * 60 * 10).finished);
            // Into the shearing task: some wool shorn and carried, the goal still far.
            var shear = f.functions.GetTaskData!(9)!;
            Play(f, null, () => shear.CurrentValue.Value >= 3 && Wool(f) >= 3 && f.pile.stacks.All(i => !i.owner.GetComponent<StackAbleComponent>()!.isStackMove), 60 * 60 * 5);
            MultiPlatformTouchUtils.Reset();
            Assert.InRange(shear.CurrentValue.Value, 3, 14);
            // Out of reach of sheep and grass, so that nothing changes before the quit.
            f.player.transform.position = new System.Numerics.Vector3(-9f, 0f, 15f);
            f.engine.RunFor(3f, 1f / 60f);
            var count = shear.CurrentValue.Value;
            var carried = Wool(f);

            for (var start = 1; start <= 3; start++)
            {
                var pops = 0;
                // Heard from the farm's first frame on: the restored pile lands in the frames right after the setup,
                // so what the setup's own step played is still sounding then.
                f = f.Restart(onBuilt: master =>
                {
                    var pop = Singleton.instance!.resourceData!.GetAudioClip(AudioEnum.GetItemSE);
                    pops += Engine.Current.scenes.FindObjectsOfType<AudioSource>().Count(s => s.isPlaying && s.clip == pop);
                    master.gameEvent.OnAudioPlay += (clip, _, _) =>
                    {
                        if (clip == AudioEnum.GetItemSE) pops++;
                    };
                });
                f.engine.RunFor(6f, 1f / 60f);
                Assert.Equal(carried, Wool(f));
                Assert.Equal(count, f.functions.GetTaskData!(9)!.CurrentValue.Value);
                var record = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;
                Assert.Equal([count], record.currentTaskValues);
                Assert.Equal(0, pops);
                // The resumed task shows the way again.
                Assert.NotNull(f.functions.GetTaskData!(9)!.TaskGuideArrow);
            }
        }
        finally
        {
            MultiPlatformTouchUtils.Reset();
            f.Dispose();
        }
    }
}
