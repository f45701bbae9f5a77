/*
 * Checks the numeric behaviour of VectorUtil: damped motion, turning, projection, clamping and
 * angle arithmetic. The SmoothDamp tests simulate frames of 1/60 s, feeding each result and the
 * velocity passed by ref into the next call, and check the rules on every frame as well as at the
 * end. The others compare single calls with values worked out by hand, allowing for float
 * rounding.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

public sealed class VectorUtilTests
{
    /// <summary>
    /// A NaN in either vector also fails, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0.1f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 0.5f, 4f)]
    [InlineData(3f, 3.001f, 1f, 1f)]
    public void SmoothDamp_approaches_without_overshoot_and_respects_max_speed(float from, float to, float smoothTime, float maxSpeed)
    {
        const float dt = 1f / 60f;
        var v = 0f;
        var x = from;
        // Multiplying by the sign lets the same checks serve both directions: from 10 to -5 it is
        // -1, so a falling x counts as progress.
        var sign = MathF.Sign(to - from);
        for (var i = 0; i < 600; i++)
        {
            var next = VectorUtil.SmoothDamp(x, to, ref v, smoothTime, maxSpeed, dt);
            Assert.True((next - x) * sign >= -1e-6f, $"moved backwards at frame {i}");
            Assert.True((to - next) * sign >= -1e-6f, $"overshot at frame {i}: {next}");
            // With an infinite maxSpeed this bound is infinite too, so it limits only the capped
            // rows: at 4 units a second a frame may cover about 0.067.
            Assert.True(MathF.Abs(next - x) <= maxSpeed * dt * 1.01f + 1e-6f, $"too fast at frame {i}");
            x = next;
        }
        Assert.Equal(to, x, 3);
    }

    [Fact]
    public void SmoothDamp_covers_most_of_the_way_in_about_the_smooth_time()
    {
        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 30; i++) x = VectorUtil.SmoothDamp(x, 1f, ref v, 0.5f, 1f / 60f); // 0.5 s
        Assert.InRange(x, 0.5f, 0.8f); // a critically damped spring is at 1 - 3/e^2 (0.59) after its smooth time
        // v still holds the speed from the loop above, so this also shows that leftover velocity
        // moves nothing when the time step is zero.
        Assert.Equal(0f, VectorUtil.SmoothDamp(0f, 1f, ref v, 0.5f, 0f)); // no time, no motion
    }

    [Fact]
    public void SmoothDamp_vector_stops_on_the_target_and_caps_speed()
    {
        const float dt = 1f / 60f;
        var v = Vector3.Zero;
        var p = Vector3.Zero;
        var target = new Vector3(3, 0, 4);
        for (var i = 0; i < 600; i++)
        {
            var next = VectorUtil.SmoothDamp(p, target, ref v, 0.2f, 2f, dt);
            Assert.True(Vector3.Distance(next, p) <= 2f * dt * 1.01f);
            // The dot product of the offsets to the target before and after the step turns
            // negative once the point has passed it.
            Assert.True(Vector3.Dot(target - p, target - next) >= -1e-6f);
            p = next;
        }
        Near(target, p, 1e-3f);
    }

    [Fact]
    public void Slerp_turns_direction_along_the_arc_and_lerps_length()
    {
        // Halfway between X and Z is the 45 degree direction, and halfway between the lengths 1
        // and 3 is 2.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 2f, VectorUtil.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 0.5f));
        // A factor of 2 is clamped to 1 and gives the end vector.
        Near(Vector3.UnitZ * 3f, VectorUtil.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 2f));
        // Opposite vectors have no single arc between them, so only the length and the right angle
        // to X are checked, not the side it turns to.
        var half = VectorUtil.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(half, Vector3.UnitX), 4);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step()
    {
        var from = Quaternion.Identity;
        var to = MathUtil.Euler(0, 90, 0);
        var step = VectorUtil.RotateTowards(from, to, 30f);
        Assert.Equal(30f, MathUtil.Angle(from, step), 2);
        // 30 degrees done and 60 left add up to the full 90, so the step lies on the direct arc
        // and not off to one side.
        Assert.Equal(60f, MathUtil.Angle(step, to), 2);
        Assert.Equal(0f, MathUtil.Angle(to, VectorUtil.RotateTowards(from, to, 120f)), 2);
    }

    [Fact]
    public void Projections_signed_angles_and_clamps()
    {
        // The normal has length 5 on purpose: the result must not depend on it.
        Near(new Vector3(1, 0, 3), VectorUtil.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.UnitY * 5f));
        Near(new Vector3(0, 2, 0), VectorUtil.Project(new Vector3(1, 2, 3), Vector3.UnitY));
        // Forward to right around up is a clockwise turn seen from above: +90, like a yaw of 90.
        Assert.Equal(90f, VectorUtil.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, VectorUtil.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Near(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)), Vector3.UnitX);
        // (3, 0, 4) has length 5, so clamping to 1 divides it by 5; a limit of 10 leaves it
        // unchanged.
        Near(new Vector3(0.6f, 0, 0.8f), VectorUtil.ClampMagnitude(new Vector3(3, 0, 4), 1f));
        Near(new Vector3(3, 0, 4), VectorUtil.ClampMagnitude(new Vector3(3, 0, 4), 10f));
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected)
    {
        Assert.Equal(expected, VectorUtil.DeltaAngle(a, b), 3);
        // The interpolated angle is not wrapped: halfway from 350 to 10 is 350 + 20 / 2 = 360, not
        // 0.
        Assert.Equal(a + expected / 2f, VectorUtil.LerpAngle(a, b, 0.5f), 3);
    }
}
