using System.Numerics;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// What the farmer's reach scan sees right now, for showing it to the player: where his reach and facing lie,
/// whether something he can work on (a sheep with wool, a tuft) is within reach and which of those is nearest,
/// and what the next scan would act on. Read-only: the scan's own rule decides, nothing here changes the farm.
/// </summary>
public readonly record struct InteractPreview(
    Vector3 origin,
    Vector3 forward,
    float reach,
    float angle,
    bool workableInReach,
    InteractAbleComponent? next,
    InteractAbleComponent? nearestWorkable)
{
    /// <summary>The next scan's target, if acting on it would give something (a bare sheep gives nothing).</summary>
    public InteractAbleComponent? nextWorkable => next != null && InteractPreviewQuery.Yields(next) ? next : null;

    /// <summary>Reads the farm of <paramref name="master"/>: its farmer and its interaction scan.</summary>
    public static bool TryRead(MasterSystem? master, out InteractPreview preview) => InteractPreviewQuery.TryRead(master, out preview);
}

internal static class InteractPreviewQuery
{
    public static bool TryRead(MasterSystem? master, out InteractPreview preview)
    {
        preview = default;
        if (master == null) return false;
        var farmer = master.gameFunction.GetPlayerEntity?.Invoke();
        var interactor = farmer?.GetComponent<InteractComponent>();
        InteractSystem? scan = null;
        for (var i = 0; i < master.systemsCount; i++)
        {
            if (master.systems[i] is InteractSystem s)
            {
                scan = s;
                break;
            }
        }
        if (farmer == null || interactor == null || scan == null || !farmer.gameObject.activeInHierarchy) return false;

        var t = farmer.transform;
        var origin = t.position;
        var forward = t.forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var reach = master.gameStat.InteractDistance;
        InteractAbleComponent? nearest = null;
        var nearestSq = reach * reach;
        var targets = master.entityManager.GetChunk<InteractAbleGroup>().groups;
        for (var i = 0; i < targets.Count; i++)
        {
            var record = targets[i];
            if (!record.isActivated) continue;
            var target = ((InteractAbleGroup)record).data1;
            if (!interactor.IsCollectInteractLayer(target.interactLayer) || !Yields(target)) continue;
            var p = record.entity.transform.position;
            var dx = p.X - origin.X;
            var dz = p.Z - origin.Z;
            var sq = dx * dx + dz * dz;
            if (sq > nearestSq) continue;
            nearestSq = sq;
            nearest = target;
        }
        preview = new InteractPreview(origin, forward, reach, master.gameStat.InteractAngle, nearest != null, scan.FindTarget(interactor, t), nearest);
        return true;
    }

    /// <summary>Acting on it gives something: a sheep while it has wool; a tuft always.</summary>
    public static bool Yields(InteractAbleComponent target)
    {
        var health = target.owner?.GetComponent<HealthComponent>();
        return health == null || health.currentHealth > 0f;
    }
}
