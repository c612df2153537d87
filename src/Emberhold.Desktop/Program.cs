using System.Reflection;
using System.Runtime.InteropServices;
using Emberhold.Engine;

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
    private static FrameLoop? running;
    // The run's store, kept here because the exit and crash handlers run on threads without its world.
    private static IPreferenceStore? preferences;

    /// <summary>Runs right after the game has booted (tests add scenes and hooks here).</summary>
    internal static Action<LaunchOptions>? afterBoot;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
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

        string dataDir = DataDirectory.Resolve(options.dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"emberhold: cannot use the data directory {dataDir}: {e.Message}");
            return Program.ExitFailure;
        }
        crashDir = dataDir;
        saved = 0;
        preferences = null;

        // Each run is a world of its own; it stays current afterwards so the caller can look at it.
        World world = World.Fresh();
        using var log = new HostLog(dataDir, stderr);
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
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

            Game.Boot(options);
            afterBoot?.Invoke(options);
            string scene = options.scene ?? Game.FirstScene;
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
                code = WindowHost.Run(loop, scene, stderr);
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
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Let the loop end its frame and shut down cleanly (preferences saved, window closed).
        if (running is { } loop)
        {
            context.Cancel = true;
            loop.stopRequested = true;
        }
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

    public static void ReportCrash(Exception e, IReadOnlyList<string> args, TextWriter stderr)
    {
        stderr.WriteLine($"emberhold crashed: {e.Message}");
        stderr.WriteLine(e.StackTrace);
        string? path = crashDir is null ? null : CrashReport.Write(crashDir, e, args, DateTime.UtcNow);
        if (path is not null) stderr.WriteLine($"A crash report was written to {path}");
    }

    private static string AppVersion()
    {
        string? v = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(v) ? "0.0.0" : v;
    }
}
