/*
 * Tests the camera's mapping between world space and screen pixels, the choice of Camera.main, and
 * the visibility test for boxes. Each test builds its cameras through MakeCamera in a fresh scene,
 * on a 540 by 960 screen unless it sets another size. Screen points have their origin at the
 * bottom left, with Z carrying the depth along the view direction. The expected pixels depend on
 * the screen size and on the field of view, which is vertical.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly Engine _engine = new();

    public CameraTests()
    {
        _engine.scenes.CreateScene("Test");
        _engine.screen.Set(540, 960);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The angles are pitch, yaw and roll in degrees. The default tag makes the result a candidate
    /// for Camera.main, so tests of the fallback must pass another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 40f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    [Fact]
    public void A_point_straight_ahead_lands_at_the_screen_centre()
    {
        var cam = MakeCamera(new Vector3(3, 2, -5), Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(3, 2, 7));
        Assert.Equal(270f, p.X, 3);
        Assert.Equal(480f, p.Y, 3);
        // Depth is the distance along the view axis: 7 - (-5) = 12.
        Assert.Equal(12f, p.Z, 3);
    }

    // Camera pose, a point offset to the camera's right, above, and behind it: each must land on its own side.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]      // looking +z: right is +x
    [InlineData(0f, 90f, 0f, 0f, 0f, -1f)]    // looking +x: right is -z
    [InlineData(50f, 0f, 0f, 1f, 0f, 0f)]     // pitched down like the follow camera: right is still +x
    [InlineData(30f, 180f, 0f, -1f, 0f, 0f)]  // looking back along -z: right is -x
    public void Right_above_and_behind_land_where_they_should(float pitch, float yaw, float roll, float rx, float ry, float rz)
    {
        var cam = MakeCamera(new Vector3(1, 10, -8), new Vector3(pitch, yaw, roll));
        var ahead = cam.transform.position + cam.transform.forward * 10f;
        var right = new Vector3(rx, ry, rz);

        var centre = cam.WorldToScreenPoint(ahead);
        // Two units aside at depth 10 with a 40 degree field is 2 / (10 * tan 20) of the half
        // height, about 264 pixels. The margin of 10 below therefore checks the direction, not the
        // exact distance.
        var r = cam.WorldToScreenPoint(ahead + right * 2f);
        var up = cam.WorldToScreenPoint(ahead + cam.transform.up * 2f);
        var behind = cam.WorldToScreenPoint(cam.transform.position - cam.transform.forward * 3f);

        Assert.True(r.X > centre.X + 10, $"right: {r} vs {centre}");
        Assert.Equal(centre.Y, r.Y, 2);
        Assert.True(up.Y > centre.Y + 10, $"up: {up} vs {centre}");
        Assert.True(r.Z > 0 && centre.Z > 0);
        Assert.True(behind.Z < 0, "a point behind the camera is flagged by a negative depth");
        Assert.False(cam.TryWorldToScreenPoint(cam.transform.position - cam.transform.forward, out _));
    }

    [Fact]
    public void Pixels_follow_the_field_of_view_and_aspect()
    {
        _engine.screen.Set(200, 100); // aspect 2
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // tan(45) = 1: at depth 10 the half height is 10 and the half width 20.
        var p = cam.WorldToScreenPoint(new Vector3(10, 5, 10));
        // X is 100 + 10/20 * 100 = 150 and Y is 50 + 5/10 * 50 = 75, so equal pixels per unit on
        // both axes come from the aspect.
        Assert.Equal(150f, p.X, 2);
        Assert.Equal(75f, p.Y, 2);
    }

    [Fact]
    public void A_screen_ray_passes_through_the_point_it_came_from()
    {
        var cam = MakeCamera(new Vector3(0, 12, -9), new Vector3(52, 10, 0));
        var world = new Vector3(2.5f, 0.3f, 4f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // Projects the world point onto the ray; the formula gives the nearest point only if the
        // ray's direction has unit length.
        var closest = ray.origin + ray.direction * Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"{closest} vs {world}");
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);
        // The plane is set at the world point's own height, 0.3, so the ray must meet it at that
        // very point.
        Assert.True(ray.IntersectGround(0.3f, out var hit));
        Assert.True(Vector3.Distance(hit, world) < 1e-3f);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_follows_activation()
    {
        // With no tagged camera present, an untagged one still serves as main. The tagged camera
        // made next takes over although it is newer.
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(other, Camera.main);
        var main = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(main, Camera.main);

        main.gameObject.SetActive(false);
        Assert.Same(other, Camera.main);
        main.gameObject.SetActive(true);
        main.enabled = false;
        Assert.Same(other, Camera.main);

        GameObject.Destroy(other.gameObject);
        // The tagged camera's object is active again but its component is still disabled, so
        // destroying the other leaves no candidate. No engine step is run first, so the destroyed
        // camera must drop out at once.
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_camera_in_a_template_is_never_main()
    {
        var template = GameObject.CreateTemplate("CamTemplate");
        template.tag = Camera.MainCameraTag;
        template.AddComponent<Camera>();
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(40f, 0f, 10f, 0.5f, false)]   // far off to the right
    [InlineData(0f, 0f, 500f, 0.5f, false)]   // past the far plane
    [InlineData(0f, 0f, -0.5f, 2f, true)]     // big box around the camera
    public void Visibility_test_keeps_what_is_in_view(float x, float y, float z, float half, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Bounds takes a full size, hence the doubling. In the last row the box spans z from -2.5
        // to 1.5: its centre lies behind the camera, but it reaches into view and must be kept.
        var b = new Bounds(new Vector3(x, y, z), new Vector3(half * 2));
        Assert.Equal(visible, cam.IsVisible(b));
    }
}
