/*
 * Checks which payment stations appear when a game is loaded, what they cost and what follows once
 * one is paid. Farm announces the entities, wires the lookup functions and records summoned
 * stations in _stations; a test then raises OnGameLoad and steps frames before reading that list.
 * record.isClearTutorial must be set first, since otherwise loading summons nothing and logs a
 * warning. The area positions differ only in X, so X tells which area a station belongs to.
 * Nothing is removed from _stations, so its counts include stations already paid.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

public sealed class GameLoadTests : SaveWorld
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these tables exist even if Roster is
    /// called from there.
    /// </summary>
    private readonly AnimalMasterData _animals = new() { animalPrice = 250 };
    private readonly UpgradeAreaMasterData _places = new()
    {
        grassAreaPosition = new Vector3(1, 0, 0),
        animalAreaPosition = new Vector3(2, 0, 0),
        woolToYarnAreaPosition = new Vector3(3, 0, 0),
        yarnToProductAreaPosition = new Vector3(4, 0, 0),
        playerAreaPosition = new Vector3(5, 0, 0),
    };
    private readonly ConsumerMasterData _consumers = new() { maxConsumerCount = 3 };
    private GameLoadSystem _load = null!;
    private readonly List<(Vector3 at, int cost, Action? paid)> _stations = new();
    private readonly List<Entity> _sheep = new();

    protected override AGameSystem[] Roster()
    {
        _load = new GameLoadSystem(new CameraMasterData(), _animals, _places, _consumers, store);
        return [.. base.Roster(), _load];
    }

    /// <summary>
    /// By default every area starts below its top level: the player at 1 of 5, the others at 1 of
    /// 3. Call this before raising an event, because the lookups and the station recorder are set
    /// here.
    /// </summary>
    private (MasterDataLevelComponent grass, MasterDataLevelComponent pasture, AnimalAreaComponent area, MasterDataLevelComponent player) Farm(int playerLevel = 1, int pastureSize = 4)
    {
        var grass = new MasterDataLevelComponent { level = 1, MaxLevel = 3, upgradePrice = 100 };
        var pasture = new MasterDataLevelComponent { level = 1, MaxLevel = 3, upgradePrice = 900 };
        var area = new AnimalAreaComponent { maxAnimalAmount = pastureSize };
        var wool = new MasterDataLevelComponent { level = 1, MaxLevel = 3, upgradePrice = 300 };
        var yarn = new MasterDataLevelComponent { level = 1, MaxLevel = 3, upgradePrice = 400 };
        var player = new MasterDataLevelComponent { level = playerLevel, MaxLevel = 5, upgradePrice = 500 };
        var f = master.gameFunction;
        var e = (Grass: Announce("GrassArea", Vector3.Zero, grass), Pasture: Announce("AnimalArea", Vector3.Zero, area, pasture),
            Wool: Announce("WoolToYarn", Vector3.Zero, wool), Yarn: Announce("YarnToProduct", Vector3.Zero, yarn), Player: Announce("Player", Vector3.Zero, player));
        f.GetGrassAreaEntity = () => e.Grass;
        f.GetAnimalAreaEntity = () => e.Pasture;
        f.GetWoolToYarnMachineEntity = () => e.Wool;
        f.GetYarnToProductMachineEntity = () => e.Yarn;
        f.GetPlayerEntity = () => e.Player;
        // Reads _sheep at call time and hands out a copy, so the receiver cannot change the test's
        // own list.
        f.GetAnimalEntities = () => new List<Entity>(_sheep);
        // Assert.Single also makes a summons fail when it carries no payment model or several.
        events.OnSummonPaymentArea = (_, at, paid, models) => _stations.Add((at, Assert.Single(models).cost, paid));
        return (grass, pasture, area, player);
    }

    [Fact]
    public void Without_the_tutorial_cleared_no_station_comes()
    {
        Farm();
        events.OnGameLoad!();
        Step();
        Assert.Empty(_stations);
        Assert.Contains(GameLoadSystem.TutorialNotCompleted, Messages(LogType.Warning));
    }

    /// <summary>
    /// The player's top level is 5, so the cases cover equality and a level beyond it. The missing
    /// station would be at X = 5, and the comparison also fixes the order of arrival.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void A_farmer_at_or_above_the_top_level_gets_four_stations_and_the_log_line(int playerLevel)
    {
        record.isClearTutorial = true;
        Farm(playerLevel);
        events.OnGameLoad!();
        Step();

        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, _stations.Select(s => s.at.X));
        Assert.Contains("Entity Player is already at max level, skipping upgrade area summon.", Messages(LogType.Log));
    }

    /// <summary>
    /// With room for 4, the price is 250 times the sheep count, counting an empty pasture as one: 0
    /// and 1 give 250, 3 gives 750. At 4 the pasture is full, and its own upgrade price of 900
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(0, 250)]
    [InlineData(1, 250)]
    [InlineData(3, 750)]
    [InlineData(4, 900)]
    public void The_pasture_station_sells_sheep_by_their_count_until_full_then_its_next_level(int sheep, int expected)
    {
        record.isClearTutorial = true;
        for (var i = 0; i < sheep; i++) _sheep.Add(Announce("Sheep", Vector3.Zero, new AnimalComponent()));
        Farm();
        events.OnGameLoad!();
        Step();

        Assert.Equal(expected, _stations.Single(s => s.at.X == 2f).cost);
    }

    [Fact]
    public void A_pasture_at_its_top_level_gets_no_station_even_with_room()
    {
        record.isClearTutorial = true;
        var farm = Farm();
        // Level 3 equals MaxLevel. There are no sheep, so free room alone must not bring a
        // station.
        farm.pasture.level = 3;
        events.OnGameLoad!();
        Step();
        Assert.DoesNotContain(_stations, s => s.at.X == 2f);
    }

    [Fact]
    public void A_paid_station_levels_up_and_the_next_one_comes_to_the_same_spot_until_the_top()
    {
        record.isClearTutorial = true;
        var farm = Farm();
        // Paying only raises the event; this handler does the level-up, and without it the level
        // would stay at 1.
        events.OnLevelUpPaid += l => l.level++;
        events.OnGameLoad!();
        Step();

        _stations.Single(s => s.at.X == 1f).paid!();
        Step();
        Assert.Equal(2, farm.grass.level);
        Assert.Equal(2, _stations.Count(s => s.at.X == 1f));

        _stations.Last(s => s.at.X == 1f).paid!();
        Step();
        Assert.Equal(3, farm.grass.level);
        // At the top: no further station.
        Assert.Equal(2, _stations.Count(s => s.at.X == 1f));
    }

    [Fact]
    public void A_full_pasture_levels_up_and_its_next_station_waits_for_the_new_price()
    {
        record.isClearTutorial = true;
        for (var i = 0; i < 4; i++) _sheep.Add(Announce("Sheep", Vector3.Zero, new AnimalComponent()));
        var farm = Farm();
        events.OnLevelUpPaid += l => l.level++;
        events.OnGameLoad!();
        Step();

        _stations.Single(s => s.at.X == 2f).paid!();
        // Several frames pass so that a station summoned late with the old price would be caught
        // too.
        StepFrames(5);
        Assert.Equal(2, farm.pasture.level);
        // The new level's table is not applied yet: no station with the old price.
        Assert.Single(_stations, s => s.at.X == 2f);

        farm.pasture.upgradePrice = 1500;
        farm.area.maxAnimalAmount = 6;
        StepFrames(2);
        // The new limit of 6 leaves room for the 4 sheep, so the second station sells a sheep for
        // 4 × 250 = 1000 and not the level for 1500.
        Assert.Equal(new[] { 900, 1000 }, _stations.Where(s => s.at.X == 2f).Select(s => s.cost));
    }

    [Fact]
    public void Clearing_the_tutorial_sends_the_first_consumers_a_second_apart()
    {
        record.isClearTutorial = true;
        Farm();
        var sent = new List<double>();
        events.OnSummonConsumer += _ => sent.Add(engine.time.time);

        // The task is already complete here, while the consumers follow during later frames; the
        // action must not wait for them.
        Assert.True(master.gameFunction.OnTutorialCompleteAction!().IsCompleted);
        for (var i = 0; i < 200; i++) Step();

        // Three is maxConsumerCount. The upper bound of 1.05 leaves room for a send to fall on the
        // first frame after the full second.
        Assert.Equal(3, sent.Count);
        Assert.InRange(sent[1] - sent[0], 0.99, 1.05);
        Assert.InRange(sent[2] - sent[1], 0.99, 1.05);
        Assert.Equal(5, _stations.Count);
    }

    [Fact]
    public void Loading_a_cleared_game_sends_no_consumers_from_here()
    {
        record.isClearTutorial = true;
        Farm();
        var sent = 0;
        events.OnSummonConsumer += _ => sent++;
        events.OnGameLoad!();
        // Runs many frames, because a consumer sent after a delay would not show up in the first
        // one.
        for (var i = 0; i < 150; i++) Step();
        Assert.Equal(0, sent);
    }
}
