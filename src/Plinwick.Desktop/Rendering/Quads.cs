using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>Textured quads into the immediate batch, given in the game's space and mirrored here.</summary>
internal static class Quads
{
    /// <summary>A quad around <paramref name="center"/> spanned by half-axes <paramref name="right"/> and <paramref name="up"/>; uv is (x, y, w, h) in 0..1, top row first.</summary>
    public static void Add(Vector3 center, Vector3 right, Vector3 up, in Rectangle uv, RColor col)
    {
        var tl = FrontEndSpace.ToRightHanded(center - right + up);
        var bl = FrontEndSpace.ToRightHanded(center - right - up);
        var br = FrontEndSpace.ToRightHanded(center + right - up);
        var tr = FrontEndSpace.ToRightHanded(center + right + up);
        var u0 = uv.X;
        var v0 = uv.Y;
        var u1 = uv.X + uv.Width;
        var v1 = uv.Y + uv.Height;
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    /// <summary>A quad from four corners in the game's space (top-left, bottom-left, bottom-right, top-right).</summary>
    public static void Add(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, in Rectangle uv, RColor col)
    {
        tl = FrontEndSpace.ToRightHanded(tl);
        bl = FrontEndSpace.ToRightHanded(bl);
        br = FrontEndSpace.ToRightHanded(br);
        tr = FrontEndSpace.ToRightHanded(tr);
        var u1 = uv.X + uv.Width;
        var v1 = uv.Y + uv.Height;
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv.X, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    public static RColor ToRaylib(in Plinwick.Engine.Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
