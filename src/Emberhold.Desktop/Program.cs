using System.Reflection;
using System.Runtime.InteropServices;
using Emberhold.Engine;
using Emberhold.LocalBackend;

namespace Emberhold.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // Crashes on other threads still leave a report behind.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Launcher.ReportCrash(ex, args, Console.Error);
            Launcher.SavePreferences();
        };
        // An exit from anywhere else (Environment.Exit) still keeps the player's settings.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Launcher.SavePreferences();
        return Launcher.Run(args, Console.Out, Console.Error);
    }
}

/// <summary>Start-up, the run and the shutdown, with every exit path saving the preferences.</summary>
public static class Launcher
{
    private static string? crashDir;
    private static int saved;
    private static int signalled;
    private static FrameLoop? running;
    // The run's store, kept here because the exit and crash handlers run on threads without its world.
    private static IPreferenceStore? preferences;

    /// <summary>Runs right after the game has booted (tests add scenes and hooks here).</summary>
    internal static Action<LaunchOptions>? afterBoot;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (ReleaseTools.Handle(args, stdout, stderr) is { } toolExit) return toolExit;
        CommandLine.Result parsed = CommandLine.Parse(args);
        if (parsed.help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return Program.ExitOk;
        }
        if (!parsed.ok)
        {
            stderr.WriteLine($"emberhold: {parsed.error}");
            stderr.WriteLine(CommandLine.Usage);
            return Program.ExitUsage;
        }
        LaunchOptions options = parsed.options!;

        if (DataDirectory.Resolve(options.dataDir, out string? where) is not { } dataDir)
        {
            stderr.WriteLine($"emberhold: {where}");
            return Program.ExitFailure;
        }
        if (DataDirectory.Prepare(dataDir) is { } unusable)
        {
            stderr.WriteLine($"emberhold: cannot use the data directory {dataDir}: {unusable}");
            return Program.ExitFailure;
        }
        string prefsPath = Path.Combine(dataDir, Preferences.FileName);
        if (options.report is { } reportTarget && RunReport.Refusal(reportTarget, prefsPath, options.script) is { } refused)
        {
            stderr.WriteLine($"emberhold: {refused}");
            return Program.ExitUsage;
        }
        // A headless run with nothing to stop it ends with the run itself (or at the hour cap).
        if (options.headless && options.frames is null && options.seconds is null && options.untilStage is null)
            options.untilGameOver = true;
        crashDir = dataDir;
        saved = 0;
        preferences = null;
        signalled = 0;

        // Each run is a world of its own; it stays current afterwards so the caller can look at it.
        World world = World.Fresh();
        SqliteGameBackend? localBackend = null;
        using var log = new HostLog(dataDir, stderr);
        Log.Info($"emberhold {AppVersion()}: data directory {dataDir}");
        int stale = SafeFile.RemoveStaleTemporaries(dataDir, DateTime.UtcNow);
        if (options.report is { } r && Path.GetDirectoryName(Path.GetFullPath(r)) is { } reportDir && reportDir != dataDir)
            stale += SafeFile.RemoveStaleTemporaries(reportDir, DateTime.UtcNow, Path.GetFileName(r));
        if (stale > 0) Log.Info($"removed {stale} temporary file(s) left by an earlier run that was stopped mid-write");
        // A closed terminal (HUP) and a quit key (QUIT) end the run like a polite kill: saved, not lost.
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using PosixSignalRegistration hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using PosixSignalRegistration quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        try
        {
            Device.dataDirectory = dataDir;
            Device.appVersion = AppVersion();
#if DEBUG
            Device.isDebugBuild = true;
#else
            Device.isDebugBuild = false;
#endif
            Device.installId = Preferences.InstallIdFor(dataDir);
            PlayerPrefs.store = preferences = Preferences.Open(dataDir);
            Services.analytics = new JsonLinesAnalytics(dataDir, static () => DateTime.UtcNow);
            // A little delay in the window, as a network would have; none headless, where runs are scripted.
            localBackend = new SqliteGameBackend(Path.Combine(dataDir, SqliteGameBackend.FileName),
                options.headless ? TimeSpan.Zero : TimeSpan.FromMilliseconds(150));
            Services.backend = localBackend;

            Game.Boot(options);
            afterBoot?.Invoke(options);
            // The built-in player plays a run, so it starts in one unless told otherwise.
            string scene = options.scene ?? (options.autoplay ? Scenes.Main : Game.FirstScene);
            if (!SceneManager.Has(scene))
            {
                stderr.WriteLine($"emberhold: unknown scene '{scene}' (scenes: {string.Join(", ", SceneManager.Names.Order(StringComparer.Ordinal))})");
                stderr.WriteLine(CommandLine.Usage);
                return Program.ExitUsage;
            }

            var input = new HostInput();
            Input.Source = input;
            var loop = new FrameLoop(world, options, input, capped: options.headless);
            running = loop;
            // A signal that came while the game was booting stops the run before its first frame.
            if (Volatile.Read(ref signalled) == 1) loop.stopRequested = true;
            int code;
            if (options.headless)
            {
                Audio.backend = new SilentAudioBackend();
                Log.Info($"emberhold {Device.appVersion}: headless, scene {scene}, frame time {options.fixedDt:0.######} s");
                SceneManager.LoadImmediately(scene);
                HeadlessRunner.Run(loop);
                code = Program.ExitOk;
            }
            else
            {
                code = WindowHost.Run(loop, scene, stderr, e => ReportCrash(e, args, stderr));
            }
            if (code == Program.ExitOk && options.report is { } reportPath)
            {
                try
                {
                    RunReport.Write(reportPath, loop.Report());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"cannot write the report to {reportPath}: {e.Message}");
                    return Program.ExitFailure;
                }
            }
            return code;
        }
        catch (Exception e)
        {
            ReportCrash(e, args, stderr);
            return Program.ExitFailure;
        }
        finally
        {
            running = null;
            SavePreferences();
            localBackend?.Dispose();
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Let the loop end its frame and shut down cleanly (preferences saved, window closed). A second
        // signal is not held back: it ends a program that no longer answers the first.
        if (Interlocked.Exchange(ref signalled, 1) == 1) return;
        context.Cancel = true;
        if (running is { } loop) loop.stopRequested = true;
    }

    public static void SavePreferences()
    {
        if (Interlocked.Exchange(ref saved, 1) == 1) return;
        try
        {
            preferences?.Save();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"emberhold: could not save preferences: {e.Message}");
        }
    }

    /// <summary>Says what went wrong on stderr and writes the crash report; returns its path, or null.</summary>
    public static string? ReportCrash(Exception e, IReadOnlyList<string> args, TextWriter stderr)
    {
        stderr.WriteLine($"emberhold crashed: {e.Message}");
        stderr.WriteLine("Emberhold stopped because of an error. Your settings and records are kept; a report for us is saved in the data directory.");
        stderr.WriteLine(e.StackTrace);
        string? path = crashDir is null ? null : CrashReport.Write(crashDir, e, args, DateTime.UtcNow);
        if (path is not null) stderr.WriteLine($"A crash report was written to {path}");
        return path;
    }

    private static string AppVersion()
    {
        string? v = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(v) ? "0.0.0" : v;
    }
}
