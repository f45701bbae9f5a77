using Korvane.Core;

namespace Korvane.ECS;

/// <summary>Records this start's local time at boot and keeps the previous one.</summary>
public sealed class LoginInfoRecordUtility : IUtilityPresenter
{
    private readonly Func<DateTime> _now;
    private bool _isInitialized;

#pragma warning disable RS0030 // The default of the injected calendar clock: a login is a local date.
    public LoginInfoRecordUtility() : this(static () => DateTime.Now) { }
#pragma warning restore RS0030

    /// <summary><paramref name="now"/> gives the current time (tests pass a fixed clock).</summary>
    public LoginInfoRecordUtility(Func<DateTime> now) => _now = now;

    public bool isInitialized => _isInitialized;

    public Task SetupAsync(CoreSettingsInstance settingsInstance)
    {
        LoginInfoSaveData? record = null;
        foreach (var r in settingsInstance.saveData.saveDatas)
        {
            if (r != null && r.GetType() == typeof(LoginInfoSaveData))
            {
                record = (LoginInfoSaveData)r;
                break;
            }
        }
        if (record == null) return Task.FromException(new InvalidOperationException("LoginInfoSaveData is not found in the save data."));

        var previous = record.currentLoginTimeBinary;
        record.lastLoginTimeBinary = previous;
        record.currentLoginTimeBinary = ToLocalBinary(_now());
        if (previous == 0) record.lastLoginTimeBinary = record.currentLoginTimeBinary;
        _isInitialized = true;
        return Task.CompletedTask;
    }

    /// <summary>The packed form of <paramref name="time"/> as a local time (a UTC time is converted, an unmarked one taken as local).</summary>
    public static long ToLocalBinary(DateTime time)
    {
        var local = time.Kind switch
        {
            DateTimeKind.Local => time,
            DateTimeKind.Utc => time.ToLocalTime(),
            _ => DateTime.SpecifyKind(time, DateTimeKind.Local),
        };
        return local.ToBinary();
    }
}
