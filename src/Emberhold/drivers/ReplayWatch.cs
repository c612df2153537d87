using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// Plays a replay in the host's own world for watching: the run starts from its recorded start and every
/// frame's input comes from the tape, so nothing the viewer does reaches it. The host runs
/// <see cref="speed"/> frames per frame of wall time (0 pauses) and stops at the tape's end; a run that
/// ended there goes on standing at its game-over screen, at the game's own pace, with no input at all.
/// Nothing is recorded and the viewer's preferences are left as they were.
/// </summary>
public sealed class ReplayWatch
{
    public static readonly int[] Speeds = [1, 2, 4, 8, 16];

    public readonly ReplayTape tape;
    public readonly ReplayPlayer player;
    public readonly List<(long frame, int stage)> stageMarks;
    private readonly IPreferenceStore viewerPrefs;

    /// <summary>The viewer's own id on the leaderboard (the watched run's preferences hold none).</summary>
    public string viewerPlayerId => viewerPrefs.GetString(PrefKey.KESTRA_ID);
    // What the viewer's own play had, handed back when the watching ends.
    private readonly Func<ReplayStart, ReplayRecorder?>? viewerRecorder;
    private readonly List<Action<InputState>> viewerDrivers;
    private readonly float viewerUiScale;
    private readonly KeyValuePair<string, string>[] viewerDev;

    /// <summary>Frames per paced frame; 0 while paused.</summary>
    public int speed = 1;
    public bool paused;

    private static readonly WorldLocal<ReplayWatch?> slot = new(static () => null);

    public static ReplayWatch? active => slot.Value;

    public string scene => tape.start.scene is Scenes.Main or Scenes.Tutorial ? tape.start.scene : Scenes.Main;
    public long frame => player.frame;
    public bool ended => player.done;
    public float progress => tape.frames == 0 ? 1f : Math.Clamp(player.frame / (float)tape.frames, 0f, 1f);

    private ReplayWatch(ReplayTape tape)
    {
        this.tape = tape;
        stageMarks = tape.StageMarks();
        player = new ReplayPlayer(tape, applyWindow: false);
        viewerPrefs = PlayerPrefs.store;
        viewerRecorder = RunStart.recorderFor;
        viewerDrivers = new List<Action<InputState>>(Game.inputDrivers);
        viewerUiScale = Canvas.uiScale;
        // The run's scene applies the developer overrides it was recorded with, not the viewer's.
        viewerDev = [.. Game.options.dev];
        Game.options.dev.Clear();
        foreach ((string k, string v) in tape.start.dev) Game.options.dev[k] = v;
        var theirs = new MemoryPreferenceStore();
        RunStart.Restore(tape.start, theirs);
        PlayerPrefs.store = theirs;
        Game.inputDrivers.Clear();
        Game.inputDrivers.Add(player.Drive);
        Game.inputDrivers.Add(Hush);
        RunStart.recorderFor = null;
        Canvas.uiScale = tape.start.uiScale;
        RunStart.Force(tape.start);
    }

    /// <summary>Sets up the current world to show <paramref name="tape"/>; the host then loads <see cref="scene"/>.</summary>
    public static ReplayWatch Begin(ReplayTape tape)
    {
        var w = new ReplayWatch(tape);
        slot.Value = w;
        return w;
    }

    /// <summary>Frames to run for <paramref name="paced"/> frames of wall time.</summary>
    public int FramesFor(int paced) => paused ? 0 : !ended ? paced * speed : StageManager.RunOver ? paced : 0;

    // Past the tape's end the viewer's mouse and keys would play on the game-over screen (a new run,
    // unrecorded, from its buttons): the run's screen hears nothing.
    private void Hush(InputState s)
    {
        if (!ended) return;
        Array.Clear(s.keysHeld);
        Array.Clear(s.keysPressed);
        Array.Clear(s.keysReleased);
        Array.Clear(s.buttonsHeld);
        Array.Clear(s.buttonsDown);
        Array.Clear(s.buttonsUp);
        s.wheel = 0;
        s.typed.Clear();
        s.touches.Clear();
    }

    /// <summary>The viewer's preferences, recorder, drivers and interface size come back (the host calls this as it closes).</summary>
    public void End()
    {
        PlayerPrefs.store = viewerPrefs;
        RunStart.recorderFor = viewerRecorder;
        Game.inputDrivers.Clear();
        Game.inputDrivers.AddRange(viewerDrivers);
        Canvas.uiScale = viewerUiScale;
        Game.options.dev.Clear();
        foreach ((string k, string v) in viewerDev) Game.options.dev[k] = v;
        slot.Value = null;
    }
}
