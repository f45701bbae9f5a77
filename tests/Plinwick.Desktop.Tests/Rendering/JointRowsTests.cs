/*
 * Checks the matrix rows that JointRows.Fill writes for a posed model against the same motion
 * worked out step by step. Posed moves a vertex in the model's own space, and the test then
 * applies the model matrix to it. The rows already combine pose and model, so they take the
 * untouched vertex. A pivot, sign or turn order changed on one side alone makes the two results
 * part.
 */
using System.Numerics;
using Plinwick.Desktop.Models;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;
using Xunit;

namespace Plinwick.Desktop.Tests.Rendering;

public class JointRowsTests
{
    // How a posed vertex moves, written out joint by joint: legs and the spinning part turn about their
    // pivots on the root; head and arms turn about theirs and then ride on the body, which leans about
    // its pivot and bobs.
    private static Vector3 Posed(ModelDef def, Joint joint, Vector3 v, CharacterPose pose)
    {
        const float r = MathUtil.Deg2Rad;
        Vector3 Turn(Vector3 p, Joint j, Vector3 axis, float deg) => Vector3.Transform(p - def.pivots[(int)j], Quaternion.CreateFromAxisAngle(axis, deg * r)) + def.pivots[(int)j];
        // The bob is added after the lean, so it stays a straight upward shift and is not tilted
        // with the body.
        Vector3 Body(Vector3 p) => Turn(p, Joint.Body, Vector3.UnitX, pose.lean) + new Vector3(0, pose.bob, 0);
        // The minus on arms and legs makes a positive angle swing a part hanging below its pivot
        // towards +Z.
        return joint switch
        {
            Joint.Root => v,
            Joint.Body => Body(v),
            Joint.Head => Body(Turn(v, Joint.Head, Vector3.UnitY, pose.headYaw)),
            Joint.ArmL => Body(Turn(v, Joint.ArmL, Vector3.UnitX, -pose.leftArm)),
            Joint.ArmR => Body(Turn(v, Joint.ArmR, Vector3.UnitX, -pose.rightArm)),
            Joint.LegL or Joint.LegBackR => Turn(v, joint, Vector3.UnitX, -pose.leftLeg),
            Joint.LegR or Joint.LegBackL => Turn(v, joint, Vector3.UnitX, -pose.rightLeg),
            Joint.Spin => Turn(v, Joint.Spin, def.spinAxis, pose.spin),
            _ => throw new ArgumentOutOfRangeException(nameof(joint)),
        };
    }

    /// <summary>
    /// With all zeros Posed returns the vertex as given, so the rows must equal the model matrix
    /// alone; a spin of 400 degrees must land where 40 would.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(35f, -20f, 28f, -28f, 0.06f, 12f, -40f, 90f)]
    [InlineData(-60f, 45f, -15f, 33f, -0.02f, -8f, 75f, 400f)]
    public void Every_joint_moves_its_vertices_as_the_pose_says(float leftArm, float rightArm, float leftLeg, float rightLeg, float bob, float lean, float headYaw, float spin)
    {
        var def = new ModelDef("test") { spinAxis = Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f)) };
        // Each joint gets a different pivot, so using a neighbour's shows up: joint 2 has (-0.2,
        // 0.44, 0.1).
        for (var j = 0; j < ModelDef.JointCount; j++) def.pivots[j] = new Vector3(0.1f * j - 0.4f, 0.3f + 0.07f * j, 0.05f * (j % 3));
        var pose = new CharacterPose { leftArm = leftArm, rightArm = rightArm, leftLeg = leftLeg, rightLeg = rightLeg, bob = bob, lean = lean, headYaw = headYaw, spin = spin };
        var model = Matrix4x4.CreateScale(1.5f, 0.8f, 1.2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 0f, -2f);
        var rows = new Vector4[JointRows.PerCopy];
        JointRows.Fill(def, pose, model, rows);

        var vertices = new[] { new Vector3(0.2f, 1.1f, 0.1f), new Vector3(-0.3f, 0.2f, 0.4f), new Vector3(0f, 0.6f, -0.5f) };
        for (var j = 0; j < ModelDef.JointCount; j++)
        {
            foreach (var v in vertices)
            {
                var expected = Vector3.Transform(Posed(def, (Joint)j, v, pose), model);
                var local = new Vector4(v, 1f);
                // Three rows per joint give world x, y and z, so joint 2 uses rows 6 to 8; the 1
                // in local.W brings in each row's translation.
                var got = new Vector3(Vector4.Dot(rows[j * 3], local), Vector4.Dot(rows[j * 3 + 1], local), Vector4.Dot(rows[j * 3 + 2], local));
                Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{(Joint)j}: {got} instead of {expected}");
            }
        }
    }
}
