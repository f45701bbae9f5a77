using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Runs the zones: once the farmer exists and has moved, every <see cref="GameStat.interactDelay"/> milliseconds a
/// zone whose circle holds the standing farmer runs its actions. A zone's loop ends the first time its object is
/// found inactive.
/// </summary>
/// <remarks>
/// "Has moved" counts per spawn of the zone: a zone that appears under a farmer who stands still (the next level's
/// station summoned where the last one was paid) takes nothing until he has taken a step, so that every purchase
/// is one he chose.
/// </remarks>
/// <remarks>
/// All zone loops are driven by one condition wait of the frame loop that never holds, so a tick costs no
/// awaitable of its own: the timing is the same as awaiting a delay per tick (a tick is due at the first Update
/// point at least the delay after the previous one, and never in the frame that scheduled it).
/// </remarks>
public sealed class InteractAreaSystem : AGameSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Func<bool> _poll;
    private readonly List<ZoneLoop> _loops = new();
    private bool _driving;

    public InteractAreaSystem()
    {
        _onSpawned = OnInteractAreaSpawned;
        _poll = Poll;
    }

    /// <summary>Zone loops still running.</summary>
    public int runningZoneCount
    {
        get
        {
            var n = 0;
            foreach (var l in _loops)
            {
                if (l.alive) n++;
            }
            return n;
        }
    }

    public override void SetupEvents() => gameEvent.onSpawnedEntity += _onSpawned;

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        foreach (var l in _loops) l.alive = false;
    }

    public void OnInteractAreaSpawned(Entity entity)
    {
        var zone = entity.GetComponent<InteractAreaComponent>();
        if (zone == null) return;
        // A pooled zone drops its old actions; the set-up system adds the new ones right after.
        zone.ResetInteractAction();

        var loop = zone.loop;
        if (loop is { alive: true })
        {
            // Spawned again before its loop saw it inactive: start that loop over instead of running two.
            loop.phase = ZonePhase.WaitFarmer;
            return;
        }
        loop = new ZoneLoop(zone);
        zone.loop = loop;
        _loops.Add(loop);
        if (_driving) return;
        _driving = true;
        GameTask.WaitUntil(_poll).Forget();
    }

    // One visit of the frame's Update point; true ends the driver (no zone left).
    private bool Poll()
    {
        var now = Time.time;
        var n = _loops.Count;
        for (var i = 0; i < n; i++)
        {
            var loop = _loops[i];
            if (loop.alive) Advance(loop, now);
        }

        var w = 0;
        for (var r = 0; r < _loops.Count; r++)
        {
            var l = _loops[r];
            if (l.alive) _loops[w++] = l;
        }
        _loops.RemoveRange(w, _loops.Count - w);
        if (_loops.Count > 0) return false;
        _driving = false;
        return true;
    }

    private void Advance(ZoneLoop loop, double now)
    {
        switch (loop.phase)
        {
            case ZonePhase.WaitFarmer:
                if (entityManager.GetFirst<InputGroup>() == null) return;
                loop.phase = ZonePhase.WaitMoved;
                goto case ZonePhase.WaitMoved;
            case ZonePhase.WaitMoved:
                // Seen walking since this spawn of the zone.
                if (entityManager.GetFirst<InputGroup>()?.GetComponent<InputMoveComponent>() is { currentSpeed: > 0f }) StartTick(loop, now);
                return;
            case ZonePhase.Ticking:
                if (now - loop.tickStart + 1e-6 < gameStat.interactDelay / 1000.0) return;
                Tick(loop);
                StartTick(loop, now);
                return;
        }
    }

    private void StartTick(ZoneLoop loop, double now)
    {
        loop.phase = ZonePhase.Ticking;
        var zone = loop.zone;
        if (zone.owner == null || !zone.owner.gameObject.activeInHierarchy)
        {
            loop.alive = false;
            if (zone.loop == loop) zone.loop = null;
            return;
        }
        loop.tickStart = now;
    }

    private void Tick(ZoneLoop loop)
    {
        var farmer = entityManager.GetFirst<InputGroup>();
        if (farmer == null) return;
        var move = farmer.GetComponent<InputMoveComponent>();
        if (move == null || move.currentSpeed != 0f) return;
        var zone = loop.zone;
        if (!zone.IsInside(farmer.transform.position)) return;
        try
        {
            zone.InvokeInteract(zone.owner, farmer);
        }
        catch (Exception e)
        {
            // One failing action must not stop every zone of the farm.
            Log.Exception(e);
        }
    }

    internal enum ZonePhase
    {
        WaitFarmer,
        WaitMoved,
        Ticking,
    }

    internal sealed class ZoneLoop
    {
        public readonly InteractAreaComponent zone;
        public ZonePhase phase = ZonePhase.WaitFarmer;
        public double tickStart;
        public bool alive = true;

        public ZoneLoop(InteractAreaComponent zone) => this.zone = zone;
    }
}
