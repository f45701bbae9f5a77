/*
 * Builds a sample scene in code, opens a window and draws that scene with WorldRenderer until a
 * frame limit is reached or the window is closed. Run reads the options, picks one of two scene
 * types behind IPreviewScene and drives the loop: Animate with a fixed step, then draw. A scene's
 * constructor creates its game objects in the engine's active scene and keeps references to the
 * moving ones. Animate then works out their poses and positions from one accumulated time, so with
 * the same options a given frame shows the same moment on each run.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

using Engine = Plinwick.Engine.Engine;
using Color = Plinwick.Engine.Color;
using Transform = Plinwick.Engine.Transform;

/// <summary>
/// A look at the game's pieces without the game: a small farm built straight into an engine scene
/// and drawn through the follow camera. Options: --frames N (quit after N frames), --screenshot FILE
/// (saved after the last frame), --bench N (measure N frames and print the times).
/// </summary>
public static class Preview
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>
    /// Returns 0 after a normal run, 2 for an option it cannot read and 3 when no display is set.
    /// The two error codes are returned before a window or an engine exists, so there is nothing to
    /// clean up.
    /// </summary>
    public static int Run(string[] args)
    {
        // Here -1 means no frame limit, and a bench of 0 means no measuring. Parsed values are
        // raised to at least 1, so "--frames 0" runs one frame and cannot be mistaken for either
        // marker.
        var frames = -1;
        string? screenshot = null;
        var bench = 0;
        var gallery = false;
        string? closeup = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument that parses as a whole number. If it fails,
                // as with "--frames abc" or a trailing "--frames", the switch falls to the default
                // case and the option is reported as unknown. The extra i++ steps over the value
                // so it is not read as an option itself.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f):
                    frames = Math.Max(1, f);
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--gallery":
                    gallery = true;
                    break;
                case "--closeup" when i + 1 < args.Length:
                    closeup = args[++i];
                    break;
                case "--bench" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b):
                    bench = Math.Max(1, b);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown preview option \"{args[i]}\". Use --frames N, --screenshot FILE, --bench N, --gallery, --closeup MODEL.");
                    return 2;
            }
        }
        // Tested before InitWindow so that a machine without a display gets a readable message and
        // its own exit code.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The preview needs an X display (DISPLAY is not set); under CI start Xvfb first.");
            return 3;
        }
        // A screenshot needs a last frame. Without --frames the run is limited to 90 frames, which
        // is 1.5 seconds of animation time. This waits until parsing is over so that the order of
        // the options does not matter.
        if (screenshot != null && frames < 0) frames = 90;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Plinwick preview");
        // Raylib closes the window on Escape by default; with no exit key, only closing the window
        // or reaching the frame limit ends the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        using var engine = new Engine();
        // Subscribed before the scene is built, so messages logged during construction are shown
        // too. They go to standard error, which leaves standard output to the benchmark and
        // screenshot lines.
        engine.log.messageReceived += e => Console.Error.WriteLine($"[{e.type}] {e.message}");
        // --closeup wins over --gallery when both are given, and with neither the demo farm is
        // built.
        IPreviewScene farm = closeup != null ? new Gallery(engine, closeup) : gallery ? new Gallery(engine) : new DemoFarm(engine);
        var renderer = new WorldRenderer();
        try
        {
            // The step is a constant and not the measured frame time, so frame 90 shows the same
            // animation state on a slow machine as on a fast one.
            const float dt = 1f / 60f;
            // Measuring does not end the run: the normal loop follows, and without --frames or
            // --screenshot it lasts until the window is closed. The callback advances the same
            // scene, so the loop carries on from the time the benchmark reached.
            if (bench > 0)
            {
                var times = renderer.Benchmark(engine, bench, _ => farm.Animate(dt));
                Console.WriteLine($"Preview at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {renderer.drawCalls} mesh draws ({renderer.drawnVertices} vertices), {renderer.drawnRenderers} renderers drawn: {times}");
            }
            var frame = 0;
            while (!Raylib.WindowShouldClose() && (frames < 0 || frame < frames))
            {
                farm.Animate(dt);
                Raylib.BeginDrawing();
                renderer.Draw(engine);
                frame++;
                // The counter has already been raised, so this is true during the last pass, when
                // frame 90 of 90 has just been drawn. If the window is closed before that pass, no
                // image is written.
                if (screenshot != null && frame == frames)
                {
                    // Pending batched drawing is not on the screen yet: flush it before reading pixels.
                    Rlgl.DrawRenderBatchActive();
                    // The pixels are read before EndDrawing, which swaps the buffers; after the
                    // swap the back buffer need not hold this frame any more.
                    var img = Raylib.LoadImageFromScreen();
                    // Going through the full path gives a bare file name such as "a.png" the
                    // current directory as its parent. The result is null only for a root path.
                    var dir = Path.GetDirectoryName(Path.GetFullPath(screenshot));
                    if (dir != null) Directory.CreateDirectory(dir);
                    Raylib.ExportImage(img, screenshot);
                    Raylib.UnloadImage(img);
                    Console.WriteLine($"Screenshot saved to {screenshot}");
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            // The renderer goes first because CloseWindow destroys the graphics context that GPU
            // resources belong to. The engine, held by the using declaration, is disposed after
            // this block.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// All that Run needs from a scene: the constructor builds it and Animate moves it on. Drawing
    /// goes through the engine, so a scene never touches the renderer.
    /// </summary>
    private interface IPreviewScene
    {
        void Animate(float dt);
    }

    /// <summary>Every model side by side with its name and size, walking and spinning, seen from the front.</summary>
    private sealed class Gallery : IPreviewScene
    {
        /// <summary>
        /// Filled by both constructors; Animate gives each renderer in it the same pose.
        /// </summary>
        private readonly List<MeshRenderer> _posed = new();
        private float _time;

        /// <summary>One model large, from the front and a little to the side.</summary>
        public Gallery(Engine engine, string model)
        {
            var scene = engine.scenes.CreateScene("Closeup");
            engine.scenes.SetActiveScene(scene);
            var b = ModelShapes.GetLocalBounds(model);
            // The largest extent sets the camera distance, so small and large models fill a
            // similar part of the view. The offset below is about 2.6 times this size long, mostly
            // along +Z, the side the model's front faces.
            var size = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 40f;
            var target = b.center;
            camGo.transform.position = target + new Vector3(size * 1.1f, size * 0.9f, size * 2.2f);
            camGo.transform.LookAt(target);
            var ground = new GameObject("Ground");
            ground.transform.localScale = new Vector3(40, 1, 40);
            ground.AddComponent<MeshRenderer>().model = ModelNames.GroundGrass;
            var go = new GameObject(model);
            var r = go.AddComponent<MeshRenderer>().Set(model);
            r.castShadow = true;
            _posed.Add(r);
        }

        public Gallery(Engine engine)
        {
            var scene = engine.scenes.CreateScene("Gallery");
            // The GameObject constructors below are given no scene, so the new one is made active
            // before the first of them runs.
            engine.scenes.SetActiveScene(scene);
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 50f;
            camGo.transform.position = new Vector3(0, 30f, -7f);
            camGo.transform.rotation = MathUtil.LookRotation(new Vector3(0, -30f, 20.5f), Vector3.UnitY);
            var ground = new GameObject("Ground");
            ground.transform.localScale = new Vector3(60, 1, 60);
            ground.transform.position = new Vector3(0, 0, 14);
            ground.AddComponent<MeshRenderer>().model = ModelNames.GroundGrass;

            // A copy, so that removing the grass ground, already used as the floor here, leaves
            // the list in ModelShapes unchanged.
            var names = new List<string>(ModelShapes.names);
            names.Remove(ModelNames.GroundGrass);
            const int cols = 4;
            for (var i = 0; i < names.Count; i++)
            {
                var name = names[i];
                // Centres four columns on x = 0 at -4.95, -1.65, 1.65 and 4.95, while integer
                // division starts a new row every four models. Model 5, for example, stands at x =
                // -1.65, z = 3.9.
                var x = (i % cols - (cols - 1) / 2f) * 3.3f;
                var z = (i / cols) * 3.9f;
                var go = new GameObject(name);
                go.transform.position = new Vector3(x, name == ModelNames.SheepWool ? 0.6f : 0, z);
                // The camera looks towards +Z, so a half turn makes the models face it, and the
                // extra 20 degrees show some of the side.
                go.transform.eulerAngles = new Vector3(0, 200, 0);
                var r = go.AddComponent<MeshRenderer>().Set(name);
                r.castShadow = !name.StartsWith("Ground", StringComparison.Ordinal) && name != ModelNames.PaymentArea && name != ModelNames.ZoneMarking;
                // Height counts for only 80 percent. A model measuring 2x5x2 gets a fit of 4 and
                // is scaled by 0.65; one with a fit of 2.6 or less keeps its own size.
                var fit = MathF.Max(r.localBounds.size.X, MathF.Max(r.localBounds.size.Y * 0.8f, r.localBounds.size.Z));
                if (fit > 2.6f) go.transform.localScale = new Vector3(2.6f / fit);
                // Comes after the fitting so that it replaces that scale: ground pieces are
                // stretched flat to 2.2 and keep a height scale of 1.
                if (name.StartsWith("Ground", StringComparison.Ordinal)) go.transform.localScale = new Vector3(2.2f, 1, 2.2f);
                _posed.Add(r);
                var label = new GameObject("Name");
                label.transform.position = new Vector3(x, 0.05f, z - 1.45f);
                label.transform.eulerAngles = new Vector3(90, 0, 0);
                var l = label.AddComponent<TextLabel3D>();
                // Taken from the shape and not from the scaled object, so the label gives the
                // model's real size even when it was shrunk to fit its cell.
                var b = ModelShapes.GetLocalBounds(name).size;
                l.text = string.Create(CultureInfo.InvariantCulture, $"{name} {b.X:0.##}x{b.Y:0.##}x{b.Z:0.##}");
                l.fontSize = 0.3f;
                // The label was turned 90 degrees to lie on the ground on the camera's side of the
                // model; facing the camera would undo that.
                l.faceCamera = false;
            }
        }

        public void Animate(float dt)
        {
            _time += dt;
            foreach (var r in _posed)
            {
                // Assigns a whole new pose, so the spin has to be set afterwards or it would be
                // lost.
                r.pose = CharacterPose.Walk(_time * 1.2f, 1f);
                r.pose.spin = _time * 90f;
            }
        }
    }

    /// <summary>The demo scene and its little animations (walks, wheels, rising grass), stepped with a fixed time step.</summary>
    private sealed class DemoFarm : IPreviewScene
    {
        private readonly Scene _scene;
        private readonly Camera _camera;
        private readonly Transform _farmer;
        private readonly MeshRenderer _farmerBody;
        private readonly List<(MeshRenderer body, Transform t, Vector3 centre, float radius, float speed, float phase)> _sheep = new();
        private readonly List<MeshRenderer> _idlers = new();
        private readonly List<ParticleEffect> _effects = new();
        /// <summary>
        /// This and the other fields marked null! are filled while the constructor builds the
        /// scene. Animate uses them without a check, so each must be set before its first call.
        /// </summary>
        private MeshRenderer _wheel = null!;
        private MeshRenderer _loom = null!;
        private Transform _wheelBody = null!;
        private Transform _arrow = null!;
        private Transform _risingTuft = null!;
        private readonly List<Transform> _carried = new();
        private readonly List<Transform> _bubbles = new();
        private float _time;
        /// <summary>
        /// Where the camera sits relative to the farmer. The constructor derives the fixed viewing
        /// direction from it, and Animate adds it to the farmer's position.
        /// </summary>
        private readonly Vector3 _cameraOffset = new(0, 16.5f, -12.5f);
        private readonly Sprite[] _items;

        private static Sprite S(string name) => new(name, 60, 60);

        public DemoFarm(Engine engine)
        {
            _scene = engine.scenes.CreateScene("Preview");
            engine.scenes.SetActiveScene(_scene);
            // The constructor picks sprites by index, for instance 0 for grass, 1 for wool, 3 for
            // yarn and 8 for the sweater. Add new ones at the end, or the piles and wishes change.
            _items = new[]
            {
                S(SpriteNames.Grass), S(SpriteNames.Wool), S(SpriteNames.GoldenWool), S(SpriteNames.Yarn), S(SpriteNames.GoldenYarn),
                S(SpriteNames.Scarf), S(SpriteNames.Hat), S(SpriteNames.Mitten), S(SpriteNames.Sweater), S(SpriteNames.Teddy), S(SpriteNames.Money),
            };

            // The camera comes before the props because Item, Pile and Consumer copy its rotation.
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            _camera = camGo.AddComponent<Camera>();
            _camera.fieldOfView = 52f;
            _camera.farClipPlane = 120f;
            // Aims 4.5 units beyond the farmer: the direction is (0, -16.5, 17), about 44 degrees
            // down. The rotation is set only here, since Animate moves the camera without turning
            // it, so rotations copied from it stay right.
            camGo.transform.rotation = MathUtil.LookRotation(-_cameraOffset + new Vector3(0, 0, 4.5f), Vector3.UnitY);

            // Ground: the meadow, a path, the field and the pasture.
            Tile(ModelNames.GroundGrass, new Vector3(0, 0, 10), 70, 70);
            Tile(ModelNames.GroundPath, new Vector3(0.6f, 0, 9), 1.6f, 22);
            Tile(ModelNames.GroundPath, new Vector3(0, 0, 15.6f), 16, 1.6f);
            Tile(ModelNames.GroundField, new Vector3(3.9f, 0, 0.6f), 5.2f, 4.6f);
            Tile(ModelNames.GroundSand, new Vector3(1.2f, 0, 18.3f), 8f, 3.2f);
            Tile(ModelNames.GroundPasture, new Vector3(-3.65f, 0, 8.2f), 4.7f, 7.2f);

            Fence(new Vector3(-6.0f, 0, 4.6f), new Vector3(-1.3f, 0, 4.6f));
            Fence(new Vector3(-6.0f, 0, 11.8f), new Vector3(-1.3f, 0, 11.8f));
            Fence(new Vector3(-6.0f, 0, 4.6f), new Vector3(-6.0f, 0, 11.8f));
            // The right side is built in two parts that leave z = 6.8 to 9.6 open. The feed box at
            // z = 8.2 stands in the middle of that gap.
            Fence(new Vector3(-1.3f, 0, 4.6f), new Vector3(-1.3f, 0, 6.8f));
            Fence(new Vector3(-1.3f, 0, 9.6f), new Vector3(-1.3f, 0, 11.8f));

            // Feed box in the fence gap, hay inside, the farmer's hand-over zone beside it.
            var feed = Model(ModelNames.FeedBox, new Vector3(-1.3f, 0, 8.2f), 90, shadow: true);
            Model(ModelNames.ZoneMarking, new Vector3(0.55f, 0, 8.2f), 0, 0.9f);
            Pile(feed.transform, new Vector3(-0.55f, 0.62f, 0), 4, 1, 0.5f, _items[0], 4);

            // Sheep: three full, one shorn, one golden with sparkles.
            Sheep(new Vector3(-4.4f, 0, 9.9f), 0.7f, 0.6f, 0f, golden: false, wool: 1f);
            Sheep(new Vector3(-2.9f, 0, 10.3f), 0.6f, -0.5f, 1.3f, golden: false, wool: 1f);
            Sheep(new Vector3(-4.4f, 0, 6.6f), 0.55f, 0.45f, 2.1f, golden: true, wool: 1f);
            Sheep(new Vector3(-2.7f, 0, 6.6f), 0.5f, -0.35f, 3.3f, golden: false, wool: 0.25f);
            Sheep(new Vector3(-3.9f, 0, 8.3f), 0.35f, 0.3f, 4.0f, golden: false, wool: 0.85f);
            Label("4/6", new Vector3(-3.65f, 1.0f, 11.6f), Color.white, 0.75f);
            var hearts = Effect(ParticleKind.Hearts, new Vector3(-2.7f, 0.6f, 6.6f), loop: true);
            hearts.duration = 2f;

            // Grass field with tufts, one rising out of the ground after a cut.
            var k = 0;
            for (var gx = 0; gx < 4; gx++)
            {
                for (var gz = 0; gz < 3; gz++)
                {
                    // Sine and cosine of the counter shift each tuft by up to 0.25 on both axes.
                    // The field looks uneven yet comes out the same on each run, which a random
                    // source would not ensure.
                    var jitter = new Vector3(MathF.Sin(k * 2.1f) * 0.25f, 0, MathF.Cos(k * 1.7f) * 0.25f);
                    var tuft = Model(ModelNames.GrassTuft, new Vector3(2.3f + gx * 1.1f, 0, -0.6f + gz * 1.2f) + jitter, k * 47f, 1.1f);
                    // Counter 5 is the second column, third row. Animate changes only the height
                    // of this tuft and keeps its x and z.
                    if (k == 5) _risingTuft = tuft.transform;
                    k++;
                }
            }
            Effect(ParticleKind.Leaves, new Vector3(2.5f, 0.2f, 1.9f), loop: true).duration = 1.6f;
            // A loose grass item waiting to be picked up.
            Item(_items[0], new Vector3(1.6f, 0.3f, -0.2f), shadow: true);

            // The farmer with a pile on its back.
            var farmerGo = new GameObject("Farmer");
            // Only a starting value; Animate places the farmer from its own constants, so moving
            // its walk means changing them there.
            farmerGo.transform.position = new Vector3(0.3f, 0, 2.3f);
            _farmerBody = farmerGo.AddComponent<MeshRenderer>().Set(ModelNames.Farmer);
            _farmerBody.castShadow = true;
            _farmerBody.shadowSize = 1.3f;
            _farmer = farmerGo.transform;
            var stack = new GameObject("Stack");
            stack.transform.SetParent(_farmer, false);
            stack.transform.localPosition = ModelShapes.FarmerStackAnchor;
            // The running height of the pile, built from the bottom up. Each sprite's centre goes
            // half its height above the current top, then the top rises by the height of the
            // sprite's bounds.
            var y = 0f;
            Sprite[] carried = { _items[1], _items[1], _items[2], _items[3], _items[0], _items[0], _items[1] };
            foreach (var sprite in carried)
            {
                var item = Item(sprite, Vector3.Zero, shadow: false);
                item.transform.SetParent(stack.transform, false);
                var r = item.GetComponent<SpriteRenderer>()!;
                item.transform.localPosition = new Vector3(0, y + r.worldSize.Y * 0.5f, 0);
                y += r.bounds.size.Y;
                _carried.Add(item.transform);
            }
            var dust = Effect(ParticleKind.Dust, Vector3.Zero, loop: true);
            dust.duration = 1.1f;
            dust.size = 0.7f;
            dust.radius = 0.5f;
            dust.transform.SetParent(_farmer, false);
            dust.transform.localPosition = new Vector3(0, 0, -0.3f);

            // Payment area to buy a sheep: ring, icon lying on the ground, price label.
            var pay = Model(ModelNames.PaymentArea, new Vector3(-2.9f, 0, 0.2f), 0, 1f);
            var icon = new GameObject("Icon");
            icon.transform.SetParent(pay.transform, false);
            icon.transform.localPosition = new Vector3(0, 0.07f, 0.25f);
            // The icon, the price and the coin are all turned flat and have faceCamera off. Their
            // local heights of 0.07 and 0.08 lift them just above the ground plane.
            icon.transform.localEulerAngles = new Vector3(90, 0, 0);
            var iconR = icon.AddComponent<SpriteRenderer>();
            iconR.sprite = S(SpriteNames.SheepFace);
            iconR.size = new Vector2(1.2f, 1.2f);
            iconR.faceCamera = false;
            var cost = new GameObject("Cost");
            cost.transform.SetParent(pay.transform, false);
            cost.transform.localPosition = new Vector3(0.2f, 0.08f, -0.62f);
            cost.transform.localEulerAngles = new Vector3(90, 0, 0);
            var costLabel = cost.AddComponent<TextLabel3D>();
            costLabel.text = "250";
            costLabel.fontSize = 0.55f;
            costLabel.faceCamera = false;
            var coin = new GameObject("CoinIcon");
            coin.transform.SetParent(pay.transform, false);
            coin.transform.localPosition = new Vector3(-0.62f, 0.08f, -0.62f);
            coin.transform.localEulerAngles = new Vector3(90, 0, 0);
            var coinR = coin.AddComponent<SpriteRenderer>();
            coinR.sprite = S(SpriteNames.Money);
            coinR.size = new Vector2(0.5f, 0.5f);
            coinR.faceCamera = false;
            // Animate sets the arrow's full position each frame with the same x and z written out
            // again, so moving the arrow means changing both places.
            _arrow = Model(ModelNames.GuideArrow, new Vector3(-2.9f, 1.7f, 0.2f), 0, 1f).transform;
            

            // Wool-to-yarn machine with its trays and zone.
            var m1 = Model(ModelNames.WoolToYarnMachine, new Vector3(3.9f, 0, 8.3f), 180, shadow: true);
            // The same object is kept twice: the renderer for the spinning pose, the transform for
            // the pulsing scale. The trays are separate objects, so the pulse does not stretch the
            // piles in them.
            _wheel = m1;
            _wheelBody = m1.transform;
            Model(ModelNames.ZoneMarking, new Vector3(2.0f, 0, 6.6f), 0, 0.9f);
            var inTray = Model(ModelNames.Tray, new Vector3(2.0f, 0, 8.4f), 0);
            Pile(inTray.transform, new Vector3(-0.3f, 0.42f, 0.25f), 2, 2, 0.6f, _items[1], 3);
            var outTray = Model(ModelNames.Tray, new Vector3(5.7f, 0, 6.4f), 0);
            Pile(outTray.transform, new Vector3(-0.3f, 0.42f, 0.25f), 2, 2, 0.6f, _items[3], 6);
            Label("Lv.2", new Vector3(3.9f, 0.55f, 7.0f), Color.white, 0.7f);
            Label("MAX", new Vector3(5.6f, 0.35f, 5.35f), new Color(1f, 0.3f, 0.28f), 0.55f);

            // Yarn-to-product machine.
            var m2 = Model(ModelNames.YarnToProductMachine, new Vector3(3.9f, 0, 13.0f), 180, shadow: true);
            _loom = m2;
            var inTray2 = Model(ModelNames.Tray, new Vector3(1.95f, 0, 13.0f), 0);
            Pile(inTray2.transform, new Vector3(-0.3f, 0.42f, 0.25f), 2, 2, 0.6f, _items[3], 2);
            var outTray2 = Model(ModelNames.Tray, new Vector3(6.0f, 0, 11.4f), 0);
            // Three one-item piles put a different product in each cell; their offsets match the
            // first three cells of a 2 by 2 pile with a pitch of 0.6.
            Pile(outTray2.transform, new Vector3(-0.3f, 0.42f, 0.25f), 2, 2, 0.6f, _items[5], 1);
            Pile(outTray2.transform, new Vector3(0.3f, 0.42f, 0.25f), 2, 2, 0.6f, _items[6], 1);
            Pile(outTray2.transform, new Vector3(-0.3f, 0.42f, -0.35f), 2, 2, 0.6f, _items[9], 1);
            Label("Lv.1", new Vector3(3.9f, 0.55f, 11.8f), Color.white, 0.7f);

            // Truck for wool and yarn.
            var truck = Model(ModelNames.Truck, new Vector3(-3.3f, 0, 15.3f), 90);
            Pile(truck.transform, new Vector3(-0.4f, 1.3f, -1.6f), 2, 2, 0.7f, _items[1], 4);
            truck.castShadow = true;
            Effect(ParticleKind.Coins, new Vector3(-3.6f, 1.2f, 14.6f), loop: true).duration = 1.2f;

            // Sell counter with two customers waiting for products.
            Model(ModelNames.SellCounter, new Vector3(1.2f, 0, 18.2f), 0, shadow: true);
            Model(ModelNames.ZoneMarking, new Vector3(1.2f, 0, 16.3f), 0, 0.9f);
            Consumer(new Vector3(3.5f, 0, 18.0f), -125f, 0, _items[6]);
            Consumer(new Vector3(5.6f, 0, 18.5f), -110f, 2, _items[8]);
            var confetti = Effect(ParticleKind.Confetti, new Vector3(1.2f, 1.6f, 18.4f), loop: true);
            confetti.duration = 2.4f;

            // Scenery.
            Model(ModelNames.Barn, new Vector3(-6.2f, 0, 22.5f), 180, shadow: true);
            Model(ModelNames.HayBale, new Vector3(-2.9f, 0, 21.6f), 10);
            Model(ModelNames.HayBale, new Vector3(-3.0f, 0.8f, 21.7f), -5);
            Model(ModelNames.HayBale, new Vector3(-9.5f, 0, 17.0f), 80);
            (string model, float x, float z, float yaw, float s)[] deco =
            {
                (ModelNames.TreeRound, -10.5f, 3f, 0, 1.1f), (ModelNames.TreePine, -10.8f, 8.5f, 20, 1.0f), (ModelNames.TreeFruit, -10.2f, 13f, 50, 1f),
                (ModelNames.TreeRound, 9.6f, 3.5f, 30, 1.0f), (ModelNames.TreeFruit, 9.8f, 9.5f, 0, 1.05f), (ModelNames.TreePine, 9.4f, 15f, 70, 1.1f),
                (ModelNames.TreePine, 6.5f, 23f, 10, 1.2f), (ModelNames.TreeRound, 3.0f, 24.5f, 40, 1.2f), (ModelNames.TreePine, -1.0f, 25.5f, 0, 1.3f),
                (ModelNames.TreeRound, -11f, 22f, 0, 1.3f), (ModelNames.TreePine, 11.5f, 20.5f, 0, 1.2f), (ModelNames.TreeFruit, 8.5f, -3.5f, 0, 1f),
                (ModelNames.TreeRound, -9f, -3f, 0, 1f), (ModelNames.TreePine, 12f, 27f, 0, 1.4f), (ModelNames.TreeRound, -4f, 28f, 0, 1.4f),
                (ModelNames.Bush, -8.8f, 1f, 0, 1f), (ModelNames.Bush, 7.7f, 1.2f, 30, 0.9f), (ModelNames.Bush, 8.2f, 18.2f, 0, 1.1f), (ModelNames.Bush, -0.5f, 12.5f, 60, 0.8f),
                (ModelNames.Flowers, -0.8f, -1.6f, 0, 1.2f), (ModelNames.Flowers, 6.9f, 4.2f, 40, 1.1f), (ModelNames.Flowers, -8.6f, 14.8f, 10, 1.2f), (ModelNames.Flowers, 2.2f, 4.6f, 0, 1f),
                (ModelNames.Flowers, 7.6f, 10.6f, 0, 1f), (ModelNames.Flowers, -2.2f, 13.4f, 0, 1f),
                (ModelNames.Bush, -1.6f, -3.4f, 0, 0.9f), (ModelNames.Flowers, 1.6f, -3.9f, 0, 1.2f), (ModelNames.Bush, 5.8f, -3.6f, 20, 1f),
                (ModelNames.Flowers, -5.2f, -2.4f, 0, 1.1f), (ModelNames.Rock, 3.4f, -4.6f, 0, 0.7f), (ModelNames.Flowers, 7.6f, -1.9f, 0, 1f),
                (ModelNames.GrassTuft, -0.4f, -2.2f, 0, 0.8f), (ModelNames.GrassTuft, 0.9f, -4.8f, 30, 0.8f), (ModelNames.GrassTuft, -4.0f, -4.4f, 10, 0.8f),
                (ModelNames.GrassTuft, -6.4f, 2.6f, 0, 0.8f), (ModelNames.GrassTuft, 7.9f, 6.5f, 0, 0.8f), (ModelNames.GrassTuft, -0.2f, 14.2f, 0, 0.8f),
                (ModelNames.Rock, 7.4f, -1.2f, 20, 1f), (ModelNames.Rock, -8.9f, 10.8f, 80, 0.8f), (ModelNames.Rock, 8.3f, 13.6f, 0, 0.7f), (ModelNames.Rock, -0.9f, 3.8f, 0, 0.5f),
            };
            foreach (var d in deco) Model(d.model, new Vector3(d.x, 0, d.z), d.yaw, d.s, shadow: d.model != ModelNames.Flowers && d.model != ModelNames.Rock);

            // Must stay last. With a step of 0 it moves no time on, but it puts the camera and the
            // sheep in place, which the code above leaves without a position, and it reads nearly
            // all the fields set above.
            Animate(0);
        }

        private MeshRenderer Model(string model, Vector3 pos, float yaw, float scale = 1f, bool shadow = false)
        {
            var go = new GameObject(model);
            go.transform.position = pos;
            go.transform.eulerAngles = new Vector3(0, yaw, 0);
            go.transform.localScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>().Set(model);
            r.castShadow = shadow;
            return r;
        }

        private void Tile(string model, Vector3 pos, float sx, float sz)
        {
            var go = new GameObject(model);
            go.transform.position = pos;
            go.transform.localScale = new Vector3(sx, 1, sz);
            go.AddComponent<MeshRenderer>().model = model;
        }

        /// <summary>
        /// Splits the line into equal spans close to 1.8 long, at least one, with a post at both
        /// ends of each. A length of 4.7 gives 3 spans and 4 posts. Fences that share a corner each
        /// put a post there.
        /// </summary>
        private void Fence(Vector3 from, Vector3 to)
        {
            var d = to - from;
            var len = d.Length();
            var n = Math.Max(1, (int)MathF.Round(len / 1.8f));
            // Turns the segment's X axis onto the line: a fence along +X gets a yaw of 0, one
            // along +Z gets -90.
            var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg - 90f;
            for (var i = 0; i <= n; i++) Model(ModelNames.FencePost, from + d * (i / (float)n), 0);
            for (var i = 0; i < n; i++)
            {
                var seg = Model(ModelNames.FenceSegment, from + d * ((i + 0.5f) / n), yaw);
                // The division by 2 fits a segment model 2 units long to the span; for the 4.7
                // fence the scale is 4.7 / 3 / 2, about 0.78.
                seg.transform.localScale = new Vector3(len / n / 2f, 1, 1);
            }
        }

        private GameObject Item(Sprite sprite, Vector3 pos, bool shadow)
        {
            var go = new GameObject(sprite.name);
            go.transform.position = pos;
            go.transform.rotation = _camera.transform.rotation;
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.castShadow = shadow;
            return go;
        }

        /// <summary>
        /// Fills a layer column by column and row by row, then starts the next one 0.25 higher.
        /// With 2 columns, 2 rows and a pitch of 0.6, item 3 lies at (0.6, 0, -0.6) and item 5 at
        /// (0.6, 0.25, 0) from the local start.
        /// </summary>
        private void Pile(Transform parent, Vector3 local, int cols, int rows, float pitch, Sprite sprite, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var cell = new Vector3(pitch * (i % cols), 0.25f * (i / (cols * rows)), -pitch * ((i / cols) % rows));
                var go = Item(sprite, Vector3.Zero, shadow: false);
                go.transform.SetParent(parent, false);
                go.transform.localPosition = local + cell;
                // Set again after parenting, since the rotation Item gave would now be combined
                // with the parent's turn. The scale below cancels the parent's in the same way, so
                // no axis of the parent's scale may be zero.
                go.transform.rotation = _camera.transform.rotation;
                var s = go.transform.lossyScale;
                go.transform.localScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
            }
        }

        private void Label(string text, Vector3 pos, Color color, float size)
        {
            var go = new GameObject("Label " + text);
            go.transform.position = pos;
            var l = go.AddComponent<TextLabel3D>();
            l.text = text;
            l.color = color;
            l.fontSize = size;
        }

        private ParticleEffect Effect(ParticleKind kind, Vector3 pos, bool loop)
        {
            var go = new GameObject("Fx " + kind);
            go.transform.position = pos;
            var fx = go.AddComponent<ParticleEffect>().UsePreset(kind);
            fx.loop = loop;
            // Gives each effect its own repeatable seed: 7, 38, 69 and so on in order of creation.
            // An effect inserted earlier therefore changes the seeds of the later ones.
            fx.seed = _effects.Count * 31 + 7;
            fx.Play();
            _effects.Add(fx);
            return fx;
        }

        /// <summary>
        /// A wool of 1 is a full fleece and 0 a shorn one; it drives both size and colour. At 0.25
        /// the fleece has a scale of 0.5875 and a colour three quarters of the way to skin. The
        /// sign of speed sets the walking direction, and nothing here keeps the circle inside the
        /// fence.
        /// </summary>
        private void Sheep(Vector3 centre, float radius, float speed, float phase, bool golden, float wool)
        {
            var go = new GameObject("Sheep");
            var body = go.AddComponent<MeshRenderer>().Set(ModelNames.Sheep);
            body.castShadow = true;
            body.shadowSize = 1.25f;
            var w = new GameObject("Wool");
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = ModelShapes.SheepWoolOffset;
            w.transform.localScale = new Vector3(0.45f + 0.55f * wool);
            var woolR = w.AddComponent<MeshRenderer>().Set(ModelNames.SheepWool);
            var full = golden ? new Color(1f, 0.8f, 0.25f) : Color.white;
            var skin = new Color(0.95f, 0.82f, 0.77f);
            woolR.material.SetColor("_Color", Color.Lerp(skin, full, wool));
            if (golden)
            {
                var fx = Effect(ParticleKind.Sparkles, Vector3.Zero, loop: true);
                fx.transform.SetParent(go.transform, false);
                fx.transform.localPosition = new Vector3(0, 0.4f, 0);
                fx.radius = 0.7f;
            }
            _sheep.Add((body, go.transform, centre, radius, speed, phase));
        }

        private void Consumer(Vector3 pos, float yaw, int outfit, Sprite wish)
        {
            var go = new GameObject("Consumer");
            go.transform.position = pos;
            go.transform.eulerAngles = new Vector3(0, yaw, 0);
            var r = go.AddComponent<MeshRenderer>().Set(ModelNames.Consumer);
            r.variant = outfit;
            r.castShadow = true;
            r.shadowSize = 0.9f;
            _idlers.Add(r);
            var bubble = new GameObject("Bubble");
            // The bubble is not a child of the customer, whose yaw would turn it away from the
            // camera. It shares the camera's rotation, so the negative local z of its icon and
            // count brings them towards the viewer.
            bubble.transform.position = pos + new Vector3(0.35f, 2.0f, 0);
            bubble.transform.rotation = _camera.transform.rotation;
            bubble.AddComponent<MeshRenderer>().Set(ModelNames.ThoughtBubble);
            _bubbles.Add(bubble.transform);
            var icon = new GameObject("Wish");
            icon.transform.SetParent(bubble.transform, false);
            icon.transform.localPosition = new Vector3(-0.18f, 0.72f, -0.2f);
            var ir = icon.AddComponent<SpriteRenderer>();
            ir.sprite = wish;
            ir.size = new Vector2(0.62f, 0.62f);
            var count = new GameObject("Count");
            count.transform.SetParent(bubble.transform, false);
            count.transform.localPosition = new Vector3(0.32f, 0.68f, -0.2f);
            var cl = count.AddComponent<TextLabel3D>();
            cl.text = "2";
            cl.fontSize = 0.42f;
            cl.color = new Color(0.3f, 0.2f, 0.15f);
            cl.outlineWidth = 0;
        }

        public void Animate(float dt)
        {
            _time += dt;
            var t = _time;

            // The farmer strolls a slow loop; the camera follows from behind and above.
            var fp = new Vector3(0.5f + MathF.Sin(t * 0.5f) * 0.5f, 0, 2.3f + MathF.Sin(t * 0.25f) * 0.3f);
            // Follows the slope of the path only roughly. The constant 0.35 keeps z at 0.275 or
            // more, so there is always a direction to look in, and the farmer stays within 48
            // degrees of +Z with the pile on its back towards the camera.
            var vel = new Vector3(MathF.Cos(t * 0.5f) * 0.3f, 0, MathF.Cos(t * 0.25f) * 0.075f + 0.35f);
            _farmer.position = fp;
            _farmer.rotation = MathUtil.LookRotation(vel, Vector3.UnitY);
            _farmerBody.pose = CharacterPose.Walk(t * 1.4f, 0.8f);
            for (var i = 0; i < _carried.Count; i++)
            {
                // Done after the farmer has turned, because the carried sprites hang below it and
                // would otherwise turn along.
                _carried[i].rotation = _camera.transform.rotation;
            }
            _camera.transform.position = fp + _cameraOffset;

            foreach (var (body, tr, centre, radius, speed, phase) in _sheep)
            {
                var a = phase + t * speed;
                var moving = MathF.Abs(speed) > 0.01f;
                tr.position = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
                // The tangent of the circle, reversed for a negative speed so that the sheep does
                // not walk backwards. At angle 0 it faces +Z with a positive speed and -Z with a
                // negative one.
                var dir = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * MathF.Sign(speed);
                tr.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
                body.pose = moving ? CharacterPose.Walk(t * 1.8f + phase, 0.7f) : CharacterPose.Idle(t + phase);
            }
            // The offset of 1.3 per customer keeps them from moving in step.
            for (var i = 0; i < _idlers.Count; i++) _idlers[i].pose = CharacterPose.Idle(t + i * 1.3f);

            _wheel.pose.spin = t * 140f;
            var pulse = 1f + 0.05f * MathF.Sin(t * 9f);
            _wheelBody.localScale = new Vector3(pulse, pulse, 1f);
            _loom.pose.spin = MathF.Sin(t * 5f) * 14f;

            // The absolute value makes the arrow bounce between 1.6 and 1.85 with a sharp turn at
            // the bottom, not a smooth swing.
            _arrow.localPosition = new Vector3(-2.9f, 1.6f + 0.25f * MathF.Abs(MathF.Sin(t * 3f)), 0.2f);
            

            // A cut tuft grows back: it rises out of the ground over a second.
            var rise = (t % 4f) / 1.2f;
            var tp = _risingTuft.position;
            _risingTuft.position = new Vector3(tp.X, MathF.Min(0f, -1f + rise), tp.Z);

            for (var i = 0; i < _bubbles.Count; i++)
            {
                var bp = _bubbles[i].position;
                // The base height is absolute and repeats the 2.0 from Consumer, which fits
                // customers standing at y = 0.
                _bubbles[i].position = new Vector3(bp.X, 2.0f + 0.06f * MathF.Sin(t * 2f + i), bp.Z);
            }
            for (var i = 0; i < _effects.Count; i++) _effects[i].Simulate(dt);
        }
    }
}
