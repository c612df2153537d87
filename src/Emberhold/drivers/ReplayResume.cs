using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// Brings back a run that did not end: its replay is re-simulated in this world at full speed (the host
/// runs frames back to back while <see cref="catchingUp"/> and shows <see cref="progress"/>), then play
/// goes on from its last frame and the same file takes the rest. Things to be aware of:
/// - Begin before the run's scene is loaded; the host loads <see cref="scene"/>.
/// - While catching up the run reads the preferences it started with and no other driver acts; both
///   come back on the first frame of live play.
/// </summary>
public sealed class ReplayResume
{
    public readonly ReplayTape tape;
    public readonly string path;
    private readonly ReplayPlayer player;
    private readonly IPreferenceStore ownPrefs;
    private readonly List<Action<InputState>> others;
    private readonly int flushEvery;
    private bool switched;

    private static readonly WorldLocal<ReplayResume?> slot = new(static () => null);

    /// <summary>The resume under way in this world, until live play begins.</summary>
    public static ReplayResume? active => slot.Value;

    public string scene => tape.start.scene is Scenes.Main or Scenes.Tutorial ? tape.start.scene : Scenes.Main;
    public bool catchingUp => !player.done;
    public float progress => tape.frames == 0 ? 1f : Math.Clamp(player.frame / (float)tape.frames, 0f, 1f);
    /// <summary>The stage the run had reached when it stopped (for "Continue stage N").</summary>
    public int stage { get; }

    private ReplayResume(ReplayStore.Resumable r, bool applyWindow, int flushEvery)
    {
        tape = r.tape;
        path = r.path;
        this.flushEvery = flushEvery;
        player = new ReplayPlayer(tape, applyWindow);
        stage = StageOf(tape);
        ownPrefs = PlayerPrefs.store;
        // The run goes on with the developer overrides it was begun with, whatever this start was given:
        // without them the recorded input would play on another run.
        Game.options.dev.Clear();
        foreach ((string k, string v) in tape.start.dev) Game.options.dev[k] = v;
        var theirs = new MemoryPreferenceStore();
        RunStart.Restore(tape.start, theirs);
        PlayerPrefs.store = theirs;
        others = new List<Action<InputState>>(Game.inputDrivers);
        Game.inputDrivers.Clear();
        Game.inputDrivers.Add(Drive);
        Screen.width = applyWindow ? tape.start.screenWidth : Screen.width;
        Screen.height = applyWindow ? tape.start.screenHeight : Screen.height;
        Canvas.uiScale = tape.start.uiScale;
        RunStart.Force(tape.start);
    }

    /// <summary>Sets up the current world to go on with <paramref name="r"/>; the host then loads <see cref="scene"/>.</summary>
    public static ReplayResume Begin(ReplayStore.Resumable r, bool applyWindow, int flushEvery = 300)
    {
        var resume = new ReplayResume(r, applyWindow, flushEvery);
        slot.Value = resume;
        return resume;
    }

    /// <summary>The stage a replay's run had reached at its last whole frame.</summary>
    public static int StageOf(ReplayTape tape)
    {
        if (tape.lastEnd is { } e && e.record.frames == tape.frames) return e.record.stage;
        int stage = 0;
        var cursor = new ReplayCursor(tape);
        while (cursor.NextStageMark(out _, out int s)) stage = s;
        return stage;
    }

    private void Drive(InputState s)
    {
        if (!player.done)
        {
            player.Drive(s);
            return;
        }
        if (switched) return;
        switched = true;
        // Live from here: the player's own preferences and drivers, and the replay goes on in the same file.
        PlayerPrefs.store = ownPrefs;
        slot.Value = null;
        Game.inputDrivers.AddRange(others);
        if (ReplayStore.ContinueIn(path, tape, flushEvery) is { } rec) ReplayRecorder.current = rec;
        Log.Info($"continued the run of {tape.start.startedUtc:yyyy-MM-dd HH:mm} at stage {StatisticsManager.stage}, frame {tape.frames}");
    }
}
