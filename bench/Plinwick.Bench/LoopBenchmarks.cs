namespace Plinwick.Bench;

/// <summary>The cost of one frame of the loop itself: the goal is no allocation in a steady frame.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private GameEngine _engine = null!;
    private bool _never;

    private sealed class Idle : GameBehaviour
    {
        public int ticks;

        protected override void Update() => ticks++;
        protected override void FixedUpdate() => ticks++;
        protected override void LateUpdate() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.scenes.CreateScene("Bench");
        for (var i = 0; i < 100; i++) new GameObject("idle " + i).AddComponent<Idle>();
        // Waits that never finish are polled each frame; they must not allocate either.
        for (var i = 0; i < 20; i++) _ = GameTask.WaitUntil(() => _never);
        _engine.RunFor(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One 1/60 s frame (fixed steps included) with 100 idle behaviours and 20 pending waits.</summary>
    [Benchmark]
    public void StepWithIdleBehaviours() => _engine.Step();
}
