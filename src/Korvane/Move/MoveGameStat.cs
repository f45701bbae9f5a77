using System.Numerics;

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

    /// <summary>The point of the farmer's walking area nearest <paramref name="position"/>; height is kept.</summary>
    public Vector3 ClampToPlayerArea(Vector3 position)
    {
        // Corners given the wrong way round still make a rectangle.
        var lo = Vector2.Min(playerAreaMin, playerAreaMax);
        var hi = Vector2.Max(playerAreaMin, playerAreaMax);
        return new Vector3(Math.Clamp(position.X, lo.X, hi.X), position.Y, Math.Clamp(position.Z, lo.Y, hi.Y));
    }
}
