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
public sealed partial class SaveData : ISaveData
{
    public const int BACKUP_MAXCOUNT = 5;
    public const string BackupIndexKey = "SaveDataBackupIndex";
    public const string FileNameFormat = "{0}/savedata_{1}_{2}.dat";
    public const string JsonEmptyMessage = "Json string is null or empty.";

    /// <summary>
    /// Beside each complete set: the number of the pass that wrote it, so the newest set is known from
    /// the files themselves even when the stored slot index is stale or lost.
    /// </summary>
    public const string PassFileFormat = "{0}/savedata_{1}.pass";

    /// <summary>No record comes near this; anything larger is not read at all.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly IFileSystem _fileSystem;
    private readonly StoredSettings _settings;
    private int backupIndex;

    // The number of the newest complete pass on disk; the next pass writes one more.
    private long passNumber;

    // Slots where something that is not a replaceable file stands in place of a save file.
    private readonly HashSet<int> skippedSlots = new();

    /// <summary>The live records, exactly one per registered class after <see cref="CheckSaveDataCorrectness"/>.</summary>
    public readonly List<ISaveData> saveDatas = new();

    /// <summary>Called on the frame-loop thread whenever writing one record fails.</summary>
    public Action<Exception>? onFailedSave;

    /// <summary>
    /// Why the last save pass failed, in words for the player (no path); null once a pass has succeeded, and before
    /// any has failed. A pass stopped by quitting is no failure.
    /// </summary>
    public string? unsavedReason { get; private set; }

    /// <summary>Called on the frame-loop thread, with <see cref="unsavedReason"/>, each time saving goes from working to failing.</summary>
    public Action<string>? onUnsaved;

    internal void MarkUnsaved(Exception error) => MarkUnsaved(SaveProblem.Describe(error, dataPath));

