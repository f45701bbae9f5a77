/*
 * Checks the master data loaders against the shipped files, against damaged or missing ones, and
 * through an in-memory file system. A damage test copies the shipped folder, overwrites one file
 * and creates a LogCapture before loading, because only messages raised after that constructor are
 * collected. It then expects one error naming the file and the faulty spot, and a table that still
 * works. Theories draw their cases from the static TheoryData members, and AssertUsable holds the
 * minimum that a full load must deliver even after a failure.
 */
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.MasterData;

public sealed class MasterDataFilesTests
{
    private static string Shipped => MasterDataFiles.DefaultAssetsDirectory;

    [Fact]
    public void Shipped_files_load_without_a_problem_in_the_slot_order()
    {
        using var log = new LogCapture();

        var all = MasterDataFiles.LoadAll(Shipped);

        Assert.Empty(log.problems);
        // The order is part of the contract:
        // A_missing_folder_logs_every_file_and_still_gives_every_table takes the animal table from
        // index 5, which is its place in this list.
        Assert.Equal(
            new[]
            {
                typeof(PlayerStatusMasterData), typeof(WoolToYarnMasterData), typeof(YarnToProductMasterData),
                typeof(GrassAreaMasterData), typeof(AnimalAreaMasterData), typeof(AnimalMasterData), typeof(TaskMasterData),
                typeof(ConsumerMasterData), typeof(CameraMasterData), typeof(BubbleSystemMasterData), typeof(UpgradeAreaMasterData),
            },
            all.Select(static d => d.GetType()));

        // The values come from the files, not from the class defaults.
        var container = new DefaultMasterDataContainer(all);
        // A fresh AnimalMasterData has 5 here, as Fresh_tables_carry_their_documented_defaults
        // checks, so 3 can only come from the file.
        Assert.Equal(3, container.GetData<AnimalMasterData>()!.animalEatMaxCount);
        Assert.Equal(new System.Numerics.Vector3(-4.5f, 0, -1.6f), container.GetData<UpgradeAreaMasterData>()!.WoolToYarnAreaPosition);
        Assert.Equal(1.25f, container.GetData<ConsumerMasterData>()!.consumerMultiplier);
        Assert.Equal(3, container.GetData<ConsumerMasterData>()!.buyItemList.Count);
        Assert.Equal(ItemType.Yarn, container.GetData<ConsumerMasterData>()!.buyItemList[2].itemType);
        Assert.Equal(2, container.GetData<ConsumerMasterData>()!.buyItemList[2].ItemCount.CurrentValue);
        Assert.Equal(new Color(1f, 208f / 255f, 64f / 255f), container.GetData<AnimalMasterData>()!.goldColor);
        Assert.Equal(340, container.GetData<PlayerStatusMasterData>()!.walkSoundDelay);
        Assert.Equal("SheepSprite", container.GetData<TaskMasterData>()!.TaskList[0].taskIcon!.name);
    }

    /// <summary>
    /// Each top level equals first level + rows - 1: player gives 1 + 5 - 1 = 5, woolToYarn gives 0
    /// + 6 - 1 = 5. A change to the number of shipped levels must alter both figures.
    /// </summary>
    public static TheoryData<string, int, int, int> LevelTables() => new()
    {
        // table, first level, level of the last row, rows
        { "player", 1, 5, 5 },
        { "grass", 1, 5, 5 },
        { "pasture", 1, 5, 5 },
        { "woolToYarn", 0, 5, 6 },
        { "yarnToProduct", 0, 5, 6 },
    };

