using Plinwick.Engine;

namespace Korvane.Tests.Core;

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
