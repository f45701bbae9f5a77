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

    // One kept pass for the store: a pass every few seconds makes no garbage.
    private SaveData.Pass? _pass;
    private readonly Action _passEnded;
    private Task? _quitSave;

    public RegularySaver() => _passEnded = () => isSaving = false;

    /// <summary>Sets the store and the interval (the boot's two settings).</summary>
    public void Init(SaveData store, float saveInterval)
    {
        saveData = store;
        interval = saveInterval;
    }

    /// <summary>The pass in flight, or the last one (completed).</summary>
    public Task? runningPass => _pass?.task;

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
        StartPass(saveData);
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
        var running = _pass is { running: true } pass ? pass.task : null;
        if (running != null) await running;
        var store = saveData;
        if (store == null) return;
        isSaving = true;
        StartPass(store);
        await _pass!.task;
    }

    private void StartPass(SaveData store)
    {
        if (_pass?.store != store) _pass = new SaveData.Pass(store, _passEnded);
        _pass.Start(cancellationTokenSource.Token);
    }
}
