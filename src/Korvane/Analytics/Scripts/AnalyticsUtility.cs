using System.Reflection;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>
/// Sets up the analytics services at boot: one manager per enabled option, on a persistent "AnalyticsManager"
/// object, all initialised together. A service that cannot be set up (no slot for its manager, a manager that
/// fails or does not finish initialising in time) is logged and skipped; it never stops the boot.
/// </summary>
public sealed class AnalyticsUtility : IUtilityPresenter, IDisposable
{
    public const string ObjectName = "AnalyticsManager";

    public AnalyticsSettings analyticsSettings = new();

    /// <summary>Clients and keys; when none is given, the offline clients over the boot's data folder.</summary>
    public AnalyticsServices? services;

    public ByteBrewManager? bytebrew;
    public TenjinManager? tenjin;

    private bool _isInitialized;

    public bool isInitialized => _isInitialized;

    public GameObject? managerObject { get; private set; }

    public async Task SetupAsync(CoreSettingsInstance settingsInstance)
    {
        Log.Info("AnalyticsManager SetupAsync");
        services ??= AnalyticsServices.FromBoot(GameEntry.environment);
        // From here no key reaches the console, plinwick.log or a forwarded error in any of its forms.
        if (services.configuration.secrets.Count > 0) Log.stream.redact = services.configuration.Redact;
        // Set up again (a utility can be reinitialised): the old managers go, so no error is forwarded twice.
        if (managerObject is { isDestroyed: false }) GameObject.Destroy(managerObject);
        bytebrew = null;
        tenjin = null;
        _isInitialized = false;
        managerObject = new GameObject(ObjectName);
        Engine.Current.scenes.DontDestroyOnLoad(managerObject);

        var created = new List<(IAnalyticsSDKManager manager, FieldInfo slot)>();
        foreach (var option in analyticsSettings.analyticsOptions)
        {
            if (option == null) continue;
            var optionName = option.GetType().Name;
            Log.Info("AnalyticsManager: " + optionName);
            if (!option.enable) continue;
            var managerType = option.managerType;
            var slot = SlotFor(managerType);
            if (slot == null)
            {
                Log.Error($"AnalyticsManager: {optionName} is served by {managerType.Name}, which has no slot; the service is skipped.");
                continue;
            }
            var manager = Create(managerType);
            if (manager == null) continue;
            if (manager is IAnalyticsServicesUser user) user.SetServices(services);
            manager.SetAnalyticsOption(option);
            slot.SetValue(this, manager);
            Log.Info("AnalyticsManager: " + optionName + " is " + managerType.Name);
            created.Add((manager, slot));
        }

        await Task.WhenAll(created.Select(c => InitOrSkip(c.manager, c.slot, settingsInstance)));
        _isInitialized = true;
    }

    private FieldInfo? SlotFor(Type managerType)
    {
        foreach (var f in typeof(AnalyticsUtility).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.FieldType == managerType) return f;
        }
        return null;
    }

    private IAnalyticsSDKManager? Create(Type managerType)
    {
        try
        {
            if (typeof(Component).IsAssignableFrom(managerType))
            {
                return (IAnalyticsSDKManager)managerObject!.AddComponent((Component)Activator.CreateInstance(managerType)!);
            }
            return (IAnalyticsSDKManager)Activator.CreateInstance(managerType)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or InvalidCastException or MemberAccessException)
        {
            Log.Error($"AnalyticsManager: {managerType.Name} could not be created ({e.GetType().Name}); the service is skipped.");
            return null;
        }
    }

    /// <summary>Awaits one manager's initialisation for a limited real time; a failure or a hang skips that service.</summary>
    private async Task InitOrSkip(IAnalyticsSDKManager manager, FieldInfo slot, CoreSettingsInstance settingsInstance)
    {
        var name = manager.GetType().Name;
        Task init;
        try
        {
            init = manager.Init(settingsInstance);
        }
        catch (Exception e)
        {
            Skip(manager, slot, $"AnalyticsManager: {name} failed to initialise ({e.GetType().Name}: {services!.Scrub(e.Message)}); the service is skipped.");
            return;
        }

        using var timeout = new CancellationTokenSource();
        var limit = GameTask.Delay(TimeSpan.FromSeconds(services!.initTimeoutSeconds), ignoreTimeScale: true, timeout.Token);
        var first = await Task.WhenAny(init, limit);
        timeout.Cancel();
        if (first != init)
        {
            // Whatever it does later must not surface as an unobserved failure.
            _ = init.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            Skip(manager, slot, $"AnalyticsManager: {name} did not finish initialising within {services.initTimeoutSeconds:0.##} s; the service is skipped.");
            return;
        }
        if (init.IsFaulted || init.IsCanceled)
        {
            var e = init.Exception?.GetBaseException();
            Skip(manager, slot, $"AnalyticsManager: {name} failed to initialise ({e?.GetType().Name ?? "cancelled"}: {services.Scrub(e?.Message)}); the service is skipped.");
        }
    }

    /// <summary>Closes the event file at the end of the run; later events are dropped.</summary>
    public void Dispose() => services?.eventFile?.Dispose();

    private void Skip(IAnalyticsSDKManager manager, FieldInfo slot, string message)
    {
        if (slot.GetValue(this) == manager) slot.SetValue(this, null);
        // A manager left behind must not forward errors or tick.
        if (manager is Component { isAttached: true } component) component.gameObject.RemoveComponent(component);
        Log.Error(message);
    }
}
