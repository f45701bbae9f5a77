/*
 * Checks that StoredSettings keeps typed key and value pairs in memory, writes them to
 * settings.json on Save, and reads them back in a new instance over the same folder. A second
 * instance stands for a restart, so a value it returns must have come through the file system.
 * Most cases run on an in-memory file system that records operations and can be told to fail,
 * while one uses the real disk. Damage and failed saves are observed through the engine's log,
 * which the constructor subscribes to before a test body runs.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Persistence;

public sealed class StoredSettingsTests : IDisposable
{
    private const string Folder = "/data";
    /// <summary>
    /// Inside this class the simple name File means this path and hides System.IO.File. The path
    /// must stay Folder plus the name StoredSettings uses, or the seeded and inspected file is not
    /// the one it opens.
    /// </summary>
    private const string File = "/data/settings.json";
    private readonly Engine _engine = new();
    private readonly MemoryFileSystem _fs = new();
    private readonly List<LogEntry> _logs = new();

    /// <summary>
    /// StoredSettings receives only a file system and a folder, so its messages are caught here.
    /// Field initializers run before this body, so both the engine and the list already exist.
    /// </summary>
    public StoredSettingsTests() => _engine.log.messageReceived += _logs.Add;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Values_survive_a_restart_after_Save()
    {
        var s = new StoredSettings(_fs, Folder);
        s.SetInt("SaveDataBackupIndex", 3);
        s.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN, so this value, like the nested escaped quotes below,
        // tests the encoding. The empty log at the end shows that neither counts as damage on
        // reading.
        s.SetFloat("broken", float.NaN);
        s.SetString("GameSave", "{\"a\":\"\\\"quoted\\\"\"}");
        Assert.True(s.Save());

        var again = new StoredSettings(_fs, Folder);
        Assert.Equal(3, again.GetInt("SaveDataBackupIndex"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("broken")));
        Assert.Equal("{\"a\":\"\\\"quoted\\\"\"}", again.GetString("GameSave"));
        Assert.Empty(_logs);
    }

    [Fact]
    public void Defaults_missing_keys_kind_changes_and_deletion()
    {
        var s = new StoredSettings(_fs, Folder);
        Assert.Equal(7, s.GetInt("none", 7));
        Assert.Equal("x", s.GetString("none", "x"));

        s.SetInt("k", 1);
        s.SetString("k", "now text");
        // A key holds one kind at a time: storing text under "k" dropped the integer 1, so GetInt
        // falls back to the caller's -1 while HasKey stays true.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("now text", s.GetString("k"));
        Assert.True(s.HasKey("k"));

        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        s.SetFloat("f", 2f);
        s.DeleteAll();
        Assert.False(s.HasKey("f"));
    }

    [Fact]
    public void Unsaved_values_are_not_on_disk()
    {
        var s = new StoredSettings(_fs, Folder);
        s.SetInt("FirstBoot_SaveData", 1);

        Assert.False(new StoredSettings(_fs, Folder).HasKey("FirstBoot_SaveData"));
    }

    [Fact]
    public void Save_writes_a_temporary_file_and_renames_it_over_the_old_one()
    {
        var s = new StoredSettings(_fs, Folder);
        s.SetInt("a", 1);
        s.Save();

        Assert.Equal(new[] { "write:" + File + ".tmp", "move:" + File + ".tmp>" + File }, _fs.operations);
        // The exact text pins the format: one map per kind, in this order, with empty maps still
        // written.
        Assert.Equal("{\"ints\":{\"a\":1},\"floats\":{},\"strings\":{}}", _fs.GetText(File));
        Assert.Equal(new[] { File }, _fs.files);
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_whole()
    {
        var s = new StoredSettings(_fs, Folder);
        s.SetInt("a", 1);
        s.Save();
        // The fault hits only the temporary path, so the write fails before any rename and
        // settings.json still holds a=1. The changed value 2 stays in memory, and Save reports the
        // failure by returning false rather than throwing.
        _fs.writeFault = p => p.EndsWith(".tmp", StringComparison.Ordinal) ? new IOException("disk full") : null;
        s.SetInt("a", 2);

        Assert.False(s.Save());

        Assert.Equal(1, new StoredSettings(_fs, Folder).GetInt("a"));
        Assert.Equal(2, s.GetInt("a"));
        Assert.Equal($"Stored settings could not be saved to [{File}]: disk full", Assert.Single(_logs).message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"a\":\"one\"}}")]
    [InlineData("{\"ints\":[]}")]
    [InlineData("\u0001\u0002binary")]
    public void A_damaged_file_gives_defaults_one_warning_and_is_rewritten_at_the_next_save(string damaged)
    {
        _fs.SetText(File, damaged);

        var s = new StoredSettings(_fs, Folder);

        // The second and fourth rows contain "a", yet it must be absent: a cut-off or wrongly
        // typed file contributes no values.
        Assert.False(s.HasKey("a"));
        var warning = Assert.Single(_logs);
        Assert.Equal(LogType.Warning, warning.type);
        Assert.StartsWith($"Stored settings file [{File}] is damaged", warning.message, StringComparison.Ordinal);

        s.SetInt("b", 2);
        Assert.True(s.Save());
        // Drops the first warning, so the empty log below proves that the rewritten file loads
        // without a new one.
        _logs.Clear();
        Assert.Equal(2, new StoredSettings(_fs, Folder).GetInt("b"));
        Assert.Empty(_logs);
    }

    [Fact]
    public void A_read_only_folder_logs_an_error_and_keeps_values_in_memory()
    {
        _fs.readOnly = true;
        var s = new StoredSettings(_fs, Folder);
        s.SetInt("SaveDataBackupIndex", 4);

        Assert.False(s.Save());

        Assert.Equal(4, s.GetInt("SaveDataBackupIndex"));
        var error = Assert.Single(_logs);
        Assert.Equal(LogType.Error, error.type);
        Assert.Contains("is denied", error.message, StringComparison.Ordinal);
        Assert.Empty(_fs.files);
    }

    [Fact]
    public void Real_disk_round_trip_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-settings-");
        try
        {
            var s = new StoredSettings(RealFileSystem.Instance, dir.FullName);
            s.SetString("k", "v");
            Assert.True(s.Save());
            // The second save has to replace a settings.json that already exists, which the first
            // save on a fresh folder does not exercise.
            s.SetString("k", "w");
            Assert.True(s.Save());

            Assert.Equal("w", new StoredSettings(RealFileSystem.Instance, dir.FullName).GetString("k"));
            Assert.Equal(new[] { "settings.json" }, dir.GetFiles().Select(f => f.Name));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(FileEntryKind.Other, "it is not a regular file")]
    [InlineData(FileEntryKind.Directory, "it is not a regular file")]
    [InlineData(FileEntryKind.File, "too large for a settings file")]
    public void A_pipe_a_folder_or_a_huge_file_in_its_place_is_not_read_and_counts_as_damaged(FileEntryKind kind, string reason)
    {
        // One byte over the limit is the smallest size that must be refused. The reason text tells
        // this refusal apart from a parsing failure.
        if (kind == FileEntryKind.File) _fs.SetBytes(File, new byte[StoredSettings.MaxFileBytes + 1]);
        else _fs.SetSpecial(File, kind);

        var s = new StoredSettings(_fs, Folder);

        Assert.True(s.wasDamaged);
        Assert.False(s.HasKey("SaveDataBackupIndex"));
        Assert.Contains(_logs, l => l.type == LogType.Warning && l.message.Contains(reason, StringComparison.Ordinal));
    }
}
