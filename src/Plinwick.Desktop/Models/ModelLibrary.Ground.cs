/*
 * Draws the fence, the square ground tiles, the tilled field and the feed box as faces added to
 * the shared builder _b. The methods return nothing: Build passes each one, or a lambda that calls
 * it, to Static, which sets the unseen faces, runs it and turns what _b has gathered into one
 * mesh. The ground tiles cover -0.5 to 0.5 in x and z. Jitter is state on _b, so a method that
 * turns it on also sets it back to 0.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>Fences, the grounds, the grass field and the feed box.</summary>
internal sealed partial class ModelLibrary
{
    private void FenceSegment()
    {
        Rail(0.34f);
        Rail(0.64f);
    }

    // A rail from post centre to post centre: its ends are always inside the posts, so it has none.
    private void Rail(float y)
    {
        // Half sizes, so a rail is 2 long, 0.11 high and 0.07 deep; the one at y = 0.34 fills
        // 0.285 to 0.395. P turns signs of -1 or 1 into corners.
        var h = new Vector3(1.0f, 0.055f, 0.035f);
        Vector3 P(float sx, float sy, float sz) => new(sx * h.X, y + sy * h.Y, sz * h.Z);
        _b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, Cream);
        // The corners run the same way round as on the top face, so only the normal tells the two
        // apart.
        _b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, Darker(Cream, 0.8f));
        _b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, Cream);
        _b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, Cream);
    }

    private void FencePost()
    {
        _b.Box(new Vector3(0, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.17f), Cream);
        // A four-sided point from 0.84, the top of the post, up to 1.0. Its radius of 0.12 is
        // about half the diagonal of the 0.17 wide post.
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
                // The cast keeps the division from being a whole-number one, which would give 0
                // for each i below n. A cell's far edge and the next cell's near edge come from
                // the same sum, so no crack opens between them: with n = 6 both are -0.5 + 1/6 for
                // the first pair.
                var x0 = -0.5f + i / (float)n;
                var x1 = -0.5f + (i + 1) / (float)n;
                var z0 = -0.5f + k / (float)n;
                var z1 = -0.5f + (k + 1) / (float)n;
                _b.Quad(new Vector3(x0, topY, z0), new Vector3(x1, topY, z0), new Vector3(x1, topY, z1), new Vector3(x0, topY, z1), Vector3.UnitY, top);
            }
        }
        // Must come before the sides, which are to keep one plain colour.
        _b.faceJitter = 0;
        var h = 0.1f;
        // Centre of a slab 0.1 thick whose upper edge meets the grid at topY; the underside gets
        // no face.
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
        // Each row is 0.125 deep. An even count ends on the second brown, so the stripes go on
        // unbroken into a like tile laid next to it along z.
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
        // The floor fills y 0.2 to 0.32: it rests on the legs, and the walls, which start at 0.25,
        // overlap it.
        _b.Box(new Vector3(0, 0.26f, 0), new Vector3(2.1f, 0.12f, 1.0f), WoodDark);
        _b.Box(new Vector3(0, 0.5f, 0.47f), new Vector3(2.2f, 0.5f, 0.1f), Wood, WoodLight);
        _b.Box(new Vector3(0, 0.5f, -0.47f), new Vector3(2.2f, 0.5f, 0.1f), Wood, WoodLight);
        // 0.84 deep, to fit exactly between the inner faces of the long walls at z = -0.42 and
        // 0.42.
        _b.Box(new Vector3(1.05f, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.84f), Wood, WoodLight);
        _b.Box(new Vector3(-1.05f, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.84f), Wood, WoodLight);
        // The strip reaches from z = 0.515 to 0.535, partly sunk in the wall that ends at 0.52, so
        // no two faces share a plane and flicker.
        _b.Box(new Vector3(0, 0.56f, 0.525f), new Vector3(2.0f, 0.06f, 0.02f), WoodDark);
        _b.Box(new Vector3(0, 0.56f, -0.525f), new Vector3(2.0f, 0.06f, 0.02f), WoodDark);
        _b.faceJitter = 0.08f;
        // The top of the hay is at 0.56, below the rim at 0.75, so the trough still reads as open.
        _b.Box(new Vector3(0, 0.45f, 0), new Vector3(1.98f, 0.22f, 0.84f), Hay, Hay);
        _b.faceJitter = 0;
    }
}
