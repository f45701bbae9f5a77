using Korvane;
using Korvane.Core;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var signals = QuitSignals.Install();
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Plinwick: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    internal static GameApplication? StartGame(LaunchOptions options, IClock clock, int seed, GamePreload? preload = null, Action<string>? onUnsaved = null)
    {
        var app = CreateGame(options, clock, seed, preload, onUnsaved);
        app?.Start();
        return app;
    }

    /// <summary>The game with its data folder locked, not yet started: the window opens only once the folder is ours.</summary>
    internal static GameApplication? CreateGame(LaunchOptions options, IClock clock, int seed, GamePreload? preload, Action<string>? onUnsaved = null)
    {
        try
        {
            var app = GameApplication.Create(new GameApplicationOptions { dataDir = options.dataDir, clock = clock, random = new SeededRandom(seed), preload = preload, onUnsaved = onUnsaved });
            Log.Info($"seed {seed}");
            return app;
        }
        catch (FarmAlreadyOpenException e)
        {
            Console.Error.WriteLine("Plinwick: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Plinwick: cannot use the data folder: " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("Plinwick: cannot use the data folder: " + e.Message);
            return null;
        }
    }

    /// <summary>The run's seed: the one asked for, or a fresh one that is printed so the run can be repeated.</summary>
    internal static int Seed(LaunchOptions options)
    {
        if (options.seed is { } given) return given;
        var seed = Random.Shared.Next();
        if (options.autoplay) Console.WriteLine($"seed {seed} (repeat this run with --seed {seed})");
        return seed;
    }

    /// <summary>The automatic player of the game's farm, with a thumb of its own.</summary>
    internal static AutoPlayer? StartAutoPlayer(LaunchOptions options, GameApplication app, int seed) =>
        options.autoplay ? new AutoPlayer(app, seed, options.autoplayUntil, options.playOn) { style = options.autoplayStyle } : null;

    /// <summary>The autoplay run's last word; false when it did not reach its goal.</summary>
    internal static bool Report(AutoPlayer? player)
    {
        if (player == null) return true;
        // Playing on has no goal of its own: it plays until it is told to quit, and says where it got.
        if (player.playOn)
        {
            if (player.QuitLine() is { } last) Console.WriteLine(last);
            Console.WriteLine($"play-on: {player.upgradesBought} upgrades bought after the tutorial");
            return player.QuitLine() != null;
        }
        if (player.finished)
        {
            Console.Write(player.MinuteTable());
            Console.WriteLine(player.result);
            return true;
        }
        Console.Error.WriteLine($"Plinwick: autoplay stopped after {player.playSeconds:F0} s of play before its goal ({player.doing}).");
        return false;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var clock = new SystemClock();
        var seed = Seed(options);
        using var app = StartGame(options, clock, seed, GamePreload.Start(), TellUnsavedOnce());
        if (app == null) return 1;
        // Ctrl+C and a service manager's stop (SIGTERM) are a clean quit: the last save is written.
        var player = StartAutoPlayer(options, app, seed);
        HeadlessRunner.Run(app.engine, clock, options.quitAfterSeconds, () => QuitSignals.requested || player?.finished == true, player == null ? null : player.Frame, options.speed);
        app.Shutdown();
        return Report(player) ? 0 : 3;
    }

    /// <summary>Without a window nobody sees the banner: the first failed save is told on standard error, once.</summary>
    private static Action<string> TellUnsavedOnce()
    {
        var told = 0;
        return reason =>
        {
            if (Interlocked.Exchange(ref told, 1) == 0) Console.Error.WriteLine("Plinwick: " + SaveNoticeUi.Prefix + reason);
        };
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static int RunWindow(LaunchOptions options)
    {
        // Without an X display the native window code crashes the process outright.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("Plinwick: no display found (DISPLAY is not set). Run it on an X11 desktop, or use --headless.");
            return 1;
        }
        var bench = options.benchFrames is { } frames ? new BenchObserver(options, frames) : null;
        var loop = new WindowLoop(options, bench);
        if (!loop.Open()) return 1;
        loop.Run();
        return loop.Close();
    }
}
