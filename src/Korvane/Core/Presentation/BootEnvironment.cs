using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>Where the boot keeps records and settings: handed over by the host, so tests can use a memory folder.</summary>
public sealed class BootEnvironment
{
    public IFileSystem fileSystem;
    public string dataPath;
    public StoredSettings settings;

    /// <summary>The process environment (variables by name); tests give their own.</summary>
    public Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>Told, with the reason, each time saving goes from working to failing (the host without a window prints it).</summary>
    public Action<string>? onUnsaved;

    public BootEnvironment(IFileSystem fileSystem, string dataPath, StoredSettings settings)
    {
        this.fileSystem = fileSystem;
        this.dataPath = dataPath;
        this.settings = settings;
    }

    public SaveData CreateSaveData() => new(fileSystem, dataPath, settings);
}
