namespace Plinwick.Engine;

/// <summary>Frame timing of one engine. Scaled values stand still while <see cref="timeScale"/> is 0.</summary>
public sealed class GameTime
{
    // Slack for comparisons of accumulated float deltas, so that e.g. three 1/60 s frames count as 0.05 s.
    internal const double Epsilon = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private double _fixedAccumulator;
    private float _frameDeltaTime;

    /// <summary>Scaled seconds of the current frame (or of the fixed step, while one runs).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, ignoring the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 freezes scaled time, fixed steps and scaled delays.</summary>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Time scale must be a finite number of 0 or more; {value} was ignored.");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start.</summary>
    public double time { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public double unscaledTime { get; internal set; }

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public double timeSinceLevelLoad { get; internal set; }

    /// <summary>Scaled seconds of fixed steps run since start.</summary>
    public double fixedTime { get; internal set; }

    /// <summary>Frames completed since start (during a frame: the index of that frame).</summary>
    public int frameCount { get; internal set; }

    /// <summary>Fixed steps run since start.</summary>
    public long fixedStepCount { get; internal set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0.0001f)
            {
                Log.Warning($"Fixed delta time must be at least 0.0001 seconds; {value} was ignored.");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame the loop accepts (before scaling), so one long frame cannot make fixed steps spiral.</summary>
    public float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Maximum delta time must be above 0 seconds; {value} was ignored.");
                return;
            }
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the front end aims at; -1 means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = -1;

    public bool inFixedTimeStep { get; internal set; }

    /// <summary>Scaled seconds not yet consumed by fixed steps.</summary>
    public double fixedAccumulator => _fixedAccumulator;

    /// <summary>Starts a frame with its real length: advances every clock and banks scaled time for fixed steps.</summary>
    internal void BeginFrame(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0f) unscaled = 0f;
        unscaledDeltaTime = unscaled;
        unscaledTime += unscaled;
        var scaled = MathF.Min(unscaled, _maximumDeltaTime) * _timeScale;
        _frameDeltaTime = scaled;
        deltaTime = scaled;
        time += scaled;
        timeSinceLevelLoad += scaled;
        _fixedAccumulator += scaled;
    }

    /// <summary>
    /// How many fixed steps this frame runs. At most <see cref="maximumDeltaTime"/> worth of steps: the whole
    /// steps beyond that are dropped (the fraction is kept), so a stall is not followed by a burst of steps.
    /// </summary>
    internal int TakeFixedSteps()
    {
        var step = (double)_fixedDeltaTime;
        var due = Math.Floor((_fixedAccumulator + Epsilon) / step);
        var cap = Math.Max(1.0, Math.Floor(_maximumDeltaTime / step + Epsilon));
        _fixedAccumulator -= due * step;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        return (int)Math.Min(due, cap);
    }

    internal void EnterFixedStep()
    {
        inFixedTimeStep = true;
        deltaTime = _fixedDeltaTime;
        fixedTime += _fixedDeltaTime;
        fixedStepCount++;
    }

    internal void LeaveFixedSteps()
    {
        inFixedTimeStep = false;
        deltaTime = _frameDeltaTime;
    }

    internal void OnLevelLoaded() => timeSinceLevelLoad = 0;
}

/// <summary>Static front of the current engine's timing.</summary>
public static class Time
{
    private static GameTime T => Engine.Current.time;

    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static double time => T.time;
    public static double unscaledTime => T.unscaledTime;
    public static double timeSinceLevelLoad => T.timeSinceLevelLoad;
    public static double fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    public static bool inFixedTimeStep => T.inFixedTimeStep;

    public static float timeScale
    {
        get => T.timeScale;
        set => T.timeScale = value;
    }

    public static float fixedDeltaTime
    {
        get => T.fixedDeltaTime;
        set => T.fixedDeltaTime = value;
    }

    public static float maximumDeltaTime
    {
        get => T.maximumDeltaTime;
        set => T.maximumDeltaTime = value;
    }

    public static int targetFrameRate
    {
        get => T.targetFrameRate;
        set => T.targetFrameRate = value;
    }
}
