using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>
/// Every model of the farm, built from boxes, cylinders, cones and spheres once, and shared by all
/// renderers that name it. Sizes follow <see cref="ModelShapes"/>. <see cref="Build"/> is plain CPU
/// work and may run on a worker while the game boots; <see cref="Upload"/> then runs on the window's thread.
/// </summary>
internal sealed partial class ModelLibrary : IDisposable
{
    private readonly Dictionary<string, ModelDef[]> _models = new(StringComparer.Ordinal);
    private readonly MeshBuilder _b = new();

    // A bright, soft palette.
    internal static readonly RColor GrassTop = Hex(0x86C94F);
    internal static readonly RColor PastureTop = Hex(0xA6D95E);
    internal static readonly RColor Soil = Hex(0x9A6A43);
    internal static readonly RColor PathTop = Hex(0xEBCB8E);
    internal static readonly RColor SandTop = Hex(0xF4E2A8);
    internal static readonly RColor Wood = Hex(0xC98A52);
    internal static readonly RColor WoodDark = Hex(0x8E5A36);
    internal static readonly RColor WoodLight = Hex(0xE2AE72);
    internal static readonly RColor Cream = Hex(0xFFF6E6);
    internal static readonly RColor White = Hex(0xFFFFFF);
    internal static readonly RColor Red = Hex(0xE8504A);
    internal static readonly RColor RedDark = Hex(0xB93A37);
    internal static readonly RColor Leaf = Hex(0x6CC04A);
    internal static readonly RColor LeafDark = Hex(0x4E9E3C);
    internal static readonly RColor Pine = Hex(0x3E9A5C);
    internal static readonly RColor Trunk = Hex(0x8B5A3C);
    internal static readonly RColor Skin = Hex(0xF7C9A3);
    internal static readonly RColor Dark = Hex(0x3B2F2C);
    internal static readonly RColor Hay = Hex(0xF2CD5C);
    internal static readonly RColor Mint = Hex(0x5ED1A5);
    internal static readonly RColor Sky = Hex(0x7FD3F2);
    internal static readonly RColor Stone = Hex(0xB4B8BD);

    /// <summary>A library with every model built (not uploaded).</summary>
    public static ModelLibrary Built() => Built(everyFace: false);

    /// <param name="everyFace">Keep the faces the camera never shows (for comparing pictures).</param>
    public static ModelLibrary Built(bool everyFace)
    {
        var library = new ModelLibrary();
        library._b.everyFace = everyFace;
        library.Build();
        return library;
    }

    public void Build()
    {
        Add(ModelNames.Farmer, Farmer());
        AddVariants(ModelNames.Consumer, 4, Consumer);
        Add(ModelNames.Sheep, WithDistant(Sheep));
        Add(ModelNames.SheepWool, WithDistant(Wool));
        Add(ModelNames.GrassTuft, WithDistant(() => Static(ModelNames.GrassTuft, GrassTuft, Unseen.Downward | Unseen.Underground)));
        Add(ModelNames.TreeRound, Static(ModelNames.TreeRound, TreeRound));
        Add(ModelNames.TreePine, Static(ModelNames.TreePine, TreePine));
        Add(ModelNames.TreeFruit, Static(ModelNames.TreeFruit, TreeFruit));
        Add(ModelNames.FenceSegment, Static(ModelNames.FenceSegment, FenceSegment));
        Add(ModelNames.FencePost, Static(ModelNames.FencePost, FencePost));
        Add(ModelNames.GroundGrass, Static(ModelNames.GroundGrass, () => Ground(GrassTop, Soil, 0.035f, 0f, 12)));
        Add(ModelNames.GroundPasture, Static(ModelNames.GroundPasture, () => Ground(PastureTop, Soil, 0.03f, ModelShapes.GetLocalBounds(ModelNames.GroundPasture).max.Y)));
        Add(ModelNames.GroundPath, Static(ModelNames.GroundPath, () => Ground(PathTop, Darker(PathTop, 0.7f), 0.03f, ModelShapes.GetLocalBounds(ModelNames.GroundPath).max.Y)));
        Add(ModelNames.GroundSand, Static(ModelNames.GroundSand, () => Ground(SandTop, Darker(SandTop, 0.75f), 0.025f, ModelShapes.GetLocalBounds(ModelNames.GroundSand).max.Y)));
        Add(ModelNames.GroundField, Static(ModelNames.GroundField, Field));
        Add(ModelNames.FeedBox, Static(ModelNames.FeedBox, FeedBox, Unseen.Downward));
        Add(ModelNames.WoolToYarnMachine, WoolToYarn());
        Add(ModelNames.YarnToProductMachine, Loom());
        Add(ModelNames.Tray, Static(ModelNames.Tray, Tray, Unseen.Downward));
        Add(ModelNames.Truck, Static(ModelNames.Truck, Truck, Unseen.Downward));
        Add(ModelNames.SellCounter, Static(ModelNames.SellCounter, SellCounter, Unseen.Downward));
        Add(ModelNames.PaymentArea, Static(ModelNames.PaymentArea, PaymentArea, Unseen.Downward));
        Add(ModelNames.ZoneMarking, Static(ModelNames.ZoneMarking, ZoneMarking, Unseen.Downward));
        Add(ModelNames.GuideArrow, Static(ModelNames.GuideArrow, GuideArrow));
        Add(ModelNames.ThoughtBubble, Static(ModelNames.ThoughtBubble, ThoughtBubble));
        Add(ModelNames.Flowers, Scenery(ModelNames.Flowers, Flowers, 0.6f));
        Add(ModelNames.Rock, Scenery(ModelNames.Rock, Rock, 0.7f));
        Add(ModelNames.Bush, Scenery(ModelNames.Bush, Bush, 0.7f));
        Add(ModelNames.Barn, Static(ModelNames.Barn, Barn));
        Add(ModelNames.HayBale, Static(ModelNames.HayBale, HayBale));
    }

