/*
 * Runs agents through whole engine frames, with async local functions playing the part of game
 * scripts. Calling such a function runs it up to its first await, so the destination is set before
 * a frame passes; the engine then steps until the task completes or the frame budget is spent. The
 * waits compare positions, so a test passes only if the agent really arrives.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Navigation;

/// <summary>Agents on the real frame loop, waited on the way the game's walks wait for them.</summary>
public sealed class NavFrameLoopTests : IDisposable
{
    private readonly NavFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The way around the fence is about 11 units, which at 0.5 a second takes some 22 seconds, or
    /// roughly 1,300 frames at 60 a second: above the floor of 900 and inside the budget of 3,600.
    /// </summary>
    [Fact]
    public void A_walk_awaited_until_within_a_tenth_of_the_target_finishes_on_the_frame_loop()
    {
        var pasture = _f.engine.navigation.areas.Define("AnimalOnly");
        _f.Ground(0, 0, 12, 12, pasture);
        _f.Obstacle(0, 0, 1, 6);
        var sheep = _f.Agent(-4, 0, speed: 0.5f, acceleration: 1f, areaMask: 1 << pasture);
        var target = new Vector3(4.2f, 0, 0.3f);

        async Task Walk()
        {
            sheep.SetDestination(target);
            await GameTask.WaitUntil(() => Horizontal(sheep.transform.position, target) < 0.1f);
        }

        var walk = Walk();
        var frames = _f.engine.RunUntil(() => walk.IsCompleted, maxFrames: 60 * 60);
        Assert.True(walk.IsCompletedSuccessfully);
        Assert.True(frames > 60 * 15, $"a sheep at 0.5 units a second should take a while around the fence, took {frames} frames");
        // The wait can end with the sheep still almost a tenth short, so it gets one more second
        // to land exactly on the target.
        _f.engine.RunFor(1f);
        Assert.Equal(target.X, sheep.transform.position.X);
        Assert.Equal(target.Z, sheep.transform.position.Z);
    }

    [Fact]
    public void Two_walks_awaited_on_exact_coordinates_both_finish()
    {
        _f.Ground(0, 0, 30, 10);
        var consumer = _f.Agent(5, 2);
        var spawn = new Vector3(-10, 0, 2);
        var back = new Vector3(0, 0, 0f - 2f);

        async Task Leave()
        {
            var first = consumer.transform.position + back;
            consumer.SetDestination(first);
            // Exact equality only comes true if the agent settles on the requested coordinates;
            // stopping a hair short would leave the task pending until the frames run out.
            await GameTask.WaitUntil(() => consumer.transform.position.X == first.X && consumer.transform.position.Z == first.Z);
            await GameTask.Delay(100);
            var second = spawn + back;
            consumer.SetDestination(second);
            await GameTask.WaitUntil(() => consumer.transform.position.X == second.X && consumer.transform.position.Z == second.Z);
        }

        var leave = Leave();
        _f.engine.RunUntil(() => leave.IsCompleted, maxFrames: 60 * 30);
        Assert.True(leave.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(-10, 0, 0), consumer.transform.position);
    }

    [Fact]
    public void A_rebuild_awaited_after_a_ground_piece_moves_under_the_surface_opens_the_new_ground()
    {
        var pastureRoot = new GameObject("Pasture").AddComponent<NavSurface>();
        _f.Ground(0, 0, 6, 6, parent: pastureRoot.transform);
        // A null parent falls back to the fixture's own surface, so the piece is detached on the
        // next line, keeping its place at x = 3 to 9.
        var extension = _f.Ground(6, 0, 6, 6, parent: null);
        extension.transform.SetParent(null, true);
        var sheep = _f.Agent(0, 0);
        _f.engine.Step();
        Assert.False(pastureRoot.navMeshData!.IsWalkable(6, 0, NavQuery.AllAreas));

        async Task LevelUp()
        {
            extension.transform.SetParent(pastureRoot.transform, true);
            await pastureRoot.BuildAsync();
            sheep.SetDestination(new Vector3(7, 0, 1));
        }

        var levelUp = LevelUp();
        _f.engine.RunFor(6f);
        Assert.True(levelUp.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(7, 0, 1), sheep.transform.position);
    }
}
