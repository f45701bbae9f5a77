namespace Korvane.Core;

/// <summary>Why a save pass failed, in words for the player: the usual causes by name, and never the data folder's path.</summary>
public static class SaveProblem
{
    private const int NoSpace = 28;
    private const int ReadOnlyDisk = 30;
    private const int NotADirectory = 20;
    private const int QuotaExceeded = 122;

    public static string Describe(Exception error, string dataPath)
    {
        var message = error.Message ?? string.Empty;
        if (error is UnauthorizedAccessException) return "the data folder may not be written";
        if (error is DirectoryNotFoundException || Is(error, NotADirectory, message, "Not a directory")) return "the data folder is missing or is not a folder";
        if (Is(error, NoSpace, message, "No space left") || Is(error, QuotaExceeded, message, "quota")) return "the disk is full";
        if (Is(error, ReadOnlyDisk, message, "Read-only file system")) return "the disk is read-only";
        return Scrub(message, dataPath);
    }

    // On Linux the runtime keeps the error number in an IOException's HResult; the message is the fallback.
    private static bool Is(Exception error, int errno, string message, string words) =>
        error is IOException && (error.HResult == errno || message.Contains(words, StringComparison.OrdinalIgnoreCase));

    /// <summary>The message without the data folder's path, and without any other quoted path in it.</summary>
    private static string Scrub(string message, string dataPath)
    {
        if (!string.IsNullOrEmpty(dataPath)) message = message.Replace(dataPath, "the data folder", StringComparison.Ordinal);
        var text = new System.Text.StringBuilder(message.Length);
        var i = 0;
        while (i < message.Length)
        {
            var c = message[i];
            var close = c is '\'' or '[' ? message.IndexOf(c == '[' ? ']' : '\'', i + 1) : -1;
            if (close > i && message.AsSpan(i + 1, close - i - 1).Contains('/'))
            {
                i = close + 1;
                continue;
            }
            text.Append(c);
            i++;
        }
        var result = System.Text.RegularExpressions.Regex.Replace(text.ToString(), @"\s+", " ").Trim().TrimEnd('.', ':', ' ');
        return result.Length == 0 ? "the save files cannot be written" : result;
    }
}
