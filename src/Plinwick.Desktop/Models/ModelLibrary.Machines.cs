using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>The two machines, each with its spinning part.</summary>
internal sealed partial class ModelLibrary
{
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
}