    /// <summary>Hands every built mesh to the graphics library; on the thread that made the window, once.</summary>
    public void Upload()
    {
        foreach (var defs in _models.Values)
        {
            foreach (var d in defs)
            {
                Upload(d);
                if (d.distant != null) Upload(d.distant);
            }
        }
    }

    private static void Upload(ModelDef def)
    {
        var mesh = def.mesh;
        Raylib.UploadMesh(ref mesh, false);
        def.mesh = mesh;
    }

    /// <summary>The model for a name and variant (the variant wraps around); none for an unknown name.</summary>
    public ModelDef? Get(string name, int variant)
    {
        if (!_models.TryGetValue(name, out var defs)) return null;
        var i = variant % defs.Length;
        if (i < 0) i += defs.Length;
        return defs[i];
    }

    public int count => _models.Count;

    /// <summary>True when the models keep the faces the camera never shows.</summary>
    public bool everyFace => _b.everyFace;

    private int _nextId;

    /// <summary>Share of the segments that the distant version of a crowd model keeps.</summary>
    private const float DistantDetail = 0.5f;

    /// <summary>The model at full detail, with a coarser copy for when it is small on screen (models that come in crowds).</summary>
    private ModelDef WithDistant(Func<ModelDef> make)
    {
        var full = make();
        _b.detail = DistantDetail;
        try
        {
            var far = make();
            far.id = _nextId++;
            full.distant = far;
        }
        finally
        {
            _b.detail = 1f;
        }
        return full;
    }

    private void Add(string name, ModelDef def)
    {
        def.id = _nextId++;
        _models[name] = new[] { def };
    }

    private void AddVariants(string name, int n, Func<int, ModelDef> make)
    {
        var defs = new ModelDef[n];
        for (var i = 0; i < n; i++)
        {
            defs[i] = make(i);
            defs[i].id = _nextId++;
        }
        _models[name] = defs;
    }

    /// <summary>
    /// Small scenery that fills the farm in numbers (flowers, bushes, rocks): fewer segments than a model seen up close. Each triangle
    /// costs a software rasteriser about as much to set up as a few hundred of its pixels, and these are only
    /// tens of pixels tall on screen.
    /// </summary>
    private ModelDef Scenery(string name, Action draw, float detail)
    {
        _b.detail = detail;
        try
        {
            return Static(name, draw);
        }
        finally
        {
            _b.detail = 1f;
        }
    }

    /// <param name="unseen">Faces to leave out: only for models that are never tilted (and, for what is under the ground, always stand on it).</param>
    private ModelDef Static(string name, Action draw, Unseen unseen = Unseen.None)
    {
        _b.unseen = unseen;
        draw();
        var def = new ModelDef(name);
        def.mesh = _b.Build() ?? throw new InvalidOperationException($"Model {name} has no faces.");
        return def;
    }

    /// <summary>Builds one mesh whose triangles carry the joint that <paramref name="draw"/> was filling.</summary>
    private ModelDef Jointed(string name, Action<Joint> draw)
    {
        var def = new ModelDef(name) { jointed = true };
        foreach (var j in Enum.GetValues<Joint>())
        {
            _b.joint = (int)j;
            draw(j);
        }
        def.mesh = _b.Build() ?? throw new InvalidOperationException($"Model {name} has no faces.");
        return def;
    }

    public void Dispose()
    {
        foreach (var defs in _models.Values)
        {
            foreach (var d in defs)
            {
                Raylib.UnloadMesh(d.mesh);
                if (d.distant != null) Raylib.UnloadMesh(d.distant.mesh);
            }
        }
        _models.Clear();
    }
}
