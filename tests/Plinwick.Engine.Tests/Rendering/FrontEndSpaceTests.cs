/*
 * Checks the conversion between the engine's left-handed space with bottom-left pixels and a
 * right-handed renderer with top-left pixels. The main test sends one world point down both paths,
 * once through the engine's camera and once through converted data and the standard
 * System.Numerics matrices, and compares the pixels. The others check model matrices, rotations
 * and the screen flip separately, so a failure there narrows down a failure in the main test.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Rendering;

public sealed class FrontEndSpaceTests : IDisposable
{
    private readonly Engine _engine = new();

    public FrontEndSpaceTests()
    {
        _engine.scenes.CreateScene("Test");
        _engine.screen.Set(540, 960);
    }

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // After the conversion, a standard right-handed look-at and perspective must put every point on
    // the same pixel as our own left-handed camera does.
    [Theory]
    [InlineData(0f, 0f, 3f, 0f, 1f, 10f)]
    [InlineData(52f, 0f, 2f, 0.5f, 3f, 4f)]
    [InlineData(35f, 120f, -1.5f, 2f, -6f, 3f)]
    [InlineData(10f, -70f, 4f, -1f, 8f, 2f)]
    public void A_right_handed_pipeline_on_converted_data_draws_what_our_camera_sees(float pitch, float yaw, float px, float py, float pz, float dist)
    {
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(1, 9, -7);
        go.transform.eulerAngles = new Vector3(pitch, yaw, 0);
        var cam = go.AddComponent<Camera>();
        // The values px, py and pz are not a position: they scale offsets to the camera's right,
        // up and along world z. Row one gives 10 ahead, 0.9 right and 0.05 along z, so the point
        // stays in front of each camera.
        var world = go.transform.position + go.transform.forward * dist + go.transform.right * px * 0.3f + go.transform.up * (py * 0.2f) + new Vector3(0, 0, pz * 0.05f);

        var eye = FrontEndSpace.ToRightHanded(cam.transform.position);
        // The target is converted as a point and the up vector as a direction by the same call,
        // which works only while the conversion is a pure mirror with no translation.
        var target = FrontEndSpace.ToRightHanded(cam.transform.position + cam.transform.forward);
        var up = FrontEndSpace.ToRightHanded(cam.transform.up);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.fieldOfView * MathUtil.Deg2Rad, cam.aspect, cam.nearClipPlane, cam.farClipPlane);
        // System.Numerics treats vectors as rows, so view * proj applies the view first.
        var clip = Vector4.Transform(new Vector4(FrontEndSpace.ToRightHanded(world), 1), view * proj);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // Window pixels from the top-left, then back to ours.
        var window = new Vector2((ndc.X + 1) * 0.5f * 540, (1 - ndc.Y) * 0.5f * 960);
        var ours = FrontEndSpace.FromTopLeft(window, 960);

        var expected = cam.WorldToScreenPoint(world);
        Assert.Equal(expected.X, ours.X, 1);
        Assert.Equal(expected.Y, ours.Y, 1);
        // W is the distance ahead of the eye. A point behind it would also divide to some pixel,
        // so the comparison above needs this check.
        Assert.True(clip.W > 0);
    }

    [Fact]
    public void Model_matrices_and_rotations_convert_consistently()
    {
        var rot = MathUtil.Euler(20, 130, -15);
        var model = Matrix4x4.CreateScale(1.5f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(3, 1, -4);
        var local = new Vector3(0.3f, -0.7f, 1.1f);

        // The converted model takes an unconverted local vertex and yields a right-handed world
        // point, so mesh data stays as it is. The scales multiply to 1.5, and the single mirror
        // makes the determinant -1.5.
        var converted = FrontEndSpace.ToRightHandedModel(model);
        Near(FrontEndSpace.ToRightHanded(Vector3.Transform(local, model)), Vector3.Transform(local, converted));

        var v = new Vector3(0.2f, 0.9f, -0.4f);
        // A converted rotation, unlike the model matrix, expects a vector that is already
        // converted.
        Near(FrontEndSpace.ToRightHanded(Vector3.Transform(v, rot)), Vector3.Transform(FrontEndSpace.ToRightHanded(v), FrontEndSpace.ToRightHanded(rot)));

        // The mirror flips handedness, hence the winding of every triangle of a model built in our space.
        Assert.True(converted.GetDeterminant() < 0);
        Near(new Vector3(1, 2, 3), FrontEndSpace.FromRightHanded(FrontEndSpace.ToRightHanded(new Vector3(1, 2, 3))));
    }

    [Theory]
    [InlineData(10f, 0f, 960, 10f, 960f)]
    [InlineData(270f, 480f, 960, 270f, 480f)]
    [InlineData(5f, 900f, 960, 5f, 60f)]
    public void Screen_origins_flip_between_bottom_left_and_top_left(float x, float y, int height, float wx, float wy)
    {
        // Only Y changes, as height - y: 900 becomes 60, and 0 becomes 960 rather than 959,
        // because these are edge positions and not pixel indices.
        var w = FrontEndSpace.ToTopLeft(new Vector2(x, y), height);
        Assert.Equal(new Vector2(wx, wy), w);
        Assert.Equal(new Vector2(x, y), FrontEndSpace.FromTopLeft(w, height));
    }
}
