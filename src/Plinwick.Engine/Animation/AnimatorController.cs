namespace Plinwick.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition uses it (or it is reset).</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool or trigger is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A named value of a controller that transitions and speeds read.</summary>
public sealed class AnimatorParameter
{
    public string name;
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        this.name = name;
        this.type = type;
    }

    public int nameHash => Animator.StringToHash(name);
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with an exit time,
/// once the source state's normalised time has reached it. With a duration the two states cross-fade.
/// </summary>
public sealed class AnimatorTransition
{
    public string destinationState;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state; below 1 on a looping state it is met once in every loop.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds (0 switches at once).</summary>
    public float duration;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>For transitions from any state: may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;

    internal AnimatorController? owner;

    public AnimatorTransition(string destinationState) => this.destinationState = destinationState;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        owner?.Invalidate();
        return this;
    }

    /// <summary>Taken when the trigger (or bool) <paramref name="parameter"/> is set.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorTransition WithExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        owner?.Invalidate();
        return this;
    }

    public AnimatorTransition WithDuration(float seconds, float destinationOffset = 0f)
    {
        duration = MathF.Max(0f, seconds);
        offset = destinationOffset;
        return this;
    }
}

/// <summary>A one-dimensional blend of clips by a float parameter (idle to walk by "WalkSpeed").</summary>
public sealed class AnimatorBlendTree
{
    public string parameter;
    /// <summary>Clips with their parameter thresholds, in ascending order of threshold.</summary>
    public List<(AnimationClip clip, float threshold)> motions = new();

    public AnimatorBlendTree(string parameter) => this.parameter = parameter;

    public AnimatorBlendTree Add(AnimationClip clip, float threshold)
    {
        motions.Add((clip, threshold));
        return this;
    }
}

/// <summary>A named moment in a state's normalised time (0..1) at which the animator raises an event, each loop.</summary>
public readonly record struct AnimatorStateEvent(string name, float normalizedTime);

/// <summary>One state of a layer: a clip (or a blend), its speed and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    public string name;
    public string tag = string.Empty;
    public AnimationClip? clip;
    public AnimatorBlendTree? blendTree;
    public float speed = 1f;
    /// <summary>Name of a float parameter that multiplies <see cref="speed"/> (for example "WalkSpeed"); empty for none.</summary>
    public string speedParameter = string.Empty;
    public List<AnimatorTransition> transitions = new();
    public List<AnimatorStateEvent> events = new();
    /// <summary>Behaviours told of entering, updating and leaving this state; every animator gets its own copies.</summary>
    public List<AnimatorStateBehaviour> behaviours = new();

    internal AnimatorController? owner;

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        this.name = name;
        this.clip = clip;
    }

    public int nameHash => Animator.StringToHash(name);

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination) { owner = owner };
        transitions.Add(t);
        owner?.Invalidate();
        return t;
    }

    public AnimatorState AddEvent(string eventName, float normalizedTime)
    {
        events.Add(new AnimatorStateEvent(eventName, normalizedTime));
        return this;
    }

    public AnimatorState AddBehaviour(AnimatorStateBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        owner?.Invalidate();
        return this;
    }
}

public sealed class AnimatorLayer
{
    public string name;
    public float defaultWeight = 1f;
    public List<AnimatorState> states = new();
    /// <summary>The state the layer starts in; the first state when empty or unknown.</summary>
    public string defaultState = string.Empty;
    public List<AnimatorTransition> anyStateTransitions = new();

    internal AnimatorController? owner;

    public AnimatorLayer(string name) => this.name = name;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName, clip) { owner = owner };
        states.Add(s);
        owner?.Invalidate();
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination) { owner = owner };
        anyStateTransitions.Add(t);
        owner?.Invalidate();
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName) return s;
        }
        return null;
    }
}

/// <summary>What an animator plays: a controller, or an override of one that swaps some clips.</summary>
public abstract class RuntimeAnimatorController : ISharedAsset
{
    public string name = string.Empty;

