namespace Plinwick.Bench;

/// <summary>
/// What one save pass costs the frame loop: the JSON text of every record is made on the loop
/// thread (the writes run on workers). A mid-game farm: 30 sheep, 10 receivers holding 20 items
/// each, 40 carried items, item holders, open payment areas and a task history.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private ISaveData[] _records = Array.Empty<ISaveData>();
    private string _farmJson = string.Empty;
    private PlinwickSaveData _target = new();

    [GlobalSetup]
    public void Setup()
    {
        var farm = new PlinwickSaveData { goldAmount = 123456, totalGoldenSheepCount = 4, isClearTutorial = true, grassAreaLevel = 3, animalAreaLevel = 2 };
        farm.PlayerSaveData.level = 5;
        for (var i = 0; i < 40; i++) farm.PlayerSaveData.stackItemList.Add(new ItemSaveData(i % 3 == 0 ? ItemType.Wool : ItemType.Grass, 10 + i));
        for (var r = 0; r < 10; r++)
        {
            var items = new List<ItemType>();
            for (var i = 0; i < 20; i++) items.Add(i % 2 == 0 ? ItemType.Yarn : ItemType.GoldenYarn);
            farm.AbsorbSaveData.Add(new AbsorbSaveData(new Vector3(r * 3.25f, 0f, -r * 1.7f), ItemType.Yarn | ItemType.GoldenYarn, items));
        }
        for (var i = 0; i < 30; i++) farm.AnimalSaveData.Add(new AnimalSaveData { health = i % 4 });
        for (var h = 0; h < 8; h++)
        {
            var holder = new SummonItemSaveData { position = new Vector3(h * 1.1f, 0.5f, 7.3f), level = h % 3 };
            for (var i = 0; i < 5; i++) holder.ItemData.Add(new ItemSaveData(ItemType.Production, 250 + i));
            farm.SummonItemSaveData.Add(holder);
        }
        for (var p = 0; p < 6; p++)
        {
            var model = new PaymentModel(ItemType.Money, 300 * (p + 1));
            model.SetCost(150 * p);
            farm.PaymentAreaSaveData.Add(new PaymentAreaSaveData(new Vector3(-p * 2.5f, 0f, 4.75f), new List<PaymentModel> { model }));
        }
        for (var t = 1; t <= 18; t++) farm.completedTasks.Add(t);
        farm.currentTasks.AddRange(new[] { 19, 20 });
        farm.currentTaskValues.AddRange(new[] { 3, 0 });

        _records = new ISaveData[]
        {
            farm,
            new LoginInfoSaveData { lastLoginTimeBinary = DateTime.Now.AddDays(-1).ToBinary(), currentLoginTimeBinary = DateTime.Now.ToBinary() },
            new PlayTimeSaveData { playTime = 36_000 },
        };
        _farmJson = JsonRecord.ToJson(farm);
        var files = new MemoryFileSystem();
        _store = new Korvane.Core.SaveData(files, "/data", new StoredSettings(files, "/data"));
        _store.saveDatas.Clear();
        _store.saveDatas.AddRange(_records);
        _saver.Init(_store, 5f);
        Console.WriteLine($"// farm record: {_farmJson.Length} characters");
    }

    /// <summary>The loop-thread part of one full pass, as the store does it (UTF-8 bytes per record).</summary>
    [Benchmark(Baseline = true)]
    public int EncodePass()
    {
        var total = 0;
        for (var i = _records.Length - 1; i >= 0; i--)
        {
            var r = _records[i];
            total += SaveDataRegistry.Find(r.GetType())!.write(r).Length;
        }
        return total;
    }

    private readonly System.Buffers.ArrayBufferWriter<byte> _kept = new(16 * 1024);

    /// <summary>One pass as the store makes it now: every record's text into the buffer it keeps from pass to pass.</summary>
    [Benchmark]
    public int EncodePassIntoKeptBuffer()
    {
        var total = 0;
        for (var i = _records.Length - 1; i >= 0; i--)
        {
            var r = _records[i];
            _kept.ResetWrittenCount();
            SaveDataRegistry.Find(r.GetType())!.writeTo(r, _kept);
            total += _kept.WrittenCount;
        }
        return total;
    }

    /// <summary>The same through strings, for comparison.</summary>
    [Benchmark]
    public int EncodePassAsText()
    {
        var total = 0;
        for (var i = _records.Length - 1; i >= 0; i--) total += JsonRecord.ToJson(_records[i]).Length;
        return total;
    }

    private Korvane.Core.SaveData _store = null!;
    private readonly RegularySaver _saver = new();

    /// <summary>
    /// A whole periodic pass into an in-memory folder, on every thread it touches (no loop here: its steps run on
    /// the workers): deletes, the three records, the pass number and the slot index in the settings.
    /// </summary>
    [Benchmark]
    public long WholePass()
    {
        _saver.ForceSave();
        _saver.Tick(0f);
        while (_saver.isSaving) Thread.SpinWait(20);
        return _store.PassNumber;
    }

    /// <summary>Reading the farm record back into a live record (once per start).</summary>
    [Benchmark]
    public int OverwriteFarmRecord()
    {
        JsonRecord.Overwrite(_farmJson, _target);
        return _target.AnimalSaveData.Count;
    }
}
