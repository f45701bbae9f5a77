namespace Korvane.Core;

/// <summary>Hooks around scene presenters; the game itself subscribes nothing.</summary>
public sealed class PresenterEvents
{
    public Action<object>? onInitializedPresenter;
    public Action? onDisposedPresenter;
}

/// <summary>What boot hands to every utility and to the presenter controller.</summary>
public sealed class CoreSettingsInstance
{
    public List<IUtilityPresenter> utilityPresenters;
    public SaveData saveData;
    public IMasterDataContainer masterDataContainer;
    public PresenterEvents presenterEvents = new();

    public CoreSettingsInstance(List<IUtilityPresenter> utilityPresenters, SaveData saveData, IMasterDataContainer masterDataContainer)
    {
        this.utilityPresenters = utilityPresenters;
        this.saveData = saveData;
        this.masterDataContainer = masterDataContainer;
    }
}