    /// <summary>The controller with the states and parameters.</summary>
    public abstract AnimatorController? rootController { get; }

    /// <summary>The clip that plays for <paramref name="state"/> under this controller.</summary>
    public abstract AnimationClip? ResolveClip(AnimatorState state);

    public override string ToString() => name;
}

/// <summary>
/// Authored state machines: parameters and layers of states. Shared by every animator that plays it; after changing it
/// through its Add methods animators pick the change up on their next tick (after direct list edits call <see cref="Invalidate"/>).
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    [NonSerialized] private AnimatorCompiled? _compiled;

    public AnimatorController(string name = "Animator") => this.name = name;

    public override AnimatorController rootController => this;

    public override AnimationClip? ResolveClip(AnimatorState state) => state.clip;

    public AnimatorParameter AddParameter(string parameterName, AnimatorParameterType type)
    {
        var p = new AnimatorParameter(parameterName, type);
        parameters.Add(p);
        Invalidate();
        return p;
    }

    public AnimatorLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var l = new AnimatorLayer(layerName) { owner = this, defaultWeight = defaultWeight };
        layers.Add(l);
        Invalidate();
        return l;
    }

    /// <summary>Tells animators that the controller changed.</summary>
    public void Invalidate() => _compiled = null;

    internal AnimatorCompiled compiled => _compiled ??= AnimatorCompiled.Compile(this);
}

/// <summary>
/// Plays a controller with some clips replaced, addressed by state name (or by the name of the clip replaced).
/// Wrapping an override keeps its replacements: the new one copies them and sits on the same controller, so any
/// number of replacements in a row costs one lookup.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    /// <summary>The controller whose clips are replaced (never another override).</summary>
    public RuntimeAnimatorController? runtimeAnimatorController { get; }

    public AnimatorOverrideController(RuntimeAnimatorController? controller)
    {
        if (controller is AnimatorOverrideController inner)
        {
            foreach (var kv in inner._overrides) _overrides[kv.Key] = kv.Value;
            runtimeAnimatorController = inner.runtimeAnimatorController;
        }
        else
        {
            runtimeAnimatorController = controller;
        }
        name = controller?.name ?? string.Empty;
    }

    public override AnimatorController? rootController => runtimeAnimatorController?.rootController;

    /// <summary>The replacement for a state (or original clip) name; setting null takes the replacement back.</summary>
    public AnimationClip? this[string stateOrClipName]
    {
        get => _overrides.GetValueOrDefault(stateOrClipName);
        set
        {
            if (value == null) _overrides.Remove(stateOrClipName);
            else _overrides[stateOrClipName] = value;
        }
    }

    public int overridesCount => _overrides.Count;

    public override AnimationClip? ResolveClip(AnimatorState state)
    {
        if (_overrides.TryGetValue(state.name, out var byState)) return byState;
        if (state.clip != null && _overrides.TryGetValue(state.clip.name, out var byClip)) return byClip;
        return runtimeAnimatorController?.ResolveClip(state);
    }
}

/// <summary>
/// Told when an animator enters, updates and leaves the state it is placed on. Every animator works with its
/// own copy (made by <see cref="CreateInstance"/>), so a behaviour may keep per-character fields.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    protected internal virtual AnimatorStateBehaviour CreateInstance() => (AnimatorStateBehaviour)MemberwiseClone();
}

// Index form of a controller, built once and shared by every animator playing it.
internal sealed class AnimatorCompiled
{
    internal struct Condition
    {
        public AnimatorConditionMode mode;
        public int parameter;
        public AnimatorParameterType type;
        public float threshold;
    }

    internal sealed class Transition
    {
        public AnimatorTransition source = null!;
        public int destination;
        public Condition[] conditions = Array.Empty<Condition>();
        public bool usable;
    }

