using Korvane.Core;

namespace Korvane.Analytics;

/// <summary>The analytics services the game talks to: one option record per service, set up in list order.</summary>
public sealed class AnalyticsSettings
{
    public List<AAnalyticsOption> analyticsOptions = new();
}

/// <summary>One service's settings; a disabled option creates no manager.</summary>
public abstract class AAnalyticsOption
{
    public bool enable = true;

    /// <summary>The manager class that serves this option.</summary>
    public abstract Type managerType { get; }
}

/// <summary>Base of every concrete option: names the option's own class and the manager class that serves it.</summary>
public abstract class AAnalyticsOption<TOption, TManager> : AAnalyticsOption
    where TOption : AAnalyticsOption<TOption, TManager>
    where TManager : class, IAnalyticsSDKManager
{
    public override Type managerType => typeof(TManager);
}

/// <summary>A service's manager: given its option, then initialised once at boot.</summary>
public interface IAnalyticsSDKManager
{
    Task Init(CoreSettingsInstance coreSettingsInstance);

    void SetAnalyticsOption(AAnalyticsOption option);
}

/// <summary>A manager that reaches its service through the clients and keys of <see cref="AnalyticsServices"/>.</summary>
public interface IAnalyticsServicesUser
{
    void SetServices(AnalyticsServices services);
}
