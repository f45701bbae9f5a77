using System.Numerics;

namespace Korvane;

/// <summary>Smoothing for camera motion.</summary>
public static class CameraMath
{
    /// <summary>
    /// A critically damped spring from <paramref name="current"/> towards <paramref name="target"/> that takes about
    /// <paramref name="smoothTime"/> seconds to get there; <paramref name="velocity"/> carries the spring's state between
    /// frames. It never overshoots the target. A frame of no time changes nothing.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        if (!float.IsPositiveInfinity(maxChange))
        {
            var len = change.Length();
            if (len > maxChange && len > 0f) change *= maxChange / len;
        }
        target = current - change;

        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }
}
