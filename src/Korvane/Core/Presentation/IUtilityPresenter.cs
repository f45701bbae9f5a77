namespace Korvane.Core;

/// <summary>A service set up once at boot, in the order the core settings list it.</summary>
public interface IUtilityPresenter
{
    Task SetupAsync(CoreSettingsInstance settingsInstance);
    bool isInitialized { get; }
}

public interface IUpdatable
{
    void OnUpdate(float deltaTime);
}

public interface IFixedUpdatable
{
    void OnFixedUpdate(float fixedDeltaTime);
}

public interface ILateUpdatable
{
    void OnLateUpdate(float deltaTime);
}
