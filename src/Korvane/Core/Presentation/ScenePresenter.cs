using Plinwick.Engine;

namespace Korvane.Core;

public interface IPresenter
{
    Task SetupAsync();
}

/// <summary>Marker of a presenter's model.</summary>
public interface IPresenterModel { }

public interface IPresenter<TModel> : IPresenter where TModel : IPresenterModel
{
    TModel? model { get; }
}

public interface IDebuggableScenePresenter
{
    Task DebuggableSetupAsync(PresenterEvents presenterEvents);
}

/// <summary>The scene to load on a change of scene.</summary>
public sealed class BuildScene
{
    public string sceneName = string.Empty;

    public BuildScene() { }
    public BuildScene(string sceneName) => this.sceneName = sceneName;
}

/// <summary>The one component of a scene that sets the scene up once boot has injected its dependencies.</summary>
public abstract class AScenePresenter : GameBehaviour, IPresenter
{
    protected SaveData? saveData;
    public bool autoShowLoadingCanvas = true;
    public bool autoHideLoadingCanvas = true;

    public Action<BuildScene>? onChangeScene;
    public Func<IUtilityPresenter?, Task>? fncReinitializeUtility;

    public bool AutoShowLoadingCanvas => autoShowLoadingCanvas;
    public bool AutoHideLoadingCanvas => autoHideLoadingCanvas;

    /// <summary>The injected save store (none until boot has injected it).</summary>
    public SaveData? SaveDataStore => saveData;

    public abstract Task SetupAsync();

    public virtual void OnLoaded() { }
}

public abstract class AScenePresenter<TModel> : AScenePresenter, IPresenter<TModel> where TModel : class, IPresenterModel
{
    protected TModel? _model;
    public TModel? model => _model;
}

public abstract class AScenePresenter<TModel, TUpdater> : AScenePresenter<TModel>
    where TModel : class, IPresenterModel
    where TUpdater : AScenePresenterUpdater
{
    protected abstract void SetupUpdater(TUpdater? updater);
}

/// <summary>Per-frame ticks of a presenter, forwarded by the controller once it is enabled.</summary>
public abstract class AScenePresenterUpdater
{
    public bool enabled;

    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
}

public static class GameUtils
{
    public static readonly System.Numerics.Vector2 BASE_SAFEAREA_SIZE = new(1080, 1920);

    private static System.Numerics.Vector2? _screen;

    public static System.Numerics.Vector2 SCREEN_SIZE => _screen ??= UiScreen.size;
}
