using Plinwick.Engine;

namespace Korvane.Core;

public sealed class GameApplicationOptions
{
    /// <summary>The --data-dir folder; none for the usual per-user folder.</summary>
    public string? dataDir;
    public IClock? clock;
    /// <summary>Files of the data folder; the real disk when none.</summary>
    public IFileSystem? fileSystem;
    /// <summary>Where the shipped data files are; next to the executable when none.</summary>
    public string? assetsDir;
    /// <summary>Overrides the periodic save interval of the core settings (tests).</summary>
    public float? saveInterval;
    /// <summary>Write the log to standard output and error too.</summary>
    public bool logToConsole = true;
    public IRandomSource? random;
    /// <summary>Measures the quit timeout (tests); the machine's when none.</summary>
    public TimeProvider? timeProvider;
    /// <summary>Environment variables by name; the process's when none.</summary>
    public Func<string, string?>? environment;
    /// <summary>Tables and sounds already being made on workers (the executable starts them first thing); read and made in the boot itself when none.</summary>
    public GamePreload? preload;
    /// <summary>Told, with the reason, each time saving goes from working to failing.</summary>
    public Action<string>? onUnsaved;
}

/// <summary>
/// The slow, self-contained parts of the boot, started on workers ahead of it: reading the tuning tables and
/// synthesising the sounds. The boot takes each when it gets to it.
/// </summary>
public sealed class GamePreload
{
    public readonly string assetsDir;
    internal readonly Func<List<AMasterData>> masterDatas;
    internal readonly Task<FarmSoundBank> sounds;

    private GamePreload(string assetsDir)
    {
        this.assetsDir = assetsDir;
        masterDatas = MasterDataFiles.LoadAllInBackground(assetsDir);
        sounds = Task.Run(FarmSoundBank.Create);
        // Nothing waits for it: it only has to be done before the first save, seconds after the farm is playable.
        _ = Task.Run(SaveDataRegistry.PrepareWriting);
    }

    /// <param name="assetsDir">Where the shipped data files are; next to the executable when none.</param>
    public static GamePreload Start(string? assetsDir = null) => new(assetsDir ?? MasterDataFiles.DefaultAssetsDirectory);
}

/// <summary>
/// One run of the game without its window: the engine, the data folder, the stored settings, the
/// log, the authored assets and the boot. The desktop front end and the tests both start it.
/// </summary>
public sealed class GameApplication : IDisposable
{
    public const string StartSceneName = "Farm";

    private LogFileSink? _logFile;
    private IDisposable? _folderLock;
    private readonly TimeProvider _time;

    public Engine engine { get; }
    public string dataPath { get; }
    public StoredSettings settings { get; }
    public IFileSystem fileSystem { get; }
    public GameEntry? entry { get; private set; }

    private FarmScene.Built? _scene;
    private RunningFarm? _farm;

    /// <summary>The farm scene as soon as it is built, before its first frame: tests look at what the start itself does.</summary>
    internal FarmScene.Built? builtScene => _scene;

    /// <summary>
    /// The farm this game built, from the moment it is playable (the boot's overlay may still be fading out);
    /// none before, or when the start scene builds no farm.
    /// </summary>
    public RunningFarm? farm
    {
        get
        {
            if (_farm == null && entry is { isPlayable: true }) _farm = RunningFarm.TryFrom(engine, _scene);
            return _farm;
        }
    }

    private GameApplication(Engine engine, string dataPath, StoredSettings settings, IFileSystem fileSystem, TimeProvider time)
    {
        this.engine = engine;
        this.dataPath = dataPath;
        this.settings = settings;
        this.fileSystem = fileSystem;
        _time = time;
    }

    public const string LockFileName = "plinwick.lock";

