/*
 * Runs one scene presenter at a time on top of the utilities that live for the whole run. Init
 * must come first, since it supplies the injector and the tick lists; SetupAsync then prepares the
 * presenter, and FinishLoadingAsync reveals the scene and turns its updater on. A scene change
 * requested by the presenter repeats the last two steps on the same controller. The shared updater
 * field is the gate for scene ticks: while it is null or disabled, only the utilities are ticked.
 */
using System.Reflection;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// Finds the scene's presenter, injects its dependencies, runs its setup, and forwards the frame,
/// fixed-step and late ticks to the utilities and to the presenter's updater.
/// </summary>
public sealed class PresenterController : GameBehaviour
{
    public LoadingCanvas? loadingCanvas;
    public string? currentSceneName;
    public AScenePresenter? currentPresenter;
    public AScenePresenterUpdater? updater;
    public SceneInjector? sceneInjector;
    public IMasterDataContainer? masterDataContainer;
    public PresenterEvents? presenterEvents;
    public IUpdatable[] updatablePresenters = Array.Empty<IUpdatable>();
    public IFixedUpdatable[] fixedUpdatablePresenters = Array.Empty<IFixedUpdatable>();
    public ILateUpdatable[] lateUpdatablePresenters = Array.Empty<ILateUpdatable>();
    public CoreSettingsInstance? coreSettingsInstance;

    public void Init(CoreSettingsInstance coreSettings, LoadingCanvas? loadingCanvas)
    {
        coreSettingsInstance = coreSettings;
        this.loadingCanvas = loadingCanvas;
        sceneInjector = new SceneInjector(coreSettings);
        masterDataContainer = coreSettings.masterDataContainer;
        presenterEvents = coreSettings.presenterEvents;
        // Sorted by interface once, in list order, so a utility added to the list after Init gets
        // no ticks. One that implements several of the interfaces lands in several arrays.
        updatablePresenters = coreSettings.utilityPresenters.OfType<IUpdatable>().ToArray();
        fixedUpdatablePresenters = coreSettings.utilityPresenters.OfType<IFixedUpdatable>().ToArray();
        lateUpdatablePresenters = coreSettings.utilityPresenters.OfType<ILateUpdatable>().ToArray();
    }

    public async Task SetupAsync() => await SetupScenePresenter();

    /// <summary>Sets up the first presenter of the loaded scenes; false when the scene has none.</summary>
    public async Task<bool> SetupScenePresenter()
    {
        var engine = Engine.Current;
        var presenter = engine.scenes.FindObjectOfType<AScenePresenter>();
        if (presenter == null)
        {
            Log.Info("ScenePresenter is not found in the scene.");
            return false;
        }

        currentSceneName = engine.scenes.activeScene?.name;
        currentPresenter = presenter;
        sceneInjector!.InjectAll(presenter);
        presenter.onChangeScene = ChangeScene;
        presenter.fncReinitializeUtility = ReinitializeUtility;

        // Model and updater are made after injection and before the presenter's own SetupAsync,
        // which can therefore rely on all three.
        CreateModel(presenter);
        CreateUpdater(presenter);

        await presenter.SetupAsync();
        if (presenter is IDebuggableScenePresenter debuggable) await debuggable.DebuggableSetupAsync(presenterEvents!);
        presenterEvents?.onInitializedPresenter?.Invoke(presenter);
        return true;
    }

    private static void CreateModel(AScenePresenter presenter)
    {
        // Climbs from the concrete class to the constructed AScenePresenter<>, whose type argument
        // is the model class. The field is looked up on that type itself because reflection does
        // not return a base class's private fields from a derived type.
        for (var t = presenter.GetType(); t != null; t = t.BaseType)
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(AScenePresenter<>)) continue;
            var modelType = t.GetGenericArguments()[0];
            var field = t.GetField("_model", BindingFlags.Instance | BindingFlags.NonPublic)!;
            // An abstract class or interface as model leaves the field untouched; any other class
            // needs a public parameterless constructor, or CreateInstance throws.
            var instance = modelType.IsAbstract ? null : Activator.CreateInstance(modelType);
            if (instance is IPresenterModel) field.SetValue(presenter, instance);
            return;
        }
    }

    private void CreateUpdater(AScenePresenter presenter)
    {
        for (var t = presenter.GetType(); t != null; t = t.BaseType)
        {
            // DeclaredOnly with the upward walk makes the most derived SetupUpdater win, and its
            // first parameter's type decides which updater is created.
            var method = t.GetMethod("SetupUpdater", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (method == null) continue;
            var paramType = method.GetParameters()[0].ParameterType;
            // With an abstract parameter type the presenter is handed null and the scene runs
            // without an updater.
            var instance = paramType.IsAbstract ? null : Activator.CreateInstance(paramType);
            var created = instance as AScenePresenterUpdater;
            method.Invoke(presenter, new object?[] { created });
            updater = created;
            return;
        }
    }

    public async Task FinishLoadingAsync()
    {
        if (currentPresenter == null)
        {
            if (loadingCanvas != null) await loadingCanvas.FadeOut();
            return;
        }
        // OnLoaded and the updater wait for the fade to complete; without auto-hide they start at
        // once and the overlay is left as it is.
        if (currentPresenter.autoHideLoadingCanvas && loadingCanvas != null) await loadingCanvas.FadeOut();
        currentPresenter.OnLoaded();
        if (updater != null) updater.enabled = true;
    }

    /// <summary>Changes scene in the background; the call returns at once.</summary>
    public void ChangeScene(BuildScene scene) => ChangeSceneAsync(scene).Forget();

    private async Task ChangeSceneAsync(BuildScene scene)
    {
        // Cleared before the first await, so the outgoing scene's updater gets no ticks during the
        // fade and the load.
        updater = null;
        // The outgoing presenter decides on the fade-in, the incoming one on the fade-out.
        if (currentPresenter != null && currentPresenter.autoShowLoadingCanvas && loadingCanvas != null) await loadingCanvas.FadeIn();
        await Engine.Current.scenes.LoadSceneAsync(scene.sceneName, LoadSceneMode.Single);
        presenterEvents?.onDisposedPresenter?.Invoke();
        await SetupScenePresenter();
        await FinishLoadingAsync();
    }

    /// <summary>
    /// Passes the same settings instance as the boot, so a utility used here must cope with
    /// SetupAsync running again.
    /// </summary>
    public Task ReinitializeUtility(IUtilityPresenter? utility) =>
        utility == null ? Task.CompletedTask : utility.SetupAsync(coreSettingsInstance!);

    protected override void Update()
    {
        var dt = Engine.Current.time.deltaTime;
        foreach (var u in updatablePresenters) u.OnUpdate(dt);
        // Comes after the utilities, so the scene's updater sees their state for this frame.
        if (updater is { enabled: true }) updater.Update();
    }

    protected override void FixedUpdate()
    {
        var dt = Engine.Current.time.fixedDeltaTime;
        foreach (var u in fixedUpdatablePresenters) u.OnFixedUpdate(dt);
        if (updater is { enabled: true }) updater.FixedUpdate();
    }

    protected override void LateUpdate()
    {
        var dt = Engine.Current.time.deltaTime;
        foreach (var u in lateUpdatablePresenters) u.OnLateUpdate(dt);
        if (updater is { enabled: true }) updater.LateUpdate();
    }

    protected override void OnDestroy() => presenterEvents?.onDisposedPresenter?.Invoke();
}
