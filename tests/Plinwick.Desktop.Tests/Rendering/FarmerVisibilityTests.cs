using System.Numerics;
using Korvane;
using Korvane.ECS;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>
/// What a player sees of the farmer in the real farm at 540x960: his silhouette through the truck, the bubble over
/// him faded, the zone he stands in drawn over what hides it, and his reach with the sheep he would shear next.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class FarmerVisibilityTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-seen-" + Guid.NewGuid().ToString("N"));
    private readonly TestDisplay _display = new();

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Farm(Plinwick.Engine.Engine engine, WorldRenderer world, FarmScene.Built farm, MasterSystem master, Entity farmer);

    private void WithFarm(Action<Farm> body) => _display.WithFarm(_dir, Width, Height, "Plinwick visibility test", app =>
    {
        var farm = app.farm!.scene;
        var master = app.farm!.master;
        using var world = new WorldRenderer { farmMaster = () => master };
        body(new Farm(app.engine, world, farm, master, master.gameFunction.GetPlayerEntity!()!));
    });

    /// <summary>The farmer stands at <paramref name="at"/> turned <paramref name="yaw"/> degrees; the camera follows and a few frames are drawn.</summary>
    private static byte[] StandAndLook(Farm f, Vector3 at, float yaw, Action? eachStep = null)
    {
        byte[] shot = [];
        for (var i = 0; i < 40; i++)
        {
            f.farmer.transform.position = at;
            f.farmer.transform.eulerAngles = new Vector3(0, yaw, 0);
            eachStep?.Invoke();
            f.engine.Step(1f / 30f);
            f.farmer.transform.position = at;
            f.farmer.transform.eulerAngles = new Vector3(0, yaw, 0);
            eachStep?.Invoke();
            shot = TestDisplay.Capture(() => f.world.Draw(f.engine), out var width);
            Assert.Equal(Width, width);
        }
        return shot;
    }

    /// <summary>Pixels within <paramref name="r"/> (window pixels, top-left origin) that match.</summary>
    private static int Count(byte[] rgba, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var i = (y * Width + x) * 4;
            if (match(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
        }
        return n;
    }

    /// <summary>The silhouette's pale blue; nothing else of the farm near the truck has it.</summary>
    private static bool Ghostly(byte r, byte g, byte b) => b > 200 && g > 160 && r > 90 && r < 175;

    private static (int x, int y) OnWindow(Farm f, Vector3 world)
    {
        Assert.True(f.engine.mainCamera!.TryWorldToScreenPoint(world, out var s));
        return ((int)s.X, Height - (int)s.Y);
    }

    [Fact]
    public void Behind_the_truck_he_shows_as_a_silhouette_under_a_faded_bubble_with_the_zone_marked_over_the_truck()
    {
        WithFarm(f =>
        {
            var zone = f.farm.truck.transform.Find("Zone")!.position;
            var at = new Vector3(zone.X, 0, zone.Z);
            var shot = StandAndLook(f, at, 180);
            var (x, y) = OnWindow(f, at + new Vector3(0, 1f, 0));
            var ghost = Count(shot, x - 30, y - 60, x + 30, y + 40, Ghostly);
            Assert.True(ghost >= 40, $"{ghost} silhouette pixels around the farmer at {x},{y}");
            Assert.True(BubbleFade.fadedCount >= 1, "the truck's bubble over him did not fade");
            Assert.True(ReachMarker.lastFrame.zone, "the truck's zone was not marked over the truck");

            // Out in the open nothing hides him: no silhouette, and no bubble fades.
            shot = StandAndLook(f, new Vector3(0, 0, -4), 180);
            (x, y) = OnWindow(f, new Vector3(0, 1f, -4));
            Assert.True(Count(shot, x - 30, y - 60, x + 30, y + 40, Ghostly) < 5, "a silhouette where nothing hides him");
            Assert.Equal(0, BubbleFade.fadedCount);
        });
    }

    [Fact]
    public void A_standing_label_in_front_of_him_fades_for_the_drawing_and_keeps_its_own_colour()
    {
        WithFarm(f =>
        {
            var label = f.farm.woolToYarn.GetComponentInChildren<TextLabel3D>()!;
            Assert.True(label.faceCamera);
            var colour = label.color;
            var outline = label.outlineColor;
            var p = label.transform.position;
            // Just behind it as the camera looks (it looks along +z).
            var at = new Vector3(p.X, 0, p.Z + 0.9f);
            StandAndLook(f, new Vector3(p.X + 8f, 0, p.Z - 6f), 0);
            Assert.Equal(0, BubbleFade.fadedCount);
            StandAndLook(f, at, 0);
            Assert.True(BubbleFade.fadedCount >= 1, "the label over him did not fade");
            Assert.Equal(colour, label.color);
            Assert.Equal(outline, label.outlineColor);
        });
    }

    private static bool Yellow(byte r, byte g, byte b) => r > 225 && g > 170 && g < 235 && b < 90;

    [Fact]
    public void Beside_a_woolly_sheep_he_sees_his_reach_and_the_sheep_is_marked_only_while_he_faces_it()
    {
        WithFarm(f =>
        {
            var sheep = f.master.gameFunction.onSpawnEntityFromPool!(Korvane.ECS.Singleton.instance!.resourceData!.SheepPrefab!);
            f.master.gameEvent.onSpawnedEntity!(sheep);
            f.engine.RunFor(0.5f);
            var hold = sheep.transform.position;
            var health = sheep.GetComponent<HealthComponent>()!;
            // Shaves would bare it while we look: it keeps its wool.
            void Keep()
            {
                sheep.transform.position = hold;
                health.currentHealth = health.maxHealth;
            }
            var at = hold + new Vector3(-1.5f, 0, 0);

            var shot = StandAndLook(f, at, 90, Keep);
            Assert.True(ReachMarker.lastFrame.reach);
            Assert.True(ReachMarker.lastFrame.target, "facing the sheep, it is not marked");
            // The arrow over it.
            var (x, y) = OnWindow(f, hold + new Vector3(0, 1.8f, 0));
            var marked = Count(shot, x - 20, y - 25, x + 20, y + 25, Yellow);
            Assert.True(marked >= 15, $"{marked} marker pixels over the sheep at {x},{y}");

            shot = StandAndLook(f, at, 270, Keep);
            Assert.True(ReachMarker.lastFrame.reach, "the reach is not shown with a woolly sheep beside him");
            Assert.False(ReachMarker.lastFrame.target, "a sheep behind him is marked");
            Assert.True(ReachMarker.lastFrame.hint, "the sheep behind him is not hinted at");
            (x, y) = OnWindow(f, hold + new Vector3(0, 1.8f, 0));
            // The hay of the feed box nearby is yellow too: the arrow's pixels are gone.
            var away = Count(shot, x - 20, y - 25, x + 20, y + 25, Yellow);
            Assert.True(away <= marked - 12, $"{away} yellow pixels over the sheep behind him, {marked} while facing it");

            // With nothing to work on within reach, nothing is drawn.
            StandAndLook(f, new Vector3(0, 0, -6), 180);
            Assert.False(ReachMarker.lastFrame.reach);
        });
    }
}
