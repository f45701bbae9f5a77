namespace Plinwick.Engine;

/// <summary>The points of a frame at which an awaited operation can resume.</summary>
public enum LoopTiming
{
    /// <summary>Each fixed step, before the behaviours' FixedUpdate.</summary>
    FixedUpdate,

    /// <summary>Before the behaviours' Update; delays and condition waits are checked here.</summary>
    Update,

    /// <summary>After the behaviours' LateUpdate.</summary>
    LateUpdate,

    /// <summary>The last point of a frame, before the frame count moves on.</summary>
    EndOfFrame,
}

/// <summary>Where the frame loop is right now (for diagnostics and tests).</summary>
public enum LoopPhase
{
    Idle,
    Time,
    PostedWork,
    Start,
    FixedUpdate,
    Update,
    Reactive,
    LateUpdate,
    EndOfFrame,
}
