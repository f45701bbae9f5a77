using System.Numerics;

namespace Plinwick.Engine;

/// <summary>Vector, spring and interpolation helpers (angles in degrees, left-handed world).</summary>
public static class VectorUtil
{
    private const float Tiny = 1e-6f;

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that takes
    /// about <paramref name="smoothTime"/> seconds; never faster than <paramref name="maxSpeed"/> and never past the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var decay = Decay(omega * deltaTime);
        var goal = target;
        var maxChange = maxSpeed * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Arrived (or would cross): stop on the goal.
        if (goal - current > 0f == output > goal)
        {
            output = goal;
            velocity = 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>; the speed limit is on the length.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var decay = Decay(omega * deltaTime);
        var goal = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Vector3.Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            velocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    // A cheap, accurate stand-in for exp(-x) over the range a frame gives.
    private static float Decay(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    /// <summary>Interpolates direction along the arc and length linearly; t is clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, MathUtil.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var lenA = a.Length();
        var lenB = b.Length();
        if (lenA < Tiny || lenB < Tiny) return Vector3.Lerp(a, b, t);
        var dirA = a / lenA;
        var dirB = b / lenB;
        var dot = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        var angle = MathF.Acos(dot);
        var length = lenA + (lenB - lenA) * t;
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(dirA, dirB, t)) * length;
        Vector3 axis;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: any perpendicular axis is as good as another.
            axis = Vector3.Cross(dirA, MathF.Abs(dirA.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        else
        {
            axis = Vector3.Cross(dirA, dirB);
        }
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(dirA, rotation) * length;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = MathUtil.Angle(from, to);
        if (angle <= 0f) return to;
        var t = MathF.Min(1f, MathF.Max(0f, maxDegreesDelta) / angle);
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }

    /// <summary>The part of <paramref name="vector"/> lying in the plane through the origin with this normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        var sq = planeNormal.LengthSquared();
        if (sq < Tiny * Tiny) return vector;
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sq);
    }

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/>.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        if (sq < Tiny * Tiny) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// Angle in degrees from one vector to another, positive when the turn is clockwise seen from the tip of
    /// <paramref name="axis"/> looking down (forward to right around up is +90 in this world).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = MathUtil.Angle(from, to);
        var sign = Vector3.Dot(axis, Vector3.Cross(from, to));
        return sign < 0f ? -angle : angle;
    }

    /// <summary>The vector, shortened to <paramref name="maxLength"/> if it is longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sq = vector.LengthSquared();
        if (sq <= maxLength * maxLength) return vector;
        if (maxLength <= 0f) return Vector3.Zero;
        return vector * (maxLength / MathF.Sqrt(sq));
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sq = vector.LengthSquared();
        if (sq <= maxLength * maxLength) return vector;
        if (maxLength <= 0f) return Vector2.Zero;
        return vector * (maxLength / MathF.Sqrt(sq));
    }

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathUtil.Clamp01(t));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, MathUtil.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    /// <summary>Spherical interpolation of rotations with t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, MathUtil.Clamp01(t)));

    /// <summary>Shortest signed difference between two angles in degrees, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = MathUtil.Wrap360(target - current);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Interpolates angles in degrees the short way round; t clamped to 0..1.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * MathUtil.Clamp01(t);

    /// <summary>Eases between two values with a smooth start and end; t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = MathUtil.Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Where <paramref name="value"/> lies between a and b along the segment, clamped to 0..1.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        var sq = ab.LengthSquared();
        if (sq < Tiny * Tiny) return 0f;
        return MathUtil.Clamp01(Vector3.Dot(value - a, ab) / sq);
    }
}
