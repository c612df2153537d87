using System.Reflection;
using System.Runtime.InteropServices;
using Emberhold.Drivers;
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
        StartupPhases.process.Restart();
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
    private static int finished;
    // Bumped per run, so a late watchdog never touches the next run (tests run several in one process).
    private static int generation;
    private static FrameLoop? running;
    // The leaderboard's drain: stops it taking calls and waits up to the limit for the work it has.
    private static Func<TimeSpan, bool>? backend;
    // The run's world: threads that report on the run (signals, crashes elsewhere) read this one.
    private static World? runWorld;
    // The run's store, kept here because the exit and crash handlers run on threads without its world.
    private static IPreferenceStore? preferences;

    /// <summary>Runs right after the game has booted (tests add scenes and hooks here).</summary>
    internal static Action<LaunchOptions>? afterBoot;
    /// <summary>Scenes a test registers in <see cref="afterBoot"/>, accepted by --scene.</summary>
    internal static readonly List<string> extraScenes = new();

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
        // Checking a replay needs no data directory, window or log: the answer goes to stdout.
        if (options.verify is { } verifyPath) return ReplayCommands.Verify(verifyPath, stdout, stderr);

        // Every flag is checked before the data directory is made or its log rotated: a bad command line
        // leaves nothing touched.
        string scene = options.scene ?? (options.autoplay ? Scenes.Main : Game.FirstScene);
        if (options.scene is not null && !Game.SceneNames.Contains(scene) && !extraScenes.Contains(scene))
        {
            stderr.WriteLine($"emberhold: unknown scene '{scene}' (scenes: {string.Join(", ", Game.SceneNames.Concat(extraScenes).Order(StringComparer.Ordinal))})");
            stderr.WriteLine(CommandLine.Usage);
            return Program.ExitUsage;
        }
        if (options.script is { } scriptPath)
        {
            try
            {
                options.loadedScript = ScriptPlayer.Load(scriptPath, options.fixedDt);
            }
            catch (ScriptFormatException e)
            {
                stderr.WriteLine($"emberhold: bad script: {e.Message}");
                return Program.ExitUsage;
            }
        }
        if (DataDirectory.Resolve(options.dataDir, out string? where) is not { } dataDir)
        {
            stderr.WriteLine($"emberhold: {where}");
            return Program.ExitFailure;
        }
        foreach ((string flag, string? target) in new[] { ("--report", options.report), ("--screenshot", options.screenshot), ("--text-map", options.textMap) })
        {
            if (target is not null && OutputTarget.Refusal(flag, target, dataDir, options.script) is { } refused)
            {
                stderr.WriteLine($"emberhold: {refused}");
                return Program.ExitUsage;
            }
        }
        if (options.textMap is { } textMap && OutputTarget.SameAsAny(textMap, options.screenshot, options.report) is { } other)
        {
            stderr.WriteLine($"emberhold: --text-map {textMap} is the same file as {other}");
            return Program.ExitUsage;
        }
        if (DataDirectory.Prepare(dataDir) is { } unusable)
        {
            stderr.WriteLine($"emberhold: cannot use the data directory {dataDir}: {unusable}");
            return Program.ExitFailure;
        }
        // A headless run with nothing to stop it ends with the run itself (or at the hour cap).
        if (options.headless && options.frames is null && options.seconds is null && options.untilStage is null)
            options.untilGameOver = true;
        crashDir = dataDir;
        saved = 0;
        preferences = null;
        signalled = 0;
        finished = 0;
        settled = -1;
        Interlocked.Increment(ref generation);
        lock (drainGate)
        {
            draining = null;
            backend = null;
        }

        // The window's first picture needs the field, the units and the enemies painted: workers start on
        // them now, while the files open and the window comes up.
        if (!options.headless)
        {
            _ = Content.Art.PaintAhead();
            // The run's recording hashes with the system's crypto library, whose first load is slow: a
            // worker loads it now, off the path to the first picture.
            _ = Task.Run(static () => System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty));
        }
        StartupPhases.process.Mark("flags");
        // Each run is a world of its own; it stays current afterwards so the caller can look at it.
        World world = World.Fresh();
        runWorld = world;
        // A closed terminal (HUP) and a quit key (QUIT) end the run like a polite kill: saved, not lost.
        // Heard before the files are opened, so not even a stuck start outlives a signal.
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using PosixSignalRegistration hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using PosixSignalRegistration quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        using var log = new HostLog(dataDir, stderr);
        Log.Info($"emberhold {AppVersion()}: data directory {dataDir}");
        int stale = SafeFile.RemoveStaleTemporaries(dataDir, DateTime.UtcNow);
        if (options.report is { } r && Path.GetDirectoryName(Path.GetFullPath(r)) is { } reportDir && reportDir != dataDir)
            stale += SafeFile.RemoveStaleTemporaries(reportDir, DateTime.UtcNow, Path.GetFileName(r));
        if (stale > 0) Log.Info($"removed {stale} temporary file(s) left by an earlier run that was stopped mid-write");
        try
        {
            Device.dataDirectory = dataDir;
            Device.appVersion = AppVersion();
#if DEBUG
            Device.isDebugBuild = true;
#else
            Device.isDebugBuild = false;
#endif
            Device.installId = InstallId.LoadOrCreate(dataDir, out bool idKept);
            var store = new JsonFilePreferenceStore(Path.Combine(dataDir, Preferences.FileName));
            PlayerPrefs.store = preferences = store;
            // Known now, so the player hears it at the start rather than finding nothing kept later.
            string? cannotKeep = !idKept ? "the install id cannot be kept" : DataDirectory.WriteProblem(dataDir);
            Func<string?> keepProblem = () => cannotKeep ?? store.SaveFailure;
            Services.analytics = new JsonLinesAnalytics(dataDir, static () => DateTime.UtcNow);
            // The online board when an address is given (flag, else setting); else the embedded one.
            string serverText = options.server ?? store.GetString(ServerUrl.Setting);
            Func<TimeSpan, bool> chosen;
            OnlineGameBackend? online = null;
            if (ServerUrl.Parse(serverText) is { } server)
            {
                online = new OnlineGameBackend(server, dataDir, dailyPrefix: DailyBoard.Prefix);
                Services.backend = online;
                chosen = online.Drain;
                Log.Info($"leaderboard: online at {server}");
            }
            else
            {
                if (!string.IsNullOrWhiteSpace(serverText)) Log.Warning($"the {ServerUrl.Setting} setting is not an http:// or https:// address; the embedded leaderboard is used");
                // A little delay in the window, as a network would have; none headless, where runs are scripted.
                var localBackend = new SqliteGameBackend(Path.Combine(dataDir, SqliteGameBackend.FileName),
                    options.headless ? TimeSpan.Zero : TimeSpan.FromMilliseconds(150));
                Services.backend = localBackend;
                chosen = localBackend.Drain;
            }
            lock (drainGate) backend = chosen;

            StartupPhases.process.Mark("files");
            Game.Boot(options);
            StartupPhases.process.Mark("boot");
            SaveWarning.Install(dataDir, keepProblem);
            // Every run is recorded into the data directory's replays folder as it goes.
            Drivers.RunStart.utcNow = static () => DateTimeOffset.UtcNow;
            Drivers.RunStart.recorderFor = Drivers.ReplayStore.RecorderIn(dataDir, options.headless ? 3600 : 300);
            // The online board sends each finished run's replay as its score.
            if (online is not null) Drivers.RunStart.recorderFor = ServerUrl.HandingTo(online, Drivers.RunStart.recorderFor);
            afterBoot?.Invoke(options);
            // The built-in player plays a run, so it starts in one unless told otherwise.
            if (options.scene is null) scene = options.autoplay ? Scenes.Main : Game.FirstScene;
            if (options.replay is { } watchPath)
            {
                if (WatchReplay(watchPath, stderr) is not { } watchScene) return Program.ExitUsage;
                scene = watchScene;
            }
            if (options.continueRun)
            {
                if (ContinueRun(options, dataDir, stderr) is not { } resumeScene) return Program.ExitFailure;
                scene = resumeScene;
            }
            if (!SceneManager.Has(scene))
            {
                stderr.WriteLine($"emberhold: unknown scene '{scene}' (scenes: {string.Join(", ", SceneManager.Names.Order(StringComparer.Ordinal))})");
                stderr.WriteLine(CommandLine.Usage);
                return Settle(Program.ExitUsage);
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
            // A run still going when the program stops is kept as it stood, to be continued.
            using (world.Enter()) Drivers.ReplayRecorder.In(world)?.Finish(over: false);
            if (code == Program.ExitOk && options.report is { } reportPath)
            {
                try
                {
                    RunReport.Write(reportPath, loop.Report());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"cannot write the report to {reportPath}: {e.Message}");
                    return Settle(Program.ExitFailure);
                }
            }
            // A script that could not go on stopped the run: that is a bad script, not a finished run.
            if (code == Program.ExitOk && options.loadedScript?.failure is { } scriptFailed)
            {
                stderr.WriteLine($"emberhold: bad script: {scriptFailed}");
                code = Program.ExitUsage;
            }
            // Saved here, not only in the finally, so a save that fails makes the run fail.
            SavePreferences();
            if (code == Program.ExitOk && keepProblem() is { } lost)
            {
                Log.Error($"settings and records could not be saved in {dataDir}: {lost}");
                return Settle(Program.ExitFailure);
            }
            return Settle(code);
        }
        catch (Exception e)
        {
            ReportCrash(e, args, stderr);
            return Settle(Program.ExitFailure);
        }
        finally
        {
            running = null;
            SavePreferences();
            DrainBackend(TimeSpan.FromSeconds(15), say: false);
            Volatile.Write(ref finished, 1);
        }
    }

    /// <summary>After the first stop signal the run has this long to end by itself before it is ended.</summary>
    public static readonly TimeSpan SignalGrace = TimeSpan.FromMilliseconds(600);
    /// <summary>How long the leaderboard may take to finish its queue when the program is being ended.</summary>
    public static readonly TimeSpan ForcedDrainLimit = TimeSpan.FromMilliseconds(300);
    public static readonly TimeSpan LateSignalDrainLimit = TimeSpan.FromSeconds(2);

    // Sets up the window's world to show a replay; null (and why, on stderr) when it cannot be shown.
    private static string? WatchReplay(string path, TextWriter stderr)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > Drivers.ReplayLimits.Default.maxBytes * 4L)
            {
                stderr.WriteLine($"emberhold: {path} is too large to be a replay");
                return null;
            }
            Drivers.ReplayTape tape = Drivers.ReplayFile.Open(File.ReadAllBytes(path), Drivers.ReplayLimits.Default.maxBytes * 4);
            if (tape.start.contentDigest != Drivers.ReplayRecords.ContentDigest || tape.start.gameVersion != Drivers.ReplayRecords.GameVersion)
            {
                stderr.WriteLine($"emberhold: {path} was made by version {tape.start.gameVersion} with other game content; it cannot be shown by this one");
                return null;
            }
            if (tape.problem is { } p) Log.Warning($"the replay stops early: {p}");
            return Drivers.ReplayWatch.Begin(tape).scene;
        }
        catch (Drivers.ReplayDamaged e)
        {
            stderr.WriteLine($"emberhold: {path} cannot be shown: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"emberhold: cannot read {path}: {e.Message}");
        }
        return null;
    }

    // Sets up the run that did not end to be caught up and continued; null when there is none to continue.
    private static string? ContinueRun(LaunchOptions options, string dataDir, TextWriter stderr)
    {
        var problems = new List<string>();
        Drivers.ReplayStore.Resumable? found = Drivers.ReplayStore.FindResumable(dataDir, problems);
        foreach (string p in problems)
        {
            stderr.WriteLine($"emberhold: {p}");
            Log.Warning(p);
        }
        if (found is null)
        {
            stderr.WriteLine("emberhold: there is no run to continue (every run so far has ended)");
            return null;
        }
        Drivers.ReplayResume r = Drivers.ReplayResume.Begin(found, applyWindow: options.headless, options.headless ? 3600 : 300);
        Log.Info($"continuing the run at stage {r.stage}: re-simulating {r.tape.frames} frames of {found.path}");
        return r.scene;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Never the runtime's default: that ends the process at once, with nothing saved.
        context.Cancel = true;
        using World.Scope scope = (runWorld ?? World.Current).Enter();
        int run = Volatile.Read(ref generation);
        if (Interlocked.Exchange(ref signalled, 1) == 0)
        {
            // Let the loop end its frame and shut down cleanly (preferences saved, window closed). If the
            // main thread is stuck (a write that never returns), end the program from here in time.
            if (running is { } loop) loop.stopRequested = true;
            var watchdog = new Thread(() =>
            {
                Thread.Sleep(SignalGrace);
                if (Volatile.Read(ref generation) != run || Volatile.Read(ref finished) == 1) return;
                using World.Scope inRun = (runWorld ?? World.Current).Enter();
                Log.Warning($"{context.Signal} came and the run did not end by itself; saving and stopping");
                ForceExit(ForcedDrainLimit);
            }) { IsBackground = true, Name = "stop watchdog" };
            watchdog.Start();
            return;
        }
        // A later signal: the player wants out now. Keep what can be kept, within a time limit.
        Log.Warning($"{context.Signal} again; saving and stopping now");
        ForceExit(LateSignalDrainLimit);
    }

    // The run's outcome once all but the leaderboard's last writes is done (-1 before).
    private static int settled = -1;

    private static int Settle(int code)
    {
        Volatile.Write(ref settled, code);
        return code;
    }

    // Saves the preferences and lets the leaderboard finish, each within the limit, then ends the process:
    // with the run's own outcome if it got that far (only the leaderboard was still at work), else 1.
    private static void ForceExit(TimeSpan drainLimit)
    {
        SaveAndDrain(drainLimit);
        int code = Volatile.Read(ref settled);
        Environment.Exit(code >= 0 ? code : Program.ExitFailure);
    }

    /// <summary>
    /// Saves the preferences and lets the leaderboard write what it was given, waiting at most
    /// <paramref name="limit"/> for each: for the paths that end the process without reaching the run's
    /// own shutdown (a late signal, a lost display connection).
    /// </summary>
    public static void SaveAndDrain(TimeSpan limit)
    {
        // Both at once, within one limit: the preferences and the database are separate files.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var save = new Thread(SavePreferences) { IsBackground = true, Name = "save preferences" };
        save.Start();
        StartDrain(limit);
        save.Join(limit);
        DrainBackend(limit - clock.Elapsed);
    }

    private static Task? draining;
    private static readonly Lock drainGate = new();

    // The leaderboard's shutdown, begun once by whoever asks first; null when there is no leaderboard. It puts
    // what it has not written into its outbox before it waits, so running out of time loses nothing.
    private static Task? StartDrain(TimeSpan limit)
    {
        lock (drainGate)
        {
            if (draining is null && backend is { } b)
                draining = Task.Factory.StartNew(() => b(limit), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return draining;
        }
    }

    /// <summary>Lets the leaderboard finish its queue (once), waiting at most <paramref name="limit"/>.</summary>
    private static void DrainBackend(TimeSpan limit, bool say = true)
    {
        if (StartDrain(limit) is not { } task) return;
        bool done = task.Wait(limit > TimeSpan.Zero ? limit : TimeSpan.Zero);
        if (!say) return;
        if (done) Log.Info("the leaderboard finished its work");
        else Log.Warning("the leaderboard did not finish its work in time; what it had not written is kept for the next start");
    }

    private static readonly Lock saveGate = new();

    /// <summary>
    /// Saves once. A second caller waits for a save under way to end (a late signal's exit must not cut
    /// the first save short, which left no prefs.json at all), bounded by whoever waits on it.
    /// </summary>
    public static void SavePreferences()
    {
        lock (saveGate)
        {
            if (Volatile.Read(ref saved) == 1) return;
            try
            {
                preferences?.Save();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"emberhold: could not save preferences: {e.Message}");
            }
            finally
            {
                Volatile.Write(ref saved, 1);
            }
        }
    }

    /// <summary>Says what went wrong on stderr and writes the crash report; returns its path, or null.</summary>
    public static string? ReportCrash(Exception e, IReadOnlyList<string> args, TextWriter stderr)
    {
        stderr.WriteLine($"emberhold crashed: {e.Message}");
        stderr.WriteLine("Emberhold stopped because of an error. Your settings and records are kept; a report for us is saved in the data directory.");
        stderr.WriteLine(e.StackTrace);
        // A thread of the run's own (the window's) names its world; any other thread works for the run.
        World world = World.Chosen ?? runWorld ?? World.Current;
        string? path = crashDir is null ? null : CrashReport.Write(crashDir, e, args, DateTime.UtcNow, world);
        if (path is not null) stderr.WriteLine($"A crash report was written to {path}");
        return path;
    }

    private static string AppVersion()
    {
        string? v = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(v) ? "0.0.0" : v;
    }
}
