namespace Plinwick.Engine;

public enum ParticleKind
{
    Dust,
    Sparkles,
    Leaves,
    Coins,
    Hearts,
    Confetti,
}

/// <summary>
/// A short burst or a looping stream of little pictures. Only timing lives here, so lifetimes and
/// pools work headless; the front end draws every particle from the kind, the seed and the time.
/// </summary>
public sealed class ParticleEffect : GameBehaviour
{
    public ParticleKind kind;
    /// <summary>Seconds of one run (of one cycle when looping).</summary>
    public float duration = 1f;
    public bool loop;
    /// <summary>Starts whenever the object becomes active (also on every reuse from a pool).</summary>
    public bool playOnAwake = true;
    /// <summary>Particles per run.</summary>
    public int count = 12;
    /// <summary>Scale of the pictures and of the spread.</summary>
    public float size = 1f;
    public float radius = 1f;
    public Color color = Color.white;
    public int seed;
    /// <summary>Runs on unscaled time (for effects shown while the game is paused).</summary>
    public bool useUnscaledTime;

    [field: NonSerialized] public bool isPlaying { get; private set; }

    /// <summary>Seconds into the current run.</summary>
    [field: NonSerialized] public float time { get; private set; }

    /// <summary>Completed cycles of a looping effect; it varies the particles from cycle to cycle.</summary>
    [field: NonSerialized] public int cycle { get; private set; }

    /// <summary>True from Play until a one-shot run has ended or Stop was called.</summary>
    public bool isAlive => isPlaying;

    /// <summary>Sets sensible timing and counts for a kind.</summary>
    public ParticleEffect UsePreset(ParticleKind particleKind)
    {
        kind = particleKind;
        (duration, loop, count) = particleKind switch
        {
            ParticleKind.Dust => (0.8f, false, 10),
            ParticleKind.Sparkles => (1.4f, true, 7),
            ParticleKind.Leaves => (1.1f, false, 10),
            ParticleKind.Coins => (1.0f, false, 9),
            ParticleKind.Hearts => (1.4f, false, 6),
            ParticleKind.Confetti => (1.8f, false, 46),
            _ => (1f, false, 10),
        };
        return this;
    }

    public void Play()
    {
        isPlaying = true;
        time = 0;
        cycle = 0;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    /// <summary>Moves the effect on by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (!isPlaying || deltaTime <= 0) return;
        time += deltaTime;
        if (time < duration) return;
        if (loop && duration > 0)
        {
            var whole = (int)(time / duration);
            time -= whole * duration;
            cycle += whole;
        }
        else
        {
            time = duration;
            isPlaying = false;
        }
    }

    /// <summary>0..1 through the current run.</summary>
    public float normalizedTime => duration > 0 ? MathUtil.Clamp01(time / duration) : 1f;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => isPlaying = false;

    protected internal override void Update()
    {
        var t = Engine.CurrentOrNull?.time;
        if (t == null) return;
        Simulate(useUnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
    }
}
