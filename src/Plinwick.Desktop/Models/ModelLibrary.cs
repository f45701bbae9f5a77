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
internal sealed class ModelLibrary : IDisposable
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

    // ---------------------------------------------------------------- characters

    private ModelDef Farmer()
    {
        var shirt = Hex(0xF26B5B);
        var overalls = Hex(0x3F7CD1);
        var boots = Hex(0x6B4226);
        var hat = Hex(0xF5C955);
        var band = Hex(0xD0483F);
        var def = Jointed(ModelNames.Farmer, j =>
        {
            switch (j)
            {
                case Joint.Body:
                    // Torso: shirt with overall bib and straps.
                    _b.BevelBox(new Vector3(0, 0.8f, 0), new Vector3(0.56f, 0.6f, 0.4f), 0.1f, shirt, shirt);
                    _b.BevelBox(new Vector3(0, 0.62f, 0), new Vector3(0.6f, 0.24f, 0.44f), 0.1f, overalls, overalls);
                    _b.Box(new Vector3(0, 0.82f, 0.205f), new Vector3(0.34f, 0.3f, 0.03f), overalls);
                    _b.Box(new Vector3(-0.15f, 0.98f, 0.2f), new Vector3(0.07f, 0.12f, 0.03f), overalls);
                    _b.Box(new Vector3(0.15f, 0.98f, 0.2f), new Vector3(0.07f, 0.12f, 0.03f), overalls);
                    _b.Box(new Vector3(-0.15f, 0.9f, 0.225f), new Vector3(0.05f, 0.05f, 0.02f), Hay);
                    _b.Box(new Vector3(0.15f, 0.9f, 0.225f), new Vector3(0.05f, 0.05f, 0.02f), Hay);
                    // Carrying rack on the back: two uprights and a shelf the pile sits on.
                    _b.Box(new Vector3(-0.2f, 0.86f, -0.27f), new Vector3(0.06f, 0.62f, 0.06f), WoodDark);
                    _b.Box(new Vector3(0.2f, 0.86f, -0.27f), new Vector3(0.06f, 0.62f, 0.06f), WoodDark);
                    _b.Box(new Vector3(0, 1.1f, -0.27f), new Vector3(0.46f, 0.06f, 0.06f), WoodDark);
                    _b.Box(new Vector3(0, 0.63f, -0.42f), new Vector3(0.5f, 0.05f, 0.34f), Wood, WoodLight);
                    break;
                case Joint.Head:
                    _b.Sphere(new Vector3(0, 1.34f, 0), new Vector3(0.27f, 0.26f, 0.26f), 10, 7, Skin);
                    _b.Sphere(new Vector3(0, 1.3f, 0.255f), 0.045f, 5, 3, Hex(0xF0A987));
                    _b.Box(new Vector3(0, 1.225f, 0.235f), new Vector3(0.09f, 0.02f, 0.02f), Hex(0xA0463C));
                    _b.Sphere(new Vector3(-0.105f, 1.375f, 0.232f), 0.04f, 5, 3, Dark);
                    _b.Sphere(new Vector3(0.105f, 1.375f, 0.232f), 0.04f, 5, 3, Dark);
                    _b.Sphere(new Vector3(-0.17f, 1.27f, 0.19f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Sphere(new Vector3(0.17f, 1.27f, 0.19f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Sphere(new Vector3(-0.27f, 1.33f, 0), new Vector3(0.05f, 0.07f, 0.05f), 5, 3, Skin);
                    _b.Sphere(new Vector3(0.27f, 1.33f, 0), new Vector3(0.05f, 0.07f, 0.05f), 5, 3, Skin);
                    // Straw hat.
                    _b.Cylinder(new Vector3(0, 1.5f, 0), 0.45f, 0.42f, 0.04f, 12, hat, Lighter(hat, 0.2f));
                    _b.Cylinder(new Vector3(0, 1.53f, 0), 0.25f, 0.22f, 0.2f, 10, hat, Lighter(hat, 0.2f));
                    _b.Cylinder(new Vector3(0, 1.535f, 0), 0.255f, 0.25f, 0.06f, 10, band, band, caps: false);
                    break;
                case Joint.ArmL:
                    Arm(-0.34f, shirt);
                    break;
                case Joint.ArmR:
                    Arm(0.34f, shirt);
                    break;
                case Joint.LegL:
                    Leg(-0.14f, overalls, boots);
                    break;
                case Joint.LegR:
                    Leg(0.14f, overalls, boots);
                    break;
            }
        });
        SetHumanPivots(def);
        return def;
    }

    private static readonly (RColor shirt, RColor pants, RColor hair, bool hat)[] Outfits =
    {
        (Hex(0xF2994A), Hex(0x2D6FB3), Hex(0x5B3A29), false),
        (Hex(0xB57EDC), Hex(0x4F4F5F), Hex(0xE8B04B), false),
        (Hex(0x35B56E), Hex(0xE3C15A), Hex(0x2E2420), true),
        (Hex(0x4FB6E8), Hex(0xD9534F), Hex(0x8C4A2F), true),
    };

    private ModelDef Consumer(int variant)
    {
        var o = Outfits[variant % Outfits.Length];
        var def = Jointed(ModelNames.Consumer, j =>
        {
            switch (j)
            {
                case Joint.Body:
                    _b.BevelBox(new Vector3(0, 0.8f, 0), new Vector3(0.52f, 0.6f, 0.36f), 0.1f, o.shirt, o.shirt);
                    _b.BevelBox(new Vector3(0, 0.58f, 0), new Vector3(0.54f, 0.16f, 0.38f), 0.1f, o.pants, o.pants);
                    _b.Box(new Vector3(0, 0.95f, 0.185f), new Vector3(0.2f, 0.08f, 0.02f), Lighter(o.shirt, 0.4f));
                    break;
                case Joint.Head:
                    _b.Sphere(new Vector3(0, 1.33f, 0), new Vector3(0.26f, 0.25f, 0.25f), 10, 7, Skin);
                    _b.Sphere(new Vector3(-0.095f, 1.36f, 0.215f), 0.034f, 5, 3, Dark);
                    _b.Sphere(new Vector3(0.095f, 1.36f, 0.215f), 0.034f, 5, 3, Dark);
                    _b.Sphere(new Vector3(-0.16f, 1.26f, 0.18f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Sphere(new Vector3(0.16f, 1.26f, 0.18f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Box(new Vector3(0, 1.245f, 0.235f), new Vector3(0.08f, 0.02f, 0.02f), Hex(0xC0504D));
                    // Hair cap over the back and top of the head.
                    _b.Push(new Vector3(0, 1.38f, -0.035f), new Vector3(-12, 0, 0));
                    _b.Sphere(Vector3.Zero, new Vector3(0.28f, 0.24f, 0.26f), 10, 6, o.hair);
                    _b.Pop();
                    if (o.hat)
                    {
                        _b.Cylinder(new Vector3(0, 1.52f, 0), 0.27f, 0.25f, 0.08f, 10, o.pants, Lighter(o.pants, 0.2f));
                        _b.Push(new Vector3(0, 1.54f, 0.26f), new Vector3(-8, 0, 0));
                        _b.Box(Vector3.Zero, new Vector3(0.4f, 0.03f, 0.2f), o.pants);
                        _b.Pop();
                    }
                    else
                    {
                        _b.Sphere(new Vector3(0, 1.36f, -0.3f), 0.1f, 6, 4, o.hair);
                    }
                    break;
                case Joint.ArmL:
                    Arm(-0.32f, o.shirt);
                    break;
                case Joint.ArmR:
                    Arm(0.32f, o.shirt);
                    break;
                case Joint.LegL:
                    Leg(-0.13f, o.pants, Dark);
                    break;
                case Joint.LegR:
                    Leg(0.13f, o.pants, Dark);
                    break;
            }
        });
        SetHumanPivots(def);
        return def;
    }

    private void Arm(float x, RColor sleeve)
    {
        var sx = MathF.Sign(x);
        _b.Push(new Vector3(x, 1.02f, 0), new Vector3(0, 0, 8 * sx));
        _b.Sphere(Vector3.Zero, 0.1f, 6, 4, sleeve);
        _b.Cylinder(new Vector3(0, -0.4f, 0), 0.075f, 0.09f, 0.4f, 6, sleeve, caps: false);
        _b.Sphere(new Vector3(0, -0.44f, 0), 0.085f, 6, 4, Skin);
        _b.Pop();
    }

    private void Leg(float x, RColor pants, RColor boots)
    {
        _b.Cylinder(new Vector3(x, 0.12f, 0), 0.09f, 0.1f, 0.44f, 6, pants, caps: false);
        _b.BevelBox(new Vector3(x, 0.07f, 0.035f), new Vector3(0.19f, 0.14f, 0.28f), 0.06f, boots, Lighter(boots, 0.1f));
    }

    private static void SetHumanPivots(ModelDef def)
    {
        def.pivots[(int)Joint.Body] = new Vector3(0, 0.55f, 0);
        def.pivots[(int)Joint.Head] = new Vector3(0, 1.1f, 0);
        def.pivots[(int)Joint.ArmL] = new Vector3(-0.34f, 1.02f, 0);
        def.pivots[(int)Joint.ArmR] = new Vector3(0.34f, 1.02f, 0);
        def.pivots[(int)Joint.LegL] = new Vector3(-0.14f, 0.55f, 0);
        def.pivots[(int)Joint.LegR] = new Vector3(0.14f, 0.55f, 0);
    }

    private ModelDef Sheep()
    {
        var skin = Hex(0xF3D2C4);
        var face = Hex(0x4B3A35);
        var def = Jointed(ModelNames.Sheep, j =>
        {
            switch (j)
            {
                case Joint.Body:
                    _b.Sphere(new Vector3(0, 0.6f, 0), new Vector3(0.28f, 0.26f, 0.46f), 8, 6, skin);
                    _b.Sphere(new Vector3(0, 0.42f, -0.44f), new Vector3(0.06f, 0.06f, 0.06f), 5, 3, skin);
                    break;
                case Joint.Head:
                    _b.Push(new Vector3(0, 0.86f, 0.55f), new Vector3(12, 0, 0));
                    _b.Sphere(Vector3.Zero, new Vector3(0.19f, 0.2f, 0.21f), 8, 6, face);
                    _b.Sphere(new Vector3(0, 0.15f, -0.03f), new Vector3(0.15f, 0.1f, 0.14f), 6, 4, Cream);
                    _b.Sphere(new Vector3(-0.085f, 0.04f, 0.165f), 0.05f, 6, 4, White);
                    _b.Sphere(new Vector3(0.085f, 0.04f, 0.165f), 0.05f, 6, 4, White);
                    _b.Sphere(new Vector3(-0.085f, 0.04f, 0.205f), 0.026f, 5, 3, Hex(0x1E1716));
                    _b.Sphere(new Vector3(0.085f, 0.04f, 0.205f), 0.026f, 5, 3, Hex(0x1E1716));
                    _b.Sphere(new Vector3(0, -0.09f, 0.18f), new Vector3(0.07f, 0.04f, 0.03f), 5, 3, Hex(0xD98B86));
                    _b.Push(new Vector3(-0.2f, 0.06f, -0.04f), new Vector3(0, 0, 28));
                    _b.Sphere(Vector3.Zero, new Vector3(0.12f, 0.045f, 0.07f), 6, 3, face);
                    _b.Pop();
                    _b.Push(new Vector3(0.2f, 0.06f, -0.04f), new Vector3(0, 0, -28));
                    _b.Sphere(Vector3.Zero, new Vector3(0.12f, 0.045f, 0.07f), 6, 3, face);
                    _b.Pop();
                    _b.Pop();
                    break;
                case Joint.LegL: SheepLeg(-0.15f, 0.28f, face); break;
                case Joint.LegR: SheepLeg(0.15f, 0.28f, face); break;
                case Joint.LegBackL: SheepLeg(-0.15f, -0.3f, face); break;
                case Joint.LegBackR: SheepLeg(0.15f, -0.3f, face); break;
            }
        });
        def.pivots[(int)Joint.Body] = new Vector3(0, 0.45f, 0);
        def.pivots[(int)Joint.Head] = new Vector3(0, 0.75f, 0.45f);
        def.pivots[(int)Joint.LegL] = new Vector3(-0.15f, 0.44f, 0.28f);
        def.pivots[(int)Joint.LegR] = new Vector3(0.15f, 0.44f, 0.28f);
        def.pivots[(int)Joint.LegBackL] = new Vector3(-0.15f, 0.44f, -0.3f);
        def.pivots[(int)Joint.LegBackR] = new Vector3(0.15f, 0.44f, -0.3f);
        return def;
    }

    private void SheepLeg(float x, float z, RColor face)
    {
        _b.Cylinder(new Vector3(x, 0.06f, z), 0.055f, 0.065f, 0.42f, 5, face, caps: false);
        _b.Cylinder(new Vector3(x, 0f, z + 0.01f), 0.07f, 0.065f, 0.07f, 5, Hex(0x2A201E));
    }

    private ModelDef Wool()
    {
        // Puffs on an ellipsoid shell around a central mass; white, tinted per sheep. The fleece turns with the
        // sheep but does not lean with its body, so its underside never shows.
        return Static(ModelNames.SheepWool, () =>
        {
            var w = Hex(0xFFFFFF);
            _b.Sphere(new Vector3(0, 0.02f, 0), new Vector3(0.43f, 0.34f, 0.54f), 9, 6, w);
            Span<Vector3> puffs = stackalloc Vector3[]
            {
                new(0, 0.24f, 0.28f), new(0, 0.27f, -0.05f), new(0, 0.22f, -0.35f),
                new(-0.3f, 0.08f, 0.3f), new(0.3f, 0.08f, 0.3f),
                new(-0.33f, 0.1f, -0.05f), new(0.33f, 0.1f, -0.05f),
                new(-0.28f, 0.06f, -0.38f), new(0.28f, 0.06f, -0.38f),
                new(-0.2f, -0.15f, 0.05f), new(0.2f, -0.15f, 0.05f), new(0, -0.05f, 0.45f), new(0, 0.02f, -0.5f),
            };
            for (var i = 0; i < puffs.Length; i++)
            {
                var r = 0.2f + 0.03f * ((i * 7) % 3);
                _b.Sphere(puffs[i], r, 7, 5, w);
            }
        }, Unseen.Downward);
    }

    // ---------------------------------------------------------------- nature

    private void GrassTuft()
    {
        var c1 = Hex(0x63C744);
        var c2 = Hex(0x92DE5C);
        var c3 = Hex(0x4FB03A);
        _b.Sphere(new Vector3(0, 0.02f, 0), new Vector3(0.26f, 0.1f, 0.26f), 7, 3, c3, smooth: false);
        for (var i = 0; i < 13; i++)
        {
            var a = i * 2.39996f;
            var r = 0.04f + 0.2f * ((i % 4) / 3f);
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            var h = 0.3f + 0.22f * (((i * 5) % 4) / 3f) - r * 0.3f;
            var tiltX = z * 110f;
            var tiltZ = -x * 110f;
            _b.Push(new Vector3(x, 0, z), new Vector3(tiltX, a * 50f, tiltZ));
            _b.Cylinder(Vector3.Zero, 0.085f, 0f, h, 3, (i % 3) switch { 0 => c1, 1 => c2, _ => c3 }, caps: false);
            _b.Pop();
        }
    }

    private void TreeRound()
    {
        _b.Cylinder(Vector3.Zero, 0.2f, 0.13f, 1.4f, 7, Trunk);
        _b.faceJitter = 0.05f;
        _b.Sphere(new Vector3(0, 2.1f, 0), new Vector3(1.0f, 0.95f, 1.0f), 8, 5, Leaf, smooth: false);
        _b.Sphere(new Vector3(0.45f, 1.75f, 0.3f), 0.62f, 7, 4, LeafDark, smooth: false);
        _b.Sphere(new Vector3(-0.45f, 1.8f, -0.25f), 0.6f, 7, 4, Hex(0x7CCB55), smooth: false);
        _b.Sphere(new Vector3(0.1f, 2.75f, -0.1f), 0.55f, 7, 4, Hex(0x7CCB55), smooth: false);
        _b.faceJitter = 0;
    }

    private void TreePine()
    {
        _b.Cylinder(Vector3.Zero, 0.18f, 0.14f, 0.9f, 6, Trunk);
        _b.faceJitter = 0.05f;
        _b.Cylinder(new Vector3(0, 0.7f, 0), 0.95f, 0.1f, 1.5f, 8, Pine, Pine);
        _b.Cylinder(new Vector3(0, 1.6f, 0), 0.78f, 0.08f, 1.3f, 8, Hex(0x48A865), Pine);
        _b.Cylinder(new Vector3(0, 2.5f, 0), 0.56f, 0f, 1.4f, 8, Hex(0x55B770), Pine);
        _b.faceJitter = 0;
    }

    private void TreeFruit()
    {
        _b.Cylinder(Vector3.Zero, 0.2f, 0.14f, 1.2f, 7, Trunk);
        _b.faceJitter = 0.05f;
        _b.Sphere(new Vector3(0, 2.05f, 0), new Vector3(1.1f, 0.95f, 1.1f), 10, 6, Hex(0x5FBF4E), smooth: false);
        _b.faceJitter = 0;
        Span<Vector3> apples = stackalloc Vector3[]
        {
            new(0.7f, 2.2f, 0.7f), new(-0.8f, 1.9f, 0.5f), new(0.2f, 2.6f, 0.8f), new(-0.3f, 1.6f, 0.95f),
            new(0.95f, 1.7f, -0.2f), new(-0.9f, 2.3f, -0.4f), new(0.4f, 1.5f, -0.9f), new(-0.2f, 2.8f, -0.6f),
        };
        foreach (var p in apples) _b.Sphere(p, 0.12f, 5, 3, Red, smooth: false);
    }

    private void Flowers()
    {
        var stem = Hex(0x4FA83A);
        Span<RColor> petals = stackalloc RColor[] { Hex(0xFF8FB1), Hex(0xFFE066), White, Hex(0xC79BFF), Hex(0xFF9F6B) };
        _b.Sphere(new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.08f, 0.3f), 6, 3, Hex(0x5DB83F), smooth: false);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.2566f + 0.3f;
            var r = i == 0 ? 0f : 0.2f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var h = 0.26f + 0.08f * (i % 2);
            _b.Cylinder(p, 0.02f, 0.02f, h, 3, stem, caps: false);
            var top = p + new Vector3(0, h, 0);
            _b.Cylinder(top - new Vector3(0, 0.015f, 0), 0.085f, 0.095f, 0.03f, 5, petals[i], petals[i]);
            // The centre stands under a pixel proud of the petals: its top alone reads the same.
            var c = top + new Vector3(0, 0.032f, 0);
            _b.Quad(c + new Vector3(0.035f, 0, 0), c + new Vector3(0, 0, 0.035f), c + new Vector3(-0.035f, 0, 0), c + new Vector3(0, 0, -0.035f), Vector3.UnitY, Hex(0xFFC233));
        }
    }

    private void Rock()
    {
        _b.faceJitter = 0.06f;
        _b.Sphere(new Vector3(0, 0.24f, 0), new Vector3(0.42f, 0.3f, 0.36f), 7, 5, Stone, smooth: false);
        _b.Sphere(new Vector3(0.32f, 0.1f, 0.22f), new Vector3(0.16f, 0.12f, 0.14f), 6, 4, Hex(0xA3A7AD), smooth: false);
        _b.faceJitter = 0;
    }

    private void Bush()
    {
        _b.faceJitter = 0.05f;
        _b.Sphere(new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.45f, 0.45f), 8, 5, Leaf, smooth: false);
        _b.Sphere(new Vector3(0.35f, 0.3f, 0.15f), 0.3f, 7, 5, LeafDark, smooth: false);
        _b.Sphere(new Vector3(-0.35f, 0.32f, -0.1f), 0.3f, 7, 5, Hex(0x7CCB55), smooth: false);
        _b.faceJitter = 0;
        _b.Sphere(new Vector3(0.2f, 0.72f, 0.3f), 0.06f, 6, 4, Hex(0xFF8FB1));
        _b.Sphere(new Vector3(-0.25f, 0.6f, 0.35f), 0.06f, 6, 4, Hex(0xFFE066));
    }

    private void HayBale()
    {
        _b.CylinderX(new Vector3(0, 0.4f, 0), 0.4f, 1.1f, 10, Hay, Hex(0xE9B949));
        // The band stands a hair proud of the bale: its end rims would be under a tenth of a pixel wide.
        _b.CylinderX(new Vector3(0, 0.4f, 0), 0.405f, 0.06f, 10, Hex(0xC9892F), ends: false);
    }

    // ---------------------------------------------------------------- farm pieces

    private void FenceSegment()
    {
        Rail(0.34f);
        Rail(0.64f);
    }

    // A rail from post centre to post centre: its ends are always inside the posts, so it has none.
    private void Rail(float y)
    {
        var h = new Vector3(1.0f, 0.055f, 0.035f);
        Vector3 P(float sx, float sy, float sz) => new(sx * h.X, y + sy * h.Y, sz * h.Z);
        _b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, Cream);
        _b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, Darker(Cream, 0.8f));
        _b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, Cream);
        _b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, Cream);
    }

    private void FencePost()
    {
        _b.Box(new Vector3(0, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.17f), Cream);
        _b.Cylinder(new Vector3(0, 0.84f, 0), 0.12f, 0f, 0.16f, 4, Cream);
    }

    private void Ground(RColor top, RColor side, float jitter, float topY, int n = 6)
    {
        // A grid of faces with slightly different greens or browns reads as a hand-painted field.
        _b.faceJitter = jitter;
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < n; k++)
            {
                var x0 = -0.5f + i / (float)n;
                var x1 = -0.5f + (i + 1) / (float)n;
                var z0 = -0.5f + k / (float)n;
                var z1 = -0.5f + (k + 1) / (float)n;
                _b.Quad(new Vector3(x0, topY, z0), new Vector3(x1, topY, z0), new Vector3(x1, topY, z1), new Vector3(x0, topY, z1), Vector3.UnitY, top);
            }
        }
        _b.faceJitter = 0;
        var h = 0.1f;
        var c = new Vector3(0, topY - h * 0.5f, 0);
        // Sides only: the top is the grid.
        var e = new Vector3(0.5f, h * 0.5f, 0.5f);
        Vector3 P(float x, float y, float z) => c + new Vector3(x * e.X, y * e.Y, z * e.Z);
        _b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, side);
        _b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, side);
        _b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, side);
        _b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX, side);
    }

    private void Field()
    {
        // Tilled rows of soil in two browns, with a low grass rim.
        var top = ModelShapes.GetLocalBounds(ModelNames.GroundField).max.Y;
        const int rows = 8;
        for (var i = 0; i < rows; i++)
        {
            var z0 = -0.5f + i / (float)rows;
            var z1 = -0.5f + (i + 1) / (float)rows;
            var col = i % 2 == 0 ? Hex(0xB9834F) : Hex(0xA87345);
            _b.Quad(new Vector3(-0.5f, top, z0), new Vector3(0.5f, top, z0), new Vector3(0.5f, top, z1), new Vector3(-0.5f, top, z1), Vector3.UnitY, col);
        }
        var side = Hex(0x8A5A36);
        var c = new Vector3(0, top - 0.05f, 0);
        _b.Quad(c + new Vector3(-0.5f, -0.05f, 0.5f), c + new Vector3(0.5f, -0.05f, 0.5f), c + new Vector3(0.5f, 0.05f, 0.5f), c + new Vector3(-0.5f, 0.05f, 0.5f), Vector3.UnitZ, side);
        _b.Quad(c + new Vector3(-0.5f, -0.05f, -0.5f), c + new Vector3(0.5f, -0.05f, -0.5f), c + new Vector3(0.5f, 0.05f, -0.5f), c + new Vector3(-0.5f, 0.05f, -0.5f), -Vector3.UnitZ, side);
        _b.Quad(c + new Vector3(0.5f, -0.05f, -0.5f), c + new Vector3(0.5f, 0.05f, -0.5f), c + new Vector3(0.5f, 0.05f, 0.5f), c + new Vector3(0.5f, -0.05f, 0.5f), Vector3.UnitX, side);
        _b.Quad(c + new Vector3(-0.5f, -0.05f, -0.5f), c + new Vector3(-0.5f, 0.05f, -0.5f), c + new Vector3(-0.5f, 0.05f, 0.5f), c + new Vector3(-0.5f, -0.05f, 0.5f), -Vector3.UnitX, side);
    }

    private void FeedBox()
    {
        // Legs, an open trough and hay inside.
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            foreach (var z in new[] { -0.4f, 0.4f }) _b.Box(new Vector3(x, 0.1f, z), new Vector3(0.14f, 0.2f, 0.14f), WoodDark);
        }
        _b.Box(new Vector3(0, 0.26f, 0), new Vector3(2.1f, 0.12f, 1.0f), WoodDark);
        _b.Box(new Vector3(0, 0.5f, 0.47f), new Vector3(2.2f, 0.5f, 0.1f), Wood, WoodLight);
        _b.Box(new Vector3(0, 0.5f, -0.47f), new Vector3(2.2f, 0.5f, 0.1f), Wood, WoodLight);
        _b.Box(new Vector3(1.05f, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.84f), Wood, WoodLight);
        _b.Box(new Vector3(-1.05f, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.84f), Wood, WoodLight);
        _b.Box(new Vector3(0, 0.56f, 0.525f), new Vector3(2.0f, 0.06f, 0.02f), WoodDark);
        _b.Box(new Vector3(0, 0.56f, -0.525f), new Vector3(2.0f, 0.06f, 0.02f), WoodDark);
        _b.faceJitter = 0.08f;
        _b.Box(new Vector3(0, 0.45f, 0), new Vector3(1.98f, 0.22f, 0.84f), Hay, Hay);
        _b.faceJitter = 0;
    }

    private ModelDef WoolToYarn()
    {
        // The cabinet stands at the back; the wheel turns in front of it, so the two never cross.
        var wheel = new Vector3(0.45f, 1.3f, 0.42f);
        var def = Jointed(ModelNames.WoolToYarnMachine, j =>
        {
            // The frame only ever turns about the vertical; the spinning parts can show any side.
            _b.unseen = j == Joint.Root ? Unseen.Downward : Unseen.None;
            if (j == Joint.Root)
            {
                _b.BevelBox(new Vector3(0, 0.12f, 0), new Vector3(2.4f, 0.24f, 1.8f), 0.25f, WoodDark, Wood);
                // Cabinet with a mint door and a spool of yarn on top.
                _b.BevelBox(new Vector3(-0.55f, 0.8f, -0.35f), new Vector3(1.05f, 1.12f, 0.8f), 0.12f, Wood, WoodLight);
                _b.Box(new Vector3(-0.55f, 0.78f, 0.06f), new Vector3(0.75f, 0.8f, 0.04f), Mint);
                _b.Box(new Vector3(-0.55f, 0.78f, 0.085f), new Vector3(0.6f, 0.06f, 0.02f), White);
                _b.Cylinder(new Vector3(-0.55f, 1.36f, -0.35f), 0.09f, 0.09f, 0.6f, 8, WoodDark);
                _b.Cylinder(new Vector3(-0.55f, 1.44f, -0.35f), 0.26f, 0.26f, 0.4f, 12, Hex(0xFF8FB1), Hex(0xFFB3CB), smooth: true);
                _b.Cylinder(new Vector3(-0.55f, 1.4f, -0.35f), 0.3f, 0.3f, 0.05f, 12, WoodLight);
                _b.Cylinder(new Vector3(-0.55f, 1.84f, -0.35f), 0.3f, 0.3f, 0.05f, 12, WoodLight);
                // Wheel stand on both sides of the wheel, a treadle and the drive rod to the spool.
                _b.Box(new Vector3(wheel.X, 0.75f, wheel.Z - 0.16f), new Vector3(0.1f, 1.1f, 0.1f), WoodDark);
                _b.Box(new Vector3(wheel.X, 0.75f, wheel.Z + 0.16f), new Vector3(0.1f, 1.1f, 0.1f), WoodDark);
                _b.Box(new Vector3(wheel.X, 0.3f, 0.3f), new Vector3(0.5f, 0.08f, 0.9f), Wood);
                _b.Box(new Vector3(-0.05f, 1.3f, -0.1f), new Vector3(1.0f, 0.06f, 0.06f), WoodDark);
                // A fluffy wool ball waiting at the intake.
                _b.Sphere(new Vector3(0.95f, 0.52f, -0.45f), 0.28f, 10, 7, White);
                _b.Sphere(new Vector3(0.75f, 0.45f, -0.62f), 0.18f, 8, 6, White);
            }
            else if (j == Joint.Spin)
            {
                // Rim, spokes and hub of a wheel facing +z.
                const int n = 14;
                const float radius = 0.72f;
                for (var i = 0; i < n; i++)
                {
                    var a = i * MathF.Tau / n;
                    var p = wheel + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
                    _b.Push(p, new Vector3(0, 0, a * MathUtil.Rad2Deg + 90f));
                    _b.Box(Vector3.Zero, new Vector3(0.34f, 0.09f, 0.1f), Hex(0xD96B4E));
                    _b.Pop();
                }
                for (var i = 0; i < 6; i++)
                {
                    _b.Push(wheel, new Vector3(0, 0, i * 30f));
                    _b.Box(Vector3.Zero, new Vector3(radius * 2f - 0.05f, 0.045f, 0.045f), WoodLight);
                    _b.Pop();
                }
                _b.CylinderZ(wheel, 0.12f, 0.36f, 10, Hex(0xFFD166));
            }
        });
        def.pivots[(int)Joint.Spin] = wheel;
        def.spinAxis = Vector3.UnitZ;
        return def;
    }

    private ModelDef Loom()
    {
        var blue = Hex(0x4FA3E0);
        var def = Jointed(ModelNames.YarnToProductMachine, j =>
        {
            _b.unseen = j == Joint.Root ? Unseen.Downward : Unseen.None;
            if (j == Joint.Root)
            {
                _b.BevelBox(new Vector3(0, 0.12f, 0), new Vector3(2.6f, 0.24f, 1.8f), 0.25f, WoodDark, Wood);
                foreach (var x in new[] { -1.1f, 1.1f })
                {
                    foreach (var z in new[] { -0.6f, 0.6f }) _b.Box(new Vector3(x, 1.2f, z), new Vector3(0.16f, 1.95f, 0.16f), Wood, WoodLight);
                    _b.Box(new Vector3(x, 2.12f, 0), new Vector3(0.2f, 0.14f, 1.4f), WoodDark);
                    _b.Box(new Vector3(x, 0.6f, 0), new Vector3(0.14f, 0.12f, 1.2f), WoodDark);
                }
                _b.Box(new Vector3(0, 2.12f, -0.6f), new Vector3(2.4f, 0.16f, 0.16f), WoodDark);
                _b.CylinderX(new Vector3(0, 1.95f, 0.5f), 0.11f, 2.1f, 10, WoodLight);
                // Warp threads in bright colours, top beam to the breast beam.
                Span<RColor> threads = stackalloc RColor[] { Hex(0xFF6B6B), Hex(0xFFD166), Hex(0x4FA3E0), Hex(0x5ED1A5), Hex(0xB57EDC) };
                for (var i = 0; i < 18; i++)
                {
                    var x = -0.9f + i * (1.8f / 17f);
                    _b.Push(new Vector3(x, 1.5f, 0.05f), new Vector3(-45, 0, 0));
                    _b.Box(Vector3.Zero, new Vector3(0.04f, 1.28f, 0.02f), threads[i % threads.Length]);
                    _b.Pop();
                }
                // Woven cloth coming off the front with stripes.
                for (var i = 0; i < 5; i++)
                {
                    _b.Push(new Vector3(0, 1.02f - i * 0.06f, -0.38f - i * 0.06f), new Vector3(-45, 0, 0));
                    _b.Box(Vector3.Zero, new Vector3(1.9f, 0.085f, 0.03f), threads[i % threads.Length]);
                    _b.Pop();
                }
                _b.Box(new Vector3(0, 0.95f, -0.65f), new Vector3(2.3f, 0.14f, 0.16f), WoodDark);
                // Blue control box with a yarn cone.
                _b.BevelBox(new Vector3(0.0f, 0.45f, 0.55f), new Vector3(1.0f, 0.42f, 0.5f), 0.08f, blue, Lighter(blue, 0.3f));
                _b.Cylinder(new Vector3(0.3f, 0.66f, 0.55f), 0.14f, 0.05f, 0.3f, 10, Hex(0xFFD166), smooth: true);
            }
            else if (j == Joint.Spin)
            {
                // The beater swings with the weaving: a bar hanging from the top.
                _b.Box(new Vector3(0, 1.35f, -0.2f), new Vector3(2.0f, 0.1f, 0.1f), Red);
                _b.Box(new Vector3(-0.95f, 1.7f, -0.2f), new Vector3(0.06f, 0.75f, 0.06f), RedDark);
                _b.Box(new Vector3(0.95f, 1.7f, -0.2f), new Vector3(0.06f, 0.75f, 0.06f), RedDark);
            }
        });
        def.pivots[(int)Joint.Spin] = new Vector3(0, 2.05f, -0.2f);
        def.spinAxis = Vector3.UnitX;
        return def;
    }

    private void Tray()
    {
        _b.Box(new Vector3(0, 0.04f, 0), new Vector3(1.3f, 0.08f, 1.3f), WoodDark, Wood);
        _b.Box(new Vector3(0, 0.11f, 0.6f), new Vector3(1.3f, 0.1f, 0.1f), WoodLight);
        _b.Box(new Vector3(0, 0.11f, -0.6f), new Vector3(1.3f, 0.1f, 0.1f), WoodLight);
        _b.Box(new Vector3(0.6f, 0.11f, 0), new Vector3(0.1f, 0.1f, 1.1f), WoodLight);
        _b.Box(new Vector3(-0.6f, 0.11f, 0), new Vector3(0.1f, 0.1f, 1.1f), WoodLight);
    }

    private void Truck()
    {
        var body = Hex(0xE9574B);
        var glass = Hex(0xAEE4F5);
        var tyre = Hex(0x34302F);
        var hub = Hex(0xD7D9DB);
        // Chassis.
        _b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.9f, 0.3f, 4.3f), Hex(0x55504E));
        // Cab and hood at the front (+z).
        _b.BevelBox(new Vector3(0, 1.35f, 1.15f), new Vector3(2.1f, 1.3f, 1.3f), 0.2f, body, Lighter(body, 0.15f));
        _b.BevelBox(new Vector3(0, 1.0f, 2.0f), new Vector3(2.0f, 0.6f, 0.6f), 0.18f, body, Lighter(body, 0.15f));
        _b.Box(new Vector3(0, 1.6f, 1.81f), new Vector3(1.7f, 0.55f, 0.03f), glass);
        _b.Box(new Vector3(1.06f, 1.6f, 1.15f), new Vector3(0.03f, 0.5f, 0.85f), glass);
        _b.Box(new Vector3(-1.06f, 1.6f, 1.15f), new Vector3(0.03f, 0.5f, 0.85f), glass);
        _b.Box(new Vector3(0, 2.03f, 1.15f), new Vector3(1.9f, 0.06f, 1.1f), White);
        _b.Box(new Vector3(0, 0.72f, 2.33f), new Vector3(2.1f, 0.18f, 0.1f), hub);
        _b.Box(new Vector3(-0.7f, 1.05f, 2.31f), new Vector3(0.3f, 0.16f, 0.04f), Hex(0xFFF2A8));
        _b.Box(new Vector3(0.7f, 1.05f, 2.31f), new Vector3(0.3f, 0.16f, 0.04f), Hex(0xFFF2A8));
        // Wooden bed at the back.
        _b.Box(new Vector3(0, 0.85f, -0.85f), new Vector3(2.2f, 0.16f, 2.6f), WoodDark, Wood);
        _b.Box(new Vector3(1.05f, 1.2f, -0.85f), new Vector3(0.1f, 0.55f, 2.6f), Wood, WoodLight);
        _b.Box(new Vector3(-1.05f, 1.2f, -0.85f), new Vector3(0.1f, 0.55f, 2.6f), Wood, WoodLight);
        _b.Box(new Vector3(0, 1.2f, -2.1f), new Vector3(2.2f, 0.55f, 0.1f), Wood, WoodLight);
        _b.Box(new Vector3(0, 1.2f, 0.42f), new Vector3(2.2f, 0.55f, 0.1f), Wood, WoodLight);
        // Wheels.
        foreach (var z in new[] { 1.5f, -1.35f })
        {
            foreach (var x in new[] { -0.95f, 0.95f })
            {
                _b.CylinderX(new Vector3(x, 0.45f, z), 0.45f, 0.36f, 12, tyre);
                _b.CylinderX(new Vector3(x + MathF.Sign(x) * 0.02f, 0.45f, z), 0.22f, 0.36f, 8, hub);
            }
        }
    }

    private void SellCounter()
    {
        var stripeA = Hex(0xF0564F);
        var stripeB = White;
        // Counter with a light top and a front panel.
        _b.BevelBox(new Vector3(0, 0.5f, 0), new Vector3(3.0f, 1.0f, 1.0f), 0.1f, Wood, WoodLight);
        _b.Box(new Vector3(0, 1.04f, 0.05f), new Vector3(3.2f, 0.08f, 1.2f), WoodLight, Hex(0xF3D3A0));
        _b.Box(new Vector3(0, 0.5f, 0.51f), new Vector3(2.6f, 0.6f, 0.03f), Hex(0xF7E3C0));
        _b.Box(new Vector3(0, 0.5f, 0.53f), new Vector3(0.5f, 0.5f, 0.02f), Hay);
        // Posts: the awning slopes down towards -z, the side the farmer serves from.
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            _b.Box(new Vector3(x, 1.65f, -0.45f), new Vector3(0.12f, 1.3f, 0.12f), White);
            _b.Box(new Vector3(x, 1.85f, 0.55f), new Vector3(0.12f, 1.7f, 0.12f), White);
        }
        // Striped awning with a scalloped edge.
        const int stripes = 8;
        var w = 3.3f / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var x = -1.65f + w * (i + 0.5f);
            var col = i % 2 == 0 ? stripeA : stripeB;
            _b.Push(new Vector3(x, 2.55f, 0.1f), new Vector3(-18, 0, 0));
            _b.Box(Vector3.Zero, new Vector3(w, 0.08f, 1.6f), col);
            _b.Pop();
            _b.CylinderZ(new Vector3(x, 2.27f, -0.68f), w * 0.5f, 0.06f, 8, col);
        }
        _b.Box(new Vector3(0, 2.85f, 0.88f), new Vector3(3.3f, 0.12f, 0.14f), RedDark);
    }

    // Three segments to a rounded corner: its facets stay within a pixel of the arc even at 1080 wide.
    private void PaymentArea()
    {
        // The pad's edge is always under the raised ring, so a plain square does: only its middle shows.
        const float pad = 1.08f;
        _b.Quad(new Vector3(-pad, 0.008f, -pad), new Vector3(pad, 0.008f, -pad), new Vector3(pad, 0.008f, pad), new Vector3(-pad, 0.008f, pad), Vector3.UnitY, Hex(0x6FB85A));
        _b.RoundedSquareRing(1.2f, 0.34f, 0.16f, 0f, 0.05f, 3, White);
    }

    private void ZoneMarking()
    {
        _b.RoundedSquareRing(1.0f, 0.28f, 0.09f, 0f, 0.04f, 3, Hex(0xFFF1A6));
    }

    // Points along +z (its forward), lying on its origin: a flat shaft behind a wide head.
    private void GuideArrow()
    {
        var col = Hex(0xFFC53D);
        var top = Lighter(col, 0.3f);
        const float h = 0.11f;
        _b.Box(new Vector3(0, h, -0.22f), new Vector3(0.3f, 2 * h, 0.56f), col, top);
        var a = new Vector3(-0.45f, h, 0.06f);
        var b = new Vector3(0.45f, h, 0.06f);
        var c = new Vector3(0, h, 0.5f);
        var up = new Vector3(0, h, 0);
        _b.Tri(a + up, c + up, b + up, Vector3.UnitY, top);
        _b.Tri(a - up, b - up, c - up, -Vector3.UnitY, Darker(col, 0.8f));
        _b.Quad(a - up, a + up, b + up, b - up, -Vector3.UnitZ, Darker(col, 0.9f));
        _b.Quad(b - up, b + up, c + up, c - up, new Vector3(1, 0, 1), col);
        _b.Quad(c - up, c + up, a + up, a - up, new Vector3(-1, 0, 1), col);
    }

    private void ThoughtBubble()
    {
        var w = White;
        _b.Sphere(new Vector3(0, 0.72f, 0), new Vector3(0.5f, 0.36f, 0.12f), 10, 5, w);
        _b.Sphere(new Vector3(-0.38f, 0.68f, 0), new Vector3(0.26f, 0.24f, 0.11f), 8, 4, w);
        _b.Sphere(new Vector3(0.38f, 0.66f, 0), new Vector3(0.26f, 0.24f, 0.11f), 8, 4, w);
        _b.Sphere(new Vector3(-0.15f, 0.95f, 0), new Vector3(0.28f, 0.15f, 0.1f), 8, 4, w);
        _b.Sphere(new Vector3(0.2f, 0.93f, 0), new Vector3(0.28f, 0.15f, 0.1f), 8, 4, w);
        _b.Sphere(new Vector3(-0.05f, 0.3f, 0), 0.09f, 6, 4, w);
        _b.Sphere(new Vector3(-0.12f, 0.12f, 0), 0.055f, 5, 3, w);
    }

    private void Barn()
    {
        var wall = Hex(0xD9534F);
        var roof = Hex(0x8C3B3B);
        _b.Box(new Vector3(0, 1.6f, 0), new Vector3(4.4f, 3.2f, 3.8f), wall, wall);
        // Gable roof.
        _b.Push(new Vector3(-1.2f, 3.75f, 0), new Vector3(0, 0, 42));
        _b.Box(Vector3.Zero, new Vector3(3.3f, 0.2f, 4.2f), roof, Lighter(roof, 0.1f));
        _b.Pop();
        _b.Push(new Vector3(1.2f, 3.75f, 0), new Vector3(0, 0, -42));
        _b.Box(Vector3.Zero, new Vector3(3.3f, 0.2f, 4.2f), roof, Lighter(roof, 0.1f));
        _b.Pop();
        var gf = new Vector3(0, 0, 1.9f);
        _b.Tri(new Vector3(-2.2f, 3.2f, 0) + gf, new Vector3(2.2f, 3.2f, 0) + gf, new Vector3(0, 5.0f, 0) + gf, Vector3.UnitZ, wall);
        _b.Tri(new Vector3(-2.2f, 3.2f, 0) - gf, new Vector3(2.2f, 3.2f, 0) - gf, new Vector3(0, 5.0f, 0) - gf, -Vector3.UnitZ, wall);
        // White trim and a big door with a cross.
        _b.Box(new Vector3(0, 1.2f, 1.92f), new Vector3(1.8f, 2.4f, 0.06f), White);
        _b.Box(new Vector3(0, 1.2f, 1.95f), new Vector3(1.5f, 2.1f, 0.04f), RedDark);
        _b.Push(new Vector3(0, 1.2f, 1.98f), new Vector3(0, 0, 54));
        _b.Box(Vector3.Zero, new Vector3(2.5f, 0.14f, 0.03f), White);
        _b.Pop();
        _b.Push(new Vector3(0, 1.2f, 1.98f), new Vector3(0, 0, -54));
        _b.Box(Vector3.Zero, new Vector3(2.5f, 0.14f, 0.03f), White);
        _b.Pop();
        _b.Box(new Vector3(0, 3.85f, 1.93f), new Vector3(0.8f, 0.6f, 0.05f), White);
        _b.Box(new Vector3(0, 3.85f, 1.96f), new Vector3(0.6f, 0.45f, 0.04f), Hex(0x6B3A2E));
        foreach (var x in new[] { -2.2f, 2.2f })
        {
            _b.Box(new Vector3(x, 1.6f, 1.9f), new Vector3(0.14f, 3.2f, 0.1f), White);
            _b.Box(new Vector3(x, 1.6f, -1.9f), new Vector3(0.14f, 3.2f, 0.1f), White);
        }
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
