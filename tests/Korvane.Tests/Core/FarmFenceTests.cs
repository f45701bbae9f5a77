/*
 * Walks the farmer through a fully booted farm and queries its navigation areas, to show that
 * obstacles hold him back while the places he works at stay open. The constructor boots a game for
 * each test and returns only when the camera has handed over control. Walk places the farmer,
 * holds a direction and steps the frames; two tests use it, and the other two sample the ground
 * directly. Area masks tell the farmer's ground from that of the sheep.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The farm's solid things in the real scene: the farmer is stopped by them and slides along them, yet reaches every place he works at.</summary>
public sealed class FarmFenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-fence-" + Guid.NewGuid().ToString("N"));
    private readonly GameApplication _app;
    private readonly MasterSystem _master;
    private readonly Entity _farmer;

    public FarmFenceTests()
    {
        // The fixed seed makes the random choices of the game repeat from run to run.
        _app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, random = new SeededRandom(3) });
        _app.Start();
        GameRun.StepUntil(_app.engine, () => _app.entry!.isInitialized);
        _master = FarmScene.last!.main.masterSystem!;
        _farmer = _master.gameFunction.GetPlayerEntity!()!;
        // The first task's camera pan holds the pad: wait until it gives the farmer back.
        GameRun.StepUntil(_app.engine, () => _master.gameFunction.GetCameraFollowEnable?.Invoke() != false);
        // The pan may not have begun when the first wait ends, so three seconds pass before
        // waiting again. If the delegate is unset the result is null, which counts as not held.
        _app.engine.RunFor(3f);
        GameRun.StepUntil(_app.engine, () => _master.gameFunction.GetCameraFollowEnable?.Invoke() != false);
    }

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Navigation queries take one bit per area, so the area's index is shifted into place.
    /// </summary>
    private static int FarmerMask => 1 << NavAreaTable.Walkable;

    /// <summary>Holds the pad one way for some seconds, calling <paramref name="each"/> with the farmer's position every frame.</summary>
    private Vector3 Walk(Vector3 from, Vector3 direction, float seconds, Action<Vector3>? each = null)
    {
        // The farmer is put down directly, without a path, so callers must pass a point on his own
        // ground.
        _farmer.transform.position = from;
        var move = _farmer.GetComponent<InputMoveComponent>()!;
        move.SetDirection(direction);
        // Four seconds give 240 frames, and the callback sees the position after each of them.
        for (var f = 0; f < seconds * 60; f++)
        {
            _app.engine.Step(1f / 60f);
            each?.Invoke(_farmer.transform.position);
        }
        // Letting go and running one more second brings the farmer to rest. The callback is not
        // called in that time; only the returned position covers it.
        move.SetDirection(Vector3.Zero);
        _app.engine.RunFor(1f);
        return _farmer.transform.position;
    }

    /// <summary>
    /// Most lines are an obstacle's edge moved by 0.3 towards the farmer, the distance his centre
    /// keeps. Coming from below, the near fence at z 4.0 gives 3.7; coming from above, the right
    /// fence at x 8.3 gives 8.6. The barn's line is given directly.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Blockers => new()
    {
        // what, start x, start z, direction x, direction z, the line (x or z) the farmer's centre must stay on this side of
        { "pasture near fence", 4.2f, 1.0f, 0, 1, 4.0f - 0.3f },
        { "pasture right fence", 11f, 6.5f, -1, 0, 8.3f + 0.3f },
        { "feed box", 0.5f, 6.5f, 1, 0, 2.8f - 0.3f },
        { "sell counter", 5.5f, -8f, 0, -1, -11.3f + 0.3f },
        { "wool-to-yarn machine", -4.5f, -1.0f, 0, -1, -3.4f + 0.3f },
        { "truck", 6f, 0f, 0, -1, -2.4f + 0.3f },
        { "barn", -7f, 9f, 0, 1, 11.3f },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void The_farmer_is_stopped_by_solid_things(string what, float x, float z, float dx, float dz, float line)
    {
        var direction = new Vector3(dx, 0, dz);
        // Collected over all frames of the walk, so a brief crossing counts even if he ends up on
        // the right side again.
        var passed = false;
        // Heading +x the line is a top limit, heading -x a bottom one (the same along z).
        bool Beyond(Vector3 p) => dx > 0 ? p.X > line : dx < 0 ? p.X < line : dz > 0 ? p.Z > line : p.Z < line;
        var end = Walk(new Vector3(x, 0, z), direction, 4f, p => passed |= Beyond(p));
        Assert.False(passed, $"the farmer went into the {what}: {end}");
        // He did walk up to it and stands on his ground.
        Assert.True(Vector3.Distance(end, new Vector3(x, 0, z)) > 0.5f, $"the farmer did not walk towards the {what}");
        Assert.True(NavQuery.SamplePosition(end, 0.05f, FarmerMask, out _), $"the farmer stands off his ground at {end}");
    }

    [Fact]
    public void A_slanted_walk_into_the_fence_slides_along_it()
    {
        // He starts to the right of the fence and heads left and inwards at 45 degrees. The fence
        // takes away the x part of the movement, and the z part has to remain.
        var start = new Vector3(10f, 0, 4.5f);
        var minX = float.MaxValue;
        // Past the fence's far corner he may turn in over the top: only the side of the fence counts.
        var far = FarmLayout.PastureCentre.Z + FarmLayout.PastureFar(1);
        var end = Walk(start, Vector3.Normalize(new Vector3(-1, 0, 1)), 2.5f, p =>
        {
            if (p.Z < far) minX = MathF.Min(minX, p.X);
        });
        Assert.True(minX >= 8.3f + 0.3f, $"the farmer went through the fence to x {minX}");
        // More than 3 units along z in 2.5 seconds tells sliding from getting stuck at the point
        // of contact.
        Assert.True(end.Z - start.Z > 3f, $"the farmer stuck to the fence at {end}");
    }

    [Fact]
    public void Every_place_the_farmer_works_at_is_on_his_ground()
    {
        var f = _master.gameFunction;
        // The payment area is found only while the current task is a payment that has one;
        // otherwise the position is NaN, which marks that no such place was found.
        var places = new List<(string, Vector3)>
        {
            ("feed box zone", TaskPlaces.ZoneMarker(f.GetFeedBoxEntity!())!.position),
            ("truck zone", TaskPlaces.ZoneMarker(f.GetTruckEntity!())!.position),
            ("counter zone", TaskPlaces.ZoneMarker(f.GetSellAreaComponent!()!.owner)!.position),
            ("wool-to-yarn zone", TaskPlaces.ZoneMarker(f.GetWoolToYarnMachineEntity!())!.position),
            ("yarn-to-product zone", TaskPlaces.ZoneMarker(f.GetYarnToProductMachineEntity!())!.position),
            ("pasture payment area", _master.gameFunction.GetCurrentTaskBase!() is PaymentTask { paymentArea: { } area } ? area.transform.position : new Vector3(float.NaN)),
        };
        // The upgrade places join the list only if the master data is of this type.
        if (f.GetMasterData!() is UpgradeAreaMasterData up)
        {
            places.Add(("grass upgrade", up.GrassAreaPosition));
            places.Add(("pasture upgrade", up.AnimalAreaPosition));
            places.Add(("wool-to-yarn upgrade", up.WoolToYarnAreaPosition));
            places.Add(("yarn-to-product upgrade", up.YarnToProductAreaPosition));
            places.Add(("farmer upgrade", up.PlayerAreaPosition));
        }
        foreach (var (what, at) in places)
        {
            // A place passes if the farmer's ground lies within 0.2 of it, so a marker need not
            // sit exactly on the mesh.
            Assert.True(NavQuery.SamplePosition(at, 0.2f, FarmerMask, out _), $"the {what} at {at} is off the farmer's ground");
        }
    }

    [Fact]
    public void Every_sheep_spot_of_the_biggest_pasture_is_within_reach_from_outside_the_fence()
    {
        var pasture = _master.gameFunction.GetAnimalAreaEntity!()!;
        // The loop below pays for one level after another up to the maximum, since the largest
        // pasture has the spots furthest from the fence.
        var level = pasture.GetComponent<MasterDataLevelComponent>()!;
        while (level.level < level.MaxLevel) _master.gameEvent.OnLevelUpPaid!(level);
        _app.engine.RunFor(2f);
        var sheepMask = 1 << NavQuery.GetAreaFromName(FarmScene.AnimalOnlyArea);
        var c = FarmLayout.PastureCentre;
        var checkedSpots = 0;
        // Scans the pasture in steps of half a unit, up to the far edge that belongs to the level
        // just reached.
        for (var z = c.Z - FarmLayout.PastureDepth / 2f; z <= c.Z + FarmLayout.PastureFar(level.level); z += 0.5f)
        {
            for (var x = c.X - FarmLayout.PastureWidth / 2f; x <= c.X + FarmLayout.PastureWidth / 2f; x += 0.5f)
            {
                var p = new Vector3(x, 0, z);
                // The tiny radius asks whether this very point is sheep ground; other grid points
                // are skipped and not counted.
                if (!NavQuery.SamplePosition(p, 0.01f, sheepMask, out _)) continue;
                checkedSpots++;
                // First finds the farmer's ground near the sheep, then compares the distance with
                // the game's own interaction range. The second check fails if that range is
                // shortened too far.
                Assert.True(NavQuery.SamplePosition(p, 3.4f, FarmerMask, out var stand), $"no place to shear a sheep at {p} from");
                Assert.True(Vector3.Distance(stand.position, p) < _master.gameStat.InteractDistance, $"a sheep at {p} is out of reach");
            }
        }
        // Without a minimum count the test would pass with nothing checked if the sheep area were
        // empty or its mask wrong.
        Assert.True(checkedSpots > 20);
    }
}
