using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// Writes the whole store into its current backup slot every <see cref="interval"/> real seconds,
/// one pass at a time. A pass deletes the slot's files, writes every record (last first), marks the
/// set complete with its pass number and only then moves the index on, so an interrupted or failed
/// pass costs that slot alone.
/// On a clean quit it lets a running pass finish and writes one more full pass, so the last
/// few seconds of play are not lost; a crash still falls back to the last completed pass.
/// </summary>
public sealed class RegularySaver : GameBehaviour
{
    public SaveData? saveData;

    /// <summary>Real (unscaled) seconds between passes.</summary>
    public float interval = 5f;

    /// <summary>Real seconds counted since the last pass started.</summary>
    public float counter;

    public bool isSaving;

    /// <summary>Shared by every pass; cancelling it stops a pass in flight before its next write.</summary>
    public CancellationTokenSource cancellationTokenSource = new();

    private Task? _runningPass;
    private Task? _quitSave;

    /// <summary>Sets the store and the interval (the boot's two settings).</summary>
    public void Init(SaveData store, float saveInterval)
    {
        saveData = store;
        interval = saveInterval;
    }

    /// <summary>The pass in flight, or the last one (completed).</summary>
    public Task? runningPass => _runningPass;

    /// <summary>True once the application began quitting; no periodic pass starts after that.</summary>
    public bool isQuitting => _quitSave != null;

    protected override void Update() => Tick(Time.unscaledDeltaTime);

    /// <summary>One frame of the timer with that frame's real seconds.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        if (isSaving || _quitSave != null || saveData == null) return;
        counter += unscaledDeltaTime;
        if (counter < interval) return;
        counter = 0f;
        isSaving = true;
        _runningPass = RunPassAsync(saveData, cancellationTokenSource.Token);
    }

    /// <summary>Makes the next frame start a pass (or the first frame after the running one).</summary>
    public void ForceSave() => counter = interval;

    protected override void OnApplicationQuit() => SaveOnQuitAsync();

    /// <summary>
    /// Waits for a running pass, then writes one more full pass into the current slot. The host awaits
    /// this before exiting, with a timeout, while its frame-loop context keeps running posted work;
    /// on timeout it calls <see cref="CancelSaves"/>. Calling it again gives the same task.
    /// </summary>
    public Task SaveOnQuitAsync() => _quitSave ??= QuitSaveAsync();

    /// <summary>Stops any pass in flight before its next file operation.</summary>
    public void CancelSaves()
    {
        try { cancellationTokenSource.Cancel(); }
        catch (ObjectDisposedException)
        {
            // Already torn down.
        }
    }

    protected override void OnDestroy()
    {
        // Destroyed without a clean quit (scene teardown): nothing may write after the game is gone.
        if (_quitSave == null) CancelSaves();
    }

    private async Task QuitSaveAsync()
    {
        var running = _runningPass;
        if (running != null) await running;
        var store = saveData;
        if (store == null) return;
        isSaving = true;
        await RunPassAsync(store, cancellationTokenSource.Token);
    }

    private async Task RunPassAsync(SaveData store, CancellationToken cancellation)
    {
        try
        {
            var records = store.saveDatas.ToArray();
            int slot;
            while (true)
            {
                slot = store.BackupIndex;
                if (!await store.DeleteSaveFilesAsync(records, slot, cancellation)) return;
                var blocking = await store.FindBlockingEntryAsync(records, slot);
                if (blocking == null) break;
                // A folder in place of a save file would fail this slot for ever: use the others.
                if (!store.SkipSlot(slot, blocking)) return;
            }
            for (var i = records.Length - 1; i >= 0; i--)
            {
                if (!await store.TrySaveAsync(records[i], slot, cancellation)) return;
            }
            if (!await store.WritePassNumberAsync(slot, cancellation)) return;
            store.IncrementBackupIndex();
        }
        catch (OperationCanceledException)
        {
            // Quit or teardown: the slot stays incomplete and the index where it was.
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            isSaving = false;
        }
    }
}
