using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// A piece of walkable ground: a rectangle (or an outline) in the object's local XZ plane, placed by its
/// transform, carrying a navigation area. Surfaces collect the active pieces when they build.
/// </summary>
public sealed class NavGround : Component
{
    public bool enabled = true;
    /// <summary>Width (local x) and length (local z) of the rectangle.</summary>
    public Vector2 size = new(1f, 1f);
    /// <summary>Centre of the rectangle in local units (x and z; y is ignored).</summary>
    public Vector3 center;
    /// <summary>Optional outline in local XZ; with 3 or more points it replaces the rectangle.</summary>
    public List<Vector2> polygon = new();
    /// <summary>Area index (see <see cref="NavAreaTable"/>): 0 walkable, 1 blocks, 3 and up as the game names them.</summary>
    public int area = NavAreaTable.Walkable;

    public bool isActive => enabled && isAttached && gameObject.activeInHierarchy;

    public NavGroundShape ToShape() => new()
    {
        localToWorld = transform.localToWorldMatrix,
        center = new Vector2(center.X, center.Z),
        halfSize = new Vector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f),
        polygon = polygon.Count >= 3 ? polygon.ToArray() : null,
        area = area,
    };
}

/// <summary>
/// A box that agents walk around (machines, fences, the counter). Its footprint on the ground, widened by
/// the surface's agent radius, is cut out of every surface when it builds, whatever object it sits under.
/// </summary>
public sealed class NavObstacle : Component
{
    public bool enabled = true;
    /// <summary>Centre of the box in local units.</summary>
    public Vector3 center;
    /// <summary>Size of the box in local units.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>When false the obstacle is ignored by the builder.</summary>
    public bool carve = true;

    public bool isActive => enabled && carve && isAttached && gameObject.activeInHierarchy;

    /// <summary>The box's outline on the ground plane: its four bottom corners in world XZ (a tilted box is approximated by them).</summary>
    public NavObstacleShape ToShape()
    {
        var m = transform.localToWorldMatrix;
        var h = size * 0.5f;
        var c = new Vector2[4];
        c[0] = Xz(Vector3.Transform(center + new Vector3(-h.X, -h.Y, -h.Z), m));
        c[1] = Xz(Vector3.Transform(center + new Vector3(h.X, -h.Y, -h.Z), m));
        c[2] = Xz(Vector3.Transform(center + new Vector3(h.X, -h.Y, h.Z), m));
        c[3] = Xz(Vector3.Transform(center + new Vector3(-h.X, -h.Y, h.Z), m));
        return new NavObstacleShape { corners = c };
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
}
