/*
 * Moves each layer forward in time and switches its states. Update picks scaled or unscaled time,
 * Tick applies the speed, and TickLayer advances the states, raises notifications, completes a
 * finished fade and then looks for one transition to take. StartFade and PlayHash do the switching
 * and report it through Exit and Enter. A layer's next is negative when no fade runs; during a
 * fade both states advance. Handlers may switch states in the middle of a tick, so flags are often
 * set before a handler is called.
 */
namespace Plinwick.Engine;

/// <summary>One step of every layer: transitions, cross-fades, normalised time and the state events.</summary>
public sealed partial class Animator
{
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
        // Only noted here; the return to the defaults waits for the next OnEnable.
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
        // The scaled step also drives the fades: at speed 0.5 a fade of 0.25 s takes 0.5 s.
        var dt = MathF.Max(0f, deltaTime) * speed;
        for (var li = 0; li < _layers.Length; li++) TickLayer(li, dt);
    }

    private void TickLayer(int li, float dt)
    {
        var cl = _compiled!.layers[li];
        if (cl.states.Length == 0) return;
        var l = _layers[li];
        // A freshly bound layer reports its first state here rather than while binding. The flag
        // is cleared first, so a handler calling Play finds the state entered and leaves it
        // properly.
        if (l.enterPending)
        {
            l.enterPending = false;
            Enter(li, l.current, l.time);
        }

        // The time before the step is kept, since events and looping exit times are tested against
        // the interval from prev to now.
        var prev = l.time;
        l.time += dt * Rate(li, l.current);
        var nextPrev = 0f;
        if (l.next >= 0)
        {
            nextPrev = l.nextTime;
            l.nextTime += dt * Rate(li, l.next);
            l.elapsed += dt;
        }

        // Remembered so that a switch made by a handler can be noticed below.
        var state = l.current;
        Notify(li, state, prev, l.time, ref l.finished, ref l.justEntered);
        if (l.next >= 0)
        {
            var next = l.next;
            Notify(li, next, nextPrev, l.nextTime, ref l.nextFinished, ref l.nextJustEntered);
        }
        if (l.current != state) return; // a notification handler switched states

        if (l.next >= 0 && l.elapsed >= l.duration)
        {
            // The state faded into takes over with its own time and flags, so nothing is raised
            // twice. Enter is not called, as StartFade did that when the fade began.
            Exit(li, l.current, l.time);
            l.current = l.next;
            l.time = l.nextTime;
            l.finished = l.nextFinished;
            l.justEntered = l.nextJustEntered;
            l.next = -1;
            // The interval must now be that of the new current state, or its exit times would be
            // tested against the old state's time.
            prev = nextPrev;
        }

        // Transitions are looked for only when no fade runs, so they cannot interrupt one, and a
        // layer takes at most one per tick.
        if (l.next < 0)
        {
            var t = FindTransition(li, prev, l.time);
            if (t != null) Take(li, t);
        }
    }

    private void Notify(int li, int state, float prev, float now, ref bool finished, ref bool justEntered)
    {
        var s = _compiled!.layers[li].states[state];
        var hasListeners = stateEventRaised != null && s.events.Count > 0;
        var behaviours = _behaviours[li][state];
        // With nobody to tell, the state info is not built, but finished is still recorded so that
        // a later listener gets no stale finish.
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
        // Cleared before the behaviours run: an OnStateUpdate that calls Play sets it again for
        // the state it starts.
        justEntered = false;
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].OnStateUpdate(this, info, li);
        if (!finished && now >= 1f)
        {
            // Set before the call, so a handler that restarts the state can reset it.
            finished = true;
            stateFinished?.Invoke(this, info, li);
        }
    }

    /// <summary>
    /// Tells whether a step passed a point. The start of the interval counts only when inclusive,
    /// so a point at the entry time is hit on the first step and not again on the next.
    /// </summary>
    private static bool Crossed(float prev, float now, float point, bool loop, bool inclusive)
    {
        // Without looping, or for a point at 1 or later, the point is one fixed time and does not
        // recur.
        if (!loop || point >= 1f) return inclusive ? prev <= point && point <= now : prev < point && point <= now;
        // Any n + point inside the interval, for whole n >= 0.
        var n = MathF.Ceiling(prev - point);
        if (n < 0) n = 0;
        var at = n + point;
        // From 0.9 to 1.3 with point 0.2, n is 1 and 1.2 is inside. If prev is itself on the
        // point, that pass was already counted and the next one is tried.
        if (!inclusive && at <= prev) at += 1f;
        return at <= now;
    }

    private AnimatorCompiled.Transition? FindTransition(int li, float prev, float now)
    {
        var cl = _compiled!.layers[li];
        var l = _layers[li];
        var loop = Loops(li, l.current);
        // Transitions from any state go before the state's own, and within each list the first
        // that holds wins, so order is priority.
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

    /// <summary>
    /// The exit time and all conditions must hold in the same tick; with neither, the transition is
    /// taken at once.
    /// </summary>
    private bool Holds(AnimatorCompiled.Transition t, float prev, float now, bool loop)
    {
        var src = t.source;
        if (src.hasExitTime)
        {
            var et = src.exitTime;
            // A looping state passes its exit time once per loop: with 0.75, a step from 1.7 to
            // 1.8 meets it and one from 1.8 to 1.9 does not. If a condition fails then, the next
            // chance is 2.75. Otherwise it stays met once reached.
            var met = loop && et < 1f ? Crossed(prev, now, et, true, false) : now >= et;
            if (!met) return false;
        }
        foreach (var c in t.conditions)
        {
            if (!ConditionHolds(c)) return false;
        }
        return true;
    }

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
                // The threshold is a float, rounded only for equality. Greater and Less use it as
                // it is, so 2 is greater than 1.5.
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => v > c.threshold,
                    AnimatorConditionMode.Less => v < c.threshold,
                    AnimatorConditionMode.Equals => v == (int)MathF.Round(c.threshold),
                    AnimatorConditionMode.NotEqual => v != (int)MathF.Round(c.threshold),
                    _ => false,
                };
            }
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

    private void Take(int li, AnimatorCompiled.Transition t)
    {
        // Triggers are used up by the transition that fires on them.
        foreach (var c in t.conditions)
        {
            // Cleared before StartFade runs the handlers, so a trigger set again by one of them is
            // kept for a later transition.
            if (c.type == AnimatorParameterType.Trigger && c.mode == AnimatorConditionMode.If) _bools[c.parameter] = false;
        }
        StartFade(li, t.destination, t.source.duration, t.source.offset);
    }

    /// <summary>
    /// Duration is in seconds and offset in normalised time. With no duration the switch is
    /// immediate; otherwise current stays in place until TickLayer completes the fade.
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
        if (duration <= 0f)
        {
            // Left before current and time are overwritten, so the handlers get the old state's
            // final time.
            Exit(li, l.current, l.time);
            l.current = state;
            l.time = offset;
            // Starting at or past the end counts as finished already, so stateFinished is not
            // raised for it.
            l.finished = offset >= 1f;
            l.justEntered = true;
            Enter(li, state, offset);
            return;
        }
        l.next = state;
        l.nextTime = offset;
        l.nextFinished = offset >= 1f;
        l.nextJustEntered = true;
        l.elapsed = 0f;
        l.duration = duration;
        // Called last, when the fade is fully recorded, so a handler can query it or replace it.
        Enter(li, state, offset);
    }

    private void PlayHash(int hash, int layer, float normalizedTime, string? stateName)
    {
        if (!Locate(hash, ref layer, stateName, out var state)) return;
        var l = _layers[layer];
        // Negative infinity, the default in Play, stands for no time given.
        var keepTime = float.IsNegativeInfinity(normalizedTime);
        if (l.next >= 0)
        {
            if (l.next == state)
            {
                // Finish the fade into it at once.
                Exit(layer, l.current, l.time);
                l.current = state;
                l.time = keepTime ? l.nextTime : normalizedTime;
                // Without a given time the fade's progress and flags carry over; with one, the
                // state counts as newly placed and can finish again.
                l.finished = l.nextFinished && keepTime;
                l.justEntered = !keepTime || l.nextJustEntered;
                l.next = -1;
                return;
            }
            Exit(layer, l.next, l.nextTime);
            l.next = -1;
        }
        // A state whose entry is still pending does not count as playing, so Play goes on to enter
        // it.
        var same = l.current == state && !l.enterPending;
        if (same && keepTime) return;
        var t = keepTime ? 0f : normalizedTime;
        // A state that was never entered is not left either, which keeps Enter and Exit in pairs.
        if (l.enterPending) l.enterPending = false;
        else Exit(layer, l.current, l.time);
        l.current = state;
        l.time = t;
        l.finished = t >= 1f;
        l.justEntered = true;
        Enter(layer, state, t);
    }

    /// <summary>
    /// Finds a state by hash. With a negative layer the layers are searched in order and the first
    /// match is written back to layer. Unlike most warnings here, a missing state is logged at
    /// every call.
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
            // Either the short or the full hash matches; among equal ones the lowest index wins.
            if (cl.shortHash[i] == hash || cl.fullHash[i] == hash) return i;
        }
        return -1;
    }

    /// <summary>
    /// The state's behaviours hear of it before the stateEntered listeners, all with the same info;
    /// Exit keeps that order.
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
}
