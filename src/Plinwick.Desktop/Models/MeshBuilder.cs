using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop.Models;

/// <summary>
/// Collects coloured, lit triangles in the game's left-handed model space and uploads them once.
/// Every triangle is oriented by its outward normal, so primitives can list corners in any order:
/// after the z mirror of the drawing side the front faces come out counter-clockwise on screen.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _jnt = new();
    private readonly Stack<Matrix4x4> _stack = new();
    // Closed convex parts (boxes, prisms, capped cylinders, spheres) and the planes of all their faces, kept or not.
    private readonly List<Solid> _solids = new();
    private readonly List<Vector4> _planes = new();
    private Solid _open;
    private int _openDepth;
    private Matrix4x4 _m = Matrix4x4.Identity;
    private uint _seed = 12345;

    public int vertexCount => _pos.Count;

    /// <summary>The movable part that new triangles belong to (a <see cref="Joint"/> index, carried in the first texture coordinate).</summary>
    public int joint;

    /// <summary>
    /// Share of the usual segments and rings that round shapes get (1 = full detail): the distant versions of
    /// the models are built with less, since their facets are smaller than a few pixels anyway.
    /// </summary>
    public float detail = 1f;

    private int Less(int n, int min) => detail >= 1f ? n : Math.Max(Math.Min(n, min), (int)MathF.Round(n * detail));

    /// <summary>
    /// In a coarser version, a part this thin (model units) is a few pixels wide wherever that version is drawn,
    /// so it gets the fewest segments that still close it: a three-sided leg, a six-faced eye.
    /// </summary>
    public const float SmallPart = 0.08f;

    private bool small(float radius) => detail < 1f && radius < SmallPart;

    /// <summary>Random brightness change per face (0..1), for a hand-made low-poly look.</summary>
    public float faceJitter;

    /// <summary>Faces that the parts added now leave out, in model space (see <see cref="UnseenFaces"/>); cleared by <see cref="Build"/>.</summary>
    public Unseen unseen;

    /// <summary>Keeps the faces that would be left out as never seen (for comparing pictures).</summary>
    public bool everyFace;

    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Push(_m);
        _m = local * _m;
        return this;
    }

    public MeshBuilder Push(Vector3 translate, Vector3 eulerDeg = default, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One)
              * Matrix4x4.CreateFromQuaternion(Plinwick.Engine.MathUtil.Euler(eulerDeg))
              * Matrix4x4.CreateTranslation(translate);
        return Push(m);
    }

    public MeshBuilder Pop()
    {
        _m = _stack.Pop();
        return this;
    }

    private float Rand()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return (_seed >> 8) / 16777216f;
    }

    private Color Jitter(Color c)
    {
        if (faceJitter <= 0) return c;
        var k = 1f + (Rand() * 2f - 1f) * faceJitter;
        return new Color(ClampByte(c.R * k), ClampByte(c.G * k), ClampByte(c.B * k), c.A);
    }

    private static byte ClampByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private struct Solid
    {
        public int joint, firstVertex, endVertex, firstPlane, endPlane;
        public Vector3 min, max;
        public bool opaque;
    }

    /// <summary>Starts a closed convex part: faces of the same joint that end up wholly inside it are left out by <see cref="Build"/>.</summary>
    private void BeginSolid()
    {
        if (_openDepth++ > 0) return;
        _open = new Solid
        {
            joint = joint, firstVertex = _pos.Count, firstPlane = _planes.Count,
            min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue), opaque = true,
        };
    }

    private void EndSolid()
    {
        if (--_openDepth > 0) return;
        _open.endVertex = _pos.Count;
        _open.endPlane = _planes.Count;
        if (_open.opaque && _open.endPlane - _open.firstPlane >= 4) _solids.Add(_open);
    }

    private void AddPlane(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        if (_openDepth == 0) return;
        var n = Vector3.Normalize(outward);
        _planes.Add(new Vector4(n, Vector3.Dot(n, a)));
        _open.min = Vector3.Min(_open.min, Vector3.Min(a, Vector3.Min(b, c)));
        _open.max = Vector3.Max(_open.max, Vector3.Max(a, Vector3.Max(b, c)));
        if (col.A < 255) _open.opaque = false;
    }

    /// <summary>One triangle with its own flat normal, turned to face <paramref name="outward"/> (model space before the current matrix).</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color col)
    {
        var wa = Vector3.Transform(a, _m);
        var wb = Vector3.Transform(b, _m);
        var wc = Vector3.Transform(c, _m);
        var wo = Vector3.TransformNormal(outward, _m);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-14f) return;
        // Front faces: Cross(b - a, c - a) points inward in our left-handed space.
        if (Vector3.Dot(n, wo) > 0)
        {
            (wb, wc) = (wc, wb);
            n = -n;
        }
        var fn = Vector3.Normalize(-n);
        AddPlane(fn, wa, wb, wc, col);
        // The jitter is drawn even for a dropped face, so the faces kept keep their colours.
        col = Jitter(col);
        if (!everyFace && UnseenFaces.Hidden(unseen, fn, wa, wb, wc)) return;
        Add(wa, fn, col);
        Add(wb, fn, col);
        Add(wc, fn, col);
    }

    /// <summary>A triangle with a normal per corner (smooth shading), oriented by the corners' mean normal.</summary>
    public void TriSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color col)
    {
        var wa = Vector3.Transform(a, _m);
        var wb = Vector3.Transform(b, _m);
        var wc = Vector3.Transform(c, _m);
        Matrix4x4.Invert(_m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var wna = Vector3.Normalize(Vector3.TransformNormal(na, nm));
        var wnb = Vector3.Normalize(Vector3.TransformNormal(nb, nm));
        var wnc = Vector3.Normalize(Vector3.TransformNormal(nc, nm));
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, wna + wnb + wnc) > 0)
        {
            (wb, wc) = (wc, wb);
            (wnb, wnc) = (wnc, wnb);
            n = -n;
        }
        AddPlane(-n, wa, wb, wc, col);
        col = Jitter(col);
        if (!everyFace && UnseenFaces.Hidden(unseen, -n, wa, wb, wc)) return;
        Add(wa, wna, col);
        Add(wb, wnb, col);
        Add(wc, wnc, col);
    }

    private void Add(Vector3 p, Vector3 n, Color c)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _col.Add(c);
        _jnt.Add(joint);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        var j = faceJitter;
        if (j > 0)
        {
            col = Jitter(col);
            faceJitter = 0;
        }
        Tri(a, b, c, outward, col);
        Tri(a, c, d, outward, col);
        faceJitter = j;
    }

    /// <summary>An axis-aligned box around a centre.</summary>
    public void Box(Vector3 center, Vector3 size, Color col) => Box(center, size, col, col);

    /// <summary>A box whose top face has its own colour (grass on soil, paint on wood).</summary>
    public void Box(Vector3 center, Vector3 size, Color side, Color top, Color? bottom = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        BeginSolid();
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, top);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, bottom ?? Darker(side, 0.8f));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, side);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, side);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, side);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX, side);
        EndSolid();
    }

    /// <summary>A box with its vertical edges cut off (an octagonal prism), which reads softer than a plain box.</summary>
    public void BevelBox(Vector3 center, Vector3 size, float bevel, Color side, Color top)
    {
        var h = size * 0.5f;
        var bx = MathF.Min(bevel, h.X * 0.9f);
        var bz = MathF.Min(bevel, h.Z * 0.9f);
        Span<Vector2> ring = stackalloc Vector2[8];
        ring[0] = new(-h.X + bx, -h.Z); ring[1] = new(h.X - bx, -h.Z);
        ring[2] = new(h.X, -h.Z + bz); ring[3] = new(h.X, h.Z - bz);
        ring[4] = new(h.X - bx, h.Z); ring[5] = new(-h.X + bx, h.Z);
        ring[6] = new(-h.X, h.Z - bz); ring[7] = new(-h.X, -h.Z + bz);
        Prism(center, ring, h.Y, side, top);
    }

    /// <summary>An upright prism over a convex outline (x, z), centred on <paramref name="center"/>, half height <paramref name="halfHeight"/>.</summary>
    public void Prism(Vector3 center, ReadOnlySpan<Vector2> outline, float halfHeight, Color side, Color top)
    {
        var n = outline.Length;
        var topC = center + new Vector3(0, halfHeight, 0);
        var botC = center - new Vector3(0, halfHeight, 0);
        BeginSolid();
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var a0 = center + new Vector3(a.X, -halfHeight, a.Y);
            var b0 = center + new Vector3(b.X, -halfHeight, b.Y);
            var a1 = center + new Vector3(a.X, halfHeight, a.Y);
            var b1 = center + new Vector3(b.X, halfHeight, b.Y);
            var mid = (a + b) * 0.5f;
            var outward = new Vector3(mid.X, 0, mid.Y);
            Quad(a0, b0, b1, a1, outward, side);
            if (faceJitter > 0)
            {
                Tri(topC, a1, b1, Vector3.UnitY, top);
                Tri(botC, a0, b0, -Vector3.UnitY, Darker(side, 0.8f));
            }
        }
        if (faceJitter <= 0)
        {
            Span<Vector3> ring = stackalloc Vector3[n];
            for (var i = 0; i < n; i++) ring[i] = topC + new Vector3(outline[i].X, 0, outline[i].Y);
            Polygon(ring, Vector3.UnitY, top);
            for (var i = 0; i < n; i++) ring[i] = botC + new Vector3(outline[i].X, 0, outline[i].Y);
            Polygon(ring, -Vector3.UnitY, Darker(side, 0.8f));
        }
        EndSolid();
    }

    /// <summary>
    /// A flat convex polygon as a fan from its first corner: two triangles fewer than a fan from its centre. Jittered
    /// parts keep their centre fans, whose wedges each take a brightness of their own.
    /// </summary>
    private void Polygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Color col)
    {
        for (var i = 1; i + 1 < corners.Length; i++) Tri(corners[0], corners[i], corners[i + 1], outward, col);
    }

    /// <summary>A cylinder (or a cone or frustum) standing on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments, Color side, Color? top = null, bool smooth = false, bool caps = true)
    {
        segments = small(MathF.Max(radiusBottom, radiusTop)) ? Math.Min(segments, 3) : Less(segments, 4);
        var topCol = top ?? side;
        var tc = baseCenter + new Vector3(0, height, 0);
        // Closed only with its bottom cap; a cone needs no top one.
        var closed = caps && radiusBottom > 1e-4f;
        if (closed) BeginSolid();
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = baseCenter + d0 * radiusBottom;
            var p1 = baseCenter + d1 * radiusBottom;
            var q0 = tc + d0 * radiusTop;
            var q1 = tc + d1 * radiusTop;
            var slope = (radiusBottom - radiusTop) / MathF.Max(height, 1e-4f);
            if (smooth)
            {
                var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
                var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
                if (radiusTop > 1e-4f) TriSmooth(p0, p1, q1, n0, n1, n1, side);
                TriSmooth(p0, q1, q0, n0, n1, n0, side);
            }
            else
            {
                var outward = Vector3.Normalize((d0 + d1) * 0.5f + new Vector3(0, slope, 0));
                if (radiusTop > 1e-4f) Quad(p0, p1, q1, q0, outward, side);
                else Tri(p0, p1, q0, outward, side);
            }
            if (caps && faceJitter > 0)
            {
                if (radiusTop > 1e-4f) Tri(tc, q0, q1, Vector3.UnitY, topCol);
                if (radiusBottom > 1e-4f) Tri(baseCenter, p0, p1, -Vector3.UnitY, Darker(side, 0.8f));
            }
        }
        if (caps && faceJitter <= 0)
        {
            Span<Vector3> ring = stackalloc Vector3[segments];
            if (radiusTop > 1e-4f)
            {
                for (var i = 0; i < segments; i++) ring[i] = tc + Around(i, segments) * radiusTop;
                Polygon(ring, Vector3.UnitY, topCol);
            }
            if (radiusBottom > 1e-4f)
            {
                for (var i = 0; i < segments; i++) ring[i] = baseCenter + Around(i, segments) * radiusBottom;
                Polygon(ring, -Vector3.UnitY, Darker(side, 0.8f));
            }
        }
        if (closed) EndSolid();
    }

    private static Vector3 Around(int i, int segments)
    {
        var a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>A cylinder lying along x (wheels, logs, rollers), centred on <paramref name="center"/>.</summary>
    public void CylinderX(Vector3 center, float radius, float length, int segments, Color side, Color? caps = null, bool ends = true)
    {
        Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center + new Vector3(length * 0.5f, 0, 0)));
        Cylinder(Vector3.Zero, radius, radius, length, segments, side, caps ?? side, caps: ends);
        Pop();
    }

    /// <summary>A cylinder lying along z, centred on <paramref name="center"/>.</summary>
    public void CylinderZ(Vector3 center, float radius, float length, int segments, Color side, Color? caps = null)
    {
        Push(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center - new Vector3(0, 0, length * 0.5f)));
        Cylinder(Vector3.Zero, radius, radius, length, segments, side, caps ?? side);
        Pop();
    }

    /// <summary>A low-poly sphere (or an ellipsoid through <paramref name="radii"/>).</summary>
    public void Sphere(Vector3 center, Vector3 radii, int segments, int rings, Color col, bool smooth = true)
    {
        if (small(MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z))))
        {
            segments = Math.Min(segments, 3);
            rings = Math.Min(rings, 2);
        }
        else
        {
            segments = Less(segments, 4);
            rings = Less(rings, 3);
        }
        BeginSolid();
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var p0 = s * MathF.Tau / segments;
                var p1 = (s + 1) * MathF.Tau / segments;
                var n00 = Dir(t0, p0); var n01 = Dir(t0, p1);
                var n10 = Dir(t1, p0); var n11 = Dir(t1, p1);
                var v00 = center + n00 * radii; var v01 = center + n01 * radii;
                var v10 = center + n10 * radii; var v11 = center + n11 * radii;
                if (smooth)
                {
                    var m00 = Vector3.Normalize(n00 / radii); var m01 = Vector3.Normalize(n01 / radii);
                    var m10 = Vector3.Normalize(n10 / radii); var m11 = Vector3.Normalize(n11 / radii);
                    if (r > 0) TriSmooth(v00, v01, v11, m00, m01, m11, col);
                    if (r < rings - 1) TriSmooth(v00, v11, v10, m00, m11, m10, col);
                }
                else
                {
                    var outward = (n00 + n01 + n10 + n11) * 0.25f;
                    if (r > 0) Tri(v00, v01, v11, outward, col);
                    if (r < rings - 1) Tri(v00, v11, v10, outward, col);
                }
            }
        }
        EndSolid();
    }

    public void Sphere(Vector3 center, float radius, int segments, int rings, Color col, bool smooth = true) =>
        Sphere(center, new Vector3(radius), segments, rings, col, smooth);

    private static Vector3 Dir(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    /// <summary>A flat ring lying on y = <paramref name="y"/> following a rounded square (for ground markings).</summary>
    public void RoundedSquareRing(float halfSize, float corner, float width, float y, float thickness, int cornerSegments, Color col)
    {
        var outline = RoundedSquare(halfSize, corner, cornerSegments);
        var inner = RoundedSquare(halfSize - width, MathF.Max(0.02f, corner - width), cornerSegments);
        var n = outline.Length;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var a = new Vector3(outline[i].X, y + thickness, outline[i].Y);
            var b = new Vector3(outline[j].X, y + thickness, outline[j].Y);
            var c = new Vector3(inner[j].X, y + thickness, inner[j].Y);
            var d = new Vector3(inner[i].X, y + thickness, inner[i].Y);
            Quad(a, b, c, d, Vector3.UnitY, col);
            if (thickness > 0)
            {
                var mid = (outline[i] + outline[j]) * 0.5f;
                Quad(a, b, b - new Vector3(0, thickness, 0), a - new Vector3(0, thickness, 0), new Vector3(mid.X, 0, mid.Y), Darker(col, 0.85f));
                var midIn = (inner[i] + inner[j]) * 0.5f;
                Quad(d, c, c - new Vector3(0, thickness, 0), d - new Vector3(0, thickness, 0), new Vector3(-midIn.X, 0, -midIn.Y), Darker(col, 0.85f));
            }
        }
    }

    public static Vector2[] RoundedSquare(float halfSize, float corner, int cornerSegments)
    {
        var pts = new Vector2[4 * (cornerSegments + 1)];
        var k = 0;
        var inner = halfSize - corner;
        Span<Vector2> centres = stackalloc Vector2[] { new(inner, inner), new(-inner, inner), new(-inner, -inner), new(inner, -inner) };
        for (var q = 0; q < 4; q++)
        {
            for (var s = 0; s <= cornerSegments; s++)
            {
                var a = (q * 90f + 90f * s / cornerSegments) * MathF.PI / 180f;
                pts[k++] = centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner;
            }
        }
        return pts;
    }

    public static Color Darker(Color c, float k) => new(ClampByte(c.R * k), ClampByte(c.G * k), ClampByte(c.B * k), c.A);

    public static Color Lighter(Color c, float k) =>
        new(ClampByte(c.R + (255 - c.R) * k), ClampByte(c.G + (255 - c.G) * k), ClampByte(c.B + (255 - c.B) * k), c.A);

    public static Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    /// <summary>
    /// Makes what was collected into one indexed mesh (not uploaded yet: that is the window thread's) and
    /// clears the builder; an empty builder gives no mesh. Equal corners (smooth spheres, the two halves of a quad) are shared, which the
    /// software rasteriser rewards: it shades each distinct vertex once.
    /// </summary>
    public unsafe Mesh? Build()
    {
        DropInside();
        _solids.Clear();
        _planes.Clear();
        if (_pos.Count == 0) return null;
        var map = new Dictionary<(Vector3, Vector3, Color, int), int>(_pos.Count);
        var uniqueJnt = new List<int>(_pos.Count);
        var uniquePos = new List<Vector3>(_pos.Count);
        var uniqueNrm = new List<Vector3>(_pos.Count);
        var uniqueCol = new List<Color>(_pos.Count);
        var indices = new int[_pos.Count];
        for (var i = 0; i < _pos.Count; i++)
        {
            var key = (Quantize(_pos[i]), Quantize(_nrm[i]), _col[i], _jnt[i]);
            if (!map.TryGetValue(key, out var idx))
            {
                idx = uniquePos.Count;
                map[key] = idx;
                uniquePos.Add(_pos[i]);
                uniqueNrm.Add(_nrm[i]);
                uniqueCol.Add(_col[i]);
                uniqueJnt.Add(_jnt[i]);
            }
            indices[i] = idx;
        }
        if (uniquePos.Count > 65535) throw new InvalidOperationException("A model part has too many vertices for 16-bit indices.");
        var mesh = new Mesh(uniquePos.Count, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        mesh.AllocTexCoords();
        var tc = mesh.TexCoordsAs<Vector2>();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var ix = mesh.IndicesAs<ushort>();
        for (var i = 0; i < uniquePos.Count; i++)
        {
            v[i] = uniquePos[i];
            n[i] = uniqueNrm[i];
            c[i] = uniqueCol[i];
            tc[i] = new Vector2(uniqueJnt[i], 0);
        }
        for (var i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
        _jnt.Clear();
        joint = 0;
        unseen = Unseen.None;
        return mesh;
    }

    /// <summary>
    /// How far inside a closed part a corner must be to count as hidden: well past what the depth buffer tells
    /// apart at the camera's distance, so nothing that showed through a seam goes.
    /// </summary>
    private const float InsideMargin = 0.005f;

    /// <summary>
    /// Leaves out faces wholly inside a closed opaque part of the same joint (a puff sunk in the fleece, the top of a
    /// trunk in the crown): the part's own surface is always in front of them.
    /// </summary>
    private void DropInside()
    {
        if (everyFace || _solids.Count < 2) return;
        var write = 0;
        for (var t = 0; t < _pos.Count; t += 3)
        {
            if (!Inside(t))
            {
                for (var k = 0; k < 3; k++)
                {
                    _pos[write + k] = _pos[t + k];
                    _nrm[write + k] = _nrm[t + k];
                    _col[write + k] = _col[t + k];
                    _jnt[write + k] = _jnt[t + k];
                }
                write += 3;
            }
        }
        var drop = _pos.Count - write;
        _pos.RemoveRange(write, drop);
        _nrm.RemoveRange(write, drop);
        _col.RemoveRange(write, drop);
        _jnt.RemoveRange(write, drop);
    }

    private bool Inside(int t)
    {
        var a = _pos[t];
        var b = _pos[t + 1];
        var c = _pos[t + 2];
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        // Front faces' cross product points in (see Tri).
        var outward = Vector3.Normalize(-Vector3.Cross(b - a, c - a));
        foreach (var s in _solids)
        {
            if (s.joint != _jnt[t] || (t >= s.firstVertex && t < s.endVertex)) continue;
            var m = new Vector3(InsideMargin);
            if (Vector3.Min(lo - s.min + m, Vector3.Zero) != Vector3.Zero || Vector3.Max(hi - s.max - m, Vector3.Zero) != Vector3.Zero) continue;
            var inside = true;
            for (var p = s.firstPlane; p < s.endPlane && inside; p++)
            {
                var pl = _planes[p];
                var n = new Vector3(pl.X, pl.Y, pl.Z);
                float da = Vector3.Dot(n, a) - pl.W, db = Vector3.Dot(n, b) - pl.W, dc = Vector3.Dot(n, c) - pl.W;
                inside = MathF.Max(da, MathF.Max(db, dc)) < -InsideMargin
                    // Lying on one of the part's faces, back to back with it (a spool's end under its flange): it
                    // faces into the part, so whatever looks at it looks through the part first.
                    || (Vector3.Dot(n, outward) < -0.999f && MathF.Max(da, MathF.Max(db, dc)) < OnFace && MathF.Min(da, MathF.Min(db, dc)) > -InsideMargin);
            }
            if (inside) return true;
        }
        return false;
    }

    /// <summary>How far off one of a part's faces a corner may be and still lie on it.</summary>
    private const float OnFace = 1e-4f;

    private static Vector3 Quantize(Vector3 v) =>
        new(MathF.Round(v.X * 10000f) / 10000f, MathF.Round(v.Y * 10000f) / 10000f, MathF.Round(v.Z * 10000f) / 10000f);

    /// <summary>The box around what has been collected so far (model space).</summary>
    public (Vector3 min, Vector3 max) Extent()
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in _pos)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }
}
