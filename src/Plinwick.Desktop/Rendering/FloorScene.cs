using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// What the renderer can do at all on this machine: a plain scene with the farm's triangles, pixels and draw calls
/// (a clear, one ground quad and boxes in view, each call one mesh in the library's default shader and material,
/// none of the farm's lighting, fog, joints, copies or sorting). The farm's frame over this one's is the bench's ratio.
/// </summary>
internal sealed class FloorScene : IDisposable
{
    private const int BoxTriangles = 12;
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
        var made = 0;
        for (var m = 1; m < calls; m++)
        {
            var count = boxes / (calls - 1) + (m - 1 < boxes % (calls - 1) ? 1 : 0);
            _meshes[m] = Boxes(made, count, side, spacing, centre);
            made += count;
        }
        this.triangles = 2 + made * BoxTriangles;
        _material = Raylib.LoadMaterialDefault();
    }

    public void Draw()
    {
        Rlgl.SetClipPlanes(0.1, 1000);
        Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 220, 255));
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

    /// <summary>Boxes <paramref name="first"/> onwards of a square grid around the centre, each a little smaller than its cell.</summary>
    private static unsafe Mesh Boxes(int first, int count, int side, float spacing, Vector3 centre)
    {
        var mesh = new Mesh(count * BoxTriangles * 3, count * BoxTriangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var size = spacing * 0.7f;
        var k = 0;
        for (var i = first; i < first + count; i++)
        {
            var at = centre + new Vector3((i % side - side / 2f) * spacing, size / 2, (i / side - side / 2f) * spacing);
            Box(v, ref k, at, size / 2);
        }
        col.Fill(new Raylib_cs.Color(235, 235, 225, 255));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Box(Span<Vector3> v, ref int k, Vector3 c, float h)
    {
        // Each face counter-clockwise seen from outside, as the library culls.
        Span<Vector3> p =
        [
            c + new Vector3(-h, -h, -h), c + new Vector3(h, -h, -h), c + new Vector3(h, h, -h), c + new Vector3(-h, h, -h),
            c + new Vector3(-h, -h, h), c + new Vector3(h, -h, h), c + new Vector3(h, h, h), c + new Vector3(-h, h, h),
        ];
        Quad(v, ref k, p[4], p[5], p[6], p[7]); // +z
        Quad(v, ref k, p[1], p[0], p[3], p[2]); // -z
        Quad(v, ref k, p[5], p[1], p[2], p[6]); // +x
        Quad(v, ref k, p[0], p[4], p[7], p[3]); // -x
        Quad(v, ref k, p[7], p[6], p[2], p[3]); // +y
        Quad(v, ref k, p[0], p[1], p[5], p[4]); // -y
    }

    private static void Quad(Span<Vector3> v, ref int k, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        v[k++] = a; v[k++] = b; v[k++] = c;
        v[k++] = a; v[k++] = c; v[k++] = d;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes) Raylib.UnloadMesh(mesh);
        // The default material's shader and texture are the library's own: free only the material's map list.
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
