using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// What the renderer can do at all on this machine: a plain scene with the farm's triangles, pixels and draw calls
/// (a clear, one ground quad and boxes in view, eight shared corners a box, each call one mesh in the library's default shader and material,
/// none of the farm's lighting, fog, joints, copies or sorting). The farm's frame over this one's is the bench's ratio.
/// </summary>
internal sealed class FloorScene : IDisposable
{
    private const int BoxTriangles = 12;
    private const int MaxBoxesPerCall = 65536 / 8;
    private readonly Mesh[] _meshes;
    private readonly Raylib_cs.Material _material;
    private readonly Camera3D _camera;

    public int triangles { get; }

    public int calls => _meshes.Length;

    /// <param name="camera">the farm's camera, so the boxes stand where the farm's models do</param>
    public FloorScene(Camera camera, int triangles, int calls)
    {
        calls = Math.Max(2, calls);
        var t = camera.transform;
        var fwd = t.forward;
        _camera = new Camera3D
        {
            Position = FrontEndSpace.ToRightHanded(t.position),
            Target = FrontEndSpace.ToRightHanded(t.position + fwd),
            Up = FrontEndSpace.ToRightHanded(t.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Where the view meets the ground: the middle of what the farm shows.
        var along = fwd.Y < -1e-3f ? -t.position.Y / fwd.Y : 20f;
        var centre = FrontEndSpace.ToRightHanded(t.position + fwd * along);
        centre.Y = 0;

        var boxes = Math.Max(calls - 1, (triangles - 2) / BoxTriangles);
        _meshes = new Mesh[calls];
        _meshes[0] = Ground(centre, 400f);
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        // About the breadth of the farm in view, so boxes hide one another about as much as its models do.
        var spacing = 16f / side;
        var eye = _camera.Position;
        var centres = new Vector3[boxes];
        var size = spacing * 0.7f;
        for (var i = 0; i < boxes; i++) centres[i] = centre + new Vector3((i % side - side / 2f) * spacing, size / 2, (i / side - side / 2f) * spacing);
        // Nearest first, as the farm draws its copies, so what is drawn hides what comes after.
        Array.Sort(centres, (a, b) => Vector3.DistanceSquared(a, eye).CompareTo(Vector3.DistanceSquared(b, eye)));
        var made = 0;
        for (var m = 1; m < calls; m++)
        {
            // Sixteen-bit indices reach 8192 boxes of eight corners in one mesh.
            var count = Math.Min(MaxBoxesPerCall, boxes / (calls - 1) + (m - 1 < boxes % (calls - 1) ? 1 : 0));
            _meshes[m] = Boxes(centres.AsSpan(made, count), size);
            made += count;
        }
        this.triangles = 2 + made * BoxTriangles;
        _material = Raylib.LoadMaterialDefault();
    }

    public void Draw()
    {
        Rlgl.SetClipPlanes(0.1, 1000);
        // The farm's own clear, colour, depth and stencil at once: the library's leaves the stencil to be kept per pixel.
        WorldRenderer.Clear(new Plinwick.Engine.Color(0.47f, 0.67f, 0.86f, 1f));
        Raylib.BeginMode3D(_camera);
        foreach (var mesh in _meshes) Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Raylib.EndMode3D();
    }

    private static unsafe Mesh Ground(Vector3 centre, float size)
    {
        var mesh = new Mesh(6, 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var h = size / 2;
        Vector3 a = centre + new Vector3(-h, 0, -h), b = centre + new Vector3(-h, 0, h), c = centre + new Vector3(h, 0, h), d = centre + new Vector3(h, 0, -h);
        v[0] = a; v[1] = b; v[2] = c;
        v[3] = a; v[4] = c; v[5] = d;
        mesh.ColorsAs<Raylib_cs.Color>().Fill(new Raylib_cs.Color(110, 170, 80, 255));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Boxes of side <paramref name="size"/> at the given centres; eight shared corners a box.</summary>
    private static unsafe Mesh Boxes(ReadOnlySpan<Vector3> centres, float size)
    {
        var count = centres.Length;
        var mesh = new Mesh(count * 8, count * BoxTriangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        var h = size / 2;
        for (var b = 0; b < count; b++)
        {
            var c = centres[b];
            var o = b * 8;
            for (var k = 0; k < 8; k++) v[o + k] = c + new Vector3((k & 1) != 0 ? h : -h, (k & 2) != 0 ? h : -h, (k & 4) != 0 ? h : -h);
            Box(idx.Slice(b * 36, 36), (ushort)o);
        }
        mesh.ColorsAs<Raylib_cs.Color>().Fill(new Raylib_cs.Color(235, 235, 225, 255));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Corner k of a box has x, y, z high where bits 0, 1, 2 of k are set; each face counter-clockwise seen from outside, as the library culls.
    private static readonly byte[] Faces =
    [
        4, 5, 7, 4, 7, 6, // +z
        1, 0, 2, 1, 2, 3, // -z
        5, 1, 3, 5, 3, 7, // +x
        0, 4, 6, 0, 6, 2, // -x
        6, 7, 3, 6, 3, 2, // +y
        0, 1, 5, 0, 5, 4, // -y
    ];

    private static void Box(Span<ushort> indices, ushort first)
    {
        for (var k = 0; k < Faces.Length; k++) indices[k] = (ushort)(first + Faces[k]);
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes) Raylib.UnloadMesh(mesh);
        // The default material's shader and texture are the library's own: free only the material's map list.
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
