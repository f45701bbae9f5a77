/*
 * Runs the whole farm on an in-memory file system and makes its saves fail, then watches the
 * notice on screen and the onUnsaved callback. The first test starts healthy, breaks the writes,
 * and mends them again; the second has every slot blocked from the start. Both step the engine
 * until a condition holds, because saving runs on its own interval of half a second. PassNumber is
 * the measure of success: it grows with completed save passes and stands still while they fail.
 */
using Korvane.Core;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.UI;

/// <summary>The real farm over a data folder that stops taking writes, and takes them again.</summary>
public sealed class SaveNoticeTests
{
    /// <summary>
    /// Each row holds a label, a fault and the expected reason. A null fault means the file system
    /// itself is switched to read-only; otherwise the function makes the exception for the path
    /// being written. The messages carry a path under /farm on purpose, so that the test can prove
    /// it is cut out of what the player reads.
    /// </summary>
    public static TheoryData<string, Func<string, Exception?>?, string> Faults => new()
    {
        { "read-only", null, "the data folder may not be written" },
        { "full", _ => new IOException("No space left on device : '/farm/savedata_0_PlayTimeSaveData.dat'", 28), "the disk is full" },
        { "gone", _ => new DirectoryNotFoundException("Could not find a part of the path '/farm/savedata_0_PlayTimeSaveData.dat'."), "the data folder is missing or is not a folder" },
        { "other", p => new IOException($"Input/output error : '{p}'"), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void While_saves_fail_the_player_is_told_why_without_the_folders_path_until_one_succeeds(string kind, Func<string, Exception?>? fault, string reason)
    {
        var fs = new MemoryFileSystem();
        var told = new List<string>();
        using var f = new RealFarm(new RealFarmOptions
        {
            dir = "/farm",
            saveInterval = 0.5f,
            game = o =>
            {
                o.fileSystem = fs;
                o.onUnsaved = told.Add;
            },
        });
        var app = f.app;
        var entry = app.entry!;
        var notice = entry.saveNotice!;
        // One pass must succeed first, so that the notice is known to be absent in good times and
        // its later appearance comes from the fault.
        GameRun.StepUntil(app.engine, () => entry.saveData!.PassNumber >= 1);
        Assert.Null(notice.shownText);

        // The injected fault hits only paths containing savedata_; writes to other files still go
        // through.
        if (fault == null) fs.readOnly = true;
        else fs.writeFault = p => p.Contains("savedata_", StringComparison.Ordinal) ? fault(p) : null;
        GameRun.StepUntil(app.engine, () => notice.shownText != null);

        Assert.True(notice.shownText == "Progress cannot be saved: " + reason, $"{kind}: {notice.shownText}");
        Assert.DoesNotContain("/farm", notice.shownText, StringComparison.Ordinal);
        // It lies over the farm without taking a touch.
        Assert.All(notice.gameObject.GetComponentsInChildren<UiGraphic>(), g => Assert.False(g.raycastTarget));
        // Failing pass after pass, it is told once.
        var passes = entry.saveData!.PassNumber;
        app.engine.RunFor(2f);
        // Waits for the running attempt to end, so that PassNumber isn't compared halfway through
        // a pass.
        GameRun.StepUntil(app.engine, () => entry.regularySaver!.isSaving == false);
        Assert.Equal(passes, entry.saveData.PassNumber);
        Assert.NotNull(notice.shownText);
        Assert.Equal(new[] { reason }, told);

        // Both switches are reset whichever one the row used.
        fs.readOnly = false;
        fs.writeFault = null;
        GameRun.StepUntil(app.engine, () => entry.saveData.PassNumber > passes);
        // One more frame gives the notice the chance to see the finished pass and hide.
        app.engine.Step(1f / 60f);
        Assert.Null(notice.shownText);
        // The callback reports trouble only; the recovery adds no second entry.
        Assert.Single(told);
        app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
    }

    [Fact]
    public void When_something_that_is_no_file_blocks_every_slot_the_player_is_told_so()
    {
        var fs = new MemoryFileSystem();
        // A directory under the save file's own name in each slot leaves no slot to fall back on.
        for (var slot = 0; slot < SaveData.BACKUP_MAXCOUNT; slot++) fs.SetSpecial($"/farm/savedata_{slot}_PlinwickSaveData.dat", FileEntryKind.Directory);
        using var f = new RealFarm(new RealFarmOptions { dir = "/farm", saveInterval = 0.5f, game = o => o.fileSystem = fs });
        var app = f.app;

        GameRun.StepUntil(app.engine, () => app.entry!.saveNotice!.shownText != null);

        Assert.Equal("Progress cannot be saved: every save slot is blocked by something that is not a file", app.entry!.saveNotice!.shownText);
        // No pass has ever completed, so the notice must not depend on an earlier success.
        Assert.Equal(0, app.entry.saveData!.PassNumber);
        app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
    }
}
