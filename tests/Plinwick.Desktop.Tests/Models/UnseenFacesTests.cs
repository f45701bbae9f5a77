using System.Numerics;
using Plinwick.Desktop.Models;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Models;

/// <summary>Faces the camera never shows are left out of the models, and nothing that can show goes with them.</summary>
public sealed class UnseenFacesTests
{
    [Theory]
    // A raised floor, seen from above, shows only its back.
    [InlineData("Downward", 0f, -1f, 0f, 1f, 1f, 1f, true)]
    [InlineData("Downward", 0f, -3f, 0f, 1f, 1f, 1f, true)]
    // 15 degrees off straight down: still behind; 30 degrees: seen near the top of the view.
    [InlineData("Downward", 0.2588f, -0.9659f, 0f, 1f, 1f, 1f, true)]
    [InlineData("Downward", 0.5f, -0.866f, 0f, 1f, 1f, 1f, false)]
    [InlineData("Downward", 0f, 1f, 0f, 1f, 1f, 1f, false)]
    [InlineData("Downward", 1f, 0f, 0f, 1f, 1f, 1f, false)]
    [InlineData("None", 0f, -1f, 0f, 1f, 1f, 1f, false)]
    // Under the ground: wholly below it goes, a skirt reaching up to it stays, and so does a face within a hair of it.
    [InlineData("Underground", 0f, 1f, 0f, -0.05f, -0.05f, -0.05f, true)]
    [InlineData("Underground", 1f, 0f, 0f, -0.1f, -0.1f, 0f, false)]
    [InlineData("Underground", 0f, 1f, 0f, -0.0005f, -0.0005f, -0.0005f, false)]
    [InlineData("Downward", 0f, 1f, 0f, -0.05f, -0.05f, -0.05f, false)]
    [InlineData("Downward, Underground", 0f, -1f, 0f, 2f, 2f, 2f, true)]
    // The camera never turns: a face turned away from it along +z (or down and away) never shows; one turned to it,
    // to the side, or up and away (seen from above near the bottom of the view) can.
    [InlineData("Away", 0f, 0f, 1f, 1f, 1f, 1f, true)]
    [InlineData("Away", 0f, -0.5f, 0.866f, 1f, 1f, 1f, true)]
    [InlineData("Away", 0f, 0f, -1f, 1f, 1f, 1f, false)]
    [InlineData("Away", 1f, 0f, 0f, 1f, 1f, 1f, false)]
    [InlineData("Away", 0f, 0.7071f, 0.7071f, 1f, 1f, 1f, false)]
    [InlineData("Downward", 0f, 0f, 1f, 1f, 1f, 1f, false)]
    public void A_face_is_left_out_only_where_the_camera_cannot_see_it(string kinds, float nx, float ny, float nz, float ay, float by, float cy, bool hidden)
    {
        var a = new Vector3(0, ay, 0);
        var b = new Vector3(1, by, 0);
        var c = new Vector3(0, cy, 1);
        Assert.Equal(hidden, UnseenFaces.Hidden(Enum.Parse<Unseen>(kinds), new Vector3(nx, ny, nz), a, b, c));
    }

