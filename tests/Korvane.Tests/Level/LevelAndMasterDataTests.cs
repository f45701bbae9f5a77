/*
 * Tests the level component, the loading of master data tables into components, and vibration by
 * type and setting. The loading tests share one path: build a world with a MasterDataLoadSystem,
 * announce an entity carrying the components, raise ParseAllMasterData and read the values back.
 * The row is picked by the entity's level, and the highest level in the table becomes MaxLevel.
 */
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Level;

public sealed class LevelComponentTests : EcsTestWorld
{
    [Fact]
    public void Level_text_and_level_up_stop_at_the_maximum()
    {
        var label = new GameObject("label").AddComponent<TextLabel3D>();
        var level = new MasterDataLevelComponent { level = 3, MaxLevel = 5 };
        level.SetLevelText(label);
        // Without an argument the label from the call before is used again.
        level.SetLevelText();
        Assert.Equal("Lv.3", label.text);
        level.SetLevel(5);
        // The level already equals the maximum, so this must leave it at 5; the text then changes
        // from a number to Lv.Max.
        level.LevelUp();
        Assert.Equal(5, level.level);
        level.SetLevelText();
        Assert.Equal("Lv.Max", label.text);

        // Null keeps the stored label and logs a warning, the one warning of the whole test.
        level.SetLevelText(null);
        Assert.Same(label, level.lvText);
        Assert.Single(Messages(LogType.Warning));
    }

    [Fact]
    public void Upgrade_actions_add_up_until_replaced()
    {
        var calls = new List<string>();
        var level = new MasterDataLevelComponent();
        level.AddUpgradeAction(() => calls.Add("a"));
        level.AddUpgradeAction(() => calls.Add("b"));
        level.InvokeUpgradeAction();
        // Set discards a and b, so the second invoke adds c alone.
        level.SetUpgradeAction(() => calls.Add("c"));
        level.InvokeUpgradeAction();
        Assert.Equal(new[] { "a", "b", "c" }, calls);
    }
}

public sealed class MasterDataLoadTests : EcsTestWorld
{
    private readonly GameStat _stat = new GameObject("stat").AddComponent<GameStat>();

    /// <summary>
    /// The pool system comes first in the roster, ahead of the systems a test adds.
    /// </summary>
    private MasterSystem World(params AGameSystem[] extra) =>
        new(_stat, new AGameSystem[] { new PoolSystem() }.Concat(extra).ToArray());

    /// <summary>
    /// The rows differ in each column, so reading a wrong row or column changes the result. The
    /// highest level is 2, which is the expected MaxLevel.
    /// </summary>
    private static WoolToYarnMasterData WoolTable() => new()
    {
        woolToYarnList =
        {
            new WoolToYarn { level = 0, upgradePrice = 100, insertStackCount = 0, createTime = 3 },
            new WoolToYarn { level = 1, upgradePrice = 200, insertStackCount = 10, createTime = 2 },
            new WoolToYarn { level = 2, upgradePrice = 0, insertStackCount = 20, createTime = 1 },
        },
    };

    /// <summary>
    /// A single row at level 0 gives a MaxLevel of 0.
    /// </summary>
    private static YarnToProductMasterData YarnTable() => new()
    {
        yarnToProducts = { new YarnToProduct { level = 0, upgradePrice = 50, insertStackCount = 4, createTime = 7 } },
    };

    /// <summary>
    /// Wool and GoldenWool both lead to the wool table and Yarn to the other: Wool at level 1 gets
    /// capacity 10 and time 2, Yarn at level 0 gets 4 and 7.
    /// </summary>
    [Theory]
    [InlineData(ItemType.GoldenWool, 0, 0, 3f, 2)]
    [InlineData(ItemType.Wool, 1, 10, 2f, 2)]
    [InlineData(ItemType.Yarn, 0, 4, 7f, 0)]
    public void A_machine_reads_its_table_by_input_and_level(ItemType input, int level, int capacity, float time, int maxLevel)
    {
        var master = World(new MasterDataLoadSystem(WoolTable(), YarnTable()));
        var absorb = new AbsorbComponent();
        var change = new ItemChangeComponent { insertType = input };
        var lv = new MasterDataLevelComponent { level = level };
        // Announced before the tables are parsed, so the load system knows the entity when the
        // values are handed out.
        master.gameEvent.onSpawnedEntity!(MakeEntity("machine", absorb, change, lv));

        master.gameEvent.ParseAllMasterData!();

        Assert.Equal(capacity, absorb.absorbItemMaxCount);
        Assert.Equal(time, change.itemChangeTime);
        Assert.Equal(maxLevel, lv.MaxLevel);
    }

