using System.Numerics;

namespace Korvane;

/// <summary>
/// Where the farm's stations stand (x right, z away from the camera). The farmer starts in the
/// middle; the grass field is up-left, the pasture up-right, the machines and the shop below.
/// </summary>
public static class FarmLayout
{
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>The grass field grows from here towards -x and +z, one block per level step.</summary>
    public static readonly Vector3 GrassAreaOrigin = new(-1.5f, 0f, 3.5f);

    public static readonly Vector3 PastureCentre = new(5.8f, 0f, 6.5f);
    public const float PastureWidth = 5f;
    public const float PastureDepth = 5f;
    /// <summary>Each pasture level adds a strip this deep on the far side.</summary>
    public const float PastureStrip = 2f;
    public const int PastureStrips = 4;
    /// <summary>Pasture levels: the first size and one per strip.</summary>
    public const int PastureLevels = PastureStrips + 1;
    /// <summary>Half the gap in the fence on the feed box's side.</summary>
    public const float PastureGateHalfWidth = 1.1f;

    /// <summary>
    /// Each level also widens the pasture by this much on the right, away from the feed box: seen from the farm camera
    /// a strip on the far side alone hardly reads as a larger pasture.
    /// </summary>
    public const float PastureWiden = 0.7f;

    /// <summary>The far edge of the pasture at a level, from its centre (the near edge never moves).</summary>
    public static float PastureFar(int level) => PastureDepth / 2f + PastureStrip * (Math.Clamp(level, 1, PastureLevels) - 1);

    /// <summary>The left edge, from the centre: the feed box's side, the same at every level.</summary>
    public const float PastureLeft = -PastureWidth / 2f;

    /// <summary>The right edge of the pasture at a level, from its centre.</summary>
    public static float PastureRight(int level) => PastureWidth / 2f + PastureWiden * (Math.Clamp(level, 1, PastureLevels) - 1);

    /// <summary>The pasture's ground at a level, x and z size.</summary>
    public static Vector2 PastureSize(int level) => new(PastureRight(level) - PastureLeft, PastureFar(level) + PastureDepth / 2f);

    public static readonly Vector3 FeedBox = new(3.3f, 0f, 6.5f);
    /// <summary>Where a sheep stands to eat: inside the pasture, against the box (half its depth plus a sheep's radius away).</summary>
    public static readonly Vector3 FeedBoxEatingPoint = FeedBox + new Vector3(1f, 0f, 0f);
    public static readonly Vector3 Truck = new(6f, 0f, -3.5f);
    public static readonly Vector3 WoolToYarnMachine = new(-4.5f, 0f, -4.5f);
    public static readonly Vector3 YarnToProductMachine = new(0.8f, 0f, -8.5f);
    public static readonly Vector3 SellCounter = new(5.5f, 0f, -12f);
    /// <summary>Where the farmer stands to sell at the counter: its left end, at the end of the path from the farm.</summary>
    public static readonly Vector3 SellSpot = new(2.8f, 0f, -11.6f);
    /// <summary>Consumers come from here, off to the right, and leave 2 units behind it.</summary>
    public static readonly Vector3 ConsumerSpawnPoint = new(14f, 0f, -13.8f);
    /// <summary>The front of the queue, before the counter; the queue runs towards -x.</summary>
    public static readonly Vector3 ConsumerMoveTo = new(5.5f, 0f, -13.8f);
    /// <summary>Walkable ground under the consumers' walks (the queue and the points 2 units behind it), x and z size.</summary>
    public static readonly Vector3 ConsumerRoadCentre = new(7.5f, 0f, -15f);
    public static readonly Vector2 ConsumerRoadSize = new(18f, 5f);

    /// <summary>Inputs per conversion: one wool makes a yarn, two yarns make a product.</summary>
    public const int WoolToYarnBatch = 1;
    public const int YarnToProductBatch = 2;

    /// <summary>The farmer can walk anywhere inside this rectangle (x and z), never off the farm.</summary>
    public static readonly Vector2 BoundsMin = new(-10f, -16f);
    public static readonly Vector2 BoundsMax = new(11f, 16f);
}
