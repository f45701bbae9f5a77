/*
 * Turns the tuning files into checked table objects, substituting defaults file by file. A loader
 * hands its file name and checks to ReadJson, ReadLevels or ReadTasks, and these pass a parser to
 * ReadFile, which does the reading and the error handling. A failed check throws out of the
 * parser; ReadFile turns that into one error line and a null, and the loader's ?? then supplies
 * the defaults. One bad row therefore discards its whole file, while the other files still count.
 * The loaders share only a per-thread error list, which decides whether error lines go straight to
 * the log or wait for the caller of a background load.
 */
using System.Text.Json;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Loads the tuning tables shipped under Assets/MasterData (see the README there for the design
/// numbers). Per-level tables are CSV, one row per level; flat settings are JSON. A missing or
/// damaged file is logged as an error with its path and line, and that part of the table falls back
/// to built-in values, so a bad file never stops the game.
/// </summary>
public static class MasterDataFiles
{
    /// <summary>
    /// ReadFile joins this between the assets directory and the file name, so callers pass the
    /// Assets folder itself, not this subfolder.
    /// </summary>
    public const string FolderName = "MasterData";

    /// <summary>
    /// Player status and tasks are split over two files, flat settings in JSON and rows in CSV. The
    /// two halves fall back separately: a broken CSV leaves the JSON settings in force, and the
    /// other way round.
    /// </summary>
    public const string PlayerStatusJson = "PlayerStatusMasterData.json";
    public const string PlayerStatusCsv = "PlayerStatus.csv";
    public const string GrassAreaCsv = "GrassArea.csv";
    public const string AnimalAreaCsv = "AnimalArea.csv";
    public const string WoolToYarnCsv = "WoolToYarn.csv";
    public const string YarnToProductCsv = "YarnToProduct.csv";
    public const string AnimalJson = "AnimalMasterData.json";
    public const string TaskJson = "TaskMasterData.json";
    public const string TaskCsv = "TaskData.csv";
    public const string ConsumerJson = "ConsumerMasterData.json";
    public const string CameraJson = "CameraMasterData.json";
    public const string BubbleSystemJson = "BubbleSystemMasterData.json";
    public const string UpgradeAreaJson = "UpgradeAreaMasterData.json";

    /// <summary>
    /// A payment area pays 1/40 of its price per tick, truncated: a price below this would pay 0 a
    /// tick and could never be completed.
    /// </summary>
    public const int MinimumPayablePrice = 40;

    /// <summary>The Assets folder next to the game's executable.</summary>
    public static string DefaultAssetsDirectory => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// Every table, read from <paramref name="files"/> (the disk when none), in the order of the farm's master-data
    /// slots: player status, wool-to-yarn, yarn-to-product, grass area, animal area, animal, task, consumer, camera, bubble system,
    /// upgrade area.
    /// </summary>
    public static List<AMasterData> LoadAll(string assetsDir, IFileSystem? files = null) =>
    [
        LoadPlayerStatus(assetsDir, files),
        LoadWoolToYarn(assetsDir, files),
        LoadYarnToProduct(assetsDir, files),
        LoadGrassArea(assetsDir, files),
        LoadAnimalArea(assetsDir, files),
        LoadAnimal(assetsDir, files),
        LoadTask(assetsDir, files),
        LoadConsumer(assetsDir, files),
        LoadCamera(assetsDir, files),
        LoadBubbleSystem(assetsDir, files),
        LoadUpgradeArea(assetsDir, files),
    ];

    public static List<AMasterData> LoadAll() => LoadAll(DefaultAssetsDirectory);

    // Error lines of a load running on a worker thread, which has no engine and so no log of its own.
    [ThreadStatic] private static List<string>? _deferredErrors;

    /// <summary>
    /// Starts <see cref="LoadAll(string, IFileSystem?)"/> on a worker thread, so the files are read and parsed while the boot does
    /// other work. The call returned waits for the tables and writes their error lines to the caller's log.
    /// </summary>
    public static Func<List<AMasterData>> LoadAllInBackground(string assetsDir, IFileSystem? files = null)
    {
        // The error list is per thread, so it has to be set inside this body; set before Task.Run,
        // it would belong to the calling thread. LoadAll runs synchronously, so its loaders all
        // see the list set here.
        var work = Task.Run(() =>
        {
            var errors = new List<string>();
            _deferredErrors = errors;
            try
            {
                // The tuple carries the same list the loaders add to, so it is complete once
                // LoadAll has returned.
                return (tables: LoadAll(assetsDir, files), errors);
            }
            finally
            {
                // Pool threads are reused. If the list stayed set, a later load on this thread
                // would add its errors to a list already handed out, and they would not reach the
                // log.
                _deferredErrors = null;
            }
        });
        return () =>
        {
            // Blocks until the worker is done, and rethrows an exception of the worker as it was,
            // not wrapped in an AggregateException. A second call returns the same list of tables
            // but logs the error lines again.
            var (tables, errors) = work.GetAwaiter().GetResult();
            foreach (var e in errors) Log.Error(e);
            return tables;
        };
    }

    /// <summary>
    /// The single way out for load errors: ReadFile calls it without knowing whether it runs on the
    /// caller's thread or on a worker.
    /// </summary>
    private static void ReportError(string message)
    {
        if (_deferredErrors is { } deferred) deferred.Add(message);
        else Log.Error(message);
    }

    public static PlayerStatusMasterData LoadPlayerStatus(string assetsDir, IFileSystem? files = null)
    {
        // When the JSON fails, a new object supplies the field initialisers as settings, for
        // example a walkSoundDelay of 320.
        var data = ReadJson<PlayerStatusMasterData>(assetsDir, files, PlayerStatusJson, static d =>
        {
            Require(d.walkSoundDelay >= 0, 0, "walkSoundDelay must not be negative");
        }) ?? new PlayerStatusMasterData();
        // Assigned after the JSON is read, so a playerStatusList written in the JSON is
        // overwritten by the CSV rows or the fallback row. Levels start at 1, which keeps row i at
        // level i + 1.
        data.playerStatusList = ReadLevels<PlayerStatus>(assetsDir, files, PlayerStatusCsv, 1, static r => r.level, static r => r.upgradePrice, static (r, line) =>
        {
            Require(r.moveSpeed > 0f, line, "moveSpeed must be above 0");
            Require(r.attack > 0, line, "attack must be above 0");
            Require(r.stackAbleCount > 0, line, "stackAbleCount must be above 0");
        }) ?? MasterDataFallbacks.PlayerStatus();
        return data;
    }

    /// <summary>
    /// Levels start at 1. The shared level and price rules are checked in ReadLevels; only the
    /// limits particular to grass are given here.
    /// </summary>
    public static GrassAreaMasterData LoadGrassArea(string assetsDir, IFileSystem? files = null) => new()
    {
        GrassAreas = ReadLevels<GrassArea>(assetsDir, files, GrassAreaCsv, 1, static r => r.level, static r => r.upgradePrice, static (r, line) =>
        {
            Require(r.areaLength >= 1, line, "areaLength must be at least 1");
            Require(r.grassAmount >= 1, line, "grassAmount must be at least 1");
        }) ?? MasterDataFallbacks.GrassAreas(),
    };

    public static AnimalAreaMasterData LoadAnimalArea(string assetsDir, IFileSystem? files = null) => new()
    {
        animalAreas = ReadLevels<AnimalArea>(assetsDir, files, AnimalAreaCsv, 1, static r => r.level, static r => r.upgradePrice, static (r, line) =>
        {
            Require(r.areaLength >= 1, line, "areaLength must be at least 1");
            Require(r.maxAnimalAmount >= 1, line, "maxAnimalAmount must be at least 1");
        }, static rows =>
        {
            // After an expansion the pasture station waits for the new level's price to exceed the
            // old one, so prices rise on every row, the top one included.
            for (var i = 1; i < rows.Count; i++)
            {
                // Stricter than the shared price rule, which lets the last row cost 0. With prices
                // 240 and 280 the table passes; 240 and 240, or 240 and 0, reject it on the second
                // row. A table of one row has nothing to compare and passes.
                Require(rows[i].row.upgradePrice > rows[i - 1].row.upgradePrice, rows[i].line, "upgradePrice must be above the previous level's");
                // Equal amounts are allowed, so an expansion may add area without adding animals.
                Require(rows[i].row.maxAnimalAmount >= rows[i - 1].row.maxAnimalAmount, rows[i].line, "maxAnimalAmount must not shrink");
            }
        }) ?? MasterDataFallbacks.AnimalAreas(),
    };

    /// <summary>
    /// Machine tables count from level 0, the machine before it is built, so the first row must
    /// have level 0 and its price is what building costs.
    /// </summary>
    public static WoolToYarnMasterData LoadWoolToYarn(string assetsDir, IFileSystem? files = null) => new()
    {
        woolToYarnList = ReadLevels<WoolToYarn>(assetsDir, files, WoolToYarnCsv, 0, static r => r.level, static r => r.upgradePrice,
            static (r, line) => CheckMachineRow(r.level, r.insertStackCount, r.createTime, line)) ?? MasterDataFallbacks.WoolToYarn(),
    };

    public static YarnToProductMasterData LoadYarnToProduct(string assetsDir, IFileSystem? files = null) => new()
    {
        yarnToProducts = ReadLevels<YarnToProduct>(assetsDir, files, YarnToProductCsv, 0, static r => r.level, static r => r.upgradePrice,
            static (r, line) => CheckMachineRow(r.level, r.insertStackCount, r.createTime, line)) ?? MasterDataFallbacks.YarnToProduct(),
    };

    public static AnimalMasterData LoadAnimal(string assetsDir, IFileSystem? files = null) =>
        ReadJson<AnimalMasterData>(assetsDir, files, AnimalJson, static d =>
        {
            // Both ends are excluded: 0 and 1 themselves are rejected.
            Require(d.hungryCondition > 0f && d.hungryCondition < 1f, 0, "hungryCondition must lie between 0 and 1");
            Require(d.animalEatMaxCount >= 1, 0, "animalEatMaxCount must be at least 1");
            // Held to the same minimum as the level prices that lead to a next level, because a
            // sheep is paid for in a payment area too.
            Require(d.animalPrice >= MinimumPayablePrice, 0, $"animalPrice must be at least {MinimumPayablePrice}");
            Require(d.moveAcceleration > 0f, 0, "moveAcceleration must be above 0");
            Require(d.goldenPercent is >= 0 and <= 100, 0, "goldenPercent must lie between 0 and 100");
            Require(d.WoolColorCurve is not null, 0, "WoolColorCurve is missing");
        }) ?? new AnimalMasterData();

    public static TaskMasterData LoadTask(string assetsDir, IFileSystem? files = null)
    {
        var data = ReadJson<TaskMasterData>(assetsDir, files, TaskJson, static d =>
        {
            Require(d.TaskCameraFollowDuration >= 0f, 0, "TaskCameraFollowDuration must not be negative");
            Require(d.TaskCompleteDuration >= 0, 0, "TaskCompleteDuration must not be negative");
        }) ?? new TaskMasterData();
        // Replaces whatever TaskList the JSON may have held, so the CSV or the built-in tasks are
        // the only source of the list.
        data.TaskList = ReadTasks(assetsDir, files) ?? MasterDataFallbacks.Tasks();
        return data;
    }

    public static ConsumerMasterData LoadConsumer(string assetsDir, IFileSystem? files = null) =>
        ReadJson<ConsumerMasterData>(assetsDir, files, ConsumerJson, static d =>
        {
            Require(d.maxConsumerCount >= 0, 0, "maxConsumerCount must not be negative");
            Require(d.consumerMultiplier > 0f, 0, "consumerMultiplier must be above 0");
            CheckRange(d.consumerSpawnDelayRange, "consumerSpawnDelayRange");
            CheckRange(d.consumerWaitBuyDelayRange, "consumerWaitBuyDelayRange");
            // The null check has to come before CheckWish, which reads the wish's members at once.
            // The same order is kept for the list and for its entries below.
            Require(d.defaultBuyItem is not null, 0, "defaultBuyItem is missing");
            CheckWish(d.defaultBuyItem!, "defaultBuyItem");
            Require(d.buyItemList is not null, 0, "buyItemList is missing");
            // An empty list passes, as the loop then checks nothing; a missing one has already
            // been rejected above.
            for (var i = 0; i < d.buyItemList!.Count; i++)
            {
                Require(d.buyItemList[i] is not null, 0, $"buyItemList[{i}] is empty");
                CheckWish(d.buyItemList[i], $"buyItemList[{i}]");
                // A percent of 0 is accepted, and the sum of the percentages is not checked.
                Require(d.buyItemList[i].percent >= 0, 0, $"buyItemList[{i}].percent must not be negative");
            }
        }) ?? new ConsumerMasterData();

    public static CameraMasterData LoadCamera(string assetsDir, IFileSystem? files = null) =>
        ReadJson<CameraMasterData>(assetsDir, files, CameraJson, static d =>
        {
            Require(d.distance > 0f, 0, "distance must be above 0");
            Require(d.angleDeg > 0f && d.angleDeg <= 90f, 0, "angleDeg must lie above 0 and at most 90");
            Require(d.cameraFollowDuration >= 0f && d.shakeDuration >= 0f && d.shakeMagnitude >= 0f, 0, "durations and the shake magnitude must not be negative");
        }) ?? new CameraMasterData();

    public static BubbleSystemMasterData LoadBubbleSystem(string assetsDir, IFileSystem? files = null) =>
        ReadJson<BubbleSystemMasterData>(assetsDir, files, BubbleSystemJson, static d =>
        {
            Require(d.bubbleScaleCurve is not null, 0, "bubbleScaleCurve is missing");
            Require(d.bubbleScaleDuration >= 0f, 0, "bubbleScaleDuration must not be negative");
        }) ?? new BubbleSystemMasterData();

    /// <summary>
    /// Values are not checked here, so only a file that is missing, unreadable, malformed or holds
    /// a bare null leads to the defaults.
    /// </summary>
    public static UpgradeAreaMasterData LoadUpgradeArea(string assetsDir, IFileSystem? files = null) =>
        ReadJson<UpgradeAreaMasterData>(assetsDir, files, UpgradeAreaJson, static _ => { }) ?? new UpgradeAreaMasterData();

    /// <summary>
    /// Shared by both machine tables, so a rule changed here applies to wool-to-yarn and
    /// yarn-to-product alike.
    /// </summary>
    private static void CheckMachineRow(int level, int insertStackCount, float createTime, int line)
    {
        // Level 0 is the unbuilt machine: it may accept nothing.
        Require(insertStackCount >= (level == 0 ? 0 : 1), line, level == 0 ? "insertStackCount must not be negative" : "insertStackCount must be at least 1 once the machine is built");
        Require(createTime > 0f, line, "createTime must be above 0");
    }

    /// <summary>
    /// Equal bounds are allowed and give a fixed delay; 0 to 0 passes, 3 to 2 does not.
    /// </summary>
    private static void CheckRange(System.Numerics.Vector2 range, string name) =>
        Require(range.X >= 0f && range.X <= range.Y, 0, $"{name} needs 0 <= x <= y");

    private static void CheckWish(BuyItem wish, string name)
    {
        Require(wish.itemType != ItemType.None, 0, $"{name}.itemType must name an item kind");
        Require(wish.itemCount is not null && wish.itemCount.Value >= 1, 0, $"{name}.itemCount must be at least 1, or the customer never leaves the counter");
    }

    private static List<TaskData>? ReadTasks(string assetsDir, IFileSystem? files) =>
        ReadFile(assetsDir, files, TaskCsv, "the task list", text =>
        {
            var rows = MasterDataCsv.ReadRows<TaskData>(text);
            // More rows than the tutorial needs are fine. Too few are reported at the last row,
            // where the list breaks off, or without a line when there are no rows at all.
            Require(rows.Count >= TaskMasterData.TutorialTaskCount, rows.Count == 0 ? 0 : rows[^1].line,
                $"the tutorial needs {TaskMasterData.TutorialTaskCount} tasks but the file has {rows.Count}");
            for (var i = 0; i < rows.Count; i++)
            {
                var (t, line) = rows[i];
                // The fifth row must have taskId 5, so gaps, duplicates and swapped rows are
                // rejected at the first row out of place.
                Require(t.taskId == i + 1, line, $"taskId {t.taskId} must be {i + 1}: tasks are numbered by their position");
                Require(t.taskDescription.Length > 0, line, "taskDescription is empty");
                // totalValue is a float, so wholeness is tested by comparing it with its floor: 3
                // passes, 2.5 becomes 2 and fails.
                Require(t.totalValue >= 1f && t.totalValue == MathF.Floor(t.totalValue), line, "totalValue must be a whole number of at least 1");
                Require(t.rewardGoldCount >= 0, line, "rewardGoldCount must not be negative");
            }
            return rows.Select(static r => r.row).ToList();
        });

    /// <summary>
    /// Reads a per-level CSV and applies the rules shared by the level tables. The level and price
    /// delegates let it read those fields from row types that have no common base; checkRow sees
    /// one row with its line, checkTable the whole list.
    /// </summary>
    private static List<T>? ReadLevels<T>(string assetsDir, IFileSystem? files, string fileName, int firstLevel, Func<T, int> level, Func<T, int> price,
        Action<T, int> checkRow, Action<List<(T row, int line)>>? checkTable = null) where T : new() =>
        ReadFile(assetsDir, files, fileName, "this table", text =>
        {
            var rows = MasterDataCsv.ReadRows<T>(text);
            Require(rows.Count > 0, 0, "the table has no rows; it needs one per level");
            for (var i = 0; i < rows.Count; i++)
            {
                var (row, line) = rows[i];
                // Level must equal firstLevel plus the row's index. From 1, the levels 1, 2, 4
                // fail on the third row, which should be 3. This is what lets a level be turned
                // into a list index.
                Require(level(row) == firstLevel + i, line, $"level {level(row)} must be {firstLevel + i}: one row per level from {firstLevel}, in order");
                // The price on a row buys the next level. The last row has none, so 0 is allowed
                // there, while an earlier row with 39 is rejected and one with 40 passes.
                var last = i == rows.Count - 1;
                Require(last ? price(row) >= 0 : price(row) >= MinimumPayablePrice, line,
                    last ? "upgradePrice must not be negative" : $"upgradePrice must be at least {MinimumPayablePrice} to be payable");
                checkRow(row, line);
            }
            // Runs after the row loop, so a table check can rely on levels being in order and on
            // at least one row being present.
            checkTable?.Invoke(rows);
            return rows.Select(static r => r.row).ToList();
        });

    private static T? ReadJson<T>(string assetsDir, IFileSystem? files, string fileName, Action<T> check) where T : class =>
        ReadFile<T>(assetsDir, files, fileName, "this table", text =>
        {
            T? data;
            try
            {
                data = JsonSerializer.Deserialize<T>(text, MasterDataJson.Options);
            }
            catch (JsonException e)
            {
                throw new MasterDataFileException((int)(e.LineNumber ?? -1) + 1, JsonReason(e));
            }
            // A file holding just the word null is valid JSON and deserializes to null without an
            // exception, so it must be caught before check reads its members.
            Require(data is not null, 1, "the file holds null instead of an object");
            check(data!);
            return data!;
        });

    /// <summary>
    /// Returns null for a file that cannot be used, after reporting why; the caller must supply the
    /// defaults. The what argument only fills the message. A parser has to signal bad content with
    /// MasterDataFileException, as other exceptions from it pass through to the caller.
    /// </summary>
    private static TResult? ReadFile<TResult>(string assetsDir, IFileSystem? files, string fileName, string what, Func<string, TResult> parse) where TResult : class
    {
        var path = Path.Combine(assetsDir, FolderName, fileName);
        string text;
        try
        {
            text = (files ?? RealFileSystem.Instance).ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Missing files are handled before the general case because both exception types
            // derive from IOException; with the catches swapped, this message could not be
            // reached.
            ReportError($"Master data file {path} is missing. Using built-in defaults for {what}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportError($"Master data file {path} cannot be read: {e.Message} Using built-in defaults for {what}.");
            return null;
        }
        try
        {
            return parse(text);
        }
        catch (MasterDataFileException e)
        {
            var where = e.line > 0 ? $"{path}, line {e.line}" : path;
            // The closing full stop is trimmed from the reason because the sentence adds its own.
            ReportError($"Master data file {where}: {e.Message.TrimEnd('.')}. Using built-in defaults for {what}.");
            return null;
        }
    }

    // The serializer appends its own position ("Path: $.x | LineNumber: 2 | ..."); we give the line
    // ourselves and keep the member path, which names the field.
    private static string JsonReason(JsonException e)
    {
        var message = e.Message;
        // Cuts at the first " Path:", so "Bad value. Path: $.x | LineNumber: 2" becomes "Bad
        // value", and with the member path added, "Bad value (at $.x)". A message without that
        // marker is kept whole.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = message.TrimEnd('.', ' ');
        // A path of "$" is the document root and names no field, so it is left out.
        return string.IsNullOrEmpty(e.Path) || e.Path == "$" ? message : $"{message} (at {e.Path})";
    }

    /// <summary>
    /// Ends the parse at the first failed condition, so a file reports one problem at a time. Lines
    /// count from 1; pass 0 when no line applies, as the JSON value checks do, and the message then
    /// names only the path.
    /// </summary>
    private static void Require(bool condition, int line, string message)
    {
        if (!condition) throw new MasterDataFileException(line, message);
    }
}
