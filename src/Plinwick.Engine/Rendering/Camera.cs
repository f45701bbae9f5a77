using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// A perspective camera. It looks along its transform's forward (+z) with +x to the right of the
/// picture and +y up. Screen points are pixels of the engine's screen with the origin at the
/// bottom-left.
/// </summary>
public sealed class Camera : GameBehaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 40f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.56f, 0.82f, 0.96f);
    /// <summary>When false the front end clears with <see cref="RenderSettings.skyColor"/> instead.</summary>
    public bool useBackgroundColor;

    /// <summary>The camera of the current engine tagged "MainCamera" (or the first active one), none when there is no engine or camera.</summary>
    public static Camera? main => Engine.CurrentOrNull?.mainCamera;

    private ScreenInfo ScreenOf => Engine.CurrentOrNull?.screen ?? DefaultScreen;
    private static readonly ScreenInfo DefaultScreen = new();

    public int pixelWidth => ScreenOf.width;
    public int pixelHeight => ScreenOf.height;

    /// <summary>Width over height of the picture.</summary>
    public float aspect => ScreenOf.aspect;

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>A world point in the camera's own axes: x right, y up, z the depth along the view.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>
    /// Pixels from the bottom-left of the screen; z is the depth along the view in world units.
    /// A point behind the camera has z &lt;= 0 and its x and y mean nothing.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0..1 across the picture.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        var depth = c.Z;
        // Keep the division finite for points on the camera plane; they are flagged by z anyway.
        var d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var tanY = TanHalfFov;
        var tanX = tanY * aspect;
        var nx = c.X / (d * tanX);
        var ny = c.Y / (d * tanY);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, depth);
    }

    /// <summary>True when the point lies in front of the camera; <paramref name="screen"/> gets its pixel position.</summary>
    public bool TryWorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var p = WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > 0;
    }

    /// <summary>The ray from the near plane through a pixel (bottom-left origin; z of the argument is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var tanY = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * tanY * aspect, (viewport.Y * 2f - 1f) * tanY, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    /// <summary>The world point at a pixel (bottom-left origin) and at depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var tanY = TanHalfFov;
        var vx = screen.X / Math.Max(1, pixelWidth) * 2f - 1f;
        var vy = screen.Y / Math.Max(1, pixelHeight) * 2f - 1f;
        var local = new Vector3(vx * tanY * aspect * screen.Z, vy * tanY * screen.Z, screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>False when the box lies wholly outside the view volume (a sphere test: it may keep a few boxes just outside).</summary>
    public bool IsVisible(in Bounds bounds)
    {
        var c = WorldToCameraPoint(bounds.center);
        var r = bounds.extents.Length();
        if (c.Z + r < nearClipPlane || c.Z - r > farClipPlane) return false;
        var tanY = TanHalfFov;
        var tanX = tanY * aspect;
        var invX = 1f / MathF.Sqrt(1f + tanX * tanX);
        var invY = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((c.X - c.Z * tanX) * invX > r || (-c.X - c.Z * tanX) * invX > r) return false;
        if ((c.Y - c.Z * tanY) * invY > r || (-c.Y - c.Z * tanY) * invY > r) return false;
        return true;
    }

    protected internal override void OnEnable() => Engine.CurrentOrNull?.RegisterCamera(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.UnregisterCamera(this);
}
