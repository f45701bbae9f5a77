using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// The one conversion between the game's space and a right-handed, top-left-origin drawing library.
/// The game is left-handed (x right, y up, z forward); the drawing side mirrors z, so x and y keep
/// their meaning and a camera looking along our +z looks along its -z, the usual right-handed view.
/// Screens: ours count pixels from the bottom-left, the window's from the top-left.
/// </summary>
public static class FrontEndSpace
{
    /// <summary>The mirror itself; it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRightHanded(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 FromRightHanded(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// A local-to-world matrix of ours (row vectors, as System.Numerics builds them) as a local-to-world
    /// matrix of the drawing side, still for row vectors: local points are taken in our space, so models
    /// are built left-handed and the mirror flips their winding (build front faces clockwise).
    /// </summary>
    public static Matrix4x4 ToRightHandedModel(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>A rotation of ours as the same turn seen in the mirrored space.</summary>
    public static Quaternion ToRightHanded(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Our bottom-left pixel position as a top-left window position (and back: the same formula).</summary>
    public static Vector2 ToTopLeft(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);

    public static Vector2 FromTopLeft(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
