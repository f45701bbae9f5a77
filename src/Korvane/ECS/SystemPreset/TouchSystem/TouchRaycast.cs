using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>What a screen-point ray met.</summary>
public readonly record struct TouchHit(Vector3 point, float distance, GameObject gameObject);

/// <summary>Casts rays from the main camera through screen points against the boxes of the drawn objects.</summary>
public static class TouchRaycast
{
    /// <summary>The nearest visible renderer box hit within <paramref name="maxDistance"/> of the camera's near plane.</summary>
    public static bool Cast(Vector3 screenPoint, float maxDistance, out TouchHit hit)
    {
        hit = default;
        var engine = Engine.CurrentOrNull;
        var camera = engine?.mainCamera;
        if (engine == null || camera == null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var best = float.PositiveInfinity;
        foreach (var r in engine.scenes.FindObjectsOfType<Renderer>())
        {
            if (!r.isVisible) continue;
            if (!Intersect(ray, r.bounds, out var t) || t > maxDistance || t >= best) continue;
            best = t;
            hit = new TouchHit(ray.GetPoint(t), t, r.gameObject);
        }
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>Slab test: the distance along the ray where it enters the box (0 when it starts inside).</summary>
    public static bool Intersect(in Ray ray, in Bounds box, out float distance)
    {
        distance = 0f;
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var lo = box.min;
        var hi = box.max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            var d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            var a = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            var b = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < a || o > b) return false;
                continue;
            }
            var t1 = (a - o) / d;
            var t2 = (b - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }
}
