using Korvane.ECS;

namespace Korvane.Core;

/// <summary>
/// Touch gestures for screens outside the farm's game systems. Every scene change gets a fresh model, so
/// listeners of the last scene never hear the next one's touches.
/// </summary>
public sealed class TouchUtility : IUtilityPresenter, IUpdatable
{
    private TouchUtilityModel _model = new();
    private bool _isInitialized;

    public TouchUtilityModel model => _model;

    public bool isInitialized => _isInitialized;

    public Task SetupAsync(CoreSettingsInstance settingsInstance)
    {
        ArgumentNullException.ThrowIfNull(settingsInstance);
        settingsInstance.presenterEvents.onDisposedPresenter += InitializeModel;
        InitializeModel();
        _isInitialized = true;
        return Task.CompletedTask;
    }

    public void InitializeModel() => _model = new TouchUtilityModel();

    public void OnUpdate(float deltaTime) => _model.OnUpdate(deltaTime);
}
