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
public sealed class WorldRenderer : IDisposable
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
        _silhouette.Draw(_meshes, _models, cam);
        DrawShadows(cam, rs);
        ReachMarker.Draw((float)engine.time.unscaledTime, camRight, camUp);
        BubbleFade.Apply(cam, engine.time.unscaledTime, _texts);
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

    /// <summary>Camera and light of this frame into every lit program: the values once, each program bound once.</summary>
    private unsafe void SetFrameUniforms(RenderSettings rs, Vector3 camPos, Matrix4x4 viewProj)
    {
        var toSun = rs.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(-rs.sunDirection) : Vector3.UnitY;
        var sunDir = FrontEndSpace.ToRightHanded(toSun);
        var sunColor = new Vector3(rs.sunColor.r, rs.sunColor.g, rs.sunColor.b) * rs.sunIntensity;
        var sky = new Vector3(rs.ambientSkyColor.r, rs.ambientSkyColor.g, rs.ambientSkyColor.b);
        var ground = new Vector3(rs.ambientGroundColor.r, rs.ambientGroundColor.g, rs.ambientGroundColor.b);
        var viewPos = FrontEndSpace.ToRightHanded(camPos);
        var fogColor = new Vector4(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b, rs.fog ? Math.Clamp(rs.fogMaxAmount, 0f, 1f) : 0f);
        var fogRange = new Vector2(rs.fogStart, rs.fogEnd);
        const int vec2 = (int)ShaderUniformDataType.Vec2, vec3 = (int)ShaderUniformDataType.Vec3, vec4 = (int)ShaderUniformDataType.Vec4;
        foreach (var p in _lit)
        {
            Rlgl.EnableShader(p.shader.Id);
            Rlgl.SetUniformMatrix(p.viewProj, viewProj);
            Rlgl.SetUniform(p.sunDir, &sunDir, vec3, 1);
            Rlgl.SetUniform(p.sunColor, &sunColor, vec3, 1);
            Rlgl.SetUniform(p.sky, &sky, vec3, 1);
            Rlgl.SetUniform(p.ground, &ground, vec3, 1);
            Rlgl.SetUniform(p.viewPos, &viewPos, vec3, 1);
            Rlgl.SetUniform(p.fogColor, &fogColor, vec4, 1);
            Rlgl.SetUniform(p.fogRange, &fogRange, vec2, 1);
        }
    }

    /// <summary>Merge static models into a few meshes (on by default); off draws each one by itself, for comparing.</summary>
    public bool mergeStatic { get; set; } = true;

    /// <summary>How many times the static scenery has been merged.</summary>
    public int staticBuilds => _static.builds;

    private unsafe void DrawMeshes(Camera cam, RenderSettings rs)
    {
        // One program for every model: bind it once and send only what changes per call. (The library's own
        // mesh call rebinds the program and textures per mesh, which the software rasteriser pays for dearly.)
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var viewProj = Raymath.MatrixMultiply(view, proj);
        var camPos = cam.transform.position;
        SetFrameUniforms(rs, camPos, viewProj);
        var pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        if (_meshSort.Length < _meshes.Count) _meshSort = new MeshSort[Math.Max(_meshes.Count, _meshSort.Length * 2)];
        var n = 0;
        _static.BeginFrame();
        for (var i = 0; i < _meshes.Count; i++)
        {
            var r = _meshes[i];
            var def = _models.Get(r.model, r.variant);
            if (def == null)
            {
                if (_warned.Add(r.model)) Plinwick.Engine.Log.Warning($"No model named \"{r.model}\" to draw for {r.gameObject.name}.");
                continue;
            }
            if (mergeStatic && StaticScenery.CanMerge(r, def))
            {
                _static.Add(r, def);
                continue;
            }
            var world = r.transform.localToWorldMatrix;
            var b = r.localBounds.Transformed(world);
            if (!cam.IsVisible(b)) continue;
            var depth = Vector3.DistanceSquared(b.center, camPos);
            if (def.distant != null)
            {
                // Projected height in pixels, roughly: the box's diagonal over the view's height at that distance.
                var size = b.extents.Length() * 2f;
                if (size * size * pixelsPerUnitAtOne * pixelsPerUnitAtOne < DistantPixels * DistantPixels * depth) def = def.distant;
            }
            _meshSort[n++] = new MeshSort { model = def.jointed ? def.id + SkinnedOrder : def.id, depth = depth, index = i, def = def, world = world };
        }
        _static.EndFrame();

        // Copies of one model go together, nearest first, so the ground behind them is mostly rejected by depth.
        var order = _meshSort.AsSpan(0, n);
        order.Sort();
        // Blending reads back every covered pixel; the software rasteriser pays for that even where the model is opaque.
        Rlgl.DisableColorBlend();
        var blending = false;
        var k = 0;
        LitProgram? bound = null;
        while (k < n)
        {
            var def = order[k].def;
            var end = k;
            while (end < n && end - k < Shaders.MaxInstances && ReferenceEquals(order[end].def, def)) end++;
            var program = _lit[(int)(def.jointed ? LitKind.Skinned : LitKind.Rigid)];
            if (!ReferenceEquals(program, bound))
            {
                Rlgl.EnableShader(program.shader.Id);
                bound = program;
            }
            var seeThrough = def.translucent;
            for (var c = k; c < end; c++)
            {
                var r = _meshes[order[c].index];
                var tint = r.material.color;
                if (tint.a < 0.999f) seeThrough = true;
                PutInstance(c - k, def, order[c].world, tint, r.pose);
            }
            if (seeThrough != blending)
            {
                if (seeThrough) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
                blending = seeThrough;
            }
            DrawInstances(program, def.mesh, end - k);
            drawnRenderers += end - k;
            k = end;
        }

        // The merged scenery after the moving things, nearest patch first and the wide ground last, so that what
        // is already drawn hides the rest: a hidden pixel is only tested, never written.
        var chunks = _static.chunks;
        if (_chunkOrder.Length < chunks.Count) _chunkOrder = new ChunkSort[chunks.Count * 2];
        var visible = 0;
        for (var c = 0; c < chunks.Count; c++)
        {
            var b = chunks[c].bounds;
            if (!cam.IsVisible(b)) continue;
            // A piece wider than the view sorts by its size; the patches by their distance.
            var key = b.extents.X + b.extents.Z > 2f * ChunkFar ? float.MaxValue - (visible + 1) : Vector3.DistanceSquared(b.center, camPos);
            _chunkOrder[visible++] = new ChunkSort { key = key, index = c };
        }
        var chunkSpan = _chunkOrder.AsSpan(0, visible);
        chunkSpan.Sort();
        var merged = _lit[(int)LitKind.Merged];
        Rlgl.EnableShader(merged.shader.Id);
        if (blending) Rlgl.DisableColorBlend();
        for (var c = 0; c < visible; c++) DrawInstances(merged, chunks[chunkSpan[c].index].mesh, 1, perCopy: false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        // Drop the model references so the array holds nothing alive between frames.
        order.Clear();
    }

    private struct ChunkSort : IComparable<ChunkSort>
    {
        public float key;
        public int index;

        public readonly int CompareTo(ChunkSort other)
        {
            var c = key.CompareTo(other.key);
            return c != 0 ? c : index.CompareTo(other.index);
        }
    }

    private ChunkSort[] _chunkOrder = new ChunkSort[32];

    /// <summary>Half the side of a piece of scenery past which it is drawn after the patches, whatever its distance.</summary>
    private const float ChunkFar = 20f;

    /// <summary>Below this projected height a model that has a distant version is drawn with it.</summary>
    private const float DistantPixels = 110f;

    /// <summary>Jointed models sort after all rigid ones, so each program is bound once a frame.</summary>
    private const int SkinnedOrder = 1 << 20;

    private unsafe void DrawInstances(LitProgram program, Mesh mesh, int count, bool perCopy = true)
    {
        if (perCopy)
        {
            fixed (Vector4* p = _inst) Rlgl.SetUniform(program.inst, p, (int)ShaderUniformDataType.Vec4, count * 4);
            if (program.joints >= 0) fixed (Vector4* p = _joints) Rlgl.SetUniform(program.joints, p, (int)ShaderUniformDataType.Vec4, count * JointRows.PerCopy);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Native.rlDrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        drawCalls++;
        drawnVertices += mesh.VertexCount * count;
        drawnTriangles += mesh.TriangleCount * count;
    }

    /// <summary>Fills slot <paramref name="slot"/> of the instance arrays: model rows for column vectors in the drawing side's space and the tint; a jointed model's rows per joint, posed.</summary>
    private void PutInstance(int slot, ModelDef def, in Matrix4x4 world, Plinwick.Engine.Color tint, in CharacterPose pose)
    {
        var m = FrontEndSpace.ToRightHandedModel(world);
        var o = slot * 4;
        _inst[o + 3] = new Vector4(tint.r, tint.g, tint.b, tint.a);
        if (def.jointed)
        {
            JointRows.Fill(def, pose, m, _joints.AsSpan(slot * JointRows.PerCopy, JointRows.PerCopy));
            return;
        }
        _inst[o] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        _inst[o + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        _inst[o + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    private struct MeshSort : IComparable<MeshSort>
    {
        public int model;
        public float depth;
        public int index;
        public ModelDef def;
        public Matrix4x4 world;

        // Nearest copy of each model first; the models in the order the library built them.
        public readonly int CompareTo(MeshSort other)
        {
            var c = model.CompareTo(other.model);
            if (c != 0) return c;
            c = depth.CompareTo(other.depth);
            return c != 0 ? c : index.CompareTo(other.index);
        }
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
