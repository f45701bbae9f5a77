using System.Text;

namespace Plinwick.Engine;

/// <summary>What a layer plays at one moment.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly int shortNameHash;
    /// <summary>Hash of "Layer.State".</summary>
    public readonly int fullPathHash;
    public readonly int tagHash;
    /// <summary>Loops completed plus the fraction of the current one: 2.5 is halfway through the third run.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one run at speed 1.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly float speedMultiplier;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, int shortNameHash, int fullPathHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        this.name = name;
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.tagHash = tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    /// <summary>
    /// Gives the hash of the "Layer.State" path, so it does not match a hash made from the state's
    /// name alone; shortNameHash is the one for that.
    /// </summary>
    public int nameHash => fullPathHash;

    /// <summary>
    /// A default struct has a null name. The queries return one for a bad layer, a layer without
    /// states or, for the next state, a layer that is not fading.
    /// </summary>
    public bool isValid => name != null;

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string stateName)
    {
        var h = Animator.StringToHash(stateName);
        return isValid && (h == shortNameHash || h == fullPathHash);
    }

    public bool IsTag(string tag) => isValid && Animator.StringToHash(tag) == tagHash;

    public override string ToString() => isValid ? $"{name} @ {normalizedTime:0.###}" : "(none)";
}

/// <summary>
/// The time is the share of the fade done, from 0 to 1, and the duration is in seconds. Outside a
/// transition both are 0.
/// </summary>
public readonly record struct AnimatorTransitionInfo(float normalizedTime, float duration);

/// <summary>A clip that contributes to a layer's pose: its weight within the layer and the seconds into it.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight, float time);

public enum AnimatorUpdateMode
{
    Normal,
    /// <summary>Runs on real time, also while the game's time scale is 0.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays a controller's state machines on a character: parameters, layers with weights, transitions with
/// exit times and cross-fades, state notifications. Ticks once per frame by the frame's delta time
/// (or by <see cref="Tick"/>). Copies of a template start fresh with the same controller.
/// </summary>
public sealed partial class Animator : GameBehaviour
{
    /// <summary>
    /// The run of one layer: the state it is in and, during a fade, the state it is going to.
    /// States are indices into the compiled layer, and a next of -1 means no fade. The two sides
    /// keep separate times and flags, so a state can even fade into itself.
    /// </summary>
    private sealed class LayerRun
    {
        public int current;
        /// <summary>
        /// In runs of the state, not seconds: 1.5 is halfway through the second run. TickLayer
        /// converts with Rate.
        /// </summary>
        public float time;
        public bool finished;
        /// <summary>
        /// True until the first Notify after an entry. It lets an event placed exactly at the start
        /// time be raised, which the usual test would miss.
        /// </summary>
        public bool justEntered;
        public int next = -1;
        public float nextTime;
        public bool nextFinished;
        public bool nextJustEntered;
        /// <summary>
        /// Seconds of fade done, scaled by the animator's speed but not by the speed of either
        /// state. The fade completes when this reaches duration.
        /// </summary>
        public float elapsed;
        public float duration;
        /// <summary>
        /// Set at a bind when the layer has states: the default state's enter notification is still
        /// owed and is raised by the next tick, not by the bind itself.
        /// </summary>
        public bool enterPending;

        // As made new at a bind.
        public void Reset(int state, bool enter)
        {
            current = state;
            time = 0f;
            finished = false;
            justEntered = true;
            next = -1;
            nextTime = 0f;
            nextFinished = false;
            nextJustEntered = false;
            elapsed = 0f;
            duration = 0f;
            enterPending = enter;
        }
    }

    private RuntimeAnimatorController? _controller;

    /// <summary>Multiplies the time every layer advances by.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When false (the default) a disabled animator starts over, parameters and all, when enabled again.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>
    /// The compiled form now bound, compared by reference in EnsureBound. Null means a bind is due,
    /// which is how Rebind forces one.
    /// </summary>
    [NonSerialized] private AnimatorCompiled? _compiled;
    // What the arrays below were last sized for.
    [NonSerialized] private AnimatorCompiled? _sizedFor;
    /// <summary>
    /// The three value arrays share one index, the parameter's place in the compiled list, and each
    /// has room for all parameters. Only the slot in the array of the parameter's own type is read;
    /// triggers live with the bools.
    /// </summary>
    [NonSerialized] private float[] _floats = Array.Empty<float>();
    [NonSerialized] private int[] _ints = Array.Empty<int>();
    [NonSerialized] private bool[] _bools = Array.Empty<bool>();
    [NonSerialized] private float[] _weights = Array.Empty<float>();
    [NonSerialized] private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Indexed by layer, then state, then the behaviour's place in that state's list.
    /// </summary>
    [NonSerialized] private AnimatorStateBehaviour[][][] _behaviours = Array.Empty<AnimatorStateBehaviour[][]>();
    /// <summary>
    /// Keys of the warnings already logged. It is not emptied by a bind or an unbind, so a warning
    /// is not repeated after a Rebind.
    /// </summary>
    [NonSerialized] private HashSet<int>? _warned;
    [NonSerialized] private bool _resetOnEnable;

    /// <summary>Raised when a layer enters a state (at the start of a cross-fade into it).</summary>
    public event Action<Animator, AnimatorStateInfo, int>? stateEntered;
    /// <summary>Raised when a layer leaves a state (at the end of a cross-fade out of it).</summary>
    public event Action<Animator, AnimatorStateInfo, int>? stateExited;
    /// <summary>Raised once per entry, when the state's normalised time first reaches 1 (a clip that does not loop has finished).</summary>
    public event Action<Animator, AnimatorStateInfo, int>? stateFinished;
    /// <summary>Raised when a state's normalised time passes one of its named events (each loop).</summary>
    public event Action<Animator, AnimatorStateInfo, int, string>? stateEventRaised;

    /// <summary>The controller played; an override of the same controller keeps the present states and parameters.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // Binds only if the root controller's compiled form differs from the bound one, which
            // is why an override of the same root keeps its place. Setting null unbinds and drops
            // the parameter values.
            EnsureBound();
        }
    }

    public bool hasController => _controller?.rootController != null;

    public int layerCount => EnsureBound() ? _layers.Length : 0;

    public int parameterCount => EnsureBound() ? _compiled!.parameters.Length : 0;

    public AnimatorParameter GetParameter(int index) => EnsureBound() ? _compiled!.parameters[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // ---- hashing ----

    /// <summary>FNV-1a (32 bits) of the UTF-8 text: stable across runs and machines.</summary>
    public static int StringToHash(string? name)
    {
        // The multiplication is meant to wrap at 32 bits, and a checked build would throw here.
        // For "a" the single byte 0x61 is mixed in and multiplied once, giving 0xE40C292C,
        // returned as a negative int.
        unchecked
        {
            var h = 2166136261u;
            if (name == null) return (int)h;
            // Four bytes hold the longest UTF-8 form of one rune. The buffer is reused for each
            // rune, so only the first n bytes are current.
            Span<byte> buf = stackalloc byte[4];
            foreach (var rune in name.EnumerateRunes())
            {
                var n = rune.EncodeToUtf8(buf);
                for (var i = 0; i < n; i++)
                {
                    h ^= buf[i];
                    h *= 16777619u;
                }
            }
            return (int)h;
        }
    }
}
