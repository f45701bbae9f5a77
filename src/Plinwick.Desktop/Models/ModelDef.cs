using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;

namespace Plinwick.Desktop.Models;

/// <summary>The movable parts of a model; each part hangs on one of them.</summary>
internal enum Joint
{
    Root,
    Body,
    Head,
    ArmL,
    ArmR,
    LegL,
    LegR,
    LegBackL,
    LegBackR,
    Spin,
}

/// <summary>
/// A model built in code: one mesh whose vertices name their joint, and where the joints turn.
/// The shader moves each vertex by its joint's matrix, so a posed character is still one draw.
/// </summary>
internal sealed class ModelDef
{
    public const int JointCount = 10;

    public readonly string name;
    public Mesh mesh;
    /// <summary>True when some vertices hang on joints other than the root.</summary>
    public bool jointed;
    public readonly Vector3[] pivots = new Vector3[Enum.GetValues<Joint>().Length];
    /// <summary>Axis of the spinning part (wheels, rollers) in model space.</summary>
    public Vector3 spinAxis = Vector3.UnitZ;

    public ModelDef(string name) => this.name = name;

    /// <summary>Fills every joint's matrix for a pose (row vectors); the root stays the identity.</summary>
    public void JointMatrices(in CharacterPose pose, Span<Matrix4x4> into)
    {
        into[0] = Matrix4x4.Identity;
        for (var j = 1; j < JointCount && j < into.Length; j++) into[j] = JointMatrix((Joint)j, pose);
    }

    /// <summary>
    /// The model-space matrix of a joint for a pose (row vectors). Body and head carry the upper
    /// body; arms hang on the body; legs and spinning parts hang on the root.
    /// </summary>
    public Matrix4x4 JointMatrix(Joint joint, in CharacterPose pose)
    {
        switch (joint)
        {
            case Joint.Root:
                return Matrix4x4.Identity;
            case Joint.Body:
                return BodyMatrix(pose);
            case Joint.Head:
                return Around(pivots[(int)Joint.Head], Matrix4x4.CreateRotationY(pose.headYaw * MathUtil.Deg2Rad)) * BodyMatrix(pose);
            case Joint.ArmL:
                return Around(pivots[(int)Joint.ArmL], Matrix4x4.CreateRotationX(-pose.leftArm * MathUtil.Deg2Rad)) * BodyMatrix(pose);
            case Joint.ArmR:
                return Around(pivots[(int)Joint.ArmR], Matrix4x4.CreateRotationX(-pose.rightArm * MathUtil.Deg2Rad)) * BodyMatrix(pose);
            case Joint.LegL:
                return Around(pivots[(int)Joint.LegL], Matrix4x4.CreateRotationX(-pose.leftLeg * MathUtil.Deg2Rad));
            case Joint.LegR:
                return Around(pivots[(int)Joint.LegR], Matrix4x4.CreateRotationX(-pose.rightLeg * MathUtil.Deg2Rad));
            case Joint.LegBackL:
                // Four-legged walk: each back leg moves with the front leg of the other side.
                return Around(pivots[(int)Joint.LegBackL], Matrix4x4.CreateRotationX(-pose.rightLeg * MathUtil.Deg2Rad));
            case Joint.LegBackR:
                return Around(pivots[(int)Joint.LegBackR], Matrix4x4.CreateRotationX(-pose.leftLeg * MathUtil.Deg2Rad));
            case Joint.Spin:
                return Around(pivots[(int)Joint.Spin], Matrix4x4.CreateFromAxisAngle(spinAxis, pose.spin * MathUtil.Deg2Rad));
            default:
                return Matrix4x4.Identity;
        }
    }

    private Matrix4x4 BodyMatrix(in CharacterPose pose)
    {
        var m = Around(pivots[(int)Joint.Body], Matrix4x4.CreateRotationX(pose.lean * MathUtil.Deg2Rad));
        m.M42 += pose.bob;
        return m;
    }

    private static Matrix4x4 Around(Vector3 pivot, Matrix4x4 rotation) =>
        Matrix4x4.CreateTranslation(-pivot) * rotation * Matrix4x4.CreateTranslation(pivot);
}
