namespace Plinwick.Engine;

/// <summary>
/// One running game: scenes, behaviours, log, time and frame loop. Static helpers
/// (<see cref="Log"/>, new scene objects, awaitables) use the engine of the current thread,
/// so tests can run several engines side by side on their own threads.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Engine? CurrentOrNull => _current;

    public SceneManager scenes { get; }
    public BehaviourRegistry behaviours { get; }
    public LogStream log { get; }
    public GameTime time { get; } = new();

    /// <summary>Authored assets by address.</summary>
    public AssetCatalog assets { get; } = new();

    /// <summary>The random source of this game; tests replace it with a seeded one.</summary>
    public IRandomSource random { get; set; } = new SeededRandom();

    public Engine(LogStream? log = null)
    {
        this.log = log ?? new LogStream();
        behaviours = new BehaviourRegistry();
        scenes = new SceneManager(this);
        _current = this;
        InitLoop();
    }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Makes <paramref name="engine"/> (or none) the current one of the calling thread and returns the one it replaces,
    /// so a caller that borrows a thread it does not own (a pooled or test worker) can put it back as it was.
    /// </summary>
    public static Engine? SwapCurrent(Engine? engine)
    {
        var previous = _current;
        _current = engine;
        return previous;
    }

    public void Dispose()
    {
        DisposeLoop();
        if (_current == this) _current = null;
    }
}
