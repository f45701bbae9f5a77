using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Common;

public static class PhysicsUtility
{
    /// <summary>
    /// Launch velocity for a throw from <paramref name="from"/> towards <paramref name="to"/> at an elevation of at
    /// least <paramref name="angle"/> degrees (and at least 5 degrees above the line to the target), reaching at most
    /// <paramref name="maxLength"/> horizontally. An unreachable target gives a zero vector, time 0 and the start point.
    /// </summary>
    public static void BallisticSim(Vector3 from, Vector3 to, float angle, float maxLength, out Vector3 throwVector, out float arrivalTime, out Vector3 impactPos)
    {
        var d = to - from;
        var u = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        var theta = MathUtil.Angle(u, Vector3.UnitY) * MathUtil.Deg2Rad;
        var h = new Vector2(d.X, d.Z).Length();

        var lowest = MathF.PI / 2f - MathF.Max(theta - 5f * MathUtil.Deg2Rad, 0f);
        var a = MathF.Max(angle * MathUtil.Deg2Rad, lowest);

        var w = h > 1e-5f ? new Vector3(d.X, 0, d.Z) / h : Vector3.Zero;
        var v = Vector3.Normalize(w * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a));

        var g = MathF.Abs(Physics.gravity.Y);
        var l = MathF.Min(h, maxLength);
        var c = new Vector2(v.X, v.Z).Length();

        var q = l * l * (g / 2f) / (c * (l * v.Y - d.Y * c));
        if (q > 0 && !float.IsInfinity(q))
        {
            var s = MathF.Sqrt(q);
            throwVector = v * s;
            arrivalTime = l / (c * s);
            impactPos = from + w * l + new Vector3(0, d.Y, 0);
        }
        else
        {
            throwVector = Vector3.Zero;
            arrivalTime = 0f;
            impactPos = from;
        }
    }
}
