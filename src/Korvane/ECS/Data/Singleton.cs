using System.Runtime.CompilerServices;
using System.Text.Json;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The game-wide singleton: the component registry, the resource catalogue and an older settings
/// record. There is one per running engine, so that tests with engines side by side do not share one.
/// </summary>
public sealed class Singleton
{
    public const string ResourceDataPath = "ResourcesData";
    public const string SaveDataPath = "GameSave";
    public const int TargetFrameRate = 60;

    private static readonly ConditionalWeakTable<Engine, Singleton> Instances = new();

    /// <summary>The singleton of the current engine, once <see cref="Init"/> has made it.</summary>
    public static Singleton? instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine != null && Instances.TryGetValue(engine, out var s) ? s : null;
        }
    }

    /// <summary>The singleton of this engine, whichever engine is current.</summary>
    internal static Singleton? ForEngine(Engine engine) => Instances.TryGetValue(engine, out var s) ? s : null;

    /// <summary>The loaded catalogue, or none when the asset is missing or of another type.</summary>
    public ResourcesData? resourceData;

    /// <summary>The older settings record kept under "GameSave".</summary>
    public SaveData saveData = new();

    private readonly Engine _engine;
    private readonly Func<string, string?>? _readSetting;
    private readonly Action<string, string>? _writeSetting;

    private Singleton(Engine engine, Func<string, string?>? readSetting, Action<string, string>? writeSetting)
    {
        _engine = engine;
        _readSetting = readSetting;
        _writeSetting = writeSetting;
    }

    /// <summary>
    /// Sets the frame rate, builds the registry, loads the catalogue and the older settings record.
    /// Does nothing when the singleton exists. <paramref name="readStoredSetting"/> and
    /// <paramref name="writeStoredSetting"/> reach the stored key-value settings (none: no record is kept).
    /// </summary>
    public static async Task Init(Func<string, string?>? readStoredSetting = null, Action<string, string>? writeStoredSetting = null)
    {
        var engine = Engine.Current;
        if (Instances.TryGetValue(engine, out _)) return;
        engine.time.targetFrameRate = TargetFrameRate;
        var created = new Singleton(engine, readStoredSetting, writeStoredSetting);
        Instances.AddOrUpdate(engine, created);
        ECSDefinition.Init();
        await created.Preload();
        created.LoadSave();
    }

    /// <summary>Loads the catalogue from the game's built-in assets.</summary>
    public async Task Preload()
    {
        var asset = await _engine.assets.LoadAsync<object>(ResourceDataPath);
        resourceData = asset as ResourcesData;
        if (resourceData == null)
        {
            Log.Error(asset == null
                ? $"The asset \"{ResourceDataPath}\" is not found."
                : $"The asset \"{ResourceDataPath}\" is a {asset.GetType().Name}, not a {nameof(ResourcesData)}.");
        }
    }

    /// <summary>Reads the older settings record, or starts an empty one.</summary>
    public void LoadSave()
    {
        var text = _readSetting?.Invoke(SaveDataPath);
        if (text == null)
        {
            saveData = new SaveData();
            return;
        }
        try
        {
            saveData = JsonSerializer.Deserialize<SaveData>(text) ?? new SaveData();
        }
        catch (JsonException e)
        {
            Log.Warning($"The stored setting \"{SaveDataPath}\" is not a valid record and is ignored: {e.Message}");
            saveData = new SaveData();
        }
    }

    /// <summary>Stores the older settings record as JSON.</summary>
    public void Save() => _writeSetting?.Invoke(SaveDataPath, JsonSerializer.Serialize(saveData));

    /// <summary>Writes the first element that is a T into <paramref name="foundComponent"/>, or logs an error.</summary>
    public static void FindComponent<T>(IReadOnlyList<IComponent?> components, out T? foundComponent) where T : class
    {
        foundComponent = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found)
            {
                foundComponent = found;
                return;
            }
        }
        Log.Error($"{typeof(T).Name} is not found in the provided components.");
    }

    /// <summary>An older settings record of the framework; it holds no fields.</summary>
    public sealed class SaveData
    {
    }
}
