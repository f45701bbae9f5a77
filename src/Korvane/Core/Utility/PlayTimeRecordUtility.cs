/*
 * Fetches the play-time record from the settings' save data and hands it to the counter, which
 * counts nothing until then.
 */
namespace Korvane.Core;

/// <summary>Hands the play-time record to the persistent <see cref="PlayTimeCounter"/>.</summary>
public sealed class PlayTimeRecordUtility : IUtilityPresenter
{
    /// <summary>
    /// Set only once the counter has its record, so a failed setup leaves it false.
    /// </summary>
    private bool _isInitialized;

    public bool isInitialized => _isInitialized;

    public Task SetupAsync(CoreSettingsInstance settingsInstance)
    {
        var record = settingsInstance.saveData.GetSaveData<PlayTimeSaveData>();
        if (record == null) return Task.FromException(new InvalidOperationException("PlayTimeSaveData is not found in the save data."));
        PlayTimeCounter.Instance.saveData = record;
        _isInitialized = true;
        return Task.CompletedTask;
    }
}
