/*
 * Checks the money balance of GameStat and its default settings. The stat is a component on a
 * GameObject, so the constructor makes an engine and a scene before it, and Dispose ends that
 * engine after each case.
 */
using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane.Tests.ECS;

public sealed class GameStatTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly GameStat _stat;

    public GameStatTests()
    {
        _engine.scenes.CreateScene("Test");
        _stat = new GameObject("stat").AddComponent<GameStat>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A debit larger than the balance is refused whole: 30 minus 50 leaves 30, not 0. A credit
    /// past int.MaxValue stops at that value instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(30, -50, 30)]
    [InlineData(30, -30, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 25, 25)]
    [InlineData(10, 0, 10)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    public void AddMoney_never_goes_below_zero(int start, int amount, int expected)
    {
        _stat.SetMoney(start);
        _stat.AddMoney(amount);
        Assert.Equal(expected, _stat.Money.CurrentValue);
    }

    [Theory]
    [InlineData(-1, 40)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void SetMoney_ignores_negative_amounts(int amount, int expected)
    {
        _stat.SetMoney(40);
        _stat.SetMoney(amount);
        Assert.Equal(expected, _stat.Money.CurrentValue);
    }

    [Fact]
    public void Observers_see_every_change_and_no_refused_one()
    {
        var seen = new List<int>();
        // Subscribing delivers the current 0 at once. Then 10 arrives, the debit of 20 is refused
        // without a notification, and the debit of 10 brings 0.
        using var sub = _stat.Money.Subscribe(seen.Add);
        _stat.AddMoney(10);
        _stat.AddMoney(-20);
        _stat.AddMoney(-10);
        Assert.Equal(new[] { 0, 10, 0 }, seen);
    }

    [Fact]
    public void Defaults()
    {
        Assert.Equal(0, _stat.Money.CurrentValue);
        Assert.Equal(5f, _stat.InteractDistance);
        Assert.Equal(45f, _stat.InteractAngle);
        Assert.Equal(1f, _stat.BlockDistance);
        Assert.Equal(10, _stat.interactDelay);
        Assert.Equal(4000f, _stat.paymentDuration);
        Assert.False(_stat.loadGame);
    }
}
