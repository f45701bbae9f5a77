/*
 * Builds the shapes of the scenery and small props by appending coloured boxes, cylinders, spheres
 * and single faces to the shared builder _b. The methods return nothing; their result is the
 * geometry they leave in _b. Coordinates are in model space with y up, and the pieces that stand
 * or lie on the ground start at y = 0. A tilted piece is drawn between Push, which sets its
 * position and its turn in degrees, and Pop; the two must stay paired, or later shapes would
 * inherit the tilt.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>The counter, the truck, pads, markings, guide arrow, bubble, barn and the small farm pieces.</summary>
internal sealed partial class ModelLibrary
{
    private void Tray()
    {
        _b.Box(new Vector3(0, 0.04f, 0), new Vector3(1.3f, 0.08f, 1.3f), WoodDark, Wood);
        _b.Box(new Vector3(0, 0.11f, 0.6f), new Vector3(1.3f, 0.1f, 0.1f), WoodLight);
        _b.Box(new Vector3(0, 0.11f, -0.6f), new Vector3(1.3f, 0.1f, 0.1f), WoodLight);
        // The side rails are 1.1 long, just the gap between the inner faces of the other two at z
        // = ±0.55, so the corners meet without overlapping. The rails begin at y = 0.06, sunk 0.02
        // into the base, to leave no seam.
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
        // The panes stand slightly proud of the cab: its front is at z = 1.15 + 0.65 = 1.8 and the
        // glass reaches 1.825. Panes flush with the paint would flicker against it.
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
        // Ends at z = 0.47, just short of the cab's back at 1.15 - 0.65 = 0.5, so bed and cab stay
        // separate.
        _b.Box(new Vector3(0, 1.2f, 0.42f), new Vector3(2.2f, 0.55f, 0.1f), Wood, WoodLight);
        // Wheels.
        foreach (var z in new[] { 1.5f, -1.35f })
        {
            foreach (var x in new[] { -0.95f, 0.95f })
            {
                // The radius equals the centre's height, so the wheel just touches the ground;
                // change both together.
                _b.CylinderX(new Vector3(x, 0.45f, z), 0.45f, 0.36f, 12, tyre);
                // The hub is as wide as the tyre but shifted 0.02 away from the truck's middle, so
                // its disc shows only on the outer side. Sign picks the direction: x = -0.95
                // becomes -0.97 and 0.95 becomes 0.97.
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
        // Each layer's front lies further out than the last: counter 0.5, panel 0.525, this patch
        // 0.54.
        _b.Box(new Vector3(0, 0.5f, 0.53f), new Vector3(0.5f, 0.5f, 0.02f), Hay);
        // Posts: the awning slopes down towards -z, the side the farmer serves from.
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            // The posts start at y = 1.0, inside the counter's top slab, and follow the awning's
            // slope: these end at 2.3, the ones at +z at 2.7.
            _b.Box(new Vector3(x, 1.65f, -0.45f), new Vector3(0.12f, 1.3f, 0.12f), White);
            _b.Box(new Vector3(x, 1.85f, 0.55f), new Vector3(0.12f, 1.7f, 0.12f), White);
        }
        // Striped awning with a scalloped edge.
        const int stripes = 8;
        var w = 3.3f / stripes;
        for (var i = 0; i < stripes; i++)
        {
            // Centre of stripe i. With w = 3.3 / 8 = 0.4125 the first lies at -1.44 and the last
            // at 1.44, so the stripes fill the width from -1.65 to 1.65 whatever their number.
            var x = -1.65f + w * (i + 0.5f);
            var col = i % 2 == 0 ? stripeA : stripeB;
            _b.Push(new Vector3(x, 2.55f, 0.1f), new Vector3(-18, 0, 0));
            _b.Box(Vector3.Zero, new Vector3(w, 0.08f, 1.6f), col);
            _b.Pop();
            // The scallop hangs on the awning's low edge: half the depth, 0.8, turned by 18
            // degrees, puts that edge near y = 2.3, z = -0.66. A radius of half a stripe makes
            // neighbours touch. Changing the tilt or depth means moving this and the beam on the
            // high edge.
            _b.CylinderZ(new Vector3(x, 2.27f, -0.68f), w * 0.5f, 0.06f, 8, col);
        }
        _b.Box(new Vector3(0, 2.85f, 0.88f), new Vector3(3.3f, 0.12f, 0.14f), RedDark);
    }

    // Three segments to a rounded corner: its facets stay within a pixel of the arc even at 1080 wide.
    private void PaymentArea()
    {
        // The pad's edge is always under the raised ring, so a plain square does: only its middle shows.
        const float pad = 1.08f;
        // The ring spans 1.2 - 0.16 = 1.04 to 1.2 from the centre, so a pad edge at 1.08 is
        // covered. The 0.008 lift keeps the pad from flickering against the ground.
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
        // Half the thickness: shapes are centred at y = h and reach h up and down, so the arrow
        // lies between 0 and 0.22.
        const float h = 0.11f;
        _b.Box(new Vector3(0, h, -0.22f), new Vector3(0.3f, 2 * h, 0.56f), col, top);
        var a = new Vector3(-0.45f, h, 0.06f);
        var b = new Vector3(0.45f, h, 0.06f);
        var c = new Vector3(0, h, 0.5f);
        var up = new Vector3(0, h, 0);
        _b.Tri(a + up, c + up, b + up, Vector3.UnitY, top);
        _b.Tri(a - up, b - up, c - up, -Vector3.UnitY, Darker(col, 0.8f));
        _b.Quad(a - up, a + up, b + up, b - up, -Vector3.UnitZ, Darker(col, 0.9f));
        // The head is 0.45 wide to each side and 0.44 long, so its slanted edges run at about 45
        // degrees and the normals lean equally to x and z. A differently shaped head needs other
        // normals.
        _b.Quad(b - up, b + up, c + up, c - up, new Vector3(1, 0, 1), col);
        _b.Quad(c - up, c + up, a + up, a - up, new Vector3(-1, 0, 1), col);
    }

    private void ThoughtBubble()
    {
        var w = White;
        // Puffs are squashed along z, so the bubble is meant to be seen from the front or back.
        // The two small ones below shrink towards the origin, which is where the trail starts.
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
        // The planks follow the door's diagonals: atan(2.1 / 1.5) is about 54 degrees. They share
        // one plane where they cross, which doesn't show because both are white.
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
}
