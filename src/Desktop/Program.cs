/*
 * Starts the game executable and turns the ways a run can end into exit codes. Main rejects bad
 * arguments, a missing display and an unusable data folder on the error stream, then hands over to
 * Run. Run opens the log, seeds the random source, fills the static services and picks a first
 * scene, then drives frames through RunHeadless or RunWindow. Its finally block stops the
 * services, saves the preferences and closes the log last. OnSignal reaches the frame loop through
 * Application's quit request.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;
using ArmoryDash.Platform.Hosting;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Web;

namespace ArmoryDash.Desktop;

/// <summary>Exit codes of the executable (also listed in the usage text).</summary>
internal static class ExitCodes
{
    public const int Clean = 0;
    public const int Crashed = 1;
    public const int BadArguments = 2;
    public const int NoDisplay = 3;
    public const int DataFolderUnusable = 4;
}

/// <summary>
/// The composition root: parse the command line, set up the data folder, log and random source,
/// install the game's content, load the first scene and run it headless or in a window.
/// </summary>
internal static class Program
{
    public const string NoDisplayMessage =
        "Armory Dash needs a display: set DISPLAY (for example start Xvfb :99 and set DISPLAY=:99), or run with --headless.";

    public static string UnreachableDisplayMessage(string problem) =>
        $"Armory Dash cannot open a window: {problem}. Start a display (for example Xvfb :99 and DISPLAY=:99), or run with --headless.";

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCodes.Clean;
        }

        if (parsed.Error != null || parsed.Options == null)
        {
            Console.Error.WriteLine($"{CommandLine.ExecutableName}: {parsed.Error}");
            Console.Error.Write(CommandLine.Usage);
            return ExitCodes.BadArguments;
        }

        var options = parsed.Options;
        // Both display checks come before the data folder is looked at, so a start refused here
        // creates no folder and no log. Headless runs skip them.
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }

        if (!options.Headless && !DisplayCheck.CanConnect(out var problem))
        {
            Console.Error.WriteLine(UnreachableDisplayMessage(problem));
            return ExitCodes.NoDisplay;
        }

        // A relative folder is resolved against the current directory once, here, so later uses
        // share one absolute path; a log path from the options is passed on as given.
        var dataFolder = Path.GetFullPath(options.DataDir ?? Application.DefaultDataPath());
        var logFile = options.LogFile ?? Path.Combine(dataFolder, "ArmoryDash.log");
        // Problem creates the folder when it is missing, so Run can open the log in it. The log is
        // not open yet, which is why a refusal goes to the error stream.
        if (DataFolderCheck.Problem(dataFolder, logFile) is { } unusable)
        {
            Console.Error.WriteLine(DataFolderCheck.Message(dataFolder, unusable));
            return ExitCodes.DataFolderUnusable;
        }

        return Run(options, dataFolder, logFile);
    }

    private static int Run(LaunchOptions options, string dataFolder, string logFile)
    {
        Application.Version = ProductVersion();
        Application.PersistentDataPath = dataFolder;
        Log.OpenFile(logFile);
        Log.ConsoleFilter = options.Verbose ? null : ConsoleLines.ForPlayer;
        // Covers exceptions that escape on other threads, which the catch blocks below cannot see.
        // Run's finally block may not run then, so the handler closes the log itself.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Log.Error($"Unhandled exception: {e.ExceptionObject}");
            Log.CloseFile();
        };

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var exitCode = ExitCodes.Crashed;
        DesktopNotificationService? notifications = null;
        PublisherConnection? publisher = null;
        FileGameAnalytics? analytics = null;
        try
        {
            var seed = options.Seed ?? Environment.TickCount;
            GameRandom.Initialize(seed);
            Log.Info($"{Application.ProductName} {Application.Version} ({(options.Headless ? "headless" : "window")}, {(GCSettings.IsServerGC ? "server" : "workstation")} GC)");
            Log.Info($"Data folder: {Application.PersistentDataPath}");
            Log.Info(options.Verbose ? $"Log file: {logFile}" : $"Log file: {logFile} (the kit's and the ad components' lines go there; --verbose shows them here too)");
            foreach (var leftover in DurableFile.RemoveInterruptedWrites(dataFolder))
            {
                Log.Info($"Removed {leftover}, left by a write that never finished.");
            }

            Log.Info(options.Seed == null
                ? $"Seed: {seed} (from the clock; pass --seed {seed} to repeat this run)"
                : $"Seed: {seed}");

            string firstScene;
            // The sandbox leaves notifications, publisher and analytics null, so the frame loop
            // and the finally block have to accept null for them.
            if (options.Sandbox)
            {
                Sandbox.SandboxScene.Register();
                firstScene = Sandbox.SandboxScene.Name;
            }
            else
            {
                GameContent.Install();
                GameContent.PrepareClipsInBackground();
                GameContent.AutoPlay = options.AutoPlay;
                firstScene = GameContent.FirstScene;
                notifications = new DesktopNotificationService(Application.PersistentDataPath);
                NativeServices.Notifications = notifications;
                // Waits for an embedded server to start or fail, and writes the server addresses
                // into the game's settings, so it has to come before the first scene loads.
                publisher = PublisherConnection.Open(options, Application.PersistentDataPath);
                analytics = new FileGameAnalytics(Application.PersistentDataPath);
                NativeServices.Analytics = analytics;
                NativeServices.Ads = new TestAdNetwork(TestAds(options));
            }

            NativeServices.Alerts = new WindowAlertDialogs();
            NativeServices.Share = new WindowShareService();
            NativeServices.StoreReview = new WindowStoreReviewPrompt { HoldWhile = options.Sandbox ? null : GameContent.IsPayoffShowing };
            if (!options.Headless)
            {
                NativeServices.Clipboard = new RaylibClipboard();
                Application.UrlOpener = new SystemUrlOpener();
            }

            // In a window the first scene is built once the window is open, so the window shows
            // while the scene (and its clips) are made.
            if (options.Headless)
            {
                SceneManager.LoadSceneNow(firstScene);
            }

            exitCode = options.Headless ? RunHeadless(options, notifications) : RunWindow(options, firstScene);
        }
        catch (DisplayUnavailableException e)
        {
            // The checks in Main can pass and opening the window still fail; this turns that into
            // the no-display code instead of a crash.
            Log.Error($"{e.Message} {NoDisplayMessage}");
            exitCode = ExitCodes.NoDisplay;
        }
        catch (DllNotFoundException e)
        {
            Log.Error($"The graphics library (raylib) could not be loaded on this machine; run with --headless. {e}");
            exitCode = ExitCodes.Crashed;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception: {e}");
            exitCode = ExitCodes.Crashed;
        }
        finally
        {
            // The order matters: stopping the services can still log errors, so the log closes
            // last. The wait for pending notification writes is capped at five seconds.
            publisher?.Dispose();
            analytics?.Dispose();
            if (notifications != null && !notifications.Flush(TimeSpan.FromSeconds(5)))
            {
                Log.Error("The notification state was still being written at exit.");
            }

            Preferences.Save();
            Log.Info($"Exit code {exitCode}.");
            Log.CloseFile();
        }

        return exitCode;
    }

    /// <summary>The test ad network's fault controls from the command line; what is not given keeps its default.</summary>
    private static TestAdSettings TestAds(LaunchOptions options)
    {
        var settings = new TestAdSettings();
        // AdFail is copied even when null, which means no forced failure, while the other two fall
        // back to the defaults. With only AdFill = 0.5, the result has fill rate 0.5, the default
        // latency and no error.
        settings = settings with
        {
            FillRate = options.AdFill ?? settings.FillRate,
            LatencySeconds = options.AdLatency ?? settings.LatencySeconds,
            FailError = options.AdFail,
        };
        if (options.AdFill != null || options.AdLatency != null || options.AdFail != null)
        {
            Log.Info($"Test ads: fill {settings.FillRate.ToString(CultureInfo.InvariantCulture)}, load time {settings.LatencySeconds.ToString(CultureInfo.InvariantCulture)} s{(settings.FailError == null ? string.Empty : ", every load fails with \"" + settings.FailError + "\"")}.");
        }

        return settings;
    }

    private static int RunHeadless(LaunchOptions options, DesktopNotificationService? notifications)
    {
        if (options.Screenshots.Count > 0)
        {
            Log.Warning("Screenshots need a window; --screenshot is ignored with --headless.");
        }

        var host = new HeadlessHost();
        // A null limit runs until something requests a quit. The loop tests after stepping, so
        // even a limit of 0 runs one frame. The 1e-9 absorbs rounding in summed frame times: a
        // clock at 9.9999999999 counts as having reached a limit of 10 instead of costing another
        // frame.
        var limit = options.QuitAfterSeconds;
        do
        {
            host.Step();

            // The simulated clock must not outrun work that takes real time: while a request or
            // a notification write is under way, a frame lasts as long as a real one.
            if (WebRequest.InFlight > 0 || notifications is { IsBusy: true })
            {
                Thread.Sleep(TimeSpan.FromSeconds(host.FrameSeconds));
            }
        }
        while (!Application.QuitRequested && (limit == null || Time.RealTimeAsDouble < limit.Value - 1e-9));

        if (!Application.QuitRequested)
        {
            Log.Info($"Quitting after {limit} simulated seconds ({Time.FrameCount} frames), as asked.");
        }

        // A requested quit carries its own code, such as 130 after SIGINT; reaching the time limit
        // is a clean exit.
        return Application.QuitRequested ? Application.ExitCode : ExitCodes.Clean;
    }

    private static int RunWindow(LaunchOptions options, string firstScene)
    {
        // Screenshot paths become absolute here, so they no longer depend on the current directory
        // once the host runs.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = Application.ProductName,
            QuitAfterSeconds = options.QuitAfterSeconds,
            Antialias = options.Antialias,
            WindowOpen = () => SceneManager.LoadSceneNow(firstScene),
            Screenshots = [.. options.Screenshots.Select(s => s with { Path = Path.GetFullPath(s.Path) })],
            NoDisplayExitCode = ExitCodes.NoDisplay,
        });
        return host.Run();
    }

    /// <summary>Ctrl+C or a termination request: quit cleanly at the end of the frame (saving), with the shell's code for the signal.</summary>
    private static void OnSignal(PosixSignalContext context)
    {
        // A second signal while quitting ends the process at once.
        if (Application.QuitRequested)
        {
            return;
        }

        // Cancelling the default action keeps the process alive so that the frame loop can see the
        // quit request and Run's finally block can save. The codes are 128 plus the signal number:
        // 128 + 2 = 130 for SIGINT, 128 + 15 = 143 for SIGTERM.
        context.Cancel = true;
        Log.Info($"{context.Signal} received; quitting.");
        Application.Quit(context.Signal == PosixSignal.SIGINT ? 130 : 143);
    }

    /// <summary>
    /// Cuts build metadata from the assembly's informational version: "1.4.0+abc" has its plus at
    /// index 5 and gives "1.4.0", and a version without a plus is returned whole. When the
    /// attribute is missing or empty, the current Application.Version comes back, so Run's
    /// assignment changes nothing.
    /// </summary>
    private static string ProductVersion()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
        {
            return Application.Version;
        }

        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
