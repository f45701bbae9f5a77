using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using Xunit.Abstractions;

namespace Korvane.Tests.Core;

/// <summary>
/// The farm after the tutorial, played for a long while by the automatic player (through the pad only), with the
/// farm's rules checked after every frame.
/// </summary>
public sealed class FarmLongPlayTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => MultiPlatformTouchUtils.Reset();

    private const float Frame = 1f / 60f;

    /// <summary>A new farm through its tutorial with the automatic player; the rules watched from the clearing on.</summary>
    private (RealFarm farm, AutoPlayer player, FarmInvariants rules) ClearTutorial(int seed)
    {
        AutoPlayer player = null!;
        // Hours of play log many lines; nothing here reads them.
        var farm = new RealFarm(new RealFarmOptions
        {
            seed = seed,
            saveInterval = 100_000f,
            collectLog = false,
            name = "longplay",
            beforeStart = app => player = new AutoPlayer(app, seed, playOn: true) { print = output.WriteLine },
        });
        var app = farm.app;
        var main = farm.farm.main;
        var record = farm.record;
        for (var i = 0; i < 60 * 60 * 25 && !record.isClearTutorial; i++)
        {
            player.Frame();
            app.engine.Step(Frame);
        }
        Assert.True(record.isClearTutorial, "the tutorial was not cleared: " + player.doing);
        // The last task's reward and camera move first: the rules watch the farm from then on.
        for (var i = 0; i < 60 * 10 || main.masterSystem!.gameFunction.GetCurrentTaskBase?.Invoke() != null; i++)
        {
            player.Frame();
            app.engine.Step(Frame);
        }
        return (farm, player, new FarmInvariants(main.masterSystem!, main.gameStat!, main.consumerItemMasterData!.maxConsumerCount, main.animalMasterData!.animalEatMaxCount));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void Forty_minutes_after_the_tutorial_keep_every_rule_in_every_frame(int seed)
    {
        var (farm, player, rules) = ClearTutorial(seed);
        var app = farm.app;
        using (farm)
        using (rules)
        {
            var served = player.consumersServed;
            for (var i = 0; i < 60 * 60 * 40; i++)
            {
                player.Frame();
                app.engine.Step(Frame);
                rules.Check();
            }
            output.WriteLine(rules.Summary());
            output.WriteLine($"{rules.frames} frames checked; {player.upgradesBought} upgrades bought, {player.consumersServed - served} consumers served");
            Assert.True(rules.total == 0, rules.Summary());
            // It really farmed: stations bought and buyers served.
            Assert.InRange(player.upgradesBought, 4, int.MaxValue);
            Assert.InRange(player.consumersServed - served, 20, int.MaxValue);
        }
    }

    [Fact]
    public void Hours_of_random_walks_between_errands_leave_no_receiver_that_does_not_take_from_a_farmer_standing_in_it()
    {
        var (farm, player, rules) = ClearTutorial(11);
        var app = farm.app;
        using (farm)
        using (rules)
        {
            var random = new Random(11);
            var screen = (TouchScreen)MultiPlatformTouchUtils.touchScreen!;
            var pad = new AutoPad(screen);
            var centre = new Vector2(270, 300);
            var stands = 0;
            // Two hours: the player's errands, broken every so often by a wander of a few seconds in a random direction
            // and a stand wherever that ends, as a person looking around does.
            for (var t = 0.0; t < 2 * 3600;)
            {
                var errand = 20 + random.Next(60);
                for (var i = 0; i < errand * 60; i++)
                {
                    player.Frame();
                    app.engine.Step(Frame);
                    rules.Check();
                }
                var a = random.NextDouble() * Math.PI * 2;
                var direction = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
                var walk = 30 + random.Next(150);
                for (var i = 0; i < walk; i++)
                {
                    pad.Hold(direction, centre);
                    app.engine.Step(Frame);
                    rules.Check();
                }
                pad.Release();
                for (var i = 0; i < 150; i++)
                {
                    app.engine.Step(Frame);
                    rules.Check();
                }
                stands++;
                t += errand + (walk + 150) / 60.0;
            }
            output.WriteLine($"{stands} wanders; " + rules.Summary());
            Assert.True(rules.total == 0, rules.Summary());
        }
    }
}