    /// <summary>
    /// Reduces five unrelated row classes to the same level and price pair, so one theory can check
    /// them all. The names must match those in LevelTables; an unknown one throws instead of
    /// passing unchecked.
    /// </summary>
    private static List<(int level, int price)> Levels(string table) => table switch
    {
        "player" => MasterDataFiles.LoadPlayerStatus(Shipped).playerStatusList.Select(static r => (r.level, r.upgradePrice)).ToList(),
        "grass" => MasterDataFiles.LoadGrassArea(Shipped).GrassAreas.Select(static r => (r.level, r.upgradePrice)).ToList(),
        "pasture" => MasterDataFiles.LoadAnimalArea(Shipped).animalAreas.Select(static r => (r.level, r.upgradePrice)).ToList(),
        "woolToYarn" => MasterDataFiles.LoadWoolToYarn(Shipped).woolToYarnList.Select(static r => (r.level, r.upgradePrice)).ToList(),
        "yarnToProduct" => MasterDataFiles.LoadYarnToProduct(Shipped).yarnToProducts.Select(static r => (r.level, r.upgradePrice)).ToList(),
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    [Theory]
    [MemberData(nameof(LevelTables))]
    public void Every_reachable_level_has_its_row_and_every_price_before_the_top_is_payable(string table, int firstLevel, int topLevel, int rows)
    {
        var levels = Levels(table);

        Assert.Equal(rows, levels.Count);
        // Areas and the farmer read row level - 1, machines row level: row i must describe level first + i.
        Assert.Equal(Enumerable.Range(firstLevel, rows), levels.Select(static l => l.level));
        Assert.Equal(topLevel, levels[^1].level);
        // The last row is left out because no level follows it that its price could buy.
        Assert.All(levels.Take(rows - 1), l => Assert.True(l.price >= MasterDataFiles.MinimumPayablePrice, $"{table} level {l.level} costs {l.price}"));
        // Prices climb: every next level costs more than the one before it.
        for (var i = 1; i < rows - 1; i++) Assert.True(levels[i].price > levels[i - 1].price, $"{table} level {levels[i].level}");
    }

    public static TheoryData<string, string> Headers() => new()
    {
        { MasterDataFiles.PlayerStatusCsv, "level,upgradePrice,moveSpeed,attack,stackAbleCount" },
        { MasterDataFiles.GrassAreaCsv, "level,areaLength,grassAmount,upgradePrice" },
        { MasterDataFiles.AnimalAreaCsv, "level,areaLength,maxAnimalAmount,upgradePrice" },
        { MasterDataFiles.WoolToYarnCsv, "level,upgradePrice,insertStackCount,createTime" },
        { MasterDataFiles.YarnToProductCsv, "level,upgradePrice,insertStackCount,createTime" },
        { MasterDataFiles.TaskCsv, "taskId,taskIcon,taskName,taskDescription,ForStartValue,totalValue,rewardGoldCount" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Columns_of_the_file_and_fields_of_the_row_class_follow_the_table_order(string fileName, string order)
    {
        // TaskCsv has no arm of its own and lands in the default. A new file added to Headers
        // needs its own arm, or its columns are compared with those of TaskData.
        var rowType = fileName switch
        {
            MasterDataFiles.PlayerStatusCsv => typeof(PlayerStatus),
            MasterDataFiles.GrassAreaCsv => typeof(GrassArea),
            MasterDataFiles.AnimalAreaCsv => typeof(AnimalArea),
            MasterDataFiles.WoolToYarnCsv => typeof(WoolToYarn),
            MasterDataFiles.YarnToProductCsv => typeof(YarnToProduct),
            _ => typeof(TaskData),
        };
        // Reads lazily, so only the header line is fetched. The comparison below is exact, and a
        // changed case or an added space fails it.
        var header = File.ReadLines(Path.Combine(Shipped, MasterDataFiles.FolderName, fileName)).First();

        Assert.Equal(order, header);
        // Joining the field names with commas gives them the form of a header line, so a field
        // renamed or moved in the row class fails here even if the CSV is untouched.
        Assert.Equal(order, string.Join(",", MasterDataCsv.Columns(rowType).Select(static f => f.Name)));
    }

    [Fact]
    public void The_tutorial_has_twenty_one_tasks_numbered_in_order_with_texts()
    {
        var tasks = MasterDataFiles.LoadTask(Shipped);

        // Together with the next line this ties TutorialTaskCount to 21: the constant, the file
        // and the literals in this class have to change together.
        Assert.Equal(TaskMasterData.TutorialTaskCount, tasks.TaskList.Count);
        Assert.Equal(Enumerable.Range(1, 21), tasks.TaskList.Select(static t => t.taskId));
        Assert.All(tasks.TaskList, t =>
        {
            Assert.False(string.IsNullOrWhiteSpace(t.taskDescription));
            Assert.False(string.IsNullOrWhiteSpace(t.taskName));
            Assert.NotNull(t.taskIcon);
            // totalValue must be a whole number from 1 up: 1.5 fails because its floor is 1, and 0
            // fails the first half.
            Assert.True(t.totalValue >= 1 && t.totalValue == MathF.Floor(t.totalValue));
        });
        // Names must be unique, since a repeated one would leave fewer than 21 after Distinct.
        Assert.Equal(21, tasks.TaskList.Select(static t => t.taskName).Distinct().Count());
        Assert.Equal("Buy your first sheep", tasks.TaskList[0].taskDescription);
    }

    public static TheoryData<string, string, string> DamagedFiles() => new()
    {
        // file, new content, what the error line must hold
        { MasterDataFiles.PlayerStatusCsv, "level,upgradePrice,moveSpeed,attack,stackAbleCount\n1,600,4.5,10,10\n2,1200,fast,12,14\n", "line 3" },
        { MasterDataFiles.PlayerStatusCsv, "level,moveSpeed,upgradePrice,attack,stackAbleCount\n1,4.5,600,10,10\n", "line 1" },
        { MasterDataFiles.PlayerStatusCsv, "level,upgradePrice,moveSpeed,attack,stackAbleCount\n1,600,4.5,10,10\n3,0,5,12,14\n", "line 3" },
        { MasterDataFiles.PlayerStatusCsv, "level,upgradePrice,moveSpeed,attack,stackAbleCount\n1,30,4.5,10,10\n2,0,5,12,14\n", "line 2" },
        { MasterDataFiles.PlayerStatusCsv, "level,upgradePrice,moveSpeed,attack,stackAbleCount\n1,600,4.5,10\n", "line 2" },
        { MasterDataFiles.PlayerStatusCsv, "", "empty" },
        { MasterDataFiles.PlayerStatusJson, "{\n  \"playerStartPosition\": [0, 0, 0],\n  \"walkSoundDelay\": \"slow\"\n}", "line 3" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_player_file_is_reported_with_its_line_and_that_part_falls_back(string fileName, string content, string detail)
    {
        using var copy = new AssetsCopy();
        File.WriteAllText(copy.PathOf(fileName), content);
        using var log = new LogCapture();

        var data = MasterDataFiles.LoadPlayerStatus(copy.root);

        // Exactly one error is allowed, so a loader that reports the same damage twice fails too.
        // Warnings are not counted by errors.
        var error = Assert.Single(log.errors);
        Assert.Contains(copy.PathOf(fileName), error, StringComparison.Ordinal);
        Assert.Contains(detail, error, StringComparison.Ordinal);
        if (fileName == MasterDataFiles.PlayerStatusCsv)
        {
            // The built-in single level, while the JSON part still comes from its file.
            var only = Assert.Single(data.playerStatusList);
            Assert.Equal(1, only.level);
            Assert.True(only.moveSpeed > 0);
        }
        else
        {
            // The damaged text holds "slow", so the delay must match a fresh instance, while the
            // five rows show that the CSV part was still read from its own file.
            Assert.Equal(new PlayerStatusMasterData().walkSoundDelay, data.walkSoundDelay);
            Assert.Equal(5, data.playerStatusList.Count);
        }
    }

    public static TheoryData<string, string, string> DamagedTables() => new()
    {
        { MasterDataFiles.AnimalJson, "{\n  \"hungryCondition\": 0.2,\n  \"animalEatMaxCont\": 3\n}", "line 3" },
        { MasterDataFiles.AnimalJson, "{ \"hungryCondition\": 1.5 }", "hungryCondition" },
        { MasterDataFiles.CameraJson, "{ \"distance\": 11,", "line 1" },
        { MasterDataFiles.ConsumerJson, "{ \"defaultBuyItem\": { \"itemType\": \"Production\", \"percent\": 0, \"itemCount\": -1 } }", "defaultBuyItem.itemCount" },
        { MasterDataFiles.ConsumerJson, "{ \"buyItemList\": [ { \"itemType\": \"Sweater\", \"percent\": 10, \"itemCount\": 1 } ] }", "line 1" },
        { MasterDataFiles.UpgradeAreaJson, "{\n\n  \"grassAreaPosition\": [1, 2]\n}", "line 3" },
        { MasterDataFiles.AnimalAreaCsv, "level,areaLength,maxAnimalAmount,upgradePrice\n1,6,1,240\n2,8,3,240\n", "line 3" },
        { MasterDataFiles.WoolToYarnCsv, "level,upgradePrice,insertStackCount,createTime\n1,280,6,2.5\n", "line 2" },
        { MasterDataFiles.YarnToProductCsv, "level,upgradePrice,insertStackCount,createTime\n0,360,0,4\n1,0,6,0\n", "line 3" },
        { MasterDataFiles.GrassAreaCsv, "level,areaLength,grassAmount,upgradePrice\n1,4,0,0\n", "line 2" },
        { MasterDataFiles.TaskCsv, "taskId,taskIcon,taskName,taskDescription,ForStartValue,totalValue,rewardGoldCount\n1,SheepSprite,A,\"Buy, then rest\",0,1,40\n", "line 2" },
        { MasterDataFiles.TaskCsv, "taskId,taskIcon,taskName,taskDescription,ForStartValue,totalValue,rewardGoldCount\n1,SheepSprite,A,\"Buy a sheep,0,1,40\n", "line 2" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void Every_table_reports_a_damaged_file_and_keeps_a_usable_table(string fileName, string content, string detail)
    {
        using var copy = new AssetsCopy();
        File.WriteAllText(copy.PathOf(fileName), content);
        using var log = new LogCapture();

        // Loads the whole set and not just the damaged table, so the single error below also shows
        // that the other files load without one.
        var all = MasterDataFiles.LoadAll(copy.root);

        var error = Assert.Single(log.errors);
        Assert.Contains(copy.PathOf(fileName), error, StringComparison.Ordinal);
        Assert.Contains(detail, error, StringComparison.Ordinal);
        AssertUsable(all);
    }

    [Fact]
    public void A_preloaded_boot_of_the_farm_writes_a_damaged_table_to_the_game_log_and_plays_with_made_sounds()
    {
        using var copy = new AssetsCopy();
        File.WriteAllText(copy.PathOf(MasterDataFiles.GrassAreaCsv), "level,areaLength,grassAmount,upgradePrice\n1,4,0,0\n");
        var dir = Path.Combine(Path.GetTempPath(), "korvane-md-preload-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The tables are read and the sounds made on workers, which have no engine and so no log of their own.
            var preload = GamePreload.Start(copy.root);
            // Declared inside the try so that the farm is disposed before the finally block
            // deletes its folder.
            using var f = new Korvane.Tests.Core.RealFarm(new Korvane.Tests.Core.RealFarmOptions
            {
                dir = dir,
                game = o =>
                {
                    o.assetsDir = copy.root;
                    o.preload = preload;
                },
            });

            // One error in the game's log shows that a problem found on a worker is carried over,
            // and is neither lost nor written a second time at boot.
            var error = Assert.Single(f.Messages(LogType.Error));
            Assert.Contains(copy.PathOf(MasterDataFiles.GrassAreaCsv), error, StringComparison.Ordinal);
            Assert.Contains("line 2", error, StringComparison.Ordinal);
            var resources = Korvane.ECS.Singleton.instance!.resourceData!;
            Assert.NotEqual(0, resources.mainBGM!.sampleCount);
            Assert.NotEmpty(resources.GoldSE!.samples);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_missing_folder_logs_every_file_and_still_gives_every_table()
    {
        using var log = new LogCapture();
        var nowhere = Path.Combine(Path.GetTempPath(), "korvane-md-missing-" + Guid.NewGuid().ToString("N"));

        var all = MasterDataFiles.LoadAll(nowhere);

        // There are more errors than the 11 tables because a table can draw on several files;
        // player status, for one, has a CSV and a JSON.
        Assert.Equal(13, log.errors.Count());
        Assert.All(log.errors, e => Assert.Contains("is missing", e, StringComparison.Ordinal));
        AssertUsable(all);
        // IsType checks the slot before the cast, so a changed order fails here with a clear
        // message.
        var animal = Assert.IsType<AnimalMasterData>(all[5]);
        Assert.Equal(1000, animal.animalPrice);
    }

    [Fact]
    public void A_json_file_that_leaves_fields_out_keeps_their_defaults()
    {
        using var copy = new AssetsCopy();
        File.WriteAllText(copy.PathOf(MasterDataFiles.CameraJson), "{ \"distance\": 20 }");
        using var log = new LogCapture();

        var camera = MasterDataFiles.LoadCamera(copy.root);

        Assert.Empty(log.problems);
        Assert.Equal(20f, camera.distance);
        Assert.Equal(new CameraMasterData().angleDeg, camera.angleDeg);
    }

    [Fact]
    public void Quoted_task_text_keeps_its_commas_and_quotes()
    {
        using var copy = new AssetsCopy();
        var lines = File.ReadAllLines(copy.PathOf(MasterDataFiles.TaskCsv));
        // Index 0 is the header, so index 2 is the second task, read back below as TaskList[1].
        // Inside a quoted cell a doubled quote stands for one quote. The other 20 tasks stay as
        // shipped, which keeps the table complete and the log empty.
        lines[2] = "2,GrassItemSprite,CutGrass,\"Cut grass, then say \"\"hi\"\"\",0,6,20";
        File.WriteAllLines(copy.PathOf(MasterDataFiles.TaskCsv), lines);
        using var log = new LogCapture();

        var tasks = MasterDataFiles.LoadTask(copy.root);

        Assert.Empty(log.problems);
        Assert.Equal("Cut grass, then say \"hi\"", tasks.TaskList[1].taskDescription);
    }

    [Fact]
    public void Fresh_tables_carry_their_documented_defaults()
    {
        var animal = new AnimalMasterData();
        Assert.Equal(0.2f, animal.hungryCondition);
        Assert.Equal(5, animal.animalEatMaxCount);
        Assert.Equal(1000, animal.animalPrice);
        Assert.Equal(1f, animal.moveAcceleration);

        var task = new TaskMasterData();
        Assert.Equal(0.5f, task.TaskCameraFollowDuration);
        Assert.Equal(500, task.TaskCompleteDuration);

        var consumer = new ConsumerMasterData();
        // With no items the sum is 0. Adding 30 and 12 gives 42, so the total is a plain sum of
        // the percents: it isn't scaled to 100, and the item counts 1 and 2 play no part.
        Assert.Equal(0, consumer.GetTotalSummonPercent());
        consumer.buyItemList.Add(new BuyItem(ItemType.Production, 30, 1));
        consumer.buyItemList.Add(new BuyItem(ItemType.Yarn, 12, 2));
        Assert.Equal(42, consumer.GetTotalSummonPercent());
    }

    /// <summary>What the systems need to run: a row for each level, 21 tasks, wishes that end.</summary>
    private static void AssertUsable(List<AMasterData> all)
    {
        Assert.Equal(11, all.Count);
        var c = new DefaultMasterDataContainer(all);
        Assert.NotEmpty(c.GetData<PlayerStatusMasterData>()!.playerStatusList);
        Assert.NotEmpty(c.GetData<GrassAreaMasterData>()!.GrassAreas);
        Assert.NotEmpty(c.GetData<AnimalAreaMasterData>()!.animalAreas);
        // Machines read the row at index level, starting from 0, so even a fallback table needs
        // level 0 and at least one level to upgrade to.
        Assert.True(c.GetData<WoolToYarnMasterData>()!.woolToYarnList.Count >= 2);
        Assert.True(c.GetData<YarnToProductMasterData>()!.yarnToProducts.Count >= 2);
        Assert.Equal(0, c.GetData<WoolToYarnMasterData>()!.woolToYarnList[0].level);
        var tasks = c.GetData<TaskMasterData>()!.TaskList;
        // The task fallback must be complete, with ids 1 to 21 in order; a shortened list would
        // not do.
        Assert.Equal(Enumerable.Range(1, 21), tasks.Select(static t => t.taskId));
        Assert.All(tasks, static t => Assert.NotEmpty(t.taskDescription));
        // Guards against a count such as the -1 in DamagedTables reaching the game, where the
        // default wish must ask for at least one item.
        Assert.True(c.GetData<ConsumerMasterData>()!.defaultBuyItem.ItemCount.CurrentValue >= 1);
        Assert.NotNull(c.GetData<AnimalMasterData>()!.WoolColorCurve);
        Assert.NotNull(c.GetData<CameraMasterData>());
        Assert.NotNull(c.GetData<BubbleSystemMasterData>());
        Assert.NotNull(c.GetData<UpgradeAreaMasterData>());
    }

    [Fact]
    public void Tables_are_read_through_the_file_system_they_are_given()
    {
        // Only the grass file is put into this file system. A loader that went round it to the
        // disk would miss this table, or would find the shipped camera file and log no error.
        var files = new MemoryFileSystem();
        var root = "/assets";
        var folder = Path.Combine(root, MasterDataFiles.FolderName);
        files.CreateDirectory(folder);
        files.WriteAllText(Path.Combine(folder, MasterDataFiles.GrassAreaCsv), "level,areaLength,grassAmount,upgradePrice\n1,4,9,0\n");
        using var log = new LogCapture();

        var grass = MasterDataFiles.LoadGrassArea(root, files);
        var camera = MasterDataFiles.LoadCamera(root, files);

        var only = Assert.Single(grass.GrassAreas);
        Assert.Equal(9, only.grassAmount);
        // The camera file is not in the memory folder, even though the shipped one is on the disk.
        var error = Assert.Single(log.errors);
        Assert.Contains(Path.Combine(folder, MasterDataFiles.CameraJson), error, StringComparison.Ordinal);
        Assert.Contains("is missing", error, StringComparison.Ordinal);
        Assert.Equal(new CameraMasterData().distance, camera.distance);
    }
}
