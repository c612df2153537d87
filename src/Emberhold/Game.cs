using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>What the program was started with. The host parses the command line into this.</summary>
public sealed class LaunchOptions
{
    public string? dataDir;
    public int? seed;
    public bool headless;
    public float fixedDt = 1f / 60f;
    public string? scene;
    public int? frames;
    public float? seconds;
    public int? untilStage;
    public bool untilGameOver;
    public bool autoplay;
    public string? script;
    /// <summary>The script, read and checked by the host before anything else was touched.</summary>
    public ScriptPlayer? loadedScript;
    public string? report;
    public string? screenshot;
    /// <summary>With the screenshot: where each text was drawn and how it stands out (a development aid).</summary>
    public string? textMap;
    /// <summary>The online leaderboard server; null keeps the setting (empty there: the embedded board).</summary>
    public string? server;
    /// <summary>Re-simulate this replay headless, print the record it reaches and exit.</summary>
    public string? verify;
    /// <summary>Play this replay in the window.</summary>
    public string? replay;
    /// <summary>Go on with the run that did not end.</summary>
    public bool continueRun;
    /// <summary>Developer overrides given after --dev, as name=value pairs.</summary>
    public readonly Dictionary<string, string> dev = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>
/// The game as the host sees it. Subsystems hook in at boot: input drivers (autoplay, scripts) change the
/// frame's input before it runs; stop checks end a headless run; report writers add their part of the run
/// report. The host owns the frame loop, the window and the flags it alone understands.
/// </summary>
public static class Game
{
    private static readonly WorldLocal<LaunchOptions> optionsSlot = new(static () => new LaunchOptions());
    private static readonly WorldLocal<List<Action<InputState>>> inputDriversSlot = new(static () => new());
    private static readonly WorldLocal<List<Func<LaunchOptions, bool>>> stopChecksSlot = new(static () => new());
    private static readonly WorldLocal<List<Action<JsonObject>>> reportWritersSlot = new(static () => new());

    public static LaunchOptions options { get => optionsSlot.Value; private set => optionsSlot.Value = value; }

    /// <summary>Run before each frame, after the host sampled the devices.</summary>
    public static List<Action<InputState>> inputDrivers => inputDriversSlot.Value;

    /// <summary>Any returning true ends the run (checked after each frame).</summary>
    public static List<Func<LaunchOptions, bool>> stopChecks => stopChecksSlot.Value;

    /// <summary>Each adds its fields to the run report.</summary>
    public static List<Action<JsonObject>> reportWriters => reportWritersSlot.Value;

    /// <summary>Scene builders by name; every subsystem adds its scenes in <see cref="Scenes.RegisterAll"/>.</summary>
    public static string FirstScene = "Showcase";

    /// <summary>Every scene the game registers at boot, known before it boots (to check --scene first).</summary>
    public static readonly IReadOnlyList<string> SceneNames =
        [ShowcaseScene.Name, Scenes.Logo, Scenes.Start, Scenes.Main, Scenes.Tutorial, Scenes.LeaderBoard, RunsScene.Name];

    public static void Boot(LaunchOptions launch)
    {
        options = launch;
        inputDrivers.Clear();
        stopChecks.Clear();
        reportWriters.Clear();
        GameRandom.InitState(launch.seed ?? Environment.TickCount);
        EventSystem.Install();
        Scenes.RegisterAll();
    }

    public static void DriveInput(InputState state)
    {
        // Between frames: a replay to watch, a seek or the end of watching switches scenes here.
        Drivers.ReplayViewer.BeforeFrame();
        // The player's keys and the pad become the game's own keys and pointer first, so the drivers and
        // the replay see the one set of actions.
        KeyBindings.Translate(state);
        PadControls.Translate(state);
        List<Action<InputState>> drivers = inputDrivers;
        for (int i = 0; i < drivers.Count; i++) drivers[i](state);
        KeyBindings.Capture(state);
        // Last, so the replay keeps what the frame will see, the drivers' part included.
        Drivers.ReplayRecorder.current?.Capture(state);
    }

    public static bool ShouldStop()
    {
        List<Func<LaunchOptions, bool>> checks = stopChecks;
        LaunchOptions o = options;
        for (int i = 0; i < checks.Count; i++) if (checks[i](o)) return true;
        return false;
    }

    /// <summary>The run report: the host's own fields first, then every subsystem's.</summary>
    public static JsonObject BuildReport(long frames, double gameSeconds, double wallSeconds)
    {
        var o = new JsonObject
        {
            ["scene"] = SceneManager.GetActiveScene().name,
            ["frames"] = frames,
            ["gameSeconds"] = Math.Round(gameSeconds, 4),
            ["wallSeconds"] = Math.Round(wallSeconds, 4),
        };
        foreach (Action<JsonObject> w in reportWriters) w(o);
        return o;
    }
}
