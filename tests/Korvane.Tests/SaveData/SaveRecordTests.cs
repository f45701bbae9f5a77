/*
 * Pins the text that save records turn into, and how the store names, creates, resets and deletes
 * them. The JSON tests compare exact text or read it back, so adding, renaming or moving a record
 * field shows up here as a failure. The registry test ties the list of record types to the classes
 * found by reflection. The reset tests work on the record list of the fixture's store, which
 * starts with three records, and the utility test checks that setup depends on the farm record
 * being in that list.
 */
using System.Numerics;
using System.Reflection;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

public sealed class SaveRecordTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case only, so tests may freely add to or remove from the store's record
    /// list.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fields at their default are written too, and their order is part of the expected text. A new
    /// field in the farm record has to be added here at its own position.
    /// </summary>
    [Fact]
    public void A_fresh_farm_record_has_its_exact_text()
    {
        const string expected =
            "{\"PlayerSaveData\":{\"level\":1,\"stackItemList\":[]},\"AbsorbSaveData\":[],\"totalGoldenSheepCount\":0," +
            "\"AnimalSaveData\":[],\"SummonItemSaveData\":[],\"PaymentAreaSaveData\":[],\"grassAreaLevel\":1,\"animalAreaLevel\":1," +
            "\"isSummonConsumer\":false,\"isClearTutorial\":false,\"currentTasks\":[],\"currentTaskValues\":[],\"completedTasks\":[]," +
            "\"goldAmount\":0,\"useVibration\":true,\"masterSoundVolume\":0,\"masterBgmVolume\":0,\"masterSeVolume\":10,\"isLoaded\":false}";

        Assert.Equal(expected, JsonRecord.ToJson(new PlinwickSaveData()));
    }

    [Fact]
    public void Nested_records_write_their_fields_in_order()
    {
        var record = new PlinwickSaveData();
        // Combined item flags are written as one number: Yarn is 16 and Wool adds 4, which gives
        // 20. The null list has to come out as an empty array.
        record.AbsorbSaveData.Add(new AbsorbSaveData(new Vector3(1.5f, 0f, -2f), ItemType.Wool | ItemType.Yarn, null));
        record.AnimalSaveData.Add(new AnimalSaveData { health = 3 });
        // The braces after ItemData add to the list the record already made for itself. They don't
        // assign a new one, so this line would throw if the field started as null.
        record.SummonItemSaveData.Add(new SummonItemSaveData { position = new Vector3(0.1f, 2, 3), level = 2, ItemData = { new ItemSaveData(ItemType.Grass, 5) } });

        var json = JsonRecord.ToJson(record);

        // Floats without a fraction are written without a decimal point, so 0f becomes 0 and -2f
        // becomes -2.
        Assert.Contains("\"AbsorbSaveData\":[{\"position\":{\"x\":1.5,\"y\":0,\"z\":-2},\"InsertItemType\":20,\"InsertItemList\":[]}]", json, StringComparison.Ordinal);
        Assert.Contains("\"AnimalSaveData\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"health\":3,\"animalType\":0}]", json, StringComparison.Ordinal);
        Assert.Contains("\"SummonItemSaveData\":[{\"position\":{\"x\":0.1,\"y\":2,\"z\":3},\"level\":2,\"ItemData\":[{\"itemType\":1,\"price\":5}],\"arriving\":0}]", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_holder_record_of_an_older_file_has_no_item_on_its_way()
    {
        // The text has no arriving member, as in files written before that field existed. It must
        // read as 0 and not cause the record to be refused.
        var back = JsonRecord.FromJson<PlinwickSaveData>(
            "{\"SummonItemSaveData\":[{\"position\":{\"x\":1,\"y\":0,\"z\":2},\"level\":1,\"ItemData\":[{\"itemType\":2,\"price\":5}]}]}");
        var holder = Assert.Single(back.SummonItemSaveData);
        Assert.Equal((1, 0), (holder.ItemData.Count, holder.arriving));
    }

    [Fact]
    public void A_payment_area_owing_150_of_300_money_is_written_and_read_back()
    {
        var model = new PaymentModel(ItemType.Money, 300);
        // Changes only the current cost. The full cost stays 300, and both numbers have to survive
        // the round trip.
        model.SetCost(150);
        var record = new PlinwickSaveData();
        record.PaymentAreaSaveData.Add(new PaymentAreaSaveData(new Vector3(4, 0, 2), new List<PaymentModel> { model }));

        var json = JsonRecord.ToJson(record);
        // The current cost is an object with its own value member, so flattening it to a plain
        // number would break the reading of existing files.
        Assert.Contains("\"PaymentAreaSaveData\":[{\"position\":{\"x\":4,\"y\":0,\"z\":2},\"models\":[{\"itemType\":128,\"cost\":300,\"currentCost\":{\"value\":150}}]}]", json, StringComparison.Ordinal);

        var back = JsonRecord.FromJson<PlinwickSaveData>(json);
        var read = Assert.Single(Assert.Single(back.PaymentAreaSaveData).models);
        Assert.Equal((ItemType.Money, 300, 150), (read.itemType, read.cost, read.currentCost.Value));
    }

    [Fact]
    public void A_fresh_record_reads_back_with_its_defaults()
    {
        var back = JsonRecord.FromJson<PlinwickSaveData>(JsonRecord.ToJson(new PlinwickSaveData()));

        // These defaults differ from what zeroed memory would give (1, true and 10), so a field
        // lost on the way would be noticed.
        Assert.Equal((1, 1, 1, true, 10), (back.PlayerSaveData.level, back.grassAreaLevel, back.animalAreaLevel, back.useVibration, back.masterSeVolume));
        Assert.Empty(back.AbsorbSaveData);
        Assert.Empty(back.PlayerSaveData.stackItemList);
        Assert.Empty(back.completedTasks);
    }

    [Fact]
    public void The_registry_lists_every_record_class_of_the_game_in_order()
    {
        // Names are compared in sequence because the order counts; the comparison with the
        // assembly further down uses sets and ignores it.
        Assert.Equal(new[] { "PlinwickSaveData", "LoginInfoSaveData", "PlayTimeSaveData" }, SaveDataRegistry.recordTypes.Select(r => r.name));

        // Collects the concrete record classes from the store's own assembly. The store is left
        // out by name, and KeepsName below doesn't appear because it lives in the test assembly.
        var all = typeof(SaveStore).Assembly.GetTypes()
            .Where(t => typeof(ISaveData).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false } && t != typeof(SaveStore))
            .ToHashSet();
        Assert.Equal(all, SaveDataRegistry.recordTypes.Select(r => r.type).ToHashSet());
        // IsType demands the exact class, so a factory paired with the wrong type fails even if it
        // returns a related one.
        foreach (var r in SaveDataRegistry.recordTypes) Assert.IsType(r.type, r.create());
    }

    [Fact]
    public void File_names_follow_the_slot_and_class_name()
    {
        // The folder ends in a slash, and the expected names show that no second one is put in.
        // The type and the instance overload build names the same way.
        var store = new SaveStore(_f.fs, "/home/p/.local/share/Plinwick/", _f.settings);

        Assert.Equal("/home/p/.local/share/Plinwick/savedata_4_PlayTimeSaveData.dat", store.GetSaveDataFileName(typeof(PlayTimeSaveData), 4));
        Assert.Equal("/home/p/.local/share/Plinwick/savedata_0_PlinwickSaveData.dat", store.GetSaveDataFileName(new PlinwickSaveData(), 0));
    }

    [Fact]
    public void ResetSaveData_replaces_the_record_or_refuses_a_non_persistent_one()
    {
        var old = _f.store.GetSaveData<PlinwickSaveData>()!;
        old.goldAmount = 5;

        // The farm record cannot carry anything over, so the request is refused with an error in
        // the log and the same object stays in place.
        _f.store.ResetSaveData<PlinwickSaveData>(remainPersistent: true);
        Assert.Same(old, _f.store.GetSaveData<PlinwickSaveData>());
        Assert.Contains(_f.logs, l => l.type == LogType.Error && l.message == "Reset<T> remainPersistent is true, but target save data is not IPersistentSaveData");

        _f.store.ResetSaveData<PlinwickSaveData>(remainPersistent: false);
        var fresh = _f.store.GetSaveData<PlinwickSaveData>()!;
        // A reset puts a new object into the list, so references fetched earlier still point at
        // the old data. The count of 3 shows that the old entry was replaced.
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.goldAmount);
        Assert.Equal(3, _f.store.saveDatas.Count);
    }

    private sealed class KeepsName : ISaveData, IPersistentSaveData
    {
        public string name = "";
        public int score;

        /// <summary>
        /// Copies the name only. The score falls back to 0 in the new object, which lets the test
        /// tell a partial copy from keeping the old record.
        /// </summary>
        public ISaveData CopyWhilePreservingPersistentData() => new KeepsName { name = name };
    }

    [Fact]
    public void ResetSaveData_with_a_persistent_record_keeps_what_it_carries_over()
    {
        _f.store.saveDatas.Add(new KeepsName { name = "farmer", score = 9 });

        _f.store.ResetSaveData<KeepsName>(remainPersistent: true);

        var now = _f.store.GetSaveData<KeepsName>()!;
        Assert.Equal(("farmer", 0), (now.name, now.score));
        Assert.Single(_f.store.saveDatas.OfType<KeepsName>());
    }

    [Fact]
    public void ResetAll_deletes_every_save_file_and_starts_from_defaults()
    {
        // Gold equals the slot number, so loading slot 3 below gives 3, and the later 0 can only
        // come from the reset.
        for (var slot = 0; slot < 5; slot++) _f.PutSet(slot, slot, slot, -slot);
        _f.fs.SetText("/data/settings.json", "{}");
        _f.store.LoadAll(3);
        // A null entry in the list must not stop the reset, and it is gone afterwards: three
        // records remain.
        _f.store.saveDatas.Insert(0, null!);

        _f.store.ResetAll();

        Assert.Equal(new[] { "/data/settings.json" }, _f.fs.files);
        Assert.Equal(0, _f.gold);
        // The slot index outlives the reset, so saving goes on from slot 3 although the save files
        // are deleted.
        Assert.Equal(3, _f.store.BackupIndex);
        Assert.Equal(3, _f.store.saveDatas.Count);
    }

    [Fact]
    public void Save_record_utilities_report_ready_when_the_store_has_the_farm_record()
    {
        var settings = new CoreSettingsInstance(new List<IUtilityPresenter>(), _f.store, new DefaultMasterDataContainer(new List<AMasterData>()));
        var utilities = new APlinwickSaveDataUtility[] { new AbsorbSaveDataUtility(), new AnimalSaveDataUtility(), new PaymentAreaSaveDataUtility(), new PlayerSaveDataUtility(), new SummonItemSaveDataUtility() };

        foreach (var u in utilities)
        {
            Assert.False(u.isInitialized);
            Assert.True(u.SetupAsync(settings).IsCompletedSuccessfully);
            Assert.True(u.isInitialized);
        }

        var empty = new CoreSettingsInstance(new List<IUtilityPresenter>(), _f.store, new DefaultMasterDataContainer(new List<AMasterData>()));
        // Taken out after the settings object was built. The utility still notices, so the record
        // is looked up in the store during setup.
        _f.store.saveDatas.RemoveAll(d => d is PlinwickSaveData);
        var late = new PlayerSaveDataUtility();
        late.SetupAsync(empty);
        Assert.False(late.isInitialized);
    }

    [Fact]
    public void Record_fields_are_public_fields_only()
    {
        // Properties on records (helpers) must never reach the file.
        foreach (var t in new[] { typeof(PaymentModel), typeof(LoginInfoSaveData) })
        {
            // Needs a parameterless constructor on each listed type. The name is searched with its
            // quotes and by exact case, so a field whose name differs only in case is not mistaken
            // for the property.
            var json = JsonRecord.ToJson(Activator.CreateInstance(t)!);
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                Assert.DoesNotContain("\"" + p.Name + "\"", json, StringComparison.Ordinal);
        }
    }
}
