using Plinwick.Engine;

namespace Korvane.Tests.Core;

internal static class GameRun
{
    /// <summary>Steps frames until the condition holds; file work runs on worker threads, so real time has to pass too.</summary>
    public static void StepUntil(Engine engine, Func<bool> done, double seconds = TestTimeouts.Busy)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}

/// <summary>Save files a previous run would have left in a data folder.</summary>
internal static class SavedFarm
{
    /// <summary>One complete set in <paramref name="slot"/> from default records changed by <paramref name="edit"/>, and settings that name the next slot.</summary>
    public static void Write(string dir, Action<PlinwickSaveData> edit, int slot = 0)
    {
        Directory.CreateDirectory(dir);
        var store = Korvane.Core.SaveData.CreateInMemory();
        edit(store.GetSaveData<PlinwickSaveData>()!);
        foreach (var r in store.saveDatas) File.WriteAllText(Path.Combine(dir, $"savedata_{slot}_{r.GetType().Name}.dat"), JsonRecord.ToJson(r));
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"ints\":{{\"FirstBoot_SaveData\":1,\"SaveDataBackupIndex\":{(slot + 1) % 5}}}}}");
    }
}
