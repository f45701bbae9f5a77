/*
 * Guards the shortcut of building models without the faces the farm's camera cannot see. One test
 * first proves that the camera keeps within the limits in UnseenFaces, then fills the view with a
 * gallery of models and compares a frame drawn from the cut models with one drawn from the whole
 * ones. The other covers faces hidden by placement instead of by view: it checks that the ends of
 * the fence rails are buried in posts. Both boot the farm through TestDisplay.WithFarm, which owns
 * the window and the app.
 */
using System.Numerics;
using Korvane;
using Plinwick.Desktop.Models;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>Leaving out the faces the camera never shows must not change the picture of the real farm.</summary>
[Collection(nameof(InProcessWindow))]
public sealed class UnseenFacesPictureTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// xUnit makes a new instance for each test, so each boots its farm on a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-unseen-" + Guid.NewGuid().ToString("N"));
    private readonly TestDisplay _display = new();

    public void Dispose()
    {
        _display.Dispose();
        // A folder that was never made also raises an IOException, so cleaning up cannot fail the
        // test for that.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_model_in_every_pose_draws_the_same_without_the_faces_left_out()
    {
        _display.WithFarm(_dir, Width, Height, "Plinwick unseen faces test", app =>
        {
            var cam = app.engine.mainCamera!;
            // The rules hold only while the view looks no flatter than they allow and stays inside their pyramid.
            var p = UnseenFaces.ViewPitch * MathUtil.Deg2Rad;
            // Forward and up of a camera pitched down by p with no yaw; they are perpendicular,
            // and X is left as the sideways axis.
            var forward = new Vector3(0, -MathF.Sin(p), MathF.Cos(p));
            var up = new Vector3(0, MathF.Cos(p), MathF.Sin(p));
            // Both limits enclose a convex set of directions, so four corners inside them put the
            // whole view inside.
            foreach (var corner in new[] { new Vector2(0, 0), new Vector2(Width, 0), new Vector2(0, Height), new Vector2(Width, Height) })
            {
                var d = Vector3.Normalize(cam.ScreenPointToRay(corner).direction);
                // Angle below the horizon: a direction with Y of -0.5 looks 30 degrees down. The
                // check below asks for one degree to spare.
                var below = MathF.Asin(-d.Y) * MathUtil.Rad2Deg;
                Assert.True(below > MathF.Acos(UnseenFaces.DownCos) * MathUtil.Rad2Deg + 1f, $"the view at {corner} looks only {below:0.0} degrees down");
                var ahead = Vector3.Dot(d, forward);
                var high = MathF.Atan(MathF.Abs(Vector3.Dot(d, up)) / ahead) * MathUtil.Rad2Deg;
                Assert.True(high < UnseenFaces.ViewHalfHeight && MathF.Abs(d.X) / ahead < UnseenFaces.ViewHalfWidthTan, $"the view at {corner} ({d}) is outside the pyramid");
            }

            var models = ModelLibrary.Built();
            // The gallery must stand before the first frame, which merges the scenery, and both
            // renderers must see the same objects.
            Gallery(models, cam);
            using var cut = new WorldRenderer(null, models);
            using var whole = new WorldRenderer(null, ModelLibrary.Built(everyFace: true));
            // The first frame merges the scenery; the engine does not step, so only the models differ.
            TestDisplay.Capture(() => cut.Draw(app.engine), out _);
            TestDisplay.Capture(() => whole.Draw(app.engine), out _);
            var a = TestDisplay.Capture(() => cut.Draw(app.engine), out _);
            var b = TestDisplay.Capture(() => whole.Draw(app.engine), out _);

            // Equal pictures would prove nothing if no face had been left out, so at least a tenth
            // of the triangles must be gone.
            Assert.True(cut.drawnTriangles < whole.drawnTriangles * 0.9f, $"{cut.drawnTriangles} triangles drawn of {whole.drawnTriangles}");
            var differing = 0;
            for (var i = 0; i < a.Length; i += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i + c] - b[i + c]));
                // No tolerance here: one step in one colour channel counts. Alpha is not compared.
                if (d > 0) differing++;
            }
            Assert.True(differing == 0, $"{differing} pixels differ");
        });
    }

    [Fact]
    public void Every_fence_rail_of_the_farm_ends_inside_a_post()
    {
        _display.WithFarm(_dir, Width, Height, "Plinwick fence test", app =>
        {
            var posts = new List<Matrix4x4>();
            var rails = new List<Matrix4x4>();
            foreach (var scene in app.engine.scenes.loadedScenes)
                foreach (var root in scene.GetRootGameObjects())
                    foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                    {
                        if (r.model == ModelNames.FencePost) posts.Add(r.transform.localToWorldMatrix);
                        if (r.model == ModelNames.FenceSegment) rails.Add(r.transform.localToWorldMatrix);
                    }
            // Without rails the loops below would check nothing and pass; without posts the first
            // corner already fails.
            Assert.NotEmpty(rails);
            // The rails' end faces (left out of the model) in the rail's own space, and the post's box in the post's.
            foreach (var rail in rails)
            {
                foreach (var end in new[] { -1f, 1f })
                {
                    // The rail runs along X from -1 to 1; these are the four corners of one end.
                    // They must follow the model's shape if it changes.
                    foreach (var corner in new[] { new Vector3(end, 0.285f, -0.035f), new Vector3(end, 0.695f, 0.035f), new Vector3(end, 0.285f, 0.035f), new Vector3(end, 0.695f, -0.035f) })
                    {
                        var world = Vector3.Transform(corner, rail);
                        var inside = posts.Any(post =>
                        {
                            // A post matrix that cannot be inverted yields NaN, which fails the
                            // comparisons, so such a post holds no corner.
                            Matrix4x4.Invert(post, out var toPost);
                            var q = Vector3.Transform(world, toPost);
                            return MathF.Abs(q.X) < 0.085f && MathF.Abs(q.Z) < 0.085f && q.Y > 0f && q.Y < 0.84f;
                        });
                        Assert.True(inside, $"a rail's end at {world} is in no post");
                    }
                }
            }
        });
    }

    /// <summary>
    /// Every model, at most a cell wide, on a grid over the whole view: the characters and machines in the poses
    /// that tilt their parts furthest (a full stride, a sheep's bow to eat, arms raised to shear, a turned wheel).
    /// </summary>
    private static void Gallery(ModelLibrary models, Camera cam)
    {
        // Consumer variants index this list by number, so it needs at least four poses.
        CharacterPose[] poses =
        {
            default,
            CharacterPose.Walk(0.25f, 1f),
            new() { lean = 35f, headYaw = 6f },
            new() { leftArm = 82f, rightArm = 58f, lean = 12f, spin = 37f },
        };
        var jointed = new[] { ModelNames.Farmer, ModelNames.Sheep, ModelNames.WoolToYarnMachine, ModelNames.YarnToProductMachine, ModelNames.Consumer };
        var entries = new List<(string model, int variant, CharacterPose pose)>();
        // Reflection brings a newly added model name into the gallery by itself; names without a
        // model are skipped.
        foreach (var f in typeof(ModelNames).GetFields())
        {
            if (f.GetValue(null) is not string name || models.Get(name, 0) == null) continue;
            // Tested before the jointed list, which also holds Consumer, so each variant gets one
            // pose: four entries, not sixteen.
            if (name == ModelNames.Consumer)
                for (var v = 0; v < 4; v++) entries.Add((name, v, poses[v]));
            else if (jointed.Contains(name))
                foreach (var p in poses) entries.Add((name, 0, p));
            else
                entries.Add((name, 0, default));
        }
        const int cols = 5;
        // Rounds up, so a part-filled last row still counts: 23 entries make 5 rows.
        var rows = (entries.Count + cols - 1) / cols;
        for (var i = 0; i < entries.Count; i++)
        {
            var (model, variant, pose) = entries[i];
            var ray = cam.ViewportPointToRay(new Vector3((i % cols + 0.5f) / cols, (i / cols + 0.5f) / rows, 0));
            // Follows the ray through the cell's centre to the ground at height 0: from height 10
            // with direction Y -0.5 that is 20 units along. The ray must not be level, which the
            // corner check has ruled out.
            var ground = ray.origin + ray.direction * (-ray.origin.Y / ray.direction.Y);
            var size = ModelShapes.GetLocalBounds(model).size;
            var go = new GameObject("Gallery " + model);
            go.transform.position = ground;
            // Turning each entry 35 degrees further shows the models from differing sides.
            go.transform.eulerAngles = new Vector3(0, 35f * i, 0);
            // Only shrinks: a model 4.4 wide is halved to 2.2, a smaller one keeps its size.
            go.transform.localScale = new Vector3(MathF.Min(1f, 2.2f / MathF.Max(size.X, size.Z)));
            var r = go.AddComponent<MeshRenderer>().Set(model);
            r.variant = variant;
            r.pose = pose;
        }
    }
}
