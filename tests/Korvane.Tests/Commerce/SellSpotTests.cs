using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>Where the farmer sells at the counter of the real farm, and what the farm camera sees from there.</summary>
public sealed class SellSpotTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_selling_spot_is_marked_beside_the_counter_in_sight_of_the_camera_not_behind_it()
    {
        var zone = CommerceFarm.EntityOf(f.farm.sellCounter).GetComponent<InteractAreaComponent>()!;
        var marking = zone.renderer!.bounds;
        var counter = f.farm.sellCounter.GetComponent<MeshRenderer>()!.bounds;
        // The marking's circle is off the counter's footprint, so the counter (and its awning) cannot cover it.
        Assert.True(marking.max.X < counter.min.X || marking.min.X > counter.max.X, $"marking {marking} under or behind the counter {counter}");
        // And no farther from the camera than the counter's back: at the counter's side, towards the queue.
        Assert.True(marking.center.Z <= counter.max.Z, $"marking {marking} behind the counter {counter}");
        f.StandAt(f.ZoneOf(f.farm.sellCounter));
        Assert.True(zone.IsInside(f.player.transform.position));
        RestCameraOnFarmer();
        Assert.True(Camera.main!.IsVisible(marking), $"marking {marking} off the screen of the camera at {Camera.main.transform.position}, aspect {Camera.main.aspect}");
    }

    [Fact]
    public void No_scenery_stands_between_the_farm_camera_and_the_queue_or_the_walk_back_while_the_farmer_sells()
    {
        f.StandAt(f.ZoneOf(f.farm.sellCounter));
        RestCameraOnFarmer();
        var camera = Camera.main!;
        var eye = camera.transform.position;
        var scenery = f.engine.scenes.FindObjectsOfType<MeshRenderer>().Where(r => r.transform.root.gameObject.name == "Scenery").ToList();
        Assert.NotEmpty(scenery);
        var front = FarmLayout.ConsumerMoveTo;
        // The three queue slots, and the walk back: 2 units behind the front, then along towards the spawn point.
        var queue = new[] { front, front - new Vector3(2.5f, 0, 0), front - new Vector3(5f, 0, 0) };
        var back = new[] { front - new Vector3(0, 0, 2f), front + new Vector3(2.5f, 0, -2f), front + new Vector3(5f, 0, -2f) };
        foreach (var (feet, mustShow) in queue.Select(p => (p, true)).Concat(back.Select(p => (p, false))))
        {
            foreach (var body in new[] { feet + new Vector3(0, 0.3f, 0), feet + new Vector3(0, 1.4f, 0) })
            {
                var onScreen = camera.IsVisible(new Bounds(body, new Vector3(0.2f)));
                if (mustShow) Assert.True(onScreen, $"queue point {feet} is off the screen");
                if (!onScreen) continue;
                foreach (var r in scenery)
                {
                    Assert.False(SegmentHits(eye, body, r.bounds), $"{r.gameObject.name} at {r.transform.position} hides a consumer at {feet}");
                }
            }
        }
    }

    // Where the follow camera comes to rest over the farmer (the tutorial's camera moves are left out).
    private void RestCameraOnFarmer()
    {
        var follow = f.master.systems.OfType<CameraFollowSystem>().Single();
        follow.isCameraFollow = false;
        Camera.main!.transform.position = f.player.transform.position + follow.offset;
    }

    // Slab test of the segment from a to b against a box.
    private static bool SegmentHits(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var v = d[axis];
            var lo = box.min[axis];
            var hi = box.max[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / v;
            var t2 = (hi - o) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }
}
