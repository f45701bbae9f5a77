using System.Numerics;
using Plinwick.Desktop.Models;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// Where each joint of a posed copy puts its vertices: per joint, three rows of the copy's model matrix
/// after the joint's own turn, for the jointed lit program. Worked out once per copy here rather than per
/// vertex in the shader, where the software rasteriser paid for every joint's sines and branches on every
/// vertex. Legs and spinning parts hang on the root; head and arms on the body, which leans and bobs.
/// </summary>
internal static class JointRows
{
    /// <summary>Rows per copy: three for each joint.</summary>
    public const int PerCopy = ModelDef.JointCount * 3;

    /// <summary>Fills <paramref name="rows"/> (<see cref="PerCopy"/> long) for a copy with model matrix <paramref name="model"/> (drawing side's space, row vectors).</summary>
    public static void Fill(ModelDef def, in CharacterPose pose, in Matrix4x4 model, Span<Vector4> rows)
    {
        const float r = MathUtil.Deg2Rad;
        var p = def.pivots;
        var body = About(p[(int)Joint.Body], Turn(Vector3.UnitX, pose.lean * r));
        body.M42 += pose.bob;
        var onBody = body * model;
        Put(rows, Joint.Root, model);
        Put(rows, Joint.Body, onBody);
        Put(rows, Joint.Head, About(p[(int)Joint.Head], Turn(Vector3.UnitY, pose.headYaw * r)) * onBody);
        Put(rows, Joint.ArmL, About(p[(int)Joint.ArmL], Turn(Vector3.UnitX, -pose.leftArm * r)) * onBody);
        Put(rows, Joint.ArmR, About(p[(int)Joint.ArmR], Turn(Vector3.UnitX, -pose.rightArm * r)) * onBody);
        // A four-legged walk moves each back leg with the front leg of the other side.
        var left = Turn(Vector3.UnitX, -pose.leftLeg * r);
        var right = Turn(Vector3.UnitX, -pose.rightLeg * r);
        Put(rows, Joint.LegL, About(p[(int)Joint.LegL], left) * model);
        Put(rows, Joint.LegR, About(p[(int)Joint.LegR], right) * model);
        Put(rows, Joint.LegBackL, About(p[(int)Joint.LegBackL], right) * model);
        Put(rows, Joint.LegBackR, About(p[(int)Joint.LegBackR], left) * model);
        Put(rows, Joint.Spin, About(p[(int)Joint.Spin], Turn(def.spinAxis, pose.spin * r)) * model);
    }

    /// <summary>A turn by <paramref name="angle"/> radians about the unit axis <paramref name="k"/> (right-handed, row vectors).</summary>
    public static Matrix4x4 Turn(Vector3 k, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var t = 1f - c;
        // v' = v c + (k x v) s + k (k . v) (1 - c), as rows: M[i][j] is what v_i adds to v'_j.
        return new Matrix4x4(
            c + k.X * k.X * t, k.Z * s + k.X * k.Y * t, -k.Y * s + k.X * k.Z * t, 0,
            -k.Z * s + k.Y * k.X * t, c + k.Y * k.Y * t, k.X * s + k.Y * k.Z * t, 0,
            k.Y * s + k.Z * k.X * t, -k.X * s + k.Z * k.Y * t, c + k.Z * k.Z * t, 0,
            0, 0, 0, 1);
    }

    // The turn taken about a pivot: (v - pivot) turned, plus pivot.
    private static Matrix4x4 About(Vector3 pivot, Matrix4x4 turn)
    {
        var moved = pivot - Vector3.TransformNormal(pivot, turn);
        turn.M41 = moved.X;
        turn.M42 = moved.Y;
        turn.M43 = moved.Z;
        return turn;
    }

    // Rows for column vectors: row i holds column i of the row-vector matrix.
    private static void Put(Span<Vector4> rows, Joint joint, in Matrix4x4 m)
    {
        var o = (int)joint * 3;
        rows[o] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        rows[o + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        rows[o + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }
}
