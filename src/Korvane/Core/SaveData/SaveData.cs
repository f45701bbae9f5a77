using System.Globalization;
using System.Text.Json;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// The save store: one live record per record class, written into five rotating backup slots
/// ("{0}/savedata_{1}_{2}.dat") and read back from the newest intact set at start.
/// File work runs on worker threads; results, <see cref="onFailedSave"/> and log lines go back
/// to the thread that started the operation through its <see cref="SynchronizationContext"/>
/// (the frame loop), and the worker waits for them. With no context they run on the worker.
/// </summary>
public sealed class SaveData : ISaveData
{
    public const int BACKUP_MAXCOUNT = 5;
    public const string BackupIndexKey = "SaveDataBackupIndex";
    public const string FileNameFormat = "{0}/savedata_{1}_{2}.dat";
    public const string JsonEmptyMessage = "Json string is null or empty.";

    private readonly IFileSystem _fileSystem;
    private readonly StoredSettings _settings;
    private int backupIndex;

    /// <summary>The live records, exactly one per registered class after <see cref="CheckSaveDataCorrectness"/>.</summary>
    public readonly List<ISaveData> saveDatas = new();

    /// <summary>Called on the frame-loop thread whenever writing one record fails.</summary>
    public Action<Exception>? onFailedSave;

    public string dataPath { get; }

    /// <summary>The slot the next save pass writes, 0 to 4.</summary>
    public int BackupIndex => backupIndex;

    /// <param name="fileSystem">where the save files live (the real one in the game)</param>
    /// <param name="dataPath">the persistent data folder</param>
    /// <param name="settings">the stored settings that keep the slot index between runs</param>
    public SaveData(IFileSystem fileSystem, string dataPath, StoredSettings settings)
    {
        _fileSystem = fileSystem;
        _settings = settings;
        this.dataPath = dataPath.Length > 1 ? dataPath.TrimEnd('/', '\\') : dataPath;
        CheckSaveDataCorrectness();
    }

    /// <summary>A store over an empty in-memory folder, for tests of code that only uses the records.</summary>
    public static SaveData CreateInMemory()
    {
        var fs = new MemoryFileSystem();
        return new SaveData(fs, "/data", new StoredSettings(fs, "/data"));
    }

    // ---- records -------------------------------------------------------------------------

    /// <summary>The live record of exactly class <typeparamref name="T"/>, or null; the store itself for <see cref="SaveData"/>.</summary>
    public T? GetSaveData<T>() where T : class, ISaveData
    {
        if (typeof(T) == typeof(SaveData)) return this as T;
        foreach (var d in saveDatas)
        {
            if (d != null && d.GetType() == typeof(T)) return (T)d;
        }
        return null;
    }

    /// <summary>Replaces the record of class <typeparamref name="T"/> in memory; files change at the next save.</summary>
    public void ResetSaveData<T>(bool remainPersistent) where T : class, ISaveData, new()
    {
        if (!remainPersistent)
        {
            saveDatas.RemoveAll(static d => d != null && d.GetType() == typeof(T));
            saveDatas.Add(new T());
            return;
        }
        var current = GetSaveData<T>();
        if (current is not IPersistentSaveData persistent)
        {
            Log.Error("Reset<T> remainPersistent is true, but target save data is not IPersistentSaveData");
            return;
        }
        saveDatas.Remove(current);
        saveDatas.Add(persistent.CopyWhilePreservingPersistentData());
    }

    /// <summary>Deletes every save file and starts again from default records. The slot index stays.</summary>
    public void ResetAll()
    {
        DeleteAllSaveFile();
        saveDatas.Clear();
        CheckSaveDataCorrectness();
    }

    /// <summary>Deletes the file of every registered record class in every slot.</summary>
    public void DeleteAllSaveFile()
    {
        foreach (var r in SaveDataRegistry.recordTypes)
        {
            for (var i = 0; i < BACKUP_MAXCOUNT; i++)
            {
                var path = GetSaveDataFileName(r.type, i);
                if (_fileSystem.FileExists(path)) _fileSystem.DeleteFile(path);
            }
        }
    }

    /// <summary>Adds a default record for every registered class the list lacks, then drops null entries.</summary>
    public void CheckSaveDataCorrectness()
    {
        foreach (var r in SaveDataRegistry.recordTypes)
        {
            var found = false;
            foreach (var d in saveDatas)
            {
                if (d != null && d.GetType() == r.type)
                {
                    found = true;
                    break;
                }
            }
            if (!found) saveDatas.Add(r.create());
        }
        for (var i = saveDatas.Count - 1; i >= 0; i--)
        {
            if (saveDatas[i] == null) saveDatas.RemoveAt(i);
        }
    }

    // ---- file names ----------------------------------------------------------------------

    public static string GetSaveDataFileName(string dataPath, Type saveDataType, int backupIndex) =>
        string.Format(CultureInfo.InvariantCulture, FileNameFormat, dataPath, backupIndex, saveDataType.Name);

