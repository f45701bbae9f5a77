namespace Plinwick.Engine;

/// <summary>The game's persistent data folder: save files, settings and the log file live there.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Plinwick";

    /// <summary>
    /// <paramref name="overrideDir"/> (the --data-dir option) when given, else $XDG_DATA_HOME/Plinwick,
    /// else ~/.local/share/Plinwick. The folder is created if missing; when that fails the error is
    /// logged and the path is still returned, so the game runs and its writes report their own failures.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, RealFileSystem.Instance, Environment.GetEnvironmentVariable);

    public static string Resolve(string? overrideDir, IFileSystem fileSystem, Func<string, string?> environment)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            path = Path.GetFullPath(overrideDir);
        }
        else
        {
            var xdg = environment("XDG_DATA_HOME");
            // The XDG rules say a relative value is to be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                path = Path.Combine(xdg, AppFolderName);
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
                path = Path.Combine(home, ".local", "share", AppFolderName);
            }
        }
        path = Path.TrimEndingDirectorySeparator(path);
        try
        {
            if (!fileSystem.DirectoryExists(path)) fileSystem.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Data folder [{path}] could not be created: {e.Message}");
        }
        return path;
    }
}
