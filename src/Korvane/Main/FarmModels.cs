using System.Numerics;
using System.Runtime.CompilerServices;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Names of the models the front end builds. Every model stands on y = 0 and faces +z unless told otherwise.</summary>
public static class ModelNames
{
    public const string Farmer = "Farmer";
    public const string Consumer = "Consumer";
    /// <summary>Body, head and legs; the fleece is the separate <see cref="SheepWool"/> on a child object.</summary>
    public const string Sheep = "Sheep";
    /// <summary>The fleece, centred on its own origin so that scaling shrinks it in place; tinted through "_Color".</summary>
    public const string SheepWool = "SheepWool";
    public const string GrassTuft = "GrassTuft";
    public const string TreeRound = "TreeRound";
    public const string TreePine = "TreePine";
    public const string TreeFruit = "TreeFruit";
    /// <summary>Two rails between x = -1 and x = +1.</summary>
    public const string FenceSegment = "FenceSegment";
    public const string FencePost = "FencePost";
    /// <summary>Ground tiles: 1 by 1, 0.1 thick; scale x and z to cover an area. Grass has its top at y = 0, path and sand 0.015, field 0.02, pasture 0.03.</summary>
    public const string GroundGrass = "GroundGrass";
    public const string GroundPasture = "GroundPasture";
    public const string GroundPath = "GroundPath";
    public const string GroundSand = "GroundSand";
    /// <summary>Tilled soil where the grass for the sheep grows; top at y = 0.02.</summary>
    public const string GroundField = "GroundField";
    public const string FeedBox = "FeedBox";
    public const string WoolToYarnMachine = "WoolToYarnMachine";
    public const string YarnToProductMachine = "YarnToProductMachine";
    public const string Tray = "Tray";
    public const string Truck = "Truck";
    public const string SellCounter = "SellCounter";
    /// <summary>A rounded square ring on the ground where money is paid in.</summary>
    public const string PaymentArea = "PaymentArea";
    /// <summary>A softer ring marking where the farmer stands to hand items over.</summary>
    public const string ZoneMarking = "ZoneMarking";
    /// <summary>An arrow pointing down, its tip at the origin.</summary>
    public const string GuideArrow = "GuideArrow";
    /// <summary>A cloud with a little tail, the tail's tip at the origin; an icon sprite goes in front of it.</summary>
    public const string ThoughtBubble = "ThoughtBubble";
    public const string Flowers = "Flowers";
    public const string Rock = "Rock";
    public const string Bush = "Bush";
    public const string Barn = "Barn";
    public const string HayBale = "HayBale";
}

/// <summary>Names of the pictures the front end draws into its icon atlas.</summary>
public static class SpriteNames
{
    public const string Grass = "Grass";
    public const string Straw = "Straw";
    public const string Wool = "Wool";
    public const string GoldenWool = "GoldenWool";
    public const string Yarn = "Yarn";
    public const string GoldenYarn = "GoldenYarn";
    public const string Scarf = "Scarf";
    public const string Hat = "Hat";
    public const string Sweater = "Sweater";
    public const string Mitten = "Mitten";
    public const string Teddy = "Teddy";
    public const string Money = "Money";
    public const string SheepFace = "SheepFace";
    public const string FarmerFace = "FarmerFace";
    public const string Machine = "Machine";
    public const string ArrowUp = "ArrowUp";
    /// <summary>The farmer's pile: a few items stacked, for the carried total.</summary>
    public const string Pile = "Pile";

    /// <summary>A bubble's rounded panel, white so that it takes a tint.</summary>
    public const string BubblePanel = "BubblePanel";
    /// <summary>A plain bar, white so that it takes a tint (progress bars).</summary>
    public const string BubbleBar = "BubbleBar";
    /// <summary>A small arrow pointing right (input to product).</summary>
    public const string BubbleArrow = "BubbleArrow";
    /// <summary>"Without limit" (a loop on its side), for buyers that take any number.</summary>
    public const string BubbleNoLimit = "BubbleNoLimit";

    /// <summary>Product pictures from the cheapest to the dearest.</summary>
    public static readonly string[] Products = { Scarf, Hat, Mitten, Sweater, Teddy };
}

