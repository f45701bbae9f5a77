using System.Numerics;

namespace Plinwick.Desktop.Models;

/// <summary>Which kinds of faces a part of a model may leave out because the game's camera never shows them.</summary>
[Flags]
internal enum Unseen
{
    None = 0,
    /// <summary>Faces turned nearly straight down: for parts that only ever turn about the vertical.</summary>
    Downward = 1,
    /// <summary>Faces wholly below y = 0: for parts that stand on the ground, which hides what is under it.</summary>
    Underground = 2,
    /// <summary>Faces turned away from every way the camera looks: for parts that never turn at all (the merged scenery).</summary>
    Away = 4,
}

/// <summary>
/// The faces the farm's camera can never show, in the game's space. The camera never turns: it looks along +z,
/// pitched down about 52 degrees, with at most a 52 degree view (narrower on wide windows). Every ray it draws
/// lies inside <see cref="View"/>, a wider pyramid around that; a face turned away from all of the pyramid's rays
/// is always seen from behind and culled. Every point it draws is seen from at least 24 degrees above the
/// horizon, so a face within 20 degrees of straight down is seen from behind whichever way it turns. Every
/// drawing of the farm puts opaque ground over y = 0, so a face wholly under it is always hidden.
/// </summary>
internal static class UnseenFaces
{
    /// <summary>Cosine of the largest angle from straight down that is never seen from the front.</summary>
    public const float DownCos = 0.9397f;

    /// <summary>A face whose highest corner is lower than this is under the ground.</summary>
    public const float BelowGround = -1e-3f;

    /// <summary>Pitch of the pyramid that holds every view ray, degrees down from the horizon.</summary>
    public const float ViewPitch = 51f;

    /// <summary>Its half-height, degrees: the 26 of the view, with room for the pitch to differ by 3 (it starts at 50, then follows at 51.8).</summary>
    public const float ViewHalfHeight = 29f;

    /// <summary>Tangent of its half-width: windows up to about 3.7 times as wide as tall.</summary>
    public const float ViewHalfWidthTan = 1f;

    /// <summary>The corner rays of the pyramid that holds every ray the camera draws (game space, unit length).</summary>
    public static readonly Vector3[] View = Corners();

    private static Vector3[] Corners()
    {
        var p = ViewPitch * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(p), MathF.Cos(p));
        var up = new Vector3(0, MathF.Cos(p), MathF.Sin(p));
        var ty = MathF.Tan(ViewHalfHeight * MathF.PI / 180f);
        var corners = new Vector3[4];
        for (var k = 0; k < 4; k++)
        {
            var sx = k % 2 == 0 ? -1f : 1f;
            var sy = k < 2 ? -1f : 1f;
            corners[k] = Vector3.Normalize(forward + up * (sy * ty) + Vector3.UnitX * (sx * ViewHalfWidthTan));
        }
        return corners;
    }

    /// <summary>Whether a face with this outward normal (any length) and these corners is never seen.</summary>
    public static bool Hidden(Unseen kinds, Vector3 outward, Vector3 a, Vector3 b, Vector3 c)
    {
        if ((kinds & Unseen.Downward) != 0 && outward.Y < -DownCos * outward.Length()) return true;
        if ((kinds & Unseen.Away) != 0 && Away(outward)) return true;
        return (kinds & Unseen.Underground) != 0 && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < BelowGround;
    }

    // The pyramid is convex, so a face turned away from its four corner rays is turned away from all of them.
    private static bool Away(Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        foreach (var d in View)
            if (Vector3.Dot(n, d) < 0.01f) return false;
        return true;
    }
}
