/*
 * Gives each kind of save record its own utility type, all sharing one readiness check: SetupAsync
 * scans the loaded records and raises the flag that isInitialized reports.
 */
using Korvane.Core;

namespace Korvane;

/// <summary>
/// Base of the save-record utilities: ready once the store holds the farm record, which it always does.
/// </summary>
public abstract class APlinwickSaveDataUtility : IUtilityPresenter
{
    private bool _isInitialized;

    public bool isInitialized => _isInitialized;

    /// <summary>
    /// Completes synchronously. Without a matching record the flag keeps its value and nothing is
    /// thrown.
    /// </summary>
    public Task SetupAsync(CoreSettingsInstance settingsInstance)
    {
        foreach (var record in settingsInstance.saveData.saveDatas)
        {
            // Null entries are skipped, and the first PlinwickSaveData ends the scan.
            if (record != null && record.GetType() == typeof(PlinwickSaveData))
            {
                _isInitialized = true;
                break;
            }
        }
        return Task.CompletedTask;
    }
}

public sealed class AbsorbSaveDataUtility : APlinwickSaveDataUtility { }

public sealed class AnimalSaveDataUtility : APlinwickSaveDataUtility { }

public sealed class PaymentAreaSaveDataUtility : APlinwickSaveDataUtility { }

public sealed class PlayerSaveDataUtility : APlinwickSaveDataUtility { }

public sealed class SummonItemSaveDataUtility : APlinwickSaveDataUtility { }
