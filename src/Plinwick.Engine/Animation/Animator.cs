/*
 * Advances the layers of a compiled state machine in normalised time and reports which clips make
 * up each layer's pose, through info structs that are copies. Public calls go through EnsureBound,
 * which binds on first use and binds again when the controller's compiled form is a different
 * object. Tick then runs each layer in turn: it advances the times, raises notifications,
 * completes a fade that is due and looks for a transition. Transitions and CrossFade both end in
 * StartFade, while Play switches at once through PlayHash. Handlers run in the middle of these
 * steps and may call back in, so the order of field writes around them matters.
 */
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
public sealed class Animator : GameBehaviour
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

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), value, AnimatorParameterType.Bool, name);
    public void SetBool(int id, bool value) => SetFlag(id, value, AnimatorParameterType.Bool, null);
    public bool GetBool(string name) => GetFlag(StringToHash(name), AnimatorParameterType.Bool, name);
    public bool GetBool(int id) => GetFlag(id, AnimatorParameterType.Bool, null);
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, AnimatorParameterType.Trigger, name);
    public void SetTrigger(int id) => SetFlag(id, true, AnimatorParameterType.Trigger, null);
    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, AnimatorParameterType.Trigger, name);
    public void ResetTrigger(int id) => SetFlag(id, false, AnimatorParameterType.Trigger, null);

    /// <summary>True while the trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => GetFlag(StringToHash(name), AnimatorParameterType.Trigger, name);

    public bool HasParameter(string name) => EnsureBound() && _compiled!.FindParameter(StringToHash(name)) >= 0;

    private void SetFloat(int id, float value, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Float, name);
        if (i >= 0) _floats[i] = value;
    }

    private float GetFloat(int id, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Float, name);
        return i >= 0 ? _floats[i] : 0f;
    }

    private void SetInteger(int id, int value, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Int, name);
        if (i >= 0) _ints[i] = value;
    }

    private int GetInteger(int id, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Int, name);
        return i >= 0 ? _ints[i] : 0;
    }

    private void SetFlag(int id, bool value, AnimatorParameterType type, string? name)
    {
        var i = Parameter(id, type, name);
        if (i >= 0) _bools[i] = value;
    }

    private bool GetFlag(int id, AnimatorParameterType type, string? name)
    {
        var i = Parameter(id, type, name);
        return i >= 0 && _bools[i];
    }

    /// <summary>
    /// Turns an id into an index for the value arrays, or -1 after a warning; setters then do
    /// nothing and getters return 0 or false. The type must match exactly: SetFloat on an Int
    /// parameter is refused, not converted. The name serves only the warning text.
    /// </summary>
    private int Parameter(int id, AnimatorParameterType type, string? name)
    {
        if (!EnsureBound())
        {
            WarnOnce(0, $"Animator \"{Label()}\" has no controller.");
            return -1;
        }
        var i = _compiled!.FindParameter(id);
        if (i < 0)
        {
            WarnOnce(id, $"Animator \"{Label()}\" has no parameter \"{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}\".");
            return -1;
        }
        var actual = _compiled.parameters[i].type;
        if (actual != type)
        {
            // Mixing the requested type into the key gives each wrong type asked of the same
            // parameter its own single warning.
            WarnOnce(id ^ (int)type, $"Animator \"{Label()}\": parameter \"{_compiled.parameters[i].name}\" is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    // ---- layers ----

    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? _compiled!.layers[layerIndex].source.name : string.Empty;

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBound()) return -1;
        // Compares names directly, with case, and returns the first match if two layers share a
        // name.
        for (var i = 0; i < _compiled!.layers.Length; i++)
        {
            if (_compiled.layers[i].source.name == layerName) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _weights[layerIndex] : 0f;

    /// <summary>Sets how much a layer shows (0..1). The layer keeps running at weight 0.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!ValidLayer(layerIndex))
        {
            WarnOnce(layerIndex * 7919 + 1, $"Animator \"{Label()}\" has no layer {layerIndex}.");
            return;
        }
        _weights[layerIndex] = MathUtil.Clamp01(weight);
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || _compiled!.layers[layerIndex].states.Length == 0) return default;
        var l = _layers[layerIndex];
        return Info(layerIndex, l.current, l.time);
    }

    /// <summary>The state being faded into; invalid when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || _layers[layerIndex].next < 0) return default;
        var l = _layers[layerIndex];
        return Info(layerIndex, l.next, l.nextTime);
    }

    public bool IsInTransition(int layerIndex) => ValidLayer(layerIndex) && _layers[layerIndex].next >= 0;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!IsInTransition(layerIndex)) return default;
        var l = _layers[layerIndex];
        // A handler can ask during the tick that completes the fade, when elapsed has already
        // passed duration: 0.3 s into a 0.25 s fade is reported as 1.
        return new AnimatorTransitionInfo(l.duration > 0 ? MathUtil.Clamp01(l.elapsed / l.duration) : 1f, l.duration);
    }

    public bool HasState(int layerIndex, int stateHash) => ValidLayer(layerIndex) && FindState(layerIndex, stateHash) >= 0;

    /// <summary>The clips that make up a layer's pose now, with their weights (a cross-fade or a blend gives several).</summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> result)
    {
        result.Clear();
        if (!ValidLayer(layerIndex) || _compiled!.layers[layerIndex].states.Length == 0) return;
        var l = _layers[layerIndex];
        // The share of the state being faded into; the current state gets the rest. At 0.1 s into
        // a 0.4 s fade that is 0.25 against 0.75. The layer's own weight is not multiplied in, so
        // the caller must apply it.
        var blend = l.next >= 0 ? (l.duration > 0 ? MathUtil.Clamp01(l.elapsed / l.duration) : 1f) : 0f;
        AddClips(layerIndex, l.current, l.time, 1f - blend, result);
        if (l.next >= 0) AddClips(layerIndex, l.next, l.nextTime, blend, result);
    }

    /// <summary>
    /// Negative infinity stands for "no time given", since any finite number could be a real start
    /// time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayHash(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Switches to a state at once. Without a time, a state that is already playing goes on and another starts at 0.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayHash(stateNameHash, layer, normalizedTime, null);

    /// <summary>Fades into a state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(StringToHash(stateName), ref layer, stateName, out var state)) return;
        var l = _layers[layer];
        // StartFade takes seconds, so the fraction is turned into them here: 0.25 of a 2 s state
        // is a 0.5 s fade. Locate has replaced a layer of -1 by a real index at this point.
        StartFade(layer, state, normalizedTransitionDuration * Length(layer, l.current), normalizedTimeOffset);
    }

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(StringToHash(stateName), ref layer, stateName, out var state)) return;
        StartFade(layer, state, seconds, normalizedTimeOffset);
    }

    /// <summary>Starts over from the controller's defaults: default states, default parameter values, default weights.</summary>
    public void Rebind()
    {
        // Leaves _sizedFor alone, so the bind that follows can refill the present arrays. No exit
        // notification is raised for the states dropped, and the default states announce
        // themselves at the next tick.
        _compiled = null;
        EnsureBound();
    }

    /// <summary>The first copy of a state behaviour of type T this animator runs.</summary>
    public T? GetBehaviour<T>() where T : AnimatorStateBehaviour
    {
        // Searches layers, then states, then each state's list, in order. A bind replaces these
        // copies when the controller has behaviours, so a reference kept by the caller goes stale
        // after Rebind.
        if (!EnsureBound()) return null;
        foreach (var layer in _behaviours)
        {
            foreach (var state in layer)
            {
                foreach (var b in state)
                {
                    if (b is T t) return t;
                }
            }
        }
        return null;
    }

    // ---- ticking ----

    protected internal override void OnEnable()
    {
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            Rebind();
        }
    }

    protected internal override void OnDisable()
    {
        // The reset is only noted here and carried out by OnEnable, so states and parameters can
        // still be read while disabled.
        if (!keepAnimatorStateOnDisable) _resetOnEnable = true;
    }

    protected internal override void Update()
    {
        var t = Engine.CurrentOrNull?.time;
        if (t != null) Tick(updateMode == AnimatorUpdateMode.UnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>), raising notifications and taking transitions.</summary>
    public void Tick(float deltaTime)
    {
        if (!EnsureBound()) return;
        // A negative delta counts as 0. The clamp comes before the multiplication, so it does not
        // limit speed.
        var dt = MathF.Max(0f, deltaTime) * speed;
        for (var li = 0; li < _layers.Length; li++) TickLayer(li, dt);
    }

    /// <summary>
    /// Moves one layer by dt seconds. Notifications come before transitions, so a handler that sets
    /// a parameter can affect the transition chosen in the same tick. At most one transition is
    /// taken per layer and tick.
    /// </summary>
    private void TickLayer(int li, float dt)
    {
        var cl = _compiled!.layers[li];
        if (cl.states.Length == 0) return;
        var l = _layers[li];
        if (l.enterPending)
        {
            // Cleared before the notification, so that a handler calling Play finds the state
            // already entered and it gets its exit as usual.
            l.enterPending = false;
            Enter(li, l.current, l.time);
        }

        // Read after Enter, whose handlers may have changed the state or its time.
        var prev = l.time;
        l.time += dt * Rate(li, l.current);
        var nextPrev = 0f;
        if (l.next >= 0)
        {
            nextPrev = l.nextTime;
            l.nextTime += dt * Rate(li, l.next);
            l.elapsed += dt;
        }

        // Remembered so that a switch made by a handler can be noticed below; prev belongs to this
        // state and would be meaningless for another.
        var state = l.current;
        Notify(li, state, prev, l.time, ref l.finished, ref l.justEntered);
        // Tested again because a handler in the first Notify may have ended the fade.
        if (l.next >= 0)
        {
            var next = l.next;
            Notify(li, next, nextPrev, l.nextTime, ref l.nextFinished, ref l.nextJustEntered);
        }
        if (l.current != state) return; // a notification handler switched states

        if (l.next >= 0 && l.elapsed >= l.duration)
        {
            // The exit is raised before the fields move over, so its handlers still see the old
            // state as current.
            Exit(li, l.current, l.time);
            l.current = l.next;
            l.time = l.nextTime;
            l.finished = l.nextFinished;
            l.justEntered = l.nextJustEntered;
            l.next = -1;
            // The new state has run from nextPrev to its present time in this tick. The transition
            // search needs that interval to tell whether an exit time was passed.
            prev = nextPrev;
        }

        // A running fade holds back the controller's own transitions, those from any state
        // included. Only calls from code can interrupt it.
        if (l.next < 0)
        {
            var t = FindTransition(li, prev, l.time);
            if (t != null) Take(li, t);
        }
    }

    /// <summary>
    /// Reports what happened to one state between prev and now. The flags are passed by reference
    /// so the same code serves the current state and the one being faded into.
    /// </summary>
    private void Notify(int li, int state, float prev, float now, ref bool finished, ref bool justEntered)
    {
        var s = _compiled!.layers[li].states[state];
        var hasListeners = stateEventRaised != null && s.events.Count > 0;
        var behaviours = _behaviours[li][state];
        // With nobody to tell, the info struct is not built, but the flags must still be kept.
        // Otherwise a listener added later would be told that a state finished long ago had just
        // done so.
        if (!hasListeners && behaviours.Length == 0 && (finished || stateFinished == null))
        {
            if (now >= 1f) finished = true;
            justEntered = false;
            return;
        }
        var info = Info(li, state, now);
        if (hasListeners)
        {
            var loop = info.loop;
            foreach (var e in s.events)
            {
                if (Crossed(prev, now, e.normalizedTime, loop, justEntered)) stateEventRaised!(this, info, li, e.name);
            }
        }
        justEntered = false;
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].OnStateUpdate(this, info, li);
        if (!finished && now >= 1f)
        {
            // Set before the handler runs. If the handler calls Play, that resets this same flag
            // for the new state, and a later write would mark the new state as finished.
            finished = true;
            stateFinished?.Invoke(this, info, li);
        }
    }

    /// <summary>
    /// Tests whether a point lies after prev and up to now, so a point exactly on a tick boundary
    /// counts once and not twice; inclusive also accepts prev itself. The answer is one bool, so a
    /// long tick covering several loops still raises an event once.
    /// </summary>
    private static bool Crossed(float prev, float now, float point, bool loop, bool inclusive)
    {
        // A point at 1 or later is passed once even in a looping state, as it names a place in the
        // whole run and not in each loop.
        if (!loop || point >= 1f) return inclusive ? prev <= point && point <= now : prev < point && point <= now;
        // Any n + point inside the interval, for whole n >= 0.
        var n = MathF.Ceiling(prev - point);
        // Reached when prev is well below 0, as after a negative start offset, and keeps points
        // from being found in loops before the first. For a normal case, prev 1.9, now 2.3 and
        // point 0.25 give n = 2 and at = 2.25, which is crossed.
        if (n < 0) n = 0;
        var at = n + point;
        // Here prev stands on the point itself, which was counted in the tick before, so the next
        // loop's point is the one to test.
        if (!inclusive && at <= prev) at += 1f;
        return at <= now;
    }

    /// <summary>
    /// Returns the first transition that holds: those from any state come before the current
    /// state's own, and within each list the order decides. An any-state transition back to the
    /// current state is passed over unless it allows that.
    /// </summary>
    private AnimatorCompiled.Transition? FindTransition(int li, float prev, float now)
    {
        var cl = _compiled!.layers[li];
        var l = _layers[li];
        var loop = Loops(li, l.current);
        foreach (var t in cl.any)
        {
            if (!t.usable || t.destination == l.current && !t.source.canTransitionToSelf) continue;
            if (Holds(t, prev, now, loop)) return t;
        }
        var own = cl.transitions[l.current];
        for (var i = 0; i < own.Length; i++)
        {
            if (own[i].usable && Holds(own[i], prev, now, loop)) return own[i];
        }
        return null;
    }

    private bool Holds(AnimatorCompiled.Transition t, float prev, float now, bool loop)
    {
        var src = t.source;
        if (src.hasExitTime)
        {
            var et = src.exitTime;
            // In a looping state an exit time below 1 is a moment that must be passed in this
            // tick. With 0.75, conditions that become true at 0.9 wait until 1.75. Otherwise it is
            // a threshold that stays met, so the same conditions would fire at once.
            var met = loop && et < 1f ? Crossed(prev, now, et, true, false) : now >= et;
            if (!met) return false;
        }
        // All conditions must hold. With none, the exit time alone decides, or nothing holds the
        // transition back.
        foreach (var c in t.conditions)
        {
            if (!ConditionHolds(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the live parameter value by the index stored in the condition. A mode that does not
    /// belong to the parameter's type makes the condition false.
    /// </summary>
    private bool ConditionHolds(in AnimatorCompiled.Condition c)
    {
        switch (c.type)
        {
            case AnimatorParameterType.Float:
            {
                var v = _floats[c.parameter];
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => v > c.threshold,
                    AnimatorConditionMode.Less => v < c.threshold,
                    AnimatorConditionMode.Equals => v == c.threshold,
                    AnimatorConditionMode.NotEqual => v != c.threshold,
                    _ => false,
                };
            }
            case AnimatorParameterType.Int:
            {
                var v = _ints[c.parameter];
                // Thresholds are floats. Equality rounds them to a whole number, with halves going
                // to the even one (2.5 becomes 2), while Greater and Less use them unrounded, so 3
                // is greater than 2.5.
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => v > c.threshold,
                    AnimatorConditionMode.Less => v < c.threshold,
                    AnimatorConditionMode.Equals => v == (int)MathF.Round(c.threshold),
                    AnimatorConditionMode.NotEqual => v != (int)MathF.Round(c.threshold),
                    _ => false,
                };
            }
            // Bools and triggers are read alike; testing a trigger does not use it up, which is
            // left to Take.
            default:
            {
                var v = _bools[c.parameter];
                return c.mode switch
                {
                    AnimatorConditionMode.If => v,
                    AnimatorConditionMode.IfNot => !v,
                    _ => false,
                };
            }
        }
    }

    /// <summary>
    /// Clears only the triggers this transition required to be set; others stay set for later. It
    /// does so before StartFade, so an enter or exit handler may set the same trigger again without
    /// losing it.
    /// </summary>
    private void Take(int li, AnimatorCompiled.Transition t)
    {
        // Triggers are used up by the transition that fires on them.
        foreach (var c in t.conditions)
        {
            if (c.type == AnimatorParameterType.Trigger && c.mode == AnimatorConditionMode.If) _bools[c.parameter] = false;
        }
        StartFade(li, t.destination, t.source.duration, t.source.offset);
    }

    /// <summary>
    /// Fades from the layer's current state, with duration in seconds and offset in normalised
    /// time. Replacing a half-done fade starts again at elapsed 0, with the current state back at
    /// full weight.
    /// </summary>
    private void StartFade(int li, int state, float duration, float offset)
    {
        var l = _layers[li];
        l.enterPending = false;
        if (l.next >= 0)
        {
            // A new fade replaces the one running: the state being faded into is left.
            Exit(li, l.next, l.nextTime);
            l.next = -1;
        }
        // Without a duration the switch is immediate: exit the old state, write all fields, then
        // enter the new one, so enter handlers that query the animator see the new state.
        if (duration <= 0f)
        {
            Exit(li, l.current, l.time);
            l.current = state;
            l.time = offset;
            l.finished = offset >= 1f;
            l.justEntered = true;
            Enter(li, state, offset);
            return;
        }
        l.next = state;
        l.nextTime = offset;
        // A start at or past 1 counts as already finished, so stateFinished is not raised for that
        // entry.
        l.nextFinished = offset >= 1f;
        l.nextJustEntered = true;
        l.elapsed = 0f;
        l.duration = duration;
        Enter(li, state, offset);
    }

    private void PlayHash(int hash, int layer, float normalizedTime, string? stateName)
    {
        if (!Locate(hash, ref layer, stateName, out var state)) return;
        var l = _layers[layer];
        var keepTime = float.IsNegativeInfinity(normalizedTime);
        if (l.next >= 0)
        {
            // No enter is raised on this path, because the state got it when the fade began.
            // Keeping the time also keeps its flags; an explicit time makes it start afresh as
            // just entered.
            if (l.next == state)
            {
                // Finish the fade into it at once.
                Exit(layer, l.current, l.time);
                l.current = state;
                l.time = keepTime ? l.nextTime : normalizedTime;
                l.finished = l.nextFinished && keepTime;
                l.justEntered = !keepTime || l.nextJustEntered;
                l.next = -1;
                return;
            }
            // A fade towards some other state is dropped here even when the request is for the
            // current state, which then simply plays on.
            Exit(layer, l.next, l.nextTime);
            l.next = -1;
        }
        // A default state whose enter is still owed does not count as playing, so asking for it
        // before the first tick enters it right away.
        var same = l.current == state && !l.enterPending;
        if (same && keepTime) return;
        var t = keepTime ? 0f : normalizedTime;
        // A state that was never announced as entered gets no exit.
        if (l.enterPending) l.enterPending = false;
        else Exit(layer, l.current, l.time);
        l.current = state;
        l.time = t;
        l.finished = t >= 1f;
        l.justEntered = true;
        Enter(layer, state, t);
    }

    /// <summary>
    /// Finds the state by either hash and warns on failure. A negative layer searches all layers,
    /// takes the first that has the state and writes its index back to the caller; a given layer is
    /// the only one searched.
    /// </summary>
    private bool Locate(int hash, ref int layer, string? stateName, out int state)
    {
        state = -1;
        if (!EnsureBound())
        {
            WarnOnce(0, $"Animator \"{Label()}\" has no controller.");
            return false;
        }
        if (layer >= 0)
        {
            if (ValidLayer(layer)) state = FindState(layer, hash);
        }
        else
        {
            for (var i = 0; i < _layers.Length && state < 0; i++)
            {
                state = FindState(i, hash);
                if (state >= 0) layer = i;
            }
        }
        if (state >= 0) return true;
        Log.Warning($"Animator \"{Label()}\" has no state \"{stateName ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}\".");
        return false;
    }

    private int FindState(int layer, int hash)
    {
        var cl = _compiled!.layers[layer];
        for (var i = 0; i < cl.states.Length; i++)
        {
            if (cl.shortHash[i] == hash || cl.fullHash[i] == hash) return i;
        }
        return -1;
    }

    /// <summary>
    /// Tells the state's own behaviours first and event listeners after. The info and the array are
    /// fetched beforehand, so a behaviour that calls Rebind does not disturb this loop.
    /// </summary>
    private void Enter(int li, int state, float time)
    {
        var info = Info(li, state, time);
        var behaviours = _behaviours[li][state];
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].OnStateEnter(this, info, li);
        stateEntered?.Invoke(this, info, li);
    }

    private void Exit(int li, int state, float time)
    {
        var info = Info(li, state, time);
        var behaviours = _behaviours[li][state];
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].OnStateExit(this, info, li);
        stateExited?.Invoke(this, info, li);
    }

    // ---- clips, lengths, speeds ----

    private AnimatorStateInfo Info(int li, int state, float time)
    {
        var cl = _compiled!.layers[li];
        var s = cl.states[state];
        return new AnimatorStateInfo(s.name, cl.shortHash[state], cl.fullHash[state], cl.tagHash[state], time,
            Length(li, state), s.speed, Multiplier(li, state), Loops(li, state));
    }

    private float Multiplier(int li, int state)
    {
        var p = _compiled!.layers[li].speedParameter[state];
        return p >= 0 ? _floats[p] : 1f;
    }

    /// <summary>
    /// Runs per second, turning seconds into normalised time: speed 1.5, multiplier 2 and a length
    /// of 3 s give 1 run per second. Length does not return 0, so the division holds.
    /// </summary>
    private float Rate(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        return s.speed * Multiplier(li, state) / Length(li, state);
    }

    /// <summary>
    /// The controller's choice for the state comes first, with the state's own clip as the
    /// fallback.
    /// </summary>
    private AnimationClip? Clip(AnimatorState s) => _controller?.ResolveClip(s) ?? s.clip;

    private float Length(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        float len;
        if (s.blendTree is { motions.Count: > 0 } tree)
        {
            len = 0f;
            var v = BlendValue(li, state);
            // The length is the weighted mean of the motions: 0.25 of 1 s and 0.75 of 2 s make
            // 1.75 s. It shifts with the blend parameter, and time stays normalised so that the
            // position in the run does not jump.
            for (var i = 0; i < tree.motions.Count; i++) len += BlendWeight(tree, i, v) * tree.motions[i].clip.length;
        }
        else
        {
            len = Clip(s)?.length ?? 1f;
        }
        // An empty state, or a clip of no length, runs like a one-second clip.
        return len > 1e-5f ? len : 1f;
    }

    private bool Loops(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        // The first motion decides for the whole blend.
        if (s.blendTree is { motions.Count: > 0 } tree) return tree.motions[0].clip.loop;
        return Clip(s)?.loop ?? false;
    }

    private float BlendValue(int li, int state)
    {
        var p = _compiled!.layers[li].blendParameter[state];
        return p >= 0 ? _floats[p] : 0f;
    }

    /// <summary>
    /// Gives one motion's share at value v; at most two neighbours share it, adding up to 1.
    /// Thresholds must be in ascending order. With 0, 2 and 6 and v at 3, t is 0.25, so the second
    /// motion gets 0.75 and the third 0.25. Beyond either end the outermost motion has it all.
    /// </summary>
    private static float BlendWeight(AnimatorBlendTree tree, int index, float v)
    {
        var m = tree.motions;
        if (m.Count == 1) return 1f;
        if (v <= m[0].threshold) return index == 0 ? 1f : 0f;
        if (v >= m[^1].threshold) return index == m.Count - 1 ? 1f : 0f;
        for (var i = 0; i < m.Count - 1; i++)
        {
            var a = m[i].threshold;
            var b = m[i + 1].threshold;
            if (v < a || v > b) continue;
            // Two equal thresholds would divide by zero, so the first of the pair takes the full
            // weight.
            var t = b > a ? (v - a) / (b - a) : 0f;
            if (index == i) return 1f - t;
            if (index == i + 1) return t;
            return 0f;
        }
        return 0f;
    }

    private void AddClips(int li, int state, float time, float weight, List<AnimatorClipInfo> result)
    {
        if (weight <= 0f) return;
        var s = _compiled!.layers[li].states[state];
        if (s.blendTree is { motions.Count: > 0 } tree)
        {
            var v = BlendValue(li, state);
            for (var i = 0; i < tree.motions.Count; i++)
            {
                var w = BlendWeight(tree, i, v);
                if (w > 0f) result.Add(new AnimatorClipInfo(tree.motions[i].clip, w * weight, ClipTime(tree.motions[i].clip, time)));
            }
            return;
        }
        var clip = Clip(s);
        if (clip != null) result.Add(new AnimatorClipInfo(clip, weight, ClipTime(clip, time)));
    }

    private static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        // A looping clip keeps only the fraction: 2.25 runs of a 2 s clip is 0.5 s in, and the
        // floor also brings negative times into range. Others hold their first or last moment.
        var f = clip.loop ? normalizedTime - MathF.Floor(normalizedTime) : MathUtil.Clamp01(normalizedTime);
        return f * clip.length;
    }

    // ---- binding ----

    private bool ValidLayer(int layerIndex) => EnsureBound() && layerIndex >= 0 && layerIndex < _layers.Length;

    /// <summary>
    /// Must come before any use of _compiled or the arrays. It is cheap when nothing changed, and
    /// it also picks up a compiled form that has been replaced, which starts the animator over.
    /// </summary>
    private bool EnsureBound()
    {
        var root = _controller?.rootController;
        if (root == null)
        {
            if (_compiled != null) Unbind();
            return false;
        }
        var compiled = root.compiled;
        if (ReferenceEquals(compiled, _compiled)) return true;
        Bind(compiled);
        return true;
    }

    private void Unbind()
    {
        _compiled = null;
        // Must be cleared with the arrays, or the next bind to the same controller would take the
        // empty ones as already sized.
        _sizedFor = null;
        _layers = Array.Empty<LayerRun>();
        _behaviours = Array.Empty<AnimatorStateBehaviour[][]>();
        _floats = Array.Empty<float>();
        _ints = Array.Empty<int>();
        _bools = Array.Empty<bool>();
        _weights = Array.Empty<float>();
    }

    private void Bind(AnimatorCompiled c)
    {
        // A pooled object's animator starts over at every enable: bound again to the same controller, it fills the
        // arrays it has (state behaviours are still made anew).
        var again = ReferenceEquals(c, _sizedFor);
        _compiled = c;
        _sizedFor = c;
        var n = c.parameters.Length;
        if (!again)
        {
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            _layers = new LayerRun[c.layers.Length];
            _weights = new float[c.layers.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var p = c.parameters[i];
            // All three slots are written whatever the type, so no value from an earlier bind
            // survives. Triggers start unset even if a default is given.
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.type == AnimatorParameterType.Bool && p.defaultBool;
        }
        var anyBehaviour = false;
        for (var li = 0; li < c.layers.Length; li++)
        {
            var cl = c.layers[li];
            _weights[li] = MathUtil.Clamp01(cl.source.defaultWeight);
            (_layers[li] ??= new LayerRun()).Reset(cl.defaultState, cl.states.Length > 0);
            foreach (var state in cl.states) anyBehaviour |= state.behaviours.Count > 0;
        }
        // Bound to this controller before: its problems were warned then.
        if (again && !anyBehaviour) return;
        // The early return above is possible because, without behaviours, the arrays from the
        // earlier bind are already right: correct in shape and empty at the leaves.
        _behaviours = new AnimatorStateBehaviour[c.layers.Length][][];
        for (var li = 0; li < c.layers.Length; li++)
        {
            var cl = c.layers[li];
            _behaviours[li] = new AnimatorStateBehaviour[cl.states.Length][];
            for (var si = 0; si < cl.states.Length; si++)
            {
                var authored = cl.states[si].behaviours;
                var copies = new AnimatorStateBehaviour[authored.Count];
                for (var k = 0; k < copies.Length; k++) copies[k] = authored[k].CreateInstance();
                _behaviours[li][si] = copies;
            }
        }
        // The problem's own text makes the key, so each distinct one is logged once per animator.
        foreach (var problem in c.problems) WarnOnce(StringToHash(problem), $"Animator \"{Label()}\": {problem}");
    }

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(key)) Log.Warning(message);
    }

    private string Label() => isAttached ? name : _controller?.name ?? "?";
}
