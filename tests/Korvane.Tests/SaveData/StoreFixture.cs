using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

/// <summary>An engine, an in-memory data folder and a store over it, with the log captured.</summary>
internal sealed class StoreFixture : IDisposable
{
    public const string Folder = "/data";

    public readonly Engine engine = new();
    public readonly MemoryFileSystem fs;
    public readonly List<LogEntry> logs = new();
    public readonly List<Exception> failedSaves = new();
    public StoredSettings settings;
    public SaveStore store;

    public StoreFixture(MemoryFileSystem? fileSystem = null)
    {
        fs = fileSystem ?? new MemoryFileSystem();
        engine.log.messageReceived += e =>
        {
            lock (logs) logs.Add(e);
        };
        settings = new StoredSettings(fs, Folder);
        store = NewStore();
    }

    /// <summary>One forced pass of a fresh saver over <paramref name="store"/>, run to its end.</summary>
    public static void SavePass(SaveStore store)
    {
        var saver = new RegularySaver();
        saver.Init(store, 5f);
        LoopContext.Run(async _ =>
        {
            saver.ForceSave();
            saver.Tick(0f);
            await saver.runningPass!;
        });
    }

    /// <summary>
    /// Waits for a task by running frames: the engine's loop context is current on this thread, so
    /// continuations run only when the loop steps (an xunit await would never resume).
    /// </summary>
    public T Await<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The operation never finished.");
            engine.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A new store as a fresh start of the game would make it (settings read from disk again).</summary>
    public SaveStore Restart()
    {
        settings = new StoredSettings(fs, Folder);
        store = NewStore();
        return store;
    }

    private SaveStore NewStore()
    {
        var s = new SaveStore(fs, Folder, settings);
        s.onFailedSave += e =>
        {
            lock (failedSaves) failedSaves.Add(e);
        };
        return s;
    }

    public static string PathOf(int slot, string recordName) => $"{Folder}/savedata_{slot}_{recordName}.dat";

    public static string PathOf<T>(int slot) => PathOf(slot, typeof(T).Name);

    /// <summary>A complete backup set in one slot, told apart by its values.</summary>
    public void PutSet(int slot, int gold, int playTime, long login)
    {
        fs.SetText(PathOf<PlinwickSaveData>(slot), JsonRecord.ToJson(new PlinwickSaveData { goldAmount = gold }));
        fs.SetText(PathOf<LoginInfoSaveData>(slot), JsonRecord.ToJson(new LoginInfoSaveData { currentLoginTimeBinary = login, lastLoginTimeBinary = login }));
        fs.SetText(PathOf<PlayTimeSaveData>(slot), JsonRecord.ToJson(new PlayTimeSaveData { playTime = playTime }));
    }

    public int gold => store.GetSaveData<PlinwickSaveData>()!.goldAmount;
    public int playTime => store.GetSaveData<PlayTimeSaveData>()!.playTime;
    public long login => store.GetSaveData<LoginInfoSaveData>()!.currentLoginTimeBinary;

    public string[] InfoLines()
    {
        lock (logs) return logs.Where(l => l.type == LogType.Log).Select(l => l.message).ToArray();
    }

    public void Load() => LoopContext.Run(_ => store.LoadAllAsync());

    public void Dispose() => engine.Dispose();
}
