/*
 * Box and ray arithmetic on plain values. A box stores just its centre and half sizes; size, min
 * and max are worked out from them on each read, so nothing can fall out of step. Growing a box
 * goes through its corners and back, while a matrix acts directly on the centre and half sizes.
 * The ray's constructor normalises the direction, which makes distances along it world units, and
 * the ground test finds such a distance for GetPoint to turn into a point.
 */
using System.Globalization;
using System.Numerics;

namespace Plinwick.Engine;

/// <summary>An axis-aligned box: centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Expected to be zero or more: a negative half size puts min above max on that axis, and
    /// Contains then fails.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>
    /// The constructor halves its second argument, so the full span goes in: 0 to 4 on an axis
    /// gives centre 2 and half size 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds other)
    {
        // Centres 0 and 3 with half sizes 1 and 2 give 3 <= 3, so boxes that just touch count as
        // intersecting.
        var d = Vector3.Abs(center - other.center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before center changes, since min and max derive from it. A default
        // box is a point at the origin, which therefore stays inside the grown box.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// <summary>The world box around this local box after <paramref name="localToWorld"/> (row-vector matrix, as the transforms use).</summary>
    public readonly Bounds Transformed(in Matrix4x4 localToWorld)
    {
        // Only the centre takes the translation; the half sizes below use the 3x3 part alone.
        var c = Vector3.Transform(center, localToWorld);
        // Each world half size is the sum of the absolute projections of the local axes.
        var e = new Vector3(
            MathF.Abs(localToWorld.M11) * extents.X + MathF.Abs(localToWorld.M21) * extents.Y + MathF.Abs(localToWorld.M31) * extents.Z,
            MathF.Abs(localToWorld.M12) * extents.X + MathF.Abs(localToWorld.M22) * extents.Y + MathF.Abs(localToWorld.M32) * extents.Z,
            MathF.Abs(localToWorld.M13) * extents.X + MathF.Abs(localToWorld.M23) * extents.Y + MathF.Abs(localToWorld.M33) * extents.Z);
        // Set through the fields, because the constructor would halve e again.
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: ({center.X:F2}, {center.Y:F2}, {center.Z:F2}), Extents: ({extents.X:F2}, {extents.Y:F2}, {extents.Z:F2})");
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalising a zero vector would give NaN, so a zero direction becomes +z.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/>, if it does in front of the origin.</summary>
    public bool IntersectGround(float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(direction.Y) < 1e-6f) return false;
        // From height 10 with direction.Y -0.5 down to 0, t is 20. A negative t lies behind the
        // origin.
        var t = (height - origin.Y) / direction.Y;
        if (t < 0) return false;
        point = GetPoint(t);
        return true;
    }

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
