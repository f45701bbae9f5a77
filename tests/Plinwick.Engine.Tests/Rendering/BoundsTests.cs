using System.Numerics;

namespace Plinwick.Engine.Tests.Rendering;

public sealed class BoundsTests : IDisposable
{
    private readonly Engine _engine = new();

    public BoundsTests() => _engine.scenes.CreateScene("Test");

    /// <summary>A model of these tests' own, as a game would register one: 2.2 wide, 0.75 high, 1.1 deep, standing on y = 0.</summary>
    // A property, not a constant: other test classes use the name too, and reading it must register the
    // box (a constant is copied into the reader and would never run this class's static constructor).
    internal static string TestBox { get; } = RegisterTestBox();

    private static string RegisterTestBox()
    {
        const string name = "BoundsTestBox";
        ModelBounds.Register(name, new Bounds(new Vector3(0, 0.375f, 0), new Vector3(2.2f, 0.75f, 1.1f)));
        return name;
    }

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Mesh_bounds_follow_position_rotation_scale_and_parents()
    {
        var parent = new GameObject("machine");
        parent.transform.position = new Vector3(10, 0, 5);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var body = new GameObject("body");
        body.transform.SetParent(parent.transform, false);
        body.transform.localEulerAngles = new Vector3(0, 90, 0);
        var r = body.AddComponent<MeshRenderer>();
        r.model = TestBox;

        var b = r.bounds;
        // Turned a quarter: width and depth swap; the parent's scale doubles all.
        Near(new Vector3(2.2f, 1.5f, 4.4f), b.size);
        Near(new Vector3(10, 0.75f, 5), b.center);
        Assert.Equal(0f, b.min.Y, 4);
    }

    [Fact]
    public void A_box_turned_45_degrees_grows_to_its_diagonal()
    {
        var m = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 45, 0));
        var b = new Bounds(Vector3.Zero, Vector3.One).Transformed(m);
        Near(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), b.size);
    }

    [Fact]
    public void Sprite_bounds_reflect_its_world_size_and_pivot()
    {
        var go = new GameObject("item");
        go.transform.position = new Vector3(1, 2, 3);
        var s = go.AddComponent<SpriteRenderer>();
        s.sprite = new Sprite("Wool", 60, 50); // 0.6 x 0.5 at 100 pixels per unit
        Near(new Vector3(0.6f, 0.5f, 0.01f), s.bounds.size);
        Near(new Vector3(1, 2, 3), s.bounds.center);

        s.size = new Vector2(0.8f, 0.4f);
        s.pivot = new Vector2(0.5f, 0f);
        Assert.Equal(0.4f, s.bounds.size.Y, 4);
        Assert.Equal(2f, s.bounds.min.Y, 4);
        Assert.Equal(2.4f, s.bounds.max.Y, 4);
    }

    [Fact]
    public void A_sprite_turned_to_a_pitched_camera_is_shorter_in_world_height()
    {
        // Piles read item heights from the bounds of camera-facing pictures.
        var go = new GameObject("item");
        go.transform.rotation = MathUtil.Euler(60, 0, 0);
        var s = go.AddComponent<SpriteRenderer>();
        s.size = new Vector2(0.5f, 0.5f);
        // The picture's thin depth (0.01) adds its own share of the tilt.
        Assert.Equal(0.5f * MathF.Cos(60 * MathUtil.Deg2Rad) + 0.01f * MathF.Sin(60 * MathUtil.Deg2Rad), s.bounds.size.Y, 4);
    }

    [Fact]
    public void Unknown_models_get_a_unit_box_and_custom_bounds_stick()
    {
        var go = new GameObject("thing");
        var r = go.AddComponent<MeshRenderer>();
        r.model = "NoSuchModel";
        Near(Vector3.One, r.bounds.size);
        r.SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(3, 1, 3)));
        r.model = TestBox;
        Near(new Vector3(3, 1, 3), r.bounds.size);
    }

    [Fact]
    public void Encapsulate_and_intersect()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2, 0, 0));
        Near(new Vector3(-0.5f, -0.5f, -0.5f), b.min);
        Near(new Vector3(2, 0.5f, 0.5f), b.max);
        Assert.True(b.Intersects(new Bounds(new Vector3(2.4f, 0, 0), Vector3.One)));
        Assert.False(b.Intersects(new Bounds(new Vector3(2.6f, 0, 0), Vector3.One)));
        Assert.True(b.Contains(new Vector3(1.9f, 0.4f, -0.4f)));
        Assert.False(b.Contains(new Vector3(1.9f, 0.6f, 0)));
    }
}
