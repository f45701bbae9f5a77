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
}

/// <summary>
/// The faces the farm's camera can never show. It looks down from high above at about 52 degrees with at most a
/// 52 degree view, so every point it draws is seen from at least 24 degrees above the horizon; a face within 20
/// degrees of straight down is then always seen from behind and culled. Every drawing of the farm puts opaque
/// ground over y = 0, so a face wholly under it is always hidden. Dropping either kind leaves the picture as it was.
/// </summary>
internal static class UnseenFaces
{
    /// <summary>Cosine of the largest angle from straight down that is never seen from the front.</summary>
    public const float DownCos = 0.9397f;

    /// <summary>A face whose highest corner is lower than this is under the ground.</summary>
    public const float BelowGround = -1e-3f;

    /// <summary>Whether a face with this outward normal (any length) and these corners is never seen.</summary>
    public static bool Hidden(Unseen kinds, Vector3 outward, Vector3 a, Vector3 b, Vector3 c)
    {
        if ((kinds & Unseen.Downward) != 0 && outward.Y < -DownCos * outward.Length()) return true;
        return (kinds & Unseen.Underground) != 0 && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < BelowGround;
    }
}
