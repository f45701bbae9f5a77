using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The interaction scan: every <see cref="InteractComponent.interactDelay"/> seconds each interactor acts on the
/// first target in reach, on a layer it may act on, that it faces. The scan walks the group's records directly and
/// allocates nothing.
/// </summary>
public sealed class InteractSystem : AGameSystem, IUpdateSystem
{
    // Degrees of slack so that a target exactly on the edge of the opening is not lost to rounding.
    private const float AngleSlack = 1e-3f;

    public void OnUpdate(float deltaTime)
    {
        var interactors = entityManager.GetChunk<InteractGroup>().groups;
        var count = interactors.Count;
        for (var i = 0; i < count; i++)
        {
            var record = interactors[i];
            if (!record.isActivated) continue;
            Scan(((InteractGroup)record).data1, deltaTime);
        }
    }

    private void Scan(InteractComponent interactor, float deltaTime)
    {
        if (interactor.currentInteractDelay > 0f)
        {
            interactor.ReduceInteractDelay(deltaTime);
            return;
        }

        var self = interactor.owner;
        var target = FindTarget(interactor, self.transform);
        if (target != null)
        {
            target.InvokeInteract(target.owner, self);
            gameEvent.OnInteract?.Invoke(interactor, target);
            gameEvent.OnInteractComplete?.Invoke(target);
        }
        interactor.ResetCurrentInteractDelay();
    }

    /// <summary>The first target in group order that is in reach, on an allowed layer and faced; none otherwise.</summary>
    public InteractAbleComponent? FindTarget(InteractComponent interactor, Transform observer)
    {
        var origin = observer.position;
        var reach = gameStat.InteractDistance;
        var reachSq = reach * reach;
        var targets = entityManager.GetChunk<InteractAbleGroup>().groups;
        var count = targets.Count;
        for (var i = 0; i < count; i++)
        {
            var record = targets[i];
            if (!record.isActivated) continue;
            var target = ((InteractAbleGroup)record).data1;
            var p = record.entity.transform.position;
            var dx = p.X - origin.X;
            var dz = p.Z - origin.Z;
            if (dx * dx + dz * dz > reachSq) continue;
            if (!interactor.IsCollectInteractLayer(target.interactLayer)) continue;
            if (!IsLookingAtTargetYOnly(observer, p, gameStat.InteractAngle)) continue;
            return target;
        }
        return null;
    }

    /// <summary>True when <paramref name="target"/> lies within <paramref name="maxAngle"/> degrees of the observer's forward, on the ground plane.</summary>
    public static bool IsLookingAtTargetYOnly(Transform observer, Vector3 target, float maxAngle)
    {
        var o = observer.position;
        var v = new Vector3(target.X - o.X, 0f, target.Z - o.Z);
        if (v.LengthSquared() < 9.9999994e-11f) return true;
        var f = observer.forward;
        f.Y = 0f;
        return AngleYOnly(v, f) <= maxAngle + AngleSlack;
    }

    /// <summary>Unsigned angle in degrees between two ground-plane vectors; 0 when either has no length.</summary>
    public static float AngleYOnly(Vector3 v, Vector3 f)
    {
        var root = v.Length() * f.Length();
        if (root < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(v, f) / root, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
