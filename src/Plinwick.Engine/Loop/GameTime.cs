namespace Plinwick.Engine;

/// <summary>Frame timing of one engine. Scaled values stand still while <see cref="timeScale"/> is 0.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds of the current frame (or of the fixed step, while one runs).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, ignoring the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public double time { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public double unscaledTime { get; internal set; }

    /// <summary>Scaled seconds since the last scene load.</summary>
    public double timeSinceLevelLoad { get; internal set; }

    /// <summary>Frames completed since start.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest scaled frame the loop accepts, so one long frame cannot make fixed steps spiral.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the front end aims at; -1 means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = -1;

    public bool inFixedTimeStep { get; internal set; }
}

/// <summary>Static front of the current engine's timing.</summary>
public static class Time
{
    private static GameTime T => Engine.Current.time;

    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime => T.fixedDeltaTime;
    public static double time => T.time;
    public static double unscaledTime => T.unscaledTime;
    public static double timeSinceLevelLoad => T.timeSinceLevelLoad;
    public static int frameCount => T.frameCount;

    public static float timeScale
    {
        get => T.timeScale;
        set => T.timeScale = value;
    }
}