    [Fact]
    public void The_farmer_and_the_grass_field_read_the_row_of_their_level()
    {
        var player = new PlayerStatusMasterData
        {
            playerStatusList =
            {
                new PlayerStatus { level = 1, upgradePrice = 70, moveSpeed = 4.5f, attack = 10, stackAbleCount = 8 },
                new PlayerStatus { level = 2, upgradePrice = 90, moveSpeed = 5f, attack = 12, stackAbleCount = 12 },
            },
        };
        var grass = new GrassAreaMasterData { GrassAreas = { new GrassArea { level = 1, areaLength = 1, grassAmount = 6, upgradePrice = 40 } } };
        var master = World(new MasterDataLoadSystem(player, grass));
        var input = new InputMoveComponent();
        var stack = new StackComponent();
        var interact = new InteractComponent();
        var lv = new MasterDataLevelComponent { level = 1 };
        master.gameEvent.onSpawnedEntity!(MakeEntity("farmer", input, stack, interact, lv));
        var spawn = new EvenlyRandomSpawnComponent();
        var grassLevel = new MasterDataLevelComponent { level = 1 };
        master.gameEvent.onSpawnedEntity!(MakeEntity("grass", spawn, new KeepEntityCountComponent(), grassLevel));

        master.gameEvent.ParseAllMasterData!();

        Assert.Equal((4.5f, 10, 8, 70, 2), (input.moveSpeed, interact.attack, stack.maxStackCount, lv.upgradePrice, lv.MaxLevel));
        // A one-block strip: both x ends at -d, both z ends at d.
        Assert.Equal((-1f, -1f, 1f, 1f, 6), (spawn.minX, spawn.maxX, spawn.minZ, spawn.maxZ, spawn.maxSpawnCount));

        // A level-up re-applies the farmer's row through its upgrade action.
        lv.SetLevel(2);
        // The test adds no upgrade action itself, so the one invoked here was put there by the
        // load, and it must look up the row for the new level 2.
        lv.InvokeUpgradeAction();
        Assert.Equal((5f, 12, 12), (input.moveSpeed, interact.attack, stack.maxStackCount));
    }

    /// <summary>
    /// Level n attaches n - 1 pieces, up to the three that exist: level 3 gives 2, and level 5
    /// would give 4 but stops at 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void The_pasture_attaches_one_piece_per_level_above_the_first(int level, int attached)
    {
        var table = new AnimalAreaMasterData();
        for (var i = 1; i <= 5; i++) table.animalAreas.Add(new AnimalArea { level = i, maxAnimalAmount = i * 2, upgradePrice = 100 * i });
        var master = World(new MasterDataLoadSystem(table));
        var nav = new GameObject("nav").transform;
        var area = new AnimalAreaComponent { navTransform = nav };
        // The pieces start without a parent, so the child count of nav is the number attached.
        for (var i = 0; i < 3; i++) area.levelAreas.Add(new GameObject("piece" + i).transform);
        master.gameEvent.onSpawnedEntity!(MakeEntity("pasture", area, new MasterDataLevelComponent { level = level }));

        master.gameEvent.ParseAllMasterData!();

        Assert.Equal(attached, nav.childCount);
        Assert.Equal(level * 2, area.maxAnimalAmount);
    }
}

public sealed class HapticsSystemTests : EcsTestWorld
{
    /// <summary>
    /// Turns each platform call into text, so plain durations, patterns with their repeat value and
    /// cancels can be compared in one ordered list.
    /// </summary>
    private sealed class Recorder : IVibrationPlatform
    {
        public readonly List<string> calls = new();
        public int apiLevel { get; set; } = 30;
        public void Vibrate(long milliseconds) => calls.Add(milliseconds + "ms");
        public void Vibrate(long[] pattern, int repeat) => calls.Add(string.Join(",", pattern) + "/" + repeat);
        public void Cancel() => calls.Add("cancel");
    }

    [Fact]
    public void Vibrates_by_type_and_setting()
    {
        var recorder = new Recorder();
        var store = SaveData.CreateInMemory();
        var master = Build(new HapticsSystem(store, recorder));
        foreach (var t in new[] { HapticsType.Tiny, HapticsType.Light, HapticsType.Medium, HapticsType.Success }) master.gameEvent.onVibration!(t);
        // The API level, and the setting below, change after the system is built, so they count
        // here only if read at the time of the request.
        recorder.apiLevel = 27;
        master.gameEvent.onVibration!(HapticsType.Light);
        store.GetSaveData<PlinwickSaveData>()!.useVibration = false;
        master.gameEvent.onVibration!(HapticsType.Medium);
        // Six requests lead to four calls, so some combinations of type, API level and setting
        // must stay silent.
        Assert.Equal(new[] { "40ms", "60ms", "0,60,50,60/-1", "10ms" }, recorder.calls);
    }
}
