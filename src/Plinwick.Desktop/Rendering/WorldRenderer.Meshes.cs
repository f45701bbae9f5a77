using System.Numerics;
using Raylib_cs;
using Plinwick.Desktop.Models;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// The lit models: the pass is set up once, each model is culled, swapped for its distant version or handed to
/// the merged scenery, the rest sorted and drawn in batches of copies, then the merged scenery behind them.
/// </summary>
public sealed partial class WorldRenderer
{
    /// <summary>Merge static models into a few meshes (on by default); off draws each one by itself, for comparing.</summary>
    public bool mergeStatic { get; set; } = true;

    /// <summary>How many times the static scenery has been merged.</summary>
    public int staticBuilds => _static.builds;

    private void DrawMeshes(Camera cam, RenderSettings rs)
    {
        BeginLitPass(cam, rs);
        // Culling may grow the array: take the span after it.
        var count = CullModels(cam);
        var order = _meshSort.AsSpan(0, count);
        // Copies of one model go together, nearest first, so the ground behind them is mostly rejected by depth.
        order.Sort();
        var blending = DrawBatches(order);
        DrawScenery(cam, blending);
        EndLitPass();
        // Drop the model references so the array holds nothing alive between frames.
        order.Clear();
    }

    /// <summary>
    /// One program for every model: bind it once and send only what changes per call. (The library's own
    /// mesh call rebinds the program and textures per mesh, which the software rasteriser pays for dearly.)
    /// </summary>
    private void BeginLitPass(Camera cam, RenderSettings rs)
    {
        Rlgl.DrawRenderBatchActive();
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        SetFrameUniforms(rs, cam.transform.position, viewProj);
        // Blending reads back every covered pixel; the software rasteriser pays for that even where the model is opaque.
        Rlgl.DisableColorBlend();
    }

    private static void EndLitPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The models in view into the sort array (static ones into the merged scenery instead); how many went in.</summary>
    private int CullModels(Camera cam)
    {
        var camPos = cam.transform.position;
        var pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        if (_meshSort.Length < _meshes.Count) _meshSort = new MeshSort[Math.Max(_meshes.Count, _meshSort.Length * 2)];
        var n = 0;
        _static.BeginFrame();
        for (var i = 0; i < _meshes.Count; i++)
        {
            var r = _meshes[i];
            var def = ModelOf(r);
            if (def == null) continue;
            if (mergeStatic && StaticScenery.CanMerge(r, def))
            {
                _static.Add(r, def);
                continue;
            }
            var world = r.transform.localToWorldMatrix;
            var b = r.localBounds.Transformed(world);
            if (!cam.IsVisible(b)) continue;
            var depth = Vector3.DistanceSquared(b.center, camPos);
            def = AtDistance(def, b, depth, pixelsPerUnitAtOne);
            _meshSort[n++] = new MeshSort { model = def.jointed ? def.id + SkinnedOrder : def.id, depth = depth, index = i, def = def, world = world };
        }
        _static.EndFrame();
        return n;
    }

    /// <summary>The renderer's model, or null (warned once per name) when the library has none of that name.</summary>
    private ModelDef? ModelOf(MeshRenderer r)
    {
        var def = _models.Get(r.model, r.variant);
        if (def == null && _warned.Add(r.model)) Plinwick.Engine.Log.Warning($"No model named \"{r.model}\" to draw for {r.gameObject.name}.");
        return def;
    }

    /// <summary>The model's distant version once its box would stand less than <see cref="DistantPixels"/> high on screen.</summary>
    private static ModelDef AtDistance(ModelDef def, Bounds b, float depthSquared, float pixelsPerUnitAtOne)
    {
        if (def.distant == null) return def;
        // Projected height in pixels, roughly: the box's diagonal over the view's height at that distance.
        var size = b.extents.Length() * 2f;
        return size * size * pixelsPerUnitAtOne * pixelsPerUnitAtOne < DistantPixels * DistantPixels * depthSquared ? def.distant : def;
    }

    /// <summary>Draws the sorted models, up to a call's worth of copies of one model at a time; whether blending is left on.</summary>
    private bool DrawBatches(ReadOnlySpan<MeshSort> order)
    {
        var blending = false;
        LitProgram? bound = null;
        for (var k = 0; k < order.Length;)
        {
            var def = order[k].def;
            var end = BatchEnd(order, k);
            var program = _lit[(int)(def.jointed ? LitKind.Skinned : LitKind.Rigid)];
            if (!ReferenceEquals(program, bound))
            {
                Rlgl.EnableShader(program.shader.Id);
                bound = program;
            }
            var seeThrough = FillBatch(order[k..end]);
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
        return blending;
    }

    /// <summary>The end of the batch starting at <paramref name="start"/>: the same model, at most one call's copies.</summary>
    private static int BatchEnd(ReadOnlySpan<MeshSort> order, int start)
    {
        var def = order[start].def;
        var end = start;
        while (end < order.Length && end - start < Shaders.MaxInstances && ReferenceEquals(order[end].def, def)) end++;
        return end;
    }

    /// <summary>Puts a batch's copies into the instance arrays; true when any of them is see-through.</summary>
    private bool FillBatch(ReadOnlySpan<MeshSort> batch)
    {
        var seeThrough = batch[0].def.translucent;
        for (var c = 0; c < batch.Length; c++)
        {
            var r = _meshes[batch[c].index];
            var tint = r.material.color;
            if (tint.a < 0.999f) seeThrough = true;
            PutInstance(_inst.AsSpan(c * 4, 4), _joints.AsSpan(c * JointRows.PerCopy, JointRows.PerCopy), batch[c].def, batch[c].world, tint, r.pose);
        }
        return seeThrough;
    }

    /// <summary>
    /// The merged scenery after the moving things, nearest patch first and the wide ground last, so that what
    /// is already drawn hides the rest: a hidden pixel is only tested, never written.
    /// </summary>
    private void DrawScenery(Camera cam, bool blending)
    {
        var camPos = cam.transform.position;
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

    /// <summary>One copy's instance data: into <paramref name="inst"/> (4 long) the model rows for column vectors in the drawing side's space and the tint; for a jointed model into <paramref name="joints"/> (<see cref="JointRows.PerCopy"/> long) its rows per joint, posed.</summary>
    internal static void PutInstance(Span<Vector4> inst, Span<Vector4> joints, ModelDef def, in Matrix4x4 world, Plinwick.Engine.Color tint, in CharacterPose pose)
    {
        var m = FrontEndSpace.ToRightHandedModel(world);
        inst[3] = new Vector4(tint.r, tint.g, tint.b, tint.a);
        if (def.jointed)
        {
            JointRows.Fill(def, pose, m, joints);
            return;
        }
        inst[0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        inst[1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        inst[2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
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
}
