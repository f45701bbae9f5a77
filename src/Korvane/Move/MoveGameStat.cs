using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>Where the farmer may walk.</summary>
public sealed partial class GameStat
{
    /// <summary>
    /// The corners (world x, z) of the rectangle the farmer stays in, so it can never walk off the ground.
    /// The farm scene sets them to its ground; the defaults are wide enough to change nothing.
    /// </summary>
    public Vector2 playerAreaMin = new(-1000f, -1000f);

    public Vector2 playerAreaMax = new(1000f, 1000f);

    /// <summary>
    /// Navigation areas (mask bits) the farmer may stand on; obstacles cut out of them stop him too. 0 lets him go
    /// anywhere in the rectangle (a world without walkable ground).
    /// </summary>
    public int playerGroundMask;

    /// <summary>The point of the farmer's walking area nearest <paramref name="position"/>; height is kept.</summary>
    public Vector3 ClampToPlayerArea(Vector3 position)
    {
        // Corners given the wrong way round still make a rectangle.
        var lo = Vector2.Min(playerAreaMin, playerAreaMax);
        var hi = Vector2.Max(playerAreaMin, playerAreaMax);
        return new Vector3(Math.Clamp(position.X, lo.X, hi.X), position.Y, Math.Clamp(position.Z, lo.Y, hi.Y));
    }

    /// <summary>
    /// Where the farmer ends up walking from <paramref name="from"/> towards <paramref name="to"/>: inside the rectangle
    /// and on his ground. A step into something solid keeps the part of it along the obstacle (he slides along a fence
    /// rather than sticking to it); a step straight into it goes nowhere.
    /// </summary>
    public Vector3 MovePlayer(Vector3 from, Vector3 to)
    {
        to = ClampToPlayerArea(to);
        if (playerGroundMask == 0) return to;
        var nav = Engine.CurrentOrNull?.navigation;
        if (nav == null || nav.surfaces.Count == 0) return to;
        nav.EnsureBuilt();
        // Put down on something solid (a restored spot, a surface rebuilt around him): he may walk off it any way.
        if (!OnGround(nav, from) || OnGround(nav, to)) return to;

        var alongX = new Vector3(to.X, to.Y, from.Z);
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        // The larger part of the step first, so a slanted push along a wall keeps its main direction.
        var xFirst = MathF.Abs(to.X - from.X) >= MathF.Abs(to.Z - from.Z);
        var first = xFirst ? alongX : alongZ;
        var second = xFirst ? alongZ : alongX;
        if (OnGround(nav, first)) return first;
        if (OnGround(nav, second)) return second;
        return new Vector3(from.X, to.Y, from.Z);
    }

    private bool OnGround(NavWorld nav, Vector3 p) => nav.DataAt(p, playerGroundMask) != null;
}
