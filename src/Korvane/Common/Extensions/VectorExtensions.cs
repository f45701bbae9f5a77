/*
 * Supplies random vectors and rotations drawn from GameRandom, helpers that drop the Y component
 * of a 3D vector, and a gradual look-at for transforms. The random helpers are plain static
 * methods, while the projections and the look-at are called on a value.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Common;

public static class Vector2Extensions
{
    /// <summary>Each component uniformly in [-1, 1].</summary>
    public static Vector2 GetRandomizeVector() => new(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
}

public static class Vector3Extensions
{
    /// <summary>
    /// Multiplying by this mask clears Y: (2, 5, 3) becomes (2, 0, 3).
    /// </summary>
    public static readonly Vector3 xz = new(1, 0, 1);
    public static readonly Vector3 yz = new(0, 1, 1);

    public static Vector3 GetRandomizeVector() => new(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));

    public static Vector3 GetRandomizeVectorXZ() => new(GameRandom.Range(-1f, 1f), 0f, GameRandom.Range(-1f, 1f));

    /// <summary>
    /// Z moves into the Y slot: (2, 5, 3) gives (2, 3).
    /// </summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 X0Z(this Vector3 v) => new(v.X, 0f, v.Z);
}

public static class QuatenionExtensions
{
    /// <summary>A rotation from three Euler angles, each uniformly in [-360, 360] degrees.</summary>
    public static Quaternion GetRandomizeQuaternion() =>
        MathUtil.Euler(GameRandom.Range(-360f, 360f), GameRandom.Range(-360f, 360f), GameRandom.Range(-360f, 360f));
}

public static class TransformExtensions
{
    /// <summary>Turns the transform part of the way (<paramref name="progress"/> 0..1) towards looking at the target.</summary>
    public static void LookAtAsLerp(this Transform transform, Vector3 target, float progress)
    {
        var dir = target - transform.position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        // Each call starts from the current rotation, so two calls with 0.5 cover 75% of the turn
        // to a fixed target.
        transform.rotation = Quaternion.Slerp(transform.rotation, look, MathUtil.Clamp01(progress));
    }
}