    public string GetSaveDataFileName(ISaveData saveDataInstance, int backupIndex) => GetSaveDataFileName(dataPath, saveDataInstance.GetType(), backupIndex);

    public string GetSaveDataFileName(Type saveDataType, int backupIndex) => GetSaveDataFileName(dataPath, saveDataType, backupIndex);

    /// <summary>The five slots from <paramref name="currentBackupIndex"/> backwards, each in 0 to 4.</summary>
    internal static int[] GetNewerSortedBackupIndexes(int currentBackupIndex)
    {
        var result = new int[BACKUP_MAXCOUNT];
        for (var i = 0; i < BACKUP_MAXCOUNT; i++) result[i] = Wrap(currentBackupIndex - i);
        return result;
    }

    private static int Wrap(int index) => (index % BACKUP_MAXCOUNT + BACKUP_MAXCOUNT) % BACKUP_MAXCOUNT;

    // ---- saving --------------------------------------------------------------------------

    /// <summary>
    /// Writes one record into one slot. The text is made here, on the calling thread, so the game
    /// may change the record while the file is written. False (and <see cref="onFailedSave"/>) when
    /// the record cannot be turned into text or the file cannot be written; throws
    /// <see cref="OperationCanceledException"/> when <paramref name="cancellation"/> is set first.
    /// </summary>
    public async Task<bool> TrySaveAsync(ISaveData? saveData, int backupIndex, CancellationToken cancellation = default)
    {
        var context = SynchronizationContext.Current;
        var log = Log.stream;
        var path = saveData == null ? null : GetSaveDataFileName(saveData, backupIndex);
        var (bytes, encodeError) = Encode(saveData);
        var success = false;
        await Task.Run(() =>
        {
            cancellation.ThrowIfCancellationRequested();
            var error = encodeError;
            if (error == null && (bytes == null || bytes.Length == 0)) error = new InvalidOperationException(JsonEmptyMessage);
            if (error == null)
            {
                try
                {
                    _fileSystem.WriteAllBytes(path!, bytes!);
                    RunOnLoop(context, log, () => success = true);
                    return;
                }
                catch (Exception e)
                {
                    error = e;
                }
            }
            RunOnLoop(context, log, () => ReportFailedSave(error, log));
        }, cancellation);
        return success;
    }

    /// <summary>Like <see cref="TrySaveAsync"/>, with the write on the calling thread.</summary>
    public bool TrySave(ISaveData? saveData, int backupIndex)
    {
        var log = Log.stream;
        var (bytes, error) = Encode(saveData);
        if (error == null && (bytes == null || bytes.Length == 0)) error = new InvalidOperationException(JsonEmptyMessage);
        if (error == null)
        {
            try
            {
                _fileSystem.WriteAllBytes(GetSaveDataFileName(saveData!, backupIndex), bytes!);
                return true;
            }
            catch (Exception e)
            {
                error = e;
            }
        }
        ReportFailedSave(error, log);
        return false;
    }

