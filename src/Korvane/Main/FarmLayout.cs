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
    public static readonly Vector3 GrassAreaOrigin = new(-2f, 0f, 2f);

    public static readonly Vector3 PastureCentre = new(9f, 0f, 6f);
    public const float PastureWidth = 6f;
    public const float PastureDepth = 6f;
    /// <summary>Each pasture level adds a strip this deep on the far side.</summary>
    public const float PastureStrip = 2f;
    public const int PastureStrips = 4;

    public static readonly Vector3 FeedBox = new(6.1f, 0f, 5f);
    public static readonly Vector3 Truck = new(9.5f, 0f, -4f);
    public static readonly Vector3 WoolToYarnMachine = new(-6f, 0f, -6f);
    public static readonly Vector3 YarnToProductMachine = new(1f, 0f, -9f);
    public static readonly Vector3 SellCounter = new(8f, 0f, -11f);
    public static readonly Vector3 ConsumerSpawnPoint = new(16f, 0f, -13.5f);
    public static readonly Vector3 ConsumerMoveTo = new(8f, 0f, -12.8f);

    /// <summary>The farmer can walk anywhere inside this rectangle (x and z), never off the farm.</summary>
    public static readonly Vector2 BoundsMin = new(-13f, -16f);
    public static readonly Vector2 BoundsMax = new(15f, 17f);
}