/// <summary>
/// The size of every model of the farm in its own space (centre and size, world units). The front end builds
/// the models to these boxes, so game rules that measure bounds get the same numbers with or without a window.
/// They are handed to the engine's <see cref="ModelBounds"/> as soon as the game's code is loaded.
/// </summary>
public static class ModelShapes
{
    // Loading the game's code is the one moment that comes before every renderer the game or its tests make.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var (name, box) in Shapes) ModelBounds.Register(name, box);
    }

    private static readonly Dictionary<string, Bounds> Shapes = new(StringComparer.Ordinal)
    {
        [ModelNames.Farmer] = Standing(0.9f, 1.85f, 0.8f),
        [ModelNames.Consumer] = Standing(0.8f, 1.75f, 0.6f),
        [ModelNames.Sheep] = new(new Vector3(0, 0.5f, 0.08f), new Vector3(0.62f, 1.0f, 1.36f)),
        [ModelNames.SheepWool] = new(Vector3.Zero, new Vector3(1.1f, 0.86f, 1.26f)),
        [ModelNames.GrassTuft] = Standing(0.7f, 0.55f, 0.7f),
        [ModelNames.TreeRound] = Standing(2.2f, 3.4f, 2.2f),
        [ModelNames.TreePine] = Standing(1.9f, 3.9f, 1.9f),
        [ModelNames.TreeFruit] = Standing(2.3f, 3.2f, 2.3f),
        [ModelNames.FenceSegment] = Standing(2.0f, 0.8f, 0.12f),
        [ModelNames.FencePost] = Standing(0.22f, 1.0f, 0.22f),
        // Tiles that lie on the grass stand a little higher so that overlapping ground never flickers.
        [ModelNames.GroundGrass] = Slab(0f),
        [ModelNames.GroundPasture] = Slab(0.03f),
        [ModelNames.GroundPath] = Slab(0.015f),
        [ModelNames.GroundSand] = Slab(0.015f),
        [ModelNames.GroundField] = Slab(0.02f),
        [ModelNames.FeedBox] = Standing(2.2f, 0.75f, 1.1f),
        [ModelNames.WoolToYarnMachine] = Standing(2.4f, 2.6f, 1.8f),
        [ModelNames.YarnToProductMachine] = Standing(2.6f, 2.4f, 1.8f),
        [ModelNames.Tray] = Standing(1.3f, 0.16f, 1.3f),
        [ModelNames.Truck] = Standing(2.3f, 2.5f, 4.6f),
        [ModelNames.SellCounter] = Standing(3.2f, 2.9f, 1.4f),
        [ModelNames.PaymentArea] = Standing(2.4f, 0.05f, 2.4f),
        [ModelNames.ZoneMarking] = Standing(2.0f, 0.04f, 2.0f),
        [ModelNames.GuideArrow] = Standing(0.9f, 0.22f, 1.0f),
        [ModelNames.ThoughtBubble] = Standing(1.3f, 1.1f, 0.3f),
        [ModelNames.Flowers] = Standing(0.7f, 0.45f, 0.7f),
        [ModelNames.Rock] = Standing(0.9f, 0.55f, 0.8f),
        [ModelNames.Bush] = Standing(1.2f, 0.9f, 1.1f),
        [ModelNames.Barn] = Standing(5.0f, 5.2f, 4.2f),
        [ModelNames.HayBale] = Standing(1.2f, 0.8f, 0.8f),
    };

    /// <summary>Where the farmer's pile starts, in the farmer's own space: on the rack behind the back.</summary>
    public static readonly Vector3 FarmerStackAnchor = new(0, 0.66f, -0.42f);

    /// <summary>A good place for a bubble or a label above a standing character, in its own space.</summary>
    public static readonly Vector3 CharacterHeadTop = new(0, 2.05f, 0);

    /// <summary>Where the wool object sits on a sheep, in the sheep's own space.</summary>
    public static readonly Vector3 SheepWoolOffset = new(0, 0.64f, -0.04f);

    public static IEnumerable<string> names => Shapes.Keys;

    public static bool TryGetLocalBounds(string model, out Bounds bounds) => Shapes.TryGetValue(model, out bounds);

    /// <summary>The catalogue box; the engine's unit box for a name it does not know.</summary>
    public static Bounds GetLocalBounds(string model) => ModelBounds.GetLocalBounds(model);

    private static Bounds Standing(float w, float h, float d) => new(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d));

    private static Bounds Slab(float top) => new(new Vector3(0, top - 0.05f, 0), new Vector3(1f, 0.1f, 1f));
}
