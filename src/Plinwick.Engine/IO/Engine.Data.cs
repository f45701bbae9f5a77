namespace Plinwick.Engine;

public sealed partial class Engine
{
    /// <summary>The persistent data folder (see <see cref="DataFolder"/>); set by the host at start.</summary>
    public string dataPath { get; set; } = string.Empty;

    /// <summary>The stored key-value settings of this game; set by the host at start, none in plain tests.</summary>
    public StoredSettings? storedSettings { get; set; }
}