    /// <summary>
    /// One game per data folder: two would overwrite each other's slots. A folder where no lock can be
    /// taken at all (read-only, no lock file) is used without one, with a warning; a lock file that is a
    /// folder or a pipe stops the start, as a held lock does.
    /// </summary>
    private static IDisposable? TakeFolderLock(IFileSystem fs, string dataPath, Engine engine)
    {
        var path = Path.Combine(dataPath, LockFileName);
        // A folder (or a pipe) where the lock file belongs can hold no lock, and a second start would not be stopped.
        if (fs.GetEntry(path).kind is FileEntryKind.Directory or FileEntryKind.Other)
        {
            engine.Dispose();
            throw new FarmAlreadyOpenException(dataPath, path);
        }
        IDisposable? held;
        try
        {
            held = fs.TryLock(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            engine.log.Write(LogType.Warning, $"The data folder [{dataPath}] could not be locked ({e.Message}); a second start on it would not be stopped.");
            return null;
        }
        if (held == null)
        {
            engine.Dispose();
            throw new FarmAlreadyOpenException(dataPath);
        }
        return held;
    }

    public static GameApplication Create(GameApplicationOptions options)
    {
        var fs = options.fileSystem ?? RealFileSystem.Instance;
        var engine = new Engine();
        if (options.clock != null) engine.clock = options.clock;
        if (options.random != null) engine.random = options.random;
        if (options.logToConsole) engine.log.AttachConsole();

        var environment = options.environment ?? Environment.GetEnvironmentVariable;
        var dataPath = DataFolder.Resolve(options.dataDir, fs, environment);
        engine.dataPath = dataPath;
        // Before anything writes into the folder (the log rotation too): a second start must not touch it.
        var folderLock = TakeFolderLock(fs, dataPath, engine);
        // The log file opens first, so that what reading the settings has to say reaches it.
        var logFile = LogFileSink.Attach(engine.log, fs, dataPath);
        var settings = new StoredSettings(fs, dataPath);
        engine.storedSettings = settings;

        var app = new GameApplication(engine, dataPath, settings, fs, options.timeProvider ?? TimeProvider.System)
        {
            _logFile = logFile,
            _folderLock = folderLock,
        };

        var assetsDir = options.assetsDir ?? MasterDataFiles.DefaultAssetsDirectory;
        // Reading the tables and synthesising the sounds take a while: with a preload, workers have been making them
        // and the boot takes them when it gets there.
        var preload = options.preload is { } given && given.assetsDir == assetsDir ? given : null;
        engine.assets.Register(CoreSettings.Address, () => CoreSettingsAsset.Create(assetsDir, options.saveInterval, preload?.masterDatas));
        engine.assets.Register(Korvane.ECS.Singleton.ResourceDataPath, () => FarmResources.Create(preload?.sounds.GetAwaiter().GetResult()));
        GameScenes.Register(engine.scenes, built =>
        {
            app._scene = built;
            app._farm = null;
        });
        GameEntry.environment = new BootEnvironment(fs, dataPath, settings) { environment = environment, onUnsaved = options.onUnsaved };
        return app;
    }

    /// <summary>Loads the start scene and starts the boot; it runs on over the next frames.</summary>
    public void Start()
    {
        engine.MakeCurrent();
        engine.scenes.LoadScene(StartSceneName);
        entry = GameEntry.Initialize();
    }

    /// <summary>
    /// A clean quit: the engine tells everything it is quitting (the saver starts its last pass),
    /// then frames keep running until that pass is written or the time is up.
    /// </summary>
    public void Shutdown(double timeoutSeconds = 5)
    {
        engine.MakeCurrent();
        // The farm stands still from here: the frames that carry the last save to disk must not play on
        // (a shave, a sale), or the save would hold a later state than the one the player left.
        engine.time.timeScale = 0f;
        var saver = entry?.regularySaver;
        var quitSave = saver?.SaveOnQuitAsync();
        if (!engine.quitRequested) engine.Quit();
        if (quitSave != null)
        {
            // Elapsed time, not the wall clock: the player's clock may jump or stand near its end.
            var started = _time.GetTimestamp();
            var limit = TimeSpan.FromSeconds(timeoutSeconds);
            while (!quitSave.IsCompleted && _time.GetElapsedTime(started) < limit)
            {
                engine.Step(1f / 60f);
                // The engine's clock: a stepped one moves on where the real one waits for the writer.
                engine.clock.Sleep(0.001);
            }
            if (!quitSave.IsCompleted)
            {
                saver!.CancelSaves();
                Log.Warning("The last save did not finish in time; the previous save is kept.");
            }
        }
        settings.Save();
    }

    public void Dispose()
    {
        // Utilities that hold files (the analytics event file) close them before the log does.
        foreach (var utility in entry?.coreSettings?.utilityPresenters.OfType<IDisposable>() ?? Enumerable.Empty<IDisposable>()) utility.Dispose();
        _logFile?.Dispose();
        engine.Dispose();
        _folderLock?.Dispose();
        _folderLock = null;
    }
}

/// <summary>Another game holds the data folder.</summary>
public sealed class FarmAlreadyOpenException : Exception
{
    public string dataPath { get; }

    public FarmAlreadyOpenException(string dataPath)
        : base($"The farm is already open: another Plinwick uses the data folder [{dataPath}].") => this.dataPath = dataPath;

    /// <summary>The lock file is not a file: no lock can be held, so no start may go on until it is removed.</summary>
    public FarmAlreadyOpenException(string dataPath, string blockedLockPath)
        : base($"The farm is already open: another Plinwick uses the data folder [{dataPath}]. If no other Plinwick is running, remove [{blockedLockPath}]: the lock file must be a plain file.") =>
        this.dataPath = dataPath;
}
