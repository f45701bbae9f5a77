/*
 * Shapes the plants, the rock and the hay bale from a few coarse solids, with y = 0 as the ground.
 * Each method only adds faces to the shared builder _b, and Static then makes the mesh. The
 * builder's detail is set by the caller: the grass is drawn a second time at half detail for its
 * distant copy, and flowers, rock and bush are drawn below full detail, so the segment counts here
 * are those for full detail. Where jitter is used it is on for some parts only and is back at 0
 * when the method ends.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>Nature: grass tufts, trees, flowers, rocks and bushes.</summary>
internal sealed partial class ModelLibrary
{
    private void GrassTuft()
    {
        var c1 = Hex(0x63C744);
        var c2 = Hex(0x92DE5C);
        var c3 = Hex(0x4FB03A);
        _b.Sphere(new Vector3(0, 0.02f, 0), new Vector3(0.26f, 0.1f, 0.26f), 7, 3, c3, smooth: false);
        for (var i = 0; i < 13; i++)
        {
            // Radians, about 137.5 degrees a step, so the blades spread round the tuft without
            // lining up in spokes.
            var a = i * 2.39996f;
            // Four rings, from 0.04 to 0.24 away from the middle.
            var r = 0.04f + 0.2f * ((i % 4) / 3f);
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            // (i * 5) % 4 equals i % 4, so the height follows the ring: 0.288 on the inner one and
            // 0.448 on the outer one.
            var h = 0.3f + 0.22f * (((i * 5) % 4) / 3f) - r * 0.3f;
            // Degrees, growing with the distance from the middle: at most 0.24 * 110 = 26.4 about
            // either axis.
            var tiltX = z * 110f;
            var tiltZ = -x * 110f;
            _b.Push(new Vector3(x, 0, z), new Vector3(tiltX, a * 50f, tiltZ));
            // A three-sided spike that ends in a point; its open foot is at ground level, so it
            // needs no caps.
            _b.Cylinder(Vector3.Zero, 0.085f, 0f, h, 3, (i % 3) switch { 0 => c1, 1 => c2, _ => c3 }, caps: false);
            _b.Pop();
        }
    }

    private void TreeRound()
    {
        _b.Cylinder(Vector3.Zero, 0.2f, 0.13f, 1.4f, 7, Trunk);
        _b.faceJitter = 0.05f;
        // The crown's lowest point is about 1.15 and the trunk ends at 1.4, so no gap shows
        // between them.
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
        // Starts below the tip of the tier under it and is wider there: at y = 1.6 the lower cone
        // has narrowed to 0.44 against 0.78 here, which gives the stepped outline.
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
        // Fixed points close to the surface of the crown above. A change to the crown's centre or
        // radii needs new points, or the apples sink in or float.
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
            // 1.2566 is a fifth of a turn in radians. The first flower stands in the middle, so
            // the other four leave a double gap where it would have been.
            var a = i * 1.2566f + 0.3f;
            var r = i == 0 ? 0f : 0.2f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var h = 0.26f + 0.08f * (i % 2);
            _b.Cylinder(p, 0.02f, 0.02f, h, 3, stem, caps: false);
            var top = p + new Vector3(0, h, 0);
            // Indexed by the loop counter, so the loop must not run past the number of petal
            // colours. The head is centred on the stem's end, 0.015 below it to 0.015 above.
            _b.Cylinder(top - new Vector3(0, 0.015f, 0), 0.085f, 0.095f, 0.03f, 5, petals[i], petals[i]);
            // The centre stands under a pixel proud of the petals: its top alone reads the same.
            var c = top + new Vector3(0, 0.032f, 0);
            _b.Quad(c + new Vector3(0.035f, 0, 0), c + new Vector3(0, 0, 0.035f), c + new Vector3(-0.035f, 0, 0), c + new Vector3(0, 0, -0.035f), Vector3.UnitY, Hex(0xFFC233));
        }
    }

    private void Rock()
    {
        _b.faceJitter = 0.06f;
        // Reaches down to about y = -0.06, so the rock looks bedded in the ground and not set on
        // top.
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
        // Off before the blossoms, which keep their plain colours. Their centres lie about on the
        // surface of the main ball, so roughly half of each stands out.
        _b.faceJitter = 0;
        _b.Sphere(new Vector3(0.2f, 0.72f, 0.3f), 0.06f, 6, 4, Hex(0xFF8FB1));
        _b.Sphere(new Vector3(-0.25f, 0.6f, 0.35f), 0.06f, 6, 4, Hex(0xFFE066));
    }

    private void HayBale()
    {
        // Radius and centre height are both 0.4, so the bale rests on y = 0.
        _b.CylinderX(new Vector3(0, 0.4f, 0), 0.4f, 1.1f, 10, Hay, Hex(0xE9B949));
        // The band stands a hair proud of the bale: its end rims would be under a tenth of a pixel wide.
        _b.CylinderX(new Vector3(0, 0.4f, 0), 0.405f, 0.06f, 10, Hex(0xC9892F), ends: false);
    }
}
