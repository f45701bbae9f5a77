/*
 * Checks on a bare InputMoveComponent, without engine or systems, that speeds are clamped and
 * directions normalised.
 */
using System.Numerics;

namespace Korvane.Tests.Move;

public sealed class InputMoveComponentTests
{
    /// <summary>
    /// The second half starts from 3 and adds set - 5, which gives set - 2 before clamping. For 9
    /// that is 7, cut to 4; for -1 it is -3, raised to 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(9f, 4f)]
    public void Speeds_stay_within_zero_and_the_top_speed(float set, float expected)
    {
        var move = new InputMoveComponent { moveSpeed = 4f, currentSpeed = 3f };
        move.SetCurrentMoveSpeed(set / 2f);
        Assert.Equal(expected, move.currentSpeed);
        move.SetCurrentMoveSpeed(3f);
        move.AddCurrentSpeed(set - 3f - 2f);
        Assert.Equal(Math.Clamp(set - 2f, 0f, 4f), move.currentSpeed);
    }

    [Fact]
    public void Direction_is_normalised_and_tiny_directions_are_none()
    {
        var move = new InputMoveComponent();
        move.SetDirection(new Vector3(3, 0, 4));
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), move.Direction);
        Assert.Equal(new Vector3(3, 0, 4), move.direction);
        // Normalising so short a vector would turn noise into a full-strength direction.
        move.SetDirection(new Vector3(1e-6f, 0, 0));
        Assert.Equal(Vector3.Zero, move.Direction);
    }
}
