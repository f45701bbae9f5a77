using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// The program's entry: blacks out the screen, freezes game time, and then step by step loads the
/// core settings, shows the loading overlay, creates and loads the save store, sets up the utilities
/// and hands the scene to the presenter controller.
/// </summary>
public sealed class GameEntry : GameBehaviour
{
    public const string FirstBootKey = "FirstBoot_SaveData";

    /// <summary>What the host gives the boot: where records and settings live.</summary>
    [ThreadStatic] public static BootEnvironment? environment;

    public CoreSettings? coreSettings;
    public PresenterController? presenterController;
    public bool isInitialized;
    /// <summary>
    /// True from the start of the closing fade: the presenter is set up, time runs and the overlay no longer
    /// takes touches, so the player can steer while it fades away (<see cref="isInitialized"/> follows after it).
    /// </summary>
    public bool isPlayable;
    public LoadingCanvas? loadingCanvas;
    public SaveData? saveData;
    public RegularySaver? regularySaver;

    /// <summary>The banner that tells the player while progress cannot be saved.</summary>
    public SaveNoticeUi? saveNotice;

    private Scene? _startScene;

    /// <summary>Called once by the host before the game's first frame.</summary>
    public static GameEntry Initialize()
    {
        InitStatics();
        return CreateInstance();
    }

    public static void InitStatics()
    {
        GameTask.UnobservedTaskException -= HandleUnobservedTaskException;
        GameTask.UnobservedTaskException += HandleUnobservedTaskException;
    }

    public static void HandleUnobservedTaskException(Exception e) => Log.Error(e.ToString());

    /// <summary>
    /// Logs a failed save to <paramref name="log"/>: a save finishes on whatever thread ran its write, and that
    /// thread's current engine, if any, is not necessarily this game's.
    /// </summary>
    public static Action<Exception> OnFailedSave(LogStream log) => e => log.Write(LogType.Error, e.Message);

    public static GameEntry CreateInstance()
    {
        var go = new GameObject("PresenterController");
        Engine.Current.scenes.DontDestroyOnLoad(go);
        return go.AddComponent<GameEntry>();
    }

    protected override void Awake()
    {
        var engine = Engine.Current;
        _startScene = engine.scenes.activeScene;
        var blackOut = CreateBlackOutScene();
        engine.scenes.SetActiveScene(blackOut);
        engine.time.timeScale = 0f;
        BootAsync(blackOut).Forget();
    }

    /// <summary>A scene with one opaque black overlay above everything.</summary>
    public static Scene CreateBlackOutScene()
    {
        var scene = Engine.Current.scenes.CreateScene("BlackOutScene");
        var canvasObject = GameObject.CreateIn(scene, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 32767;
        canvas.scaleMode = CanvasScaleMode.ConstantPhysicalSize;
        var image = GameObject.CreateTemplate("Image");
        image.transform.SetParent(canvasObject.transform, false);
        var rect = image.AddComponent<UiRect>();
        rect.sizeDelta = new Vector2(100000, 100000);
        image.AddComponent<UiImage>().color = new Color(0, 0, 0, 1);
        return scene;
    }

    private async Task BootAsync(Scene blackOut)
    {
        var engine = Engine.Current;
        await engine.assets.InitializeAsync();
        coreSettings = await engine.assets.LoadAsync<CoreSettings>(CoreSettings.Address)
            ?? throw new InvalidOperationException($"The asset \"{CoreSettings.Address}\" could not be loaded.");

        if (coreSettings.loadingCanvasPrefab != null)
        {
            var overlay = GameObject.Instantiate(coreSettings.loadingCanvasPrefab, transform);
            loadingCanvas = overlay.GetComponent<LoadingCanvas>();
        }
        loadingCanvas?.SetProgressText("Scene Loading");

        if (_startScene != null && _startScene.isLoaded) engine.scenes.SetActiveScene(_startScene);
        engine.scenes.UnloadScene(blackOut);

        saveData = await CreateSaveDataInstance(coreSettings);

        loadingCanvas?.SetProgressText("Initializing CoreSettings");
        var settingsInstance = new CoreSettingsInstance(coreSettings.utilityPresenters, saveData, new DefaultMasterDataContainer(coreSettings.masterDatas));

        foreach (var utility in coreSettings.utilityPresenters)
        {
            loadingCanvas?.SetProgressText("Initializing utility \"" + utility.GetType().Name + "\"");
            await utility.SetupAsync(settingsInstance);
        }

        loadingCanvas?.SetProgressText("Initializing Presenter Controller");
        presenterController = gameObject.AddComponent<PresenterController>();
        presenterController.Init(settingsInstance, loadingCanvas);
        await presenterController.SetupAsync();

        engine.time.timeScale = 1f;

        loadingCanvas?.SetProgressText("Complete!");
        var finishing = presenterController.FinishLoadingAsync();
        isPlayable = true;
        await finishing;

        if (loadingCanvas?.debugProgressText != null) loadingCanvas.debugProgressText.enabled = false;
        isInitialized = true;
    }

    public async Task<SaveData> CreateSaveDataInstance(CoreSettings settings)
    {
        var env = environment ?? throw new InvalidOperationException("The boot has no environment.");
        var log = Log.stream;
        var store = env.CreateSaveData();
        if (!env.settings.HasKey(FirstBootKey))
        {
            env.settings.SetInt(FirstBootKey, 1);
            if (!env.settings.Save()) Log.Warning("The first-start marker could not be stored.");
            // The data folder is the player's own: save files found there are a farm to load, never
            // leftovers to delete (a lost or damaged settings file looks like a first start too).
            if (env.settings.wasDamaged) Log.Warning("The stored settings were damaged; the save files are kept.");
            else if (store.HasAnySaveFile()) Log.Info("First start with save files in the data folder: they are loaded, not deleted.");
            else store.ResetAll();
        }
        await store.LoadAllAsync();
        store.onFailedSave += OnFailedSave(log);
        regularySaver = gameObject.AddComponent<RegularySaver>();
        regularySaver.Init(store, settings.regularySaveInterval);
        if (env.onUnsaved != null) store.onUnsaved += env.onUnsaved;
        saveNotice = SaveNoticeUi.Create(transform, store);
        return store;
    }
}