    internal sealed class Layer
    {
        public AnimatorLayer source = null!;
        public AnimatorState[] states = Array.Empty<AnimatorState>();
        public int[] shortHash = Array.Empty<int>();
        public int[] fullHash = Array.Empty<int>();
        public int[] tagHash = Array.Empty<int>();
        public int[] speedParameter = Array.Empty<int>();
        public int[] blendParameter = Array.Empty<int>();
        public Transition[][] transitions = Array.Empty<Transition[]>();
        public Transition[] any = Array.Empty<Transition>();
        public int defaultState;
    }

    public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    public int[] parameterHash = Array.Empty<int>();
    public Layer[] layers = Array.Empty<Layer>();
    public readonly List<string> problems = new();

    public int FindParameter(int hash)
    {
        for (var i = 0; i < parameterHash.Length; i++)
        {
            if (parameterHash[i] == hash) return i;
        }
        return -1;
    }

    public static AnimatorCompiled Compile(AnimatorController c)
    {
        var r = new AnimatorCompiled
        {
            parameters = c.parameters.ToArray(),
        };
        r.parameterHash = r.parameters.Select(p => Animator.StringToHash(p.name)).ToArray();
        r.layers = new Layer[c.layers.Count];
        for (var li = 0; li < c.layers.Count; li++)
        {
            var src = c.layers[li];
            var l = new Layer { source = src, states = src.states.ToArray() };
            var n = l.states.Length;
            l.shortHash = new int[n];
            l.fullHash = new int[n];
            l.tagHash = new int[n];
            l.speedParameter = new int[n];
            l.blendParameter = new int[n];
            l.transitions = new Transition[n][];
            for (var si = 0; si < n; si++)
            {
                var s = l.states[si];
                l.shortHash[si] = Animator.StringToHash(s.name);
                l.fullHash[si] = Animator.StringToHash(src.name + "." + s.name);
                l.tagHash[si] = Animator.StringToHash(s.tag);
                l.speedParameter[si] = string.IsNullOrEmpty(s.speedParameter) ? -1 : r.FloatParameter(s.speedParameter, $"speed of state \"{s.name}\"");
                l.blendParameter[si] = s.blendTree == null ? -1 : r.FloatParameter(s.blendTree.parameter, $"blend of state \"{s.name}\"");
            }
            l.defaultState = Math.Max(0, Array.FindIndex(l.states, s => s.name == src.defaultState));
            for (var si = 0; si < n; si++) l.transitions[si] = l.states[si].transitions.Select(t => r.CompileTransition(l, t)).ToArray();
            l.any = src.anyStateTransitions.Select(t => r.CompileTransition(l, t)).ToArray();
            r.layers[li] = l;
        }
        return r;
    }

    private int FloatParameter(string parameterName, string usedBy)
    {
        var i = FindParameter(Animator.StringToHash(parameterName));
        if (i < 0 || parameters[i].type != AnimatorParameterType.Float)
        {
            problems.Add($"Float parameter \"{parameterName}\" for the {usedBy} does not exist.");
            return -1;
        }
        return i;
    }

    private Transition CompileTransition(Layer l, AnimatorTransition t)
    {
        var ct = new Transition { source = t, destination = Array.FindIndex(l.states, s => s.name == t.destinationState) };
        ct.usable = ct.destination >= 0 && (t.hasExitTime || t.conditions.Count > 0);
        if (ct.destination < 0) problems.Add($"Transition to unknown state \"{t.destinationState}\" in layer \"{l.source.name}\".");
        ct.conditions = new Condition[t.conditions.Count];
        for (var i = 0; i < t.conditions.Count; i++)
        {
            var cond = t.conditions[i];
            var p = FindParameter(Animator.StringToHash(cond.parameter));
            if (p < 0)
            {
                problems.Add($"Transition to \"{t.destinationState}\" uses unknown parameter \"{cond.parameter}\".");
                ct.usable = false;
                continue;
            }
            ct.conditions[i] = new Condition { mode = cond.mode, parameter = p, type = parameters[p].type, threshold = cond.threshold };
        }
        return ct;
    }
}
