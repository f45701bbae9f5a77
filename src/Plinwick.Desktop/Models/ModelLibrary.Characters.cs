/*
 * Builds the people, the sheep and the sheep's fleece from simple shapes in the shared builder _b.
 * For a jointed model, Jointed is given a callback that draws the shapes of the joint it is
 * handed, and the pivots are filled in on the returned definition afterwards. Shapes are placed in
 * model space in the resting pose, not relative to their pivot, so geometry and pivots have to be
 * kept in step by hand. The farmer and the consumers share the limb helpers and one set of pivots;
 * the fleece is a separate model without joints.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using static Plinwick.Desktop.Models.MeshBuilder;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Models;

/// <summary>The characters: the farmer, the consumers, the sheep and their wool.</summary>
internal sealed partial class ModelLibrary
{
    private ModelDef Farmer()
    {
        var shirt = Hex(0xF26B5B);
        var overalls = Hex(0x3F7CD1);
        var boots = Hex(0x6B4226);
        var hat = Hex(0xF5C955);
        var band = Hex(0xD0483F);
        // A joint without a case, such as Root or Spin, adds no shapes. A new shape belongs under
        // the joint it should move with: the rack is under Body, so it leans with the torso.
        var def = Jointed(ModelNames.Farmer, j =>
        {
            switch (j)
            {
                case Joint.Body:
                    // Torso: shirt with overall bib and straps.
                    _b.BevelBox(new Vector3(0, 0.8f, 0), new Vector3(0.56f, 0.6f, 0.4f), 0.1f, shirt, shirt);
                    _b.BevelBox(new Vector3(0, 0.62f, 0), new Vector3(0.6f, 0.24f, 0.44f), 0.1f, overalls, overalls);
                    // The clothing is layered outwards so that no two fronts coincide: shirt at z
                    // = 0.2, straps at 0.215, bib at 0.22, buttons at 0.235.
                    _b.Box(new Vector3(0, 0.82f, 0.205f), new Vector3(0.34f, 0.3f, 0.03f), overalls);
                    _b.Box(new Vector3(-0.15f, 0.98f, 0.2f), new Vector3(0.07f, 0.12f, 0.03f), overalls);
                    _b.Box(new Vector3(0.15f, 0.98f, 0.2f), new Vector3(0.07f, 0.12f, 0.03f), overalls);
                    _b.Box(new Vector3(-0.15f, 0.9f, 0.225f), new Vector3(0.05f, 0.05f, 0.02f), Hay);
                    _b.Box(new Vector3(0.15f, 0.9f, 0.225f), new Vector3(0.05f, 0.05f, 0.02f), Hay);
                    // Carrying rack on the back: two uprights and a shelf the pile sits on.
                    _b.Box(new Vector3(-0.2f, 0.86f, -0.27f), new Vector3(0.06f, 0.62f, 0.06f), WoodDark);
                    _b.Box(new Vector3(0.2f, 0.86f, -0.27f), new Vector3(0.06f, 0.62f, 0.06f), WoodDark);
                    _b.Box(new Vector3(0, 1.1f, -0.27f), new Vector3(0.46f, 0.06f, 0.06f), WoodDark);
                    // The shelf's top is at y = 0.63 + 0.025 = 0.655 and it runs from z = -0.59 to
                    // -0.25. Moving it changes where the pile has to rest.
                    _b.Box(new Vector3(0, 0.63f, -0.42f), new Vector3(0.5f, 0.05f, 0.34f), Wood, WoodLight);
                    break;
                case Joint.Head:
                    _b.Sphere(new Vector3(0, 1.34f, 0), new Vector3(0.27f, 0.26f, 0.26f), 10, 7, Skin);
                    _b.Sphere(new Vector3(0, 1.3f, 0.255f), 0.045f, 5, 3, Hex(0xF0A987));
                    _b.Box(new Vector3(0, 1.225f, 0.235f), new Vector3(0.09f, 0.02f, 0.02f), Hex(0xA0463C));
                    // Features sit about on the head's surface, so roughly half of each shows. At
                    // this x and y the head's ellipsoid reaches z = 0.237, close to the eye's
                    // centre at 0.232; resizing the head would bury the features or leave them
                    // floating.
                    _b.Sphere(new Vector3(-0.105f, 1.375f, 0.232f), 0.04f, 5, 3, Dark);
                    _b.Sphere(new Vector3(0.105f, 1.375f, 0.232f), 0.04f, 5, 3, Dark);
                    _b.Sphere(new Vector3(-0.17f, 1.27f, 0.19f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Sphere(new Vector3(0.17f, 1.27f, 0.19f), new Vector3(0.05f, 0.03f, 0.03f), 5, 3, Hex(0xF59C8C));
                    _b.Sphere(new Vector3(-0.27f, 1.33f, 0), new Vector3(0.05f, 0.07f, 0.05f), 5, 3, Skin);
                    _b.Sphere(new Vector3(0.27f, 1.33f, 0), new Vector3(0.05f, 0.07f, 0.05f), 5, 3, Skin);
                    // Straw hat.
                    _b.Cylinder(new Vector3(0, 1.5f, 0), 0.45f, 0.42f, 0.04f, 12, hat, Lighter(hat, 0.2f));
                    _b.Cylinder(new Vector3(0, 1.53f, 0), 0.25f, 0.22f, 0.2f, 10, hat, Lighter(hat, 0.2f));
                    // The band is an open sleeve around the crown, as its ends would never be
                    // seen. Its radius stays above the crown's, which narrows from 0.25 to 0.22.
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

    /// <summary>
    /// One row per consumer look. The last value chooses between a cap and a bun in Consumer, and
    /// the cap takes the colour of the pants.
    /// </summary>
    private static readonly (RColor shirt, RColor pants, RColor hair, bool hat)[] Outfits =
    {
        (Hex(0xF2994A), Hex(0x2D6FB3), Hex(0x5B3A29), false),
        (Hex(0xB57EDC), Hex(0x4F4F5F), Hex(0xE8B04B), false),
        (Hex(0x35B56E), Hex(0xE3C15A), Hex(0x2E2420), true),
        (Hex(0x4FB6E8), Hex(0xD9534F), Hex(0x8C4A2F), true),
    };

    private ModelDef Consumer(int variant)
    {
        // Variants wrap around the table, so 5 gives row 5 % 4 = 1 and rows can be added freely.
        // The variant should not be negative, because % keeps the sign in C#. Every variant gets
        // the same model name, so the name alone doesn't tell them apart.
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
                        // Hatless consumers get a bun at the back of the head instead.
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

    /// <summary>
    /// Draws an arm hanging from the shoulder at x, whose sign picks the side. Inside the Push the
    /// shoulder is the origin, so the sleeve and hand lie at negative y. Turning by 8 degrees times
    /// the sign swings the hand outwards on both sides, by 0.44 * sin 8, about 0.06.
    /// </summary>
    private void Arm(float x, RColor sleeve)
    {
        var sx = MathF.Sign(x);
        _b.Push(new Vector3(x, 1.02f, 0), new Vector3(0, 0, 8 * sx));
        _b.Sphere(Vector3.Zero, 0.1f, 6, 4, sleeve);
        // The sleeve needs no caps: the shoulder sphere hides its top, and the hand, of radius
        // 0.085 and centred 0.04 below the cuff, is just 0.075 wide there, the same as the
        // opening.
        _b.Cylinder(new Vector3(0, -0.4f, 0), 0.075f, 0.09f, 0.4f, 6, sleeve, caps: false);
        _b.Sphere(new Vector3(0, -0.44f, 0), 0.085f, 6, 4, Skin);
        _b.Pop();
    }

    private void Leg(float x, RColor pants, RColor boots)
    {
        // Runs from y = 0.12 to 0.56. The open ends stay hidden because the boot reaches up to
        // 0.14 and the torso down to 0.5; shortening either would expose them.
        _b.Cylinder(new Vector3(x, 0.12f, 0), 0.09f, 0.1f, 0.44f, 6, pants, caps: false);
        // Shifted forward by 0.035 so that the toe sticks out further than the heel.
        _b.BevelBox(new Vector3(x, 0.07f, 0.035f), new Vector3(0.19f, 0.14f, 0.28f), 0.06f, boots, Lighter(boots, 0.1f));
    }

    /// <summary>
    /// Sets where the limbs turn: shoulders at the height Arm uses, 1.02, and hips just under the
    /// leg's top at 0.56. The x values match the farmer's limbs exactly and the consumer's to
    /// within 0.02. Joints not set here keep a pivot at the origin.
    /// </summary>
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
        // The plain leg joints serve as the front legs, at z = 0.28, and the LegBack ones as the
        // hind legs, at z = -0.3.
        var def = Jointed(ModelNames.Sheep, j =>
        {
            switch (j)
            {
                case Joint.Body:
                    _b.Sphere(new Vector3(0, 0.6f, 0), new Vector3(0.28f, 0.26f, 0.46f), 8, 6, skin);
                    _b.Sphere(new Vector3(0, 0.42f, -0.44f), new Vector3(0.06f, 0.06f, 0.06f), 5, 3, skin);
                    break;
                case Joint.Head:
                    // Everything up to the last Pop is placed relative to the head's centre. The
                    // turn of 12 degrees dips the muzzle slightly.
                    _b.Push(new Vector3(0, 0.86f, 0.55f), new Vector3(12, 0, 0));
                    _b.Sphere(Vector3.Zero, new Vector3(0.19f, 0.2f, 0.21f), 8, 6, face);
                    _b.Sphere(new Vector3(0, 0.15f, -0.03f), new Vector3(0.15f, 0.1f, 0.14f), 6, 4, Cream);
                    _b.Sphere(new Vector3(-0.085f, 0.04f, 0.165f), 0.05f, 6, 4, White);
                    _b.Sphere(new Vector3(0.085f, 0.04f, 0.165f), 0.05f, 6, 4, White);
                    // The pupil reaches z = 0.231 and the white only 0.215, so the pupil shows in
                    // front.
                    _b.Sphere(new Vector3(-0.085f, 0.04f, 0.205f), 0.026f, 5, 3, Hex(0x1E1716));
                    _b.Sphere(new Vector3(0.085f, 0.04f, 0.205f), 0.026f, 5, 3, Hex(0x1E1716));
                    _b.Sphere(new Vector3(0, -0.09f, 0.18f), new Vector3(0.07f, 0.04f, 0.03f), 5, 3, Hex(0xD98B86));
                    // The ears' turns stack on the head's, so each has its own Pop before the one
                    // that ends the head. The opposite angles make both outer tips droop.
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
        // The neck: below and behind the head's centre at (0.86, 0.55) in y and z, near the front
        // end of the body, so a nod swings the head instead of spinning it in place.
        def.pivots[(int)Joint.Head] = new Vector3(0, 0.75f, 0.45f);
        // The leg pivots repeat the x and z passed to SheepLeg. At y = 0.44 they lie inside the
        // body, whose underside is at 0.34, so a swinging leg stays attached.
        def.pivots[(int)Joint.LegL] = new Vector3(-0.15f, 0.44f, 0.28f);
        def.pivots[(int)Joint.LegR] = new Vector3(0.15f, 0.44f, 0.28f);
        def.pivots[(int)Joint.LegBackL] = new Vector3(-0.15f, 0.44f, -0.3f);
        def.pivots[(int)Joint.LegBackR] = new Vector3(0.15f, 0.44f, -0.3f);
        return def;
    }

    /// <summary>
    /// The leg spans y = 0.06 to 0.48: its open top ends inside the body, and its open bottom sits
    /// 0.01 inside the wider hoof, which stands on the ground.
    /// </summary>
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
            // The fleece is modelled around its own centre rather than the sheep's feet, so it has
            // to be raised to the body when drawn. This core is larger than the bare body along
            // each axis, 0.43 against 0.28 in x, and therefore covers it.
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
                // Varies the puffs without randomness, so the fleece comes out the same on each
                // build. The remainder cycles through 0, 1, 2 as i grows, giving radii of 0.2,
                // 0.23 and 0.26.
                var r = 0.2f + 0.03f * ((i * 7) % 3);
                _b.Sphere(puffs[i], r, 7, 5, w);
            }
        }, Unseen.Downward);
    }
}
