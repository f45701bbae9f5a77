using System.Numerics;
using Raylib_cs;
using Plinwick.Desktop.Models;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// The renderers marked static, merged into a few meshes in the drawing side's world space: one per patch of
/// ground (so patches off screen are skipped) and one for each piece bigger than a patch. The merge is built
/// again only when the set of static renderers, a transform or a tint differs from what it was built from
/// (a level that shows a new piece of pasture, say); checking that costs a comparison per renderer. Faces that
/// the camera never shows, placed where they are (see <see cref="UnseenFaces"/>), stay out of the merge.
/// </summary>
internal sealed class StaticScenery : IDisposable
{
    /// <summary>Side of a ground patch, in world units.</summary>
    private const float Cell = 12f;

    private struct Source
    {
        public MeshRenderer renderer;
        public ModelDef def;
        public Matrix4x4 world;
        public Plinwick.Engine.Color tint;
    }

    public struct Chunk
    {
        public Mesh mesh;
        public Bounds bounds;
    }

    private Source[] _built = Array.Empty<Source>();
    private int _builtCount = -1;
    private Source[] _pending = new Source[256];
    private int _pendingCount;
    private readonly List<Chunk> _chunks = new();

    public IReadOnlyList<Chunk> chunks => _chunks;

    /// <summary>Keeps the faces the camera never shows in the merge too (for comparing pictures).</summary>
    public bool everyFace;

    /// <summary>How many times the merge has been built.</summary>
    public int builds { get; private set; }

    /// <summary>Static models that can go into the merge: not jointed and not see-through (the merge is drawn without blending).</summary>
    public static bool CanMerge(MeshRenderer r, ModelDef def) => r.isStatic && !def.jointed && !def.translucent && r.material.color.a >= 0.999f;

    public void BeginFrame() => _pendingCount = 0;

    public void Add(MeshRenderer r, ModelDef def)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = new Source { renderer = r, def = def, world = r.transform.localToWorldMatrix, tint = r.material.color };
    }

    /// <summary>Rebuilds the merge when this frame's static renderers differ from the last build's.</summary>
    public void EndFrame()
    {
        if (Same()) return;
        if (_built.Length < _pendingCount) _built = new Source[_pending.Length];
        Array.Copy(_pending, _built, _pendingCount);
        _builtCount = _pendingCount;
        Rebuild();
    }

    private bool Same()
    {
        if (_pendingCount != _builtCount) return false;
        for (var i = 0; i < _pendingCount; i++)
        {
            ref var a = ref _pending[i];
            ref var b = ref _built[i];
            if (!ReferenceEquals(a.renderer, b.renderer) || !ReferenceEquals(a.def, b.def) || a.world != b.world || a.tint != b.tint) return false;
        }
        return true;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> pos = new();
        public readonly List<Vector3> nrm = new();
        public readonly List<RColor> col = new();
        public readonly List<ushort> idx = new();
        public Bounds bounds;
        public bool any;
    }

    private unsafe void Rebuild()
    {
        Clear();
        builds++;
        var cells = new Dictionary<(int, int), Builder>();
        var large = new List<Builder>();
        for (var s = 0; s < _builtCount; s++)
        {
            ref var src = ref _built[s];
            var b = src.renderer.localBounds.Transformed(src.world);
            Builder target;
            if (b.size.X > Cell || b.size.Z > Cell)
            {
                target = new Builder();
                large.Add(target);
            }
            else
            {
                var key = ((int)MathF.Floor(b.center.X / Cell), (int)MathF.Floor(b.center.Z / Cell));
                if (!cells.TryGetValue(key, out target!)) cells[key] = target = new Builder();
                else if (target.pos.Count + src.def.mesh.VertexCount > 65535)
                {
                    Flush(target);
                    cells[key] = target = new Builder();
                }
            }
            Append(target, src, b, everyFace ? Unseen.None : Unseen.Downward | Unseen.Underground | Unseen.Away);
        }
        foreach (var t in cells.Values) Flush(t);
        foreach (var t in large) Flush(t);
    }

    private static unsafe void Append(Builder t, in Source src, in Bounds worldBounds, Unseen unseen)
    {
        var m = FrontEndSpace.ToRightHandedModel(src.world);
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var nm = Matrix4x4.Transpose(inv);
        var mesh = src.def.mesh;
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<RColor>();
        var ix = mesh.IndicesAs<ushort>();
        var tint = src.tint;
        // Where each of the model's vertices went in the merge; -1 until a kept face uses it.
        var at = new int[mesh.VertexCount];
        Array.Fill(at, -1);
        for (var f = 0; f < mesh.TriangleCount * 3; f += 3)
        {
            // In the game's space, where the camera's ways of looking are known; there the cross product of a front face points in.
            var a = Vector3.Transform(v[ix[f]], src.world);
            var b = Vector3.Transform(v[ix[f + 1]], src.world);
            var d = Vector3.Transform(v[ix[f + 2]], src.world);
            if (UnseenFaces.Hidden(unseen, -Vector3.Cross(b - a, d - a), a, b, d)) continue;
            for (var k = 0; k < 3; k++)
            {
                var i = ix[f + k];
                if (at[i] < 0)
                {
                    at[i] = t.pos.Count;
                    t.pos.Add(Vector3.Transform(v[i], m));
                    t.nrm.Add(Vector3.Normalize(Vector3.TransformNormal(n[i], nm)));
                    var col = c[i];
                    t.col.Add(new RColor(Scale(col.R, tint.r), Scale(col.G, tint.g), Scale(col.B, tint.b), Scale(col.A, tint.a)));
                }
                t.idx.Add((ushort)at[i]);
            }
        }
        // The box stays in the game's space, where the camera culls.
        if (!t.any) t.bounds = worldBounds;
        else t.bounds = Bounds.FromMinMax(Vector3.Min(t.bounds.min, worldBounds.min), Vector3.Max(t.bounds.max, worldBounds.max));
        t.any = true;
    }

    private static byte Scale(byte b, float k) => (byte)Math.Clamp((int)MathF.Round(b * k), 0, 255);

    private unsafe void Flush(Builder t)
    {
        if (t.pos.Count == 0) return;
        var mesh = new Mesh(t.pos.Count, t.idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<RColor>();
        var tc = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (var i = 0; i < t.pos.Count; i++)
        {
            v[i] = t.pos[i];
            n[i] = t.nrm[i];
            c[i] = t.col[i];
            tc[i] = Vector2.Zero;
        }
        for (var i = 0; i < t.idx.Count; i++) ix[i] = t.idx[i];
        Raylib.UploadMesh(ref mesh, false);
        _chunks.Add(new Chunk { mesh = mesh, bounds = t.bounds });
    }

    private void Clear()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.mesh);
        _chunks.Clear();
    }

    public void Dispose()
    {
        Clear();
        // Drop the renderer references so nothing of the scene stays alive through the drawing side.
        Array.Clear(_built);
        Array.Clear(_pending);
    }
}