    /// <summary>
    /// Deletes the files of <paramref name="records"/> in one slot, last record first (a missing file is no
    /// error). False, with <see cref="onFailedSave"/>, when the folder refuses.
    /// </summary>
    public async Task<bool> DeleteSaveFilesAsync(IReadOnlyList<ISaveData> records, int backupIndex, CancellationToken cancellation = default)
    {
        var context = SynchronizationContext.Current;
        var log = Log.stream;
        var paths = new string[records.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = GetSaveDataFileName(records[i], backupIndex);
        var ok = false;
        await Task.Run(() =>
        {
            cancellation.ThrowIfCancellationRequested();
            try
            {
                for (var i = paths.Length - 1; i >= 0; i--) _fileSystem.DeleteFile(paths[i]);
                RunOnLoop(context, log, () => ok = true);
            }
            catch (Exception e)
            {
                RunOnLoop(context, log, () => ReportFailedSave(e, log));
            }
        }, cancellation);
        return ok;
    }

    /// <summary>Moves to the next slot and stores it in the settings at once.</summary>
    public void IncrementBackupIndex()
    {
        backupIndex = (backupIndex + 1) % BACKUP_MAXCOUNT;
        _settings.SetInt(BackupIndexKey, backupIndex);
        _settings.Save();
    }

    private static (byte[]? bytes, Exception? error) Encode(ISaveData? saveData)
    {
        if (saveData == null) return (null, null);
        try
        {
            return (SaveDataRegistry.Get(saveData.GetType()).write(saveData), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return (null, e);
        }
    }

    private void ReportFailedSave(Exception error, LogStream log)
    {
        var handler = onFailedSave;
        if (handler == null) return;
        try
        {
            handler(error);
        }
        catch (Exception e)
        {
            log.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
        }
    }

    // ---- loading -------------------------------------------------------------------------

    /// <summary>
    /// Loads the newest intact backup set. Each record looks for its newest slot that passes the
    /// correctness test; all records are then read from the oldest of those slots, so the set stays
    /// consistent. When some record has no intact file at all nothing is loaded (default records).
    /// When that slot is older than the newest, the index moves just after it, so the next save
    /// overwrites the damaged newer slot.
    /// </summary>
    public async Task LoadAllAsync()
    {
        var context = SynchronizationContext.Current;
        var log = Log.stream;
        CheckSaveDataCorrectness();

        backupIndex = Wrap(_settings.GetInt(BackupIndexKey, 0));
        var newest = Wrap(backupIndex + BACKUP_MAXCOUNT - 1);
        var order = GetNewerSortedBackupIndexes(newest);

        var records = saveDatas.ToArray();
        var noted = 0;
        var oldestPosition = -1;
        foreach (var record in records)
        {
            for (var position = 0; position < order.Length; position++)
            {
                var path = GetSaveDataFileName(record, order[position]);
                if (!await Task.Run(() => _fileSystem.FileExists(path))) continue;
                if (!await CheckCorrectFileFormatAsync(path, record, context)) continue;
                noted++;
                oldestPosition = Math.Max(oldestPosition, position);
                break;
            }
        }

        if (noted < SaveDataRegistry.recordTypes.Count) return;

        var slot = order[oldestPosition];
        if (slot != newest)
        {
            backupIndex = Wrap(slot + 1);
            _settings.SetInt(BackupIndexKey, backupIndex);
            _settings.Save();
        }

        foreach (var record in records)
        {
            var path = GetSaveDataFileName(record, slot);
            string? text = null;
            string? failure = null;
            await Task.Run(() =>
            {
                try
                {
                    text = _fileSystem.ReadAllText(path);
                    failure = CheckText(path, text, record);
                }
                catch (Exception e)
                {
                    failure = $"File [{path}] could not be loaded: {e.Message}";
                }
                if (failure != null) RunOnLoop(context, log, () => log.Write(LogType.Log, failure));
            });
            // Checked in full first, so a bad file never leaves a record half overwritten.
            if (failure == null) SaveDataRegistry.Get(record.GetType()).overwrite(text!, record);
        }

        CheckSaveDataCorrectness();
    }

    /// <summary>
    /// Loads every record from one slot, on the calling thread. A text of the wrong form is logged as
    /// an error and that record keeps its values; a missing file throws to the caller.
    /// </summary>
    public void LoadAll(int backupIndex)
    {
        foreach (var record in saveDatas.ToArray())
        {
            var path = GetSaveDataFileName(record, backupIndex);
            var text = _fileSystem.ReadAllText(path);
            var failure = CheckText(path, text, record);
            if (failure != null)
            {
                Log.Error(failure);
                continue;
            }
            SaveDataRegistry.Get(record.GetType()).overwrite(text, record);
        }
        CheckSaveDataCorrectness();
        this.backupIndex = Wrap(backupIndex);
    }

    /// <summary>True when every record has its file in the slot.</summary>
    public bool IsLoadable(int backupIndex)
    {
        foreach (var record in saveDatas)
        {
            if (!_fileSystem.FileExists(GetSaveDataFileName(record, backupIndex))) return false;
        }
        return true;
    }

    /// <summary>
    /// True when the file is a usable JSON text of the record's class. A rejection (empty, "{}", another
    /// form, unreadable) is written to the plain log on the frame-loop thread.
    /// </summary>
    internal async Task<bool> CheckCorrectFileFormatAsync(string path, ISaveData saveData, SynchronizationContext? mainContext)
    {
        var log = Log.stream;
        string? failure = null;
        await Task.Run(() =>
        {
            try
            {
                failure = CheckText(path, _fileSystem.ReadAllText(path), saveData);
            }
            catch (Exception e)
            {
                failure = $"File [{path}] could not be read: {e.Message}";
            }
            if (failure != null) RunOnLoop(mainContext, log, () => log.Write(LogType.Log, failure));
        });
        return failure == null;
    }

    /// <summary>Null when the text is usable for the record's class, else the rejection message.</summary>
    internal static string? CheckText(string path, string text, ISaveData saveData)
    {
        if (text.Length == 0) return "File [" + path + "] is empty string.";
        if (text.AsSpan().Trim().SequenceEqual("{}")) return "File [" + path + "] is empty json.";
        var type = saveData.GetType();
        var wrongFormat = "File [" + path + "] is not in " + type.Name + " format.";
        try
        {
            // Into a scratch record: the check must not touch the live one.
            SaveDataRegistry.Get(type).overwrite(text, SaveDataRegistry.Get(type).create());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            return wrongFormat;
        }
        // An object that names none of the record's fields belongs to something else.
        return JsonRecord.HasKnownMember(text, type) ? null : wrongFormat;
    }

    // ---- threads -------------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> on the loop thread of <paramref name="context"/> and waits for it; inline without a context.</summary>
    private static void RunOnLoop(SynchronizationContext? context, LogStream log, Action action)
    {
        if (context == null || context == SynchronizationContext.Current)
        {
            Guarded(action, log);
            return;
        }
        context.Send(static state =>
        {
            var (a, l) = ((Action, LogStream))state!;
            Guarded(a, l);
        }, (action, log));
    }

    private static void Guarded(Action action, LogStream log)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
        }
    }
}