    [Fact]
    public void A_box_asked_to_leave_out_its_underside_keeps_the_rest_and_its_size()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), Vector3.One, ModelLibrary.Wood);
        var whole = Faces(b.Build()!.Value);
        b.unseen = Unseen.Downward;
        b.Box(new Vector3(0, 0.5f, 0), Vector3.One, ModelLibrary.Wood);
        var cut = Faces(b.Build()!.Value);

        Assert.Equal(12, whole.Count);
        Assert.Equal(10, cut.Count);
        Assert.All(cut, f => Assert.True(f.normal.Y > -0.5f, $"a face turned {f.normal} is left"));
        Assert.Equal(Extent(whole), Extent(cut));
    }

    [Fact]
    public void Faces_left_out_of_a_jittered_part_leave_the_others_their_colours()
    {
        MeshBuilder Make(bool everyFace)
        {
            var b = new MeshBuilder { everyFace = everyFace, faceJitter = 0.3f, unseen = Unseen.Downward };
            // The first one's underside goes before the second one draws its colours.
            b.Sphere(new Vector3(0, 1, 0), 0.5f, 8, 8, ModelLibrary.Leaf, smooth: false);
            b.Sphere(new Vector3(2, 1, 0), 0.5f, 8, 8, ModelLibrary.Leaf, smooth: false);
            return b;
        }
        var all = Faces(Make(true).Build()!.Value).ToHashSet();
        var cut = Faces(Make(false).Build()!.Value);

        Assert.True(cut.Count < all.Count, "the underside of the sphere was kept");
        Assert.All(cut, f => Assert.Contains(f, all));
    }

    [Theory]
    // A second part wholly inside a closed opaque box (or sphere) of the same joint disappears.
    [InlineData("box in box", 12)]
    [InlineData("sphere in sphere", 8 * 6 * 2 - 2 * 8)]
    // Of a box poking out only the underside, which is inside, goes.
    [InlineData("box poking out", 22)]
    // A box standing on a bigger one loses the underside it stands on; a hair above it, it keeps it.
    [InlineData("box on box", 22)]
    [InlineData("box above box", 24)]
    // It stays when it hangs on another joint, or the outer part is open, see-through or the same size.
    [InlineData("other joint", 24)]
    [InlineData("open cylinder", 8 * 2 + 12)]
    [InlineData("see-through box", 24)]
    [InlineData("same box twice", 24)]
    public void A_face_wholly_inside_a_closed_part_of_the_same_joint_is_left_out(string layout, int faces)
    {
        var b = new MeshBuilder();
        var inner = new Vector3(0.4f);
        switch (layout)
        {
            case "box in box":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.Box(Vector3.Zero, inner, ModelLibrary.Red);
                break;
            case "sphere in sphere":
                b.Sphere(Vector3.Zero, 0.5f, 8, 6, ModelLibrary.Leaf);
                b.Sphere(new Vector3(0.1f, 0, 0), 0.2f, 6, 4, ModelLibrary.Red);
                break;
            case "box poking out":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.Box(new Vector3(0, 0.4f, 0), inner, ModelLibrary.Red);
                break;
            case "box on box":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.Box(new Vector3(0, 0.7f, 0), inner, ModelLibrary.Red);
                break;
            case "box above box":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.Box(new Vector3(0, 0.702f, 0), inner, ModelLibrary.Red);
                break;
            case "other joint":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.joint = (int)Joint.ArmL;
                b.Box(Vector3.Zero, inner, ModelLibrary.Red);
                break;
            case "open cylinder":
                b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 8, ModelLibrary.Wood, caps: false);
                b.Box(Vector3.Zero, inner, ModelLibrary.Red);
                break;
            case "see-through box":
                b.Box(Vector3.Zero, Vector3.One, new Color(255, 255, 255, 128));
                b.Box(Vector3.Zero, inner, ModelLibrary.Red);
                break;
            case "same box twice":
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Wood);
                b.Box(Vector3.Zero, Vector3.One, ModelLibrary.Red);
                break;
        }
        Assert.Equal(faces, Faces(b.Build()!.Value).Count);
    }

    [Fact]
    public void Every_model_keeps_its_faces_that_can_show_and_its_outline_from_above()
    {
        var cut = ModelLibrary.Built();
        var whole = ModelLibrary.Built(everyFace: true);
        int cutFaces = 0, wholeFaces = 0;
        foreach (var (name, variant) in Models())
        {
            var c = cut.Get(name, variant)!;
            var w = whole.Get(name, variant)!;
            foreach (var (cm, wm) in new[] { (c, w), (c.distant, w.distant) })
            {
                if (cm == null || wm == null) continue;
                var kept = Faces(cm.mesh);
                var all = Faces(wm.mesh).ToHashSet();
                Assert.All(kept, f => Assert.True(all.Contains(f), $"{name}: a face that is not in the whole model"));
                var (lo, hi) = Extent(kept);
                var (wlo, whi) = Extent(all);
                Assert.True(Near(hi, whi) && Near(lo with { Y = 0 }, wlo with { Y = 0 }), $"{name}: box {lo}..{hi}, whole {wlo}..{whi}");
                cutFaces += kept.Count;
                wholeFaces += all.Count;
            }
        }
        Assert.True(cutFaces < wholeFaces * 0.95f, $"{cutFaces} faces left of {wholeFaces}");
    }

    [Theory]
    [InlineData(0f, 8, 28)]
    [InlineData(0.2f, 8, 32)]
    [InlineData(0f, 5, 16)]
    public void A_flat_cap_is_the_same_polygon_with_two_triangles_fewer_unless_its_wedges_are_jittered(float jitter, int segments, int faces)
    {
        var b = new MeshBuilder { faceJitter = jitter };
        b.Cylinder(Vector3.Zero, 0.5f, 0.5f, 1f, segments, ModelLibrary.Wood);
        var all = Faces(b.Build()!.Value);

        Assert.Equal(faces, all.Count);
        var top = all.Where(f => f.normal.Y > 0.99f).ToList();
        var area = top.Sum(f => Vector3.Cross(f.b - f.a, f.c - f.a).Length() / 2f);
        var polygon = segments / 2f * 0.25f * MathF.Sin(MathF.Tau / segments);
        Assert.Equal(polygon, area, 3);
        Assert.All(top, f => Assert.True(MathF.Abs(f.a.Y - 1f) < 1e-4f && MathF.Abs(f.b.Y - 1f) < 1e-4f && MathF.Abs(f.c.Y - 1f) < 1e-4f));
    }

    [Fact]
    public void The_payment_pad_shows_only_inside_the_ring_and_fills_all_of_it()
    {
        var faces = Faces(ModelLibrary.Built().Get(Korvane.ModelNames.PaymentArea, 0)!.mesh);
        var pad = faces.Where(f => f.normal.Y > 0.99f && MathF.Abs(f.a.Y - 0.008f) < 1e-3f).ToList();
        var ring = faces.Where(f => f.normal.Y > 0.99f && MathF.Abs(f.a.Y - 0.05f) < 1e-3f).ToList();
        Assert.NotEmpty(pad);
        Assert.NotEmpty(ring);
        bool Covered(IEnumerable<Face> top, Vector2 p) => top.Any(f => InTriangle(p, Xz(f.a), Xz(f.b), Xz(f.c)));
        // Every point of the mark is under the ring or on the pad, and the pad's own edge is always under the ring.
        for (var x = -1.15f; x <= 1.15f; x += 0.05f)
        {
            for (var z = -1.15f; z <= 1.15f; z += 0.05f)
            {
                var p = new Vector2(x, z);
                var underRing = Covered(ring, p);
                if (!underRing && InsideOuterEdge(p)) Assert.True(Covered(pad, p), $"the ground shows through at {p}");
            }
        }
        foreach (var f in pad)
            foreach (var corner in new[] { f.a, f.b, f.c })
                Assert.True(Covered(ring, Xz(corner) * 0.999f), $"the pad's corner {corner} shows");
    }

    // Inside the ring's outer edge: half 1.2 with corners of 0.34, a little in from its facets.
    private static bool InsideOuterEdge(Vector2 p)
    {
        var q = Vector2.Max(Vector2.Abs(p) - new Vector2(1.2f - 0.34f), Vector2.Zero);
        return q.Length() < 0.34f * 0.95f;
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    private static IEnumerable<(string name, int variant)> Models()
    {
        var library = ModelLibrary.Built();
        foreach (var f in typeof(Korvane.ModelNames).GetFields())
        {
            if (f.GetValue(null) is not string name || library.Get(name, 0) == null) continue;
            for (var v = 0; v < 4; v++) yield return (name, v);
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    /// <summary>A face as drawn: corners in order (rounded), normal, colour and joint.</summary>
    internal readonly record struct Face(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color, int joint);

    internal static unsafe List<Face> Faces(Mesh mesh)
    {
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Color>();
        var tc = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        var faces = new List<Face>(mesh.TriangleCount);
        static Vector3 R(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        for (var t = 0; t < mesh.TriangleCount * 3; t += 3)
        {
            int a = ix[t], b = ix[t + 1], c = ix[t + 2];
            faces.Add(new Face(R(v[a]), R(v[b]), R(v[c]), R(n[a]), col[a], (int)tc[a].X));
        }
        return faces;
    }

    private static (Vector3 lo, Vector3 hi) Extent(IEnumerable<Face> faces)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var f in faces)
        {
            lo = Vector3.Min(lo, Vector3.Min(f.a, Vector3.Min(f.b, f.c)));
            hi = Vector3.Max(hi, Vector3.Max(f.a, Vector3.Max(f.b, f.c)));
        }
        return (lo, hi);
    }
}
