/*
 * Checks the touch system's two ray queries against two boxes placed in line with the camera. The
 * constructor builds the world and the scene once per test, and each test then aims through the
 * screen centre or a corner.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Gestures;

public sealed class TouchRaycastTests : GameTestWorld
{
    private readonly TouchSystem _touch = new();
    private readonly GameObject _near;
    private readonly GameObject _far;

    public TouchRaycastTests()
    {
        Build(_touch);
        var cam = new GameObject("Main Camera") { tag = Plinwick.Engine.Camera.MainCameraTag };
        cam.AddComponent<Plinwick.Engine.Camera>();
        // Looking along +z from the origin at two boxes, one behind the other.
        _near = Box("Near", new Vector3(0, 0, 10));
        _far = Box("Far", new Vector3(0, 0, 20));
    }

    private static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        // A size of 2 reaches one unit either way from the centre, so the near box at z 10 has its
        // front face at z 9, where the first test expects the hit.
        go.AddComponent<MeshRenderer>().SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)));
        return go;
    }

    private static Vector3 Centre => new(Screen.width / 2f, Screen.height / 2f, 0);

    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearest_drawn_object()
    {
        Assert.True(_touch.isHit(Centre, out var hit, 100f));
        Assert.Same(_near, hit.gameObject);
        Assert.InRange(hit.point.Z, 8.9f, 9.1f);

        _near.SetActive(false);
        // A distance of 0 still finds the far box at z 20, so here zero does not mean a ray
        // without length.
        var (isHit, what) = _touch.getHitInfo(Centre, 0f);
        Assert.True(isHit);
        Assert.Same(_far, what);
    }

    [Fact]
    public void Nothing_is_hit_beyond_the_distance_or_beside_the_objects()
    {
        // The first face is 9 units away, so a reach of 5 falls short of it.
        Assert.False(_touch.isHit(Centre, out _, 5f));
        Assert.False(_touch.isHit(new Vector3(5, 5, 0), out _, 100f));
        Assert.Equal((false, (GameObject?)null), _touch.getHitInfo(new Vector3(5, 5, 0), 100f));
    }
}
