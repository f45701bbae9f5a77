using Raylib_cs;

namespace Plinwick.Desktop.Tests.Window;

public sealed class SettingsClickTests
{
    // The panel's card is opaque cream; the farm behind it is green grass, sand paths and wood.
    private static bool IsCream(Raylib_cs.Color c) => c.R > 235 && c.G > 228 && c.B > 205 && c.B < 245;

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_real_mouse_click_on_the_settings_button_opens_the_settings_panel(bool shorterThanAFrame)
    {
        using var run = new WindowRun(quitAfter: 30);
        var window = run.WaitForPlayableWindow();
        // The loading overlay fades out and stops catching the pointer.
        Thread.Sleep(4000);

        // The settings button sits in the top-right corner: 28 + 54 canvas units in, at half scale.
        run.Xdotool("mousemove", "--window", window, "488", "41");
        Thread.Sleep(300);
        if (shorterThanAFrame)
        {
            // Press and release in one go, as a touchpad tap: both arrive between two frames.
            run.Xdotool("click", "1");
        }
        else
        {
            run.Xdotool("mousedown", "1");
            Thread.Sleep(120);
            run.Xdotool("mouseup", "1");
        }

        Assert.True(run.WaitForExit(90000), "the game did not quit");
        Assert.True(File.Exists(run.screenshot), "no screenshot");
        // The window's size and place are kept for the next run.
        Assert.Contains("\"WindowRect\":\"", File.ReadAllText(Path.Combine(run.dataDir, "settings.json")), StringComparison.Ordinal);
        Assert.True(PanelShown(run.screenshot, out var points), $"the settings card is not on the screen ({points} of 5 points)");
    }

    /// <summary>Whether the settings card covers the middle of a 540x960 picture of the game.</summary>
    internal static bool PanelShown(string screenshot, out int cream)
    {
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(540, image.Width);
            // Points inside the card, clear of its sliders and texts.
            cream = 0;
            foreach (var (x, y) in new[] { (100, 560), (440, 560), (270, 650), (110, 270), (430, 740) })
            {
                if (IsCream(Raylib.GetImageColor(image, x, y))) cream++;
            }
            return cream >= 4;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
