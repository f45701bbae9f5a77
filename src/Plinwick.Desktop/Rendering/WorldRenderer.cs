using System.Numerics;
using Raylib_cs;
using Plinwick.Desktop.Models;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

using Engine = Plinwick.Engine.Engine;

/// <summary>
/// Draws every active renderer of the loaded scenes through the engine's main camera: lit low-poly
/// models, blob shadows, camera-facing pictures, effects and labels. Build it after the window exists,
/// call <see cref="Draw"/> between BeginDrawing and EndDrawing (it clears to the sky), dispose it
/// before the window closes. Nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed partial class WorldRenderer : IDisposable
{
    private readonly ModelLibrary _models;
    private readonly IconAtlas _atlas;
    private readonly LabelDrawer _labels;
    private readonly ParticleDrawer _particles;
    // Rigid models, jointed models and merged scenery: indexed by LitKind.
    private readonly LitProgram[] _lit = new LitProgram[3];
    private readonly Shader _sprite;

    // Per-copy data of one instanced call: three model rows and the tint; for jointed models the rows per joint.
    private readonly Vector4[] _inst = new Vector4[Shaders.MaxInstances * 4];
    private readonly Vector4[] _joints = new Vector4[Shaders.MaxInstances * JointRows.PerCopy];
    private readonly StaticScenery _static = new();
    private readonly Silhouette _silhouette = new();

    /// <summary>The farm whose farmer, reach and bubbles the overlays look at; with none they draw nothing.</summary>
    public Func<Korvane.ECS.MasterSystem?> farmMaster { get; set; } = static () => null;

    private readonly List<MeshRenderer> _meshes = new(512);
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<TextLabel3D> _texts = new(64);
    private readonly List<ParticleEffect> _effects = new(32);
    private readonly List<Renderer> _shadows = new(256);
    private SpriteSort[] _sort = new SpriteSort[256];
    private MeshSort[] _meshSort = new MeshSort[512];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Mesh draws of the last frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Vertices of the meshes drawn in the last frame.</summary>
    public int drawnVertices { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (what the software rasteriser pays for per frame).</summary>
    public int drawnTriangles { get; private set; }

    /// <summary>Renderers drawn in the last frame after culling (models, pictures, labels).</summary>
    public int drawnRenderers { get; private set; }

    /// <summary>The item icons, for the HUD to share; owned by this renderer.</summary>
    internal IconAtlas atlas => _atlas;

    /// <summary>The label drawer, whose font atlas and shader the HUD shares; owned by this renderer.</summary>
    internal LabelDrawer labels => _labels;


    /// <param name="fontPath">The label font; by default the shipped Fonts/Comfortaa-Bold.ttf beside the program.</param>
    public WorldRenderer(string? fontPath = null) : this(fontPath, null) { }

    /// <param name="models">The models, built ahead (on a worker); with none they are built here.</param>
    internal WorldRenderer(string? fontPath, ModelLibrary? models)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Create the window before the world renderer.");
        fontPath ??= Path.Combine(AppContext.BaseDirectory, "Fonts", "Comfortaa-Bold.ttf");
        _labels = new LabelDrawer(fontPath);
        _atlas = new IconAtlas(_labels.font);
        _atlas.Build();
        _particles = new ParticleDrawer(_atlas);
        _models = models ?? ModelLibrary.Built();
        _models.Upload();
        _static.everyFace = _models.everyFace;

        for (var k = 0; k < _lit.Length; k++) _lit[k] = new LitProgram((LitKind)k);
        _sprite = Raylib.LoadShaderFromMemory(Shaders.SpriteVertex, Shaders.SpriteFragment);
    }

    /// <summary>One variant of the lit program and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader shader;
        public readonly int viewProj, inst, joints, sunDir, sunColor, sky, ground, viewPos, fogColor, fogRange;

        public LitProgram(LitKind kind)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.Lit(kind), Shaders.LitFragment);
            viewProj = Raylib.GetShaderLocation(shader, "viewProj");
            inst = Raylib.GetShaderLocation(shader, "inst");
            joints = Raylib.GetShaderLocation(shader, "joints");
            sunDir = Raylib.GetShaderLocation(shader, "sunDir");
            sunColor = Raylib.GetShaderLocation(shader, "sunColor");
            sky = Raylib.GetShaderLocation(shader, "skyAmbient");
            ground = Raylib.GetShaderLocation(shader, "groundAmbient");
            viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        }
    }

    private struct SpriteSort : IComparable<SpriteSort>
    {
        public float depth;
        public int order;
        public int index;

        // Far first; equal depths by sorting order, then by list order for a stable picture.
        public readonly int CompareTo(SpriteSort other)
        {
            var c = other.depth.CompareTo(depth);
            if (c != 0) return c;
            c = order.CompareTo(other.order);
            return c != 0 ? c : index.CompareTo(other.index);
        }
    }

    /// <summary>Draws the world of <paramref name="engine"/> and writes the window size into its screen.</summary>
    public void Draw(Engine engine)
    {
        engine.screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var rs = engine.renderSettings;
        var cam = engine.mainCamera;
        drawCalls = 0;
        drawnRenderers = 0;
        drawnVertices = 0;
        drawnTriangles = 0;
        if (cam == null)
        {
            Clear(rs.skyColor);
            return;
        }
        // The clear already paints the horizon's colour, so the sky adds only the band above the horizon.
        Clear(cam.useBackgroundColor ? cam.backgroundColor : rs.fog ? rs.fogColor : rs.skyColor);
        DrawSky(cam, rs);

        Collect(engine);

        var camT = cam.transform;
        var camPos = camT.position;
        var camRot = camT.rotation;
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var camRight = Vector3.Transform(Vector3.UnitX, camRot);
        var camUp = Vector3.Transform(Vector3.UnitY, camRot);

        var c3 = new Camera3D
        {
            Position = FrontEndSpace.ToRightHanded(camPos),
            Target = FrontEndSpace.ToRightHanded(camPos + camFwd),
            Up = FrontEndSpace.ToRightHanded(camUp),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(c3);

        DrawMeshes(cam, rs);
        var master = farmMaster();
        _silhouette.Draw(master, _meshes, _models, cam);
        DrawShadows(cam, rs);
        ReachMarker.Draw(master, (float)engine.time.unscaledTime, camRight, camUp);
        BubbleFade.Apply(master, cam, engine.time.unscaledTime, _texts);
        DrawSprites(cam, camPos, camFwd, camRight, camUp);
        DrawEffects(camRight, camUp);
        DrawLabels(cam, camRight, camUp);
        BubbleFade.Restore();

        Raylib.EndMode3D();
    }

    /// <summary>
    /// Clears colour, depth and stencil at once. The library's own clear leaves the stencil out, and depth and
    /// stencil share their pixels: a software rasteriser then has to keep the stencil bits of every pixel by
    /// reading each one back, which cost more than half of an empty frame.
    /// </summary>
    internal static void Clear(Plinwick.Engine.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        GraphicsInfo.ClearAll(color.r, color.g, color.b, color.a);
    }

    // The sky fades into the fog colour at the horizon, so distant ground and sky meet softly.
    private static void DrawSky(Camera cam, RenderSettings rs)
    {
        if (cam.useBackgroundColor) return;
        var t = cam.transform;
        var flat = t.forward;
        flat.Y = 0;
        var h = Raylib.GetScreenHeight();
        float horizon;
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = t.forward.Y < 0 ? -1f : h + 1f;
        }
        else
        {
            var far = t.position + Vector3.Normalize(flat) * cam.farClipPlane * 0.9f;
            far.Y = t.position.Y;
            var p = cam.WorldToScreenPoint(far);
            horizon = h - p.Y; // window rows from the top
        }
        if (horizon <= 0) return;
        var y = (int)MathF.Min(horizon, h);
        var low = Quads.ToRaylib(rs.fog ? rs.fogColor : rs.skyColor);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Math.Max(1, y), Quads.ToRaylib(rs.skyColor), low);
    }

    private void Collect(Engine engine)
    {
        _meshes.Clear();
        _sprites.Clear();
        _texts.Clear();
        _effects.Clear();
        _shadows.Clear();
        var scenes = engine.scenes.loadedScenes;
        for (var s = 0; s < scenes.Count; s++) CollectScene(scenes[s]);
        CollectScene(engine.scenes.persistentScene);
    }

    private void CollectScene(Scene scene)
    {
        if (!scene.isLoaded) return;
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    private void CollectObject(GameObject go)
    {
        if (!go.activeSelf) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer m when m.enabled:
                    _meshes.Add(m);
                    if (m.castShadow) _shadows.Add(m);
                    break;
                case SpriteRenderer sr when sr.enabled && sr.sprite != null:
                    _sprites.Add(sr);
                    if (sr.castShadow) _shadows.Add(sr);
                    break;
                case TextLabel3D label when label.enabled && label.text.Length > 0:
                    _texts.Add(label);
                    break;
                case ParticleEffect fx when fx.isPlaying && fx.enabled:
                    _effects.Add(fx);
                    break;
            }
        }
        var t = go.transform;
        for (var c = 0; c < t.childCount; c++) CollectObject(t.GetChild(c).gameObject);
    }

    private void DrawShadows(Camera cam, RenderSettings rs)
    {
        if (_shadows.Count == 0) return;
        var uv = _atlas.Get(IconAtlas.Shadow);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_atlas.texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var ground = rs.groundHeight + 0.045f;
        for (var i = 0; i < _shadows.Count; i++)
        {
            var r = _shadows[i];
            var b = r.bounds;
            var height = MathF.Max(0f, b.min.Y - rs.groundHeight);
            var fade = Math.Clamp(1f - height / 4f, 0f, 1f);
            if (fade <= 0.01f) continue;
            var center = new Vector3(b.center.X, ground, b.center.Z);
            if (!cam.IsVisible(new Bounds(center, new Vector3(b.size.X + 0.5f, 0.1f, b.size.Z + 0.5f)))) continue;
            float hx, hz;
            if (r.shadowSize > 0)
            {
                hx = hz = r.shadowSize * 0.5f;
            }
            else
            {
                hx = b.extents.X * 1.1f;
                hz = b.extents.Z * 1.1f;
                if (r is SpriteRenderer) hz = hx;
            }
            var k = 0.75f + 0.25f * fade;
            var alpha = (byte)Math.Clamp(rs.shadowStrength * fade * 255f, 0, 255);
            Quads.Add(center, new Vector3(hx * k, 0, 0), new Vector3(0, 0, hz * k), uv, new RColor((byte)40, (byte)50, (byte)30, alpha));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawSprites(Camera cam, Vector3 camPos, Vector3 camFwd, Vector3 camRight, Vector3 camUp)
    {
        if (_sprites.Count == 0) return;
        if (_sort.Length < _sprites.Count) _sort = new SpriteSort[Math.Max(_sprites.Count, _sort.Length * 2)];
        var n = 0;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            var b = s.bounds;
            if (!cam.IsVisible(b)) continue;
            _sort[n++] = new SpriteSort { depth = Vector3.Dot(b.center - camPos, camFwd), order = s.sortingOrder, index = i };
        }
        var span = _sort.AsSpan(0, n);
        span.Sort();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sprite);
        Rlgl.SetTexture(_atlas.texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var k = 0; k < n; k++)
        {
            var s = _sprites[span[k].index];
            var t = s.transform;
            var size = s.worldSize;
            var name = s.sprite!.name;
            if (!_atlas.Has(name) && _warned.Add(name)) Plinwick.Engine.Log.Warning($"No picture named \"{name}\" to draw for {s.gameObject.name}.");
            var uv = _atlas.Get(name);
            if (s.flipX) uv = new Rectangle(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
            Vector3 right, up, center;
            var pivotOffset = new Vector2((0.5f - s.pivot.X) * size.X, (0.5f - s.pivot.Y) * size.Y);
            if (s.faceCamera)
            {
                var sc = t.lossyScale;
                right = camRight * (size.X * 0.5f * MathF.Abs(sc.X));
                up = camUp * (size.Y * 0.5f * MathF.Abs(sc.Y));
                center = t.position + camRight * (pivotOffset.X * MathF.Abs(sc.X)) + camUp * (pivotOffset.Y * MathF.Abs(sc.Y));
            }
            else
            {
                var m = t.localToWorldMatrix;
                right = new Vector3(m.M11, m.M12, m.M13) * (size.X * 0.5f);
                up = new Vector3(m.M21, m.M22, m.M23) * (size.Y * 0.5f);
                center = Vector3.Transform(new Vector3(pivotOffset, 0), m);
            }
            Quads.Add(center, right, up, uv, Quads.ToRaylib(s.material.color));
            drawnRenderers++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawEffects(Vector3 camRight, Vector3 camUp)
    {
        if (_effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_atlas.texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _effects.Count; i++) _particles.Queue(_effects[i], camRight, camUp);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawLabels(Camera cam, Vector3 camRight, Vector3 camUp)
    {
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DisableDepthTest();
            _labels.Begin();
            for (var i = 0; i < _texts.Count; i++)
            {
                var label = _texts[i];
                if (label.drawOnTop != (pass == 1)) continue;
                var p = label.transform.position;
                if (!cam.IsVisible(new Bounds(p, new Vector3(label.fontSize * Math.Max(2, label.text.Length))))) continue;
                _labels.Queue(label, camRight, camUp);
                drawnRenderers++;
            }
            _labels.End();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _static.Dispose();
        _silhouette.Dispose();
        _models.Dispose();
        _atlas.Dispose();
        _labels.Dispose();
        foreach (var p in _lit) Raylib.UnloadShader(p.shader);
        Raylib.UnloadShader(_sprite);
    }
}

/// <summary>Entry points of the drawing library that its C# binding leaves out.</summary>
internal static unsafe partial class Native
{
    [System.Runtime.InteropServices.LibraryImport("raylib")]
    internal static partial void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);
}
