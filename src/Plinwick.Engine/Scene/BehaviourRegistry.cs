namespace Plinwick.Engine;

/// <summary>
/// Keeps the lifecycle of every behaviour: awake and enable on activation, start before the first
/// update, and the per-frame dispatch over active behaviours in activation order.
/// </summary>
public sealed class BehaviourRegistry
{
    private readonly List<GameBehaviour?> _active = new();
    private readonly List<GameBehaviour> _pendingStart = new();
    private readonly Dictionary<GameBehaviour, int> _activeIndex = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _dispatchDepth;

    /// <summary>Where exceptions thrown by behaviour callbacks go; the dispatch goes on with the next behaviour.</summary>
    public Action<Exception>? onException;

    public int activeCount => _active.Count - _holes;

    internal void Register(GameBehaviour b) { }

    internal void Activate(GameBehaviour b)
    {
        if (b.destroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Guard(b, static x => x.Awake());
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (!b.enabled || b.enabledCalled) return;
        b.enabledCalled = true;
        _activeIndex[b] = _active.Count;
        _active.Add(b);
        if (!b.started) _pendingStart.Add(b);
        Guard(b, static x => x.OnEnable());
    }

    internal void Deactivate(GameBehaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        if (_activeIndex.Remove(b, out var i))
        {
            _active[i] = null;
            _holes++;
        }
        Guard(b, static x => x.OnDisable());
        Compact();
    }

    internal void Destroy(GameBehaviour b)
    {
        if (b.destroyed) return;
        Deactivate(b);
        b.destroyed = true;
        if (b.awoken) Guard(b, static x => x.OnDestroy());
    }

    /// <summary>Runs Start on every behaviour that became active since the last call.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.started || b.destroyed || !b.isActiveAndEnabled) continue;
            b.started = true;
            Guard(b, static x => x.Start());
        }
        _pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    public void RunUpdate() => Dispatch(0);
    public void RunFixedUpdate() => Dispatch(1);
    public void RunLateUpdate() => Dispatch(2);

    /// <summary>Tells every active behaviour that the application is quitting.</summary>
    public void RunApplicationQuit() => Dispatch(3);

    /// <summary>Tells every active behaviour that the application gained or lost focus.</summary>
    public void RunApplicationFocus(bool hasFocus) => Dispatch(hasFocus ? 4 : 5);

    private void Dispatch(int kind)
    {
        _dispatchDepth++;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _active[i];
                if (b == null || !b.started && kind < 3) continue;
                try
                {
                    switch (kind)
                    {
                        case 0: b.Update(); break;
                        case 1: b.FixedUpdate(); break;
                        case 2: b.LateUpdate(); break;
                        case 3: b.OnApplicationQuit(); break;
                        default: b.OnApplicationFocus(kind == 4); break;
                    }
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
        finally
        {
            _dispatchDepth--;
        }
        Compact();
    }

    private void Compact()
    {
        if (_dispatchDepth > 0 || _holes == 0) return;
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var b = _active[r];
            if (b == null) continue;
            _active[w] = b;
            _activeIndex[b] = w;
            w++;
        }
        _active.RemoveRange(w, _active.Count - w);
        _holes = 0;
    }

    // A cached static callback with the behaviour passed in: a method group of the behaviour would be a new
    // delegate on every call, and pooled objects are enabled and disabled on every spawn.
    private void Guard(GameBehaviour b, Action<GameBehaviour> a)
    {
        try { a(b); }
        catch (Exception e) { Report(e); }
    }

    private void Report(Exception e)
    {
        if (onException != null) onException(e);
        else Log.Exception(e);
    }
}