    internal void MarkUnsaved(string reason)
    {
        var wasSaving = unsavedReason == null;
        unsavedReason = reason;
        if (!wasSaving) return;
        try
        {
            onUnsaved?.Invoke(reason);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void MarkSaved()
    {
        if (unsavedReason != null) Log.Info("Saving works again.");
        unsavedReason = null;
    }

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

    /// <summary>
    /// Deletes the file of every registered record class in every slot, and the pass numbers. A file the
    /// folder refuses to delete is logged and left: a start never stops on it.
    /// </summary>
    public void DeleteAllSaveFile()
    {
        for (var i = 0; i < BACKUP_MAXCOUNT; i++)
        {
            foreach (var r in SaveDataRegistry.recordTypes) DeleteLogged(GetSaveDataFileName(r.type, i));
            DeleteLogged(GetPassFileName(i));
        }
        passNumber = 0;
    }

    private void DeleteLogged(string path)
    {
        try
        {
            if (_fileSystem.FileExists(path)) _fileSystem.DeleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Save file [{path}] could not be deleted: {e.Message}");
        }
    }

    /// <summary>True when any record file of any slot is there: the folder holds someone's farm.</summary>
    public bool HasAnySaveFile()
    {
        foreach (var r in SaveDataRegistry.recordTypes)
        {
            for (var i = 0; i < BACKUP_MAXCOUNT; i++)
            {
                if (_fileSystem.GetEntry(GetSaveDataFileName(r.type, i)).kind != FileEntryKind.None) return true;
            }
        }
        return false;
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

    public string GetSaveDataFileName(ISaveData saveDataInstance, int backupIndex) => GetSaveDataFileName(saveDataInstance.GetType(), backupIndex);

    // Every pass names the same few files again: each name is made once.
    public string GetSaveDataFileName(Type saveDataType, int backupIndex)
    {
        lock (_fileNames)
        {
            if (!_fileNames.TryGetValue((saveDataType, backupIndex), out var name))
                _fileNames[(saveDataType, backupIndex)] = name = GetSaveDataFileName(dataPath, saveDataType, backupIndex);
            return name;
        }
    }

    public string GetPassFileName(int backupIndex)
    {
        lock (_fileNames)
        {
            // Kept under the store's own type, which is no record.
            if (!_fileNames.TryGetValue((typeof(SaveData), backupIndex), out var name))
                _fileNames[(typeof(SaveData), backupIndex)] = name = string.Format(CultureInfo.InvariantCulture, PassFileFormat, dataPath, backupIndex);
            return name;
        }
    }

    private readonly Dictionary<(Type type, int slot), string> _fileNames = new();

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
        try
        {
            await Task.Run(() =>
            {
                cancellation.ThrowIfCancellationRequested();
                var error = WriteEncoded(path, bytes, encodeError);
                if (error == null) RunOnLoop(context, log, () => success = true);
                else RunOnLoop(context, log, () => ReportFailedSave(error, log));
            }, cancellation);
        }
        finally
        {
            GiveBack(bytes);
        }
        return success;
    }

    /// <summary>Like <see cref="TrySaveAsync"/>, with the write on the calling thread.</summary>
    public bool TrySave(ISaveData? saveData, int backupIndex)
    {
        var log = Log.stream;
        var (bytes, encodeError) = Encode(saveData);
        Exception? error;
        try
        {
            error = WriteEncoded(saveData == null ? null : GetSaveDataFileName(saveData, backupIndex), bytes, encodeError);
        }
        finally
        {
            GiveBack(bytes);
        }
        if (error == null) return true;
        ReportFailedSave(error, log);
        return false;
    }

    // The one write of a record's text: null when written, else why not (the encoding's own error, no text, or the file's).
    internal Exception? WriteEncoded(string? path, System.Buffers.ArrayBufferWriter<byte>? bytes, Exception? encodeError)
    {
        if (encodeError != null) return encodeError;
        if (bytes == null || bytes.WrittenCount == 0) return new InvalidOperationException(JsonEmptyMessage);
        try
        {
            _fileSystem.WriteAllBytes(path!, bytes.WrittenSpan);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // Moves to the next slot and sets it in the settings; the pass writes the settings file on its worker.
    private void IncrementBackupIndex()
    {
        do backupIndex = (backupIndex + 1) % BACKUP_MAXCOUNT;
        while (skippedSlots.Contains(backupIndex) && skippedSlots.Count < BACKUP_MAXCOUNT);
        _settings.SetInt(BackupIndexKey, backupIndex);
    }

    private void StoreBackupIndex()
    {
        _settings.SetInt(BackupIndexKey, backupIndex);
        if (!_settings.Save()) WarnIndexNotStored();
    }

    private void WarnIndexNotStored() =>
        Log.Warning($"The save slot index ({backupIndex}) could not be stored; the next start finds the newest save by its pass number.");

    /// <summary>The number of the newest complete pass known (0 before any).</summary>
    public long PassNumber => passNumber;

    public bool IsSlotSkipped(int slot) => skippedSlots.Contains(slot);

    /// <summary>
    /// Gives up a slot for this run (logged once) and moves the index past it. False when every slot is
    /// given up, and nothing can be saved.
    /// </summary>
    public bool SkipSlot(int slot, string blockingPath)
    {
        if (skippedSlots.Add(slot))
            Log.Error($"Save slot {slot} is skipped: [{blockingPath}] is in the way and is not a file that can be replaced. Saving goes on in the other slots.");
        if (skippedSlots.Count >= BACKUP_MAXCOUNT) return false;
        do backupIndex = Wrap(backupIndex + 1);
        while (skippedSlots.Contains(backupIndex));
        StoreBackupIndex();
        return true;
    }

    // The text of a record, in a buffer of the store's own: a pass every few seconds writes every record, and
    // the same buffers serve pass after pass. A buffer is out until its file is written (on a worker thread).
    private (System.Buffers.ArrayBufferWriter<byte>? bytes, Exception? error) Encode(ISaveData? saveData)
    {
        if (saveData == null) return (null, null);
        var buffer = TakeBuffer();
        try
        {
            SaveDataRegistry.Get(saveData.GetType()).writeTo(saveData, buffer);
            return (buffer, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            GiveBack(buffer);
            return (null, e);
        }
    }

    private readonly Stack<System.Buffers.ArrayBufferWriter<byte>> _buffers = new();

    private System.Buffers.ArrayBufferWriter<byte> TakeBuffer()
    {
        lock (_buffers)
        {
            if (_buffers.TryPop(out var kept)) return kept;
        }
        return new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
    }

    private void GiveBack(System.Buffers.ArrayBufferWriter<byte>? buffer)
    {
        if (buffer == null) return;
        buffer.ResetWrittenCount();
        lock (_buffers) _buffers.Push(buffer);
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
    /// Loads the newest intact backup set. Slots are searched newest first: by the pass numbers kept
    /// beside complete sets, then (files from before those numbers, interrupted passes) backwards from
    /// the stored slot index. Each record looks for its newest slot that passes the correctness test;
    /// all records are then read from the oldest of those slots, so the set stays consistent, and the
    /// index moves just after it, so the next save overwrites a damaged newer slot.
    /// A record with no file at all, or only files of some other record, starts from its defaults
    /// while the others load; a record whose every file is damaged means nothing is loaded.
    /// </summary>
    public async Task LoadAllAsync()
    {
        var log = Log.stream;
        CheckSaveDataCorrectness();

        backupIndex = Wrap(_settings.GetInt(BackupIndexKey, 0));
        var storedIndex = backupIndex;
        var records = saveDatas.ToArray();
        // Search and read are one pass on a worker, its log lines kept for the loop: each await, and each line
        // handed to the loop while it waits, would cost the boot a frame.
        var (found, searchLines, readLines) = await Task.Run(() =>
        {
            var search = new List<(LogType, string)>();
            var found = FindSources(records, storedIndex, search);
            var read = new List<(LogType, string)>();
            if (!found.blocked && found.oldestPosition >= 0) ReadSources(records, found, read);
            return (found, search, read);
        });
        var (passes, order, _, _, oldestPosition, blocked) = found;
        foreach (var (type, line) in searchLines) log.Write(type, line);
        passNumber = 0;
        foreach (var p in passes) passNumber = Math.Max(passNumber, p);

        // Nothing usable (a first start), or a record that only has damaged copies: keep the defaults. Saving
        // then goes on after the newest numbered set, which stays on disk the longest.
        if (blocked || oldestPosition < 0)
        {
            if (passes[order[0]] > 0) backupIndex = Wrap(order[0] + 1);
            return;
        }

        var slot = order[oldestPosition];
        log.Write(LogType.Log, passes[slot] > 0 ? $"Loading the save of slot {slot}, pass {passes[slot]}." : $"Loading the save of slot {slot}.");
        var next = Wrap(slot + 1);
        if (next != backupIndex || _settings.GetInt(BackupIndexKey, -1) != next)
        {
            backupIndex = next;
            StoreBackupIndex();
        }
        foreach (var (type, line) in readLines) log.Write(type, line);

        CheckSaveDataCorrectness();
    }

    private readonly record struct FoundSources(long[] passes, int[] order, int[] sources, bool[] noFile, int oldestPosition, bool blocked);

    /// <summary>
    /// On a worker: each record's newest slot (its position in the search order) whose file passes the check,
    /// -1 for none; whether it had no file at all; the oldest of the found positions; and whether some record
    /// has only damaged files. What it has to say goes into <paramref name="lines"/>, in order.
    /// </summary>
    private FoundSources FindSources(ISaveData[] records, int storedIndex, List<(LogType, string)> lines)
    {
        var passes = ReadPassNumbers();
        var order = SearchOrder(passes, storedIndex);
        var sources = new int[records.Length];
        var noFile = new bool[records.Length];
        var oldestPosition = -1;
        var blocked = false;
        for (var r = 0; r < records.Length; r++)
        {
            var record = records[r];
            sources[r] = -1;
            var anyFile = false;
            var onlyForeign = true;
            for (var position = 0; position < order.Length; position++)
            {
                var path = GetSaveDataFileName(record, order[position]);
                if (!_fileSystem.FileExists(path)) continue;
                anyFile = true;
                var check = CheckFile(path, record);
                if (check.failure == null)
                {
                    sources[r] = position;
                    oldestPosition = Math.Max(oldestPosition, position);
                    break;
                }
                lines.Add((LogType.Log, check.failure));
                if (!check.foreign) onlyForeign = false;
            }
            if (sources[r] >= 0) continue;
            noFile[r] = !anyFile;
            if (anyFile && !onlyForeign) blocked = true;
            else if (anyFile) lines.Add((LogType.Warning, $"Every {record.GetType().Name} file belongs to some other record; it starts from its defaults."));
        }
        return new FoundSources(passes, order, sources, noFile, oldestPosition, blocked);
    }

    /// <summary>On a worker: every record read from the found slot, in record order; what it has to say goes into <paramref name="lines"/>.</summary>
    private void ReadSources(ISaveData[] records, FoundSources found, List<(LogType, string)> lines)
    {
        var slot = found.order[found.oldestPosition];
        for (var r = 0; r < records.Length; r++)
        {
            var record = records[r];
            if (found.sources[r] < 0)
            {
                if (found.noFile[r]) lines.Add((LogType.Warning, $"No {record.GetType().Name} file was found; it starts from its defaults."));
                continue;
            }
            var path = GetSaveDataFileName(record, slot);
            string? failure = null;
            var dropped = 0;
            try
            {
                var text = ReadSaveText(path);
                var check = CheckText(path, text, record);
                failure = check.failure;
                // Checked in full first, so a bad file never leaves a record half overwritten.
                if (failure == null) dropped = SaveDataRegistry.Get(record.GetType()).overwrite(text, record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
            {
                failure = $"File [{path}] could not be loaded: {e.Message}";
            }
            if (failure != null) lines.Add((LogType.Log, failure));
            if (dropped > 0) lines.Add((LogType.Warning, $"File [{path}] held {dropped} empty list entries; they were left out."));
        }
    }

    // The pass number of each slot's complete set, 0 where there is none (or it cannot be read).
    private long[] ReadPassNumbers()
    {
        var result = new long[BACKUP_MAXCOUNT];
        for (var i = 0; i < BACKUP_MAXCOUNT; i++)
        {
            var path = GetPassFileName(i);
            try
            {
                var entry = _fileSystem.GetEntry(path);
                if (entry.kind != FileEntryKind.File || entry.length > 32) continue;
                if (long.TryParse(_fileSystem.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) result[i] = n;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Unreadable: the slot is searched as one without a number.
            }
        }
        return result;
    }

    /// <summary>
    /// Slots with a pass number, newest first; then the others backwards from the slot before the
    /// stored index, as files written before pass numbers existed are found.
    /// The newest is the slot the stored index names, and after it any that go on from it in the rotation one
    /// pass number higher each (the index lags when storing it failed). Only when the index names no numbered
    /// slot does the highest number decide, ties going to the slot nearest before the index. The numbered slots
    /// follow backwards from the newest, as they were written: a high number left in an old slot (by a reset
    /// that could not delete it) is where the rotation puts it, not first.
    /// </summary>
    internal static int[] SearchOrder(long[] passes, int storedIndex)
    {
        var named = Wrap(storedIndex + BACKUP_MAXCOUNT - 1);
        var newest = -1;
        if (passes[named] > 0)
        {
            newest = named;
            for (var hop = 1; hop < BACKUP_MAXCOUNT; hop++)
            {
                var next = NextNumbered(passes, newest);
                if (next < 0 || passes[next] != passes[newest] + 1) break;
                newest = next;
            }
        }
        else
        {
            foreach (var i in GetNewerSortedBackupIndexes(named))
            {
                if (passes[i] > 0 && (newest < 0 || passes[i] > passes[newest])) newest = i;
            }
        }
        var order = new List<int>(BACKUP_MAXCOUNT);
        if (newest >= 0)
        {
            foreach (var i in GetNewerSortedBackupIndexes(newest))
            {
                if (passes[i] > 0) order.Add(i);
            }
        }
        foreach (var i in GetNewerSortedBackupIndexes(named))
        {
            if (passes[i] <= 0) order.Add(i);
        }
        return order.ToArray();
    }

    // The first slot after the given one in the rotation that has a pass number (skipped slots have none), or -1.
    private static int NextNumbered(long[] passes, int slot)
    {
        for (var step = 1; step < BACKUP_MAXCOUNT; step++)
        {
            var i = Wrap(slot + step);
            if (passes[i] > 0) return i;
        }
        return -1;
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
            var text = ReadSaveText(path);
            var failure = CheckText(path, text, record).failure;
            if (failure != null)
            {
                Log.Error(failure);
                continue;
            }
            var dropped = SaveDataRegistry.Get(record.GetType()).overwrite(text, record);
            if (dropped > 0) Log.Warning($"File [{path}] held {dropped} empty list entries; they were left out.");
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
    /// The text of a save file. Only a regular file of a sane size is opened: a pipe or device would
    /// block or never end, and a huge file is damage, not a record.
    /// </summary>
    private string ReadSaveText(string path)
    {
        var entry = _fileSystem.GetEntry(path);
        if (entry.kind == FileEntryKind.None) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (entry.kind != FileEntryKind.File) throw new InvalidDataException("it is not a regular file");
        if (entry.length > MaxFileBytes) throw new InvalidDataException($"it is {entry.length} bytes, too large for a save file");
        return _fileSystem.ReadAllText(path);
    }

    /// <summary>
    /// True when the file is a usable JSON text of the record's class. A rejection (empty, "{}", another
    /// form, unreadable) is written to the plain log on the frame-loop thread.
    /// </summary>
    internal async Task<bool> CheckCorrectFileFormatAsync(string path, ISaveData saveData, SynchronizationContext? mainContext) =>
        (await CheckFileAsync(path, saveData, mainContext)).ok;

    // ok, or whether the only fault is that the text names none of the record's fields.
    private async Task<(bool ok, bool foreign)> CheckFileAsync(string path, ISaveData saveData, SynchronizationContext? mainContext)
    {
        var log = Log.stream;
        return await Task.Run(() =>
        {
            var check = CheckFile(path, saveData);
            var failure = check.failure;
            if (failure != null) RunOnLoop(mainContext, log, () => log.Write(LogType.Log, failure));
            return (failure == null, check.foreign);
        });
    }

    // The file's check; a file that cannot be read fails it.
    private TextCheck CheckFile(string path, ISaveData saveData)
    {
        try
        {
            return CheckText(path, ReadSaveText(path), saveData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            return new TextCheck($"File [{path}] could not be read: {e.Message}", false);
        }
    }

    internal readonly record struct TextCheck(string? failure, bool foreign);

    /// <summary>A null failure when the text is usable for the record's class, else the rejection message.</summary>
    internal static TextCheck CheckText(string path, string text, ISaveData saveData)
    {
        if (text.Length == 0) return new("File [" + path + "] is empty string.", false);
        if (text.AsSpan().Trim().SequenceEqual("{}")) return new("File [" + path + "] is empty json.", false);
        var type = saveData.GetType();
        var wrongFormat = "File [" + path + "] is not in " + type.Name + " format.";
        try
        {
            // Into a scratch record: the check must not touch the live one.
            SaveDataRegistry.Get(type).overwrite(text, SaveDataRegistry.Get(type).create());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            return new(wrongFormat, false);
        }
        // An object that names none of the record's fields belongs to something else.
        return JsonRecord.HasKnownMember(text, type) ? default : new(wrongFormat, true);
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
