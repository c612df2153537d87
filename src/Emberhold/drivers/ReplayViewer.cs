using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// Watching from inside the game: the game-over panel, the title and the Runs screen ask for a replay, the
/// viewer's timeline asks for a seek, Escape asks to leave. Every switch is carried out between two frames
/// (the next frame's input begins with <see cref="BeforeFrame"/>), exactly where the command line starts a
/// watched run, so the run seen is the run played. Things to be aware of:
/// - A seek re-simulates from the start: backwards the run begins afresh, forwards it runs on; either way
///   the host runs frames back to back while <see cref="seeking"/> and shows <see cref="seekProgress"/>.
/// - Nothing here runs per frame in steady play but a null check.
/// </summary>
public static class ReplayViewer
{
    private sealed class State
    {
        public ReplayTape? pendingTape;
        public long pendingSeek = -1;
        public bool pendingLeave;
        public long seekTarget = -1;
        public long seekFrom;
        public string? problem;
    }

    private static readonly WorldLocal<State> stateSlot = new(static () => new State());

    /// <summary>Why the last replay asked for could not be shown, in one line (cleared by the next ask).</summary>
    public static string? problem => stateSlot.Value.problem;

    /// <summary>A watch, seek or leave asked for and not yet carried out (it needs a frame to run).</summary>
    public static bool pending => stateSlot.Value is { } st && (st.pendingTape is not null || st.pendingSeek >= 0 || st.pendingLeave);

    /// <summary>True while a seek is being caught up.</summary>
    public static bool seeking => ReplayWatch.active is { ended: false } w && stateSlot.Value.seekTarget > w.frame;

    /// <summary>The frame a seek is going to, or -1.</summary>
    public static long seekTarget => seeking ? stateSlot.Value.seekTarget : -1;

    public static float seekProgress
    {
        get
        {
            State st = stateSlot.Value;
            if (ReplayWatch.active is not { } w || st.seekTarget <= st.seekFrom) return 1f;
            return Math.Clamp((w.frame - st.seekFrom) / (float)(st.seekTarget - st.seekFrom), 0f, 1f);
        }
    }

    /// <summary>Frames the host should run this picture while seeking (the rest of the way), else 0.</summary>
    public static int SeekFrames() => ReplayWatch.active is { } w && seeking ? (int)Math.Min(int.MaxValue, stateSlot.Value.seekTarget - w.frame) : 0;

    /// <summary>Why this game cannot show the replay at <paramref name="path"/>, or null with <paramref name="tape"/> read.</summary>
    public static string? Open(string path, out ReplayTape? tape)
    {
        tape = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "the replay is no longer there";
            if (info.Length > ReplayLimits.Default.maxBytes * 4L) return "the file is too large to be a replay";
            tape = ReplayFile.Open(File.ReadAllBytes(path), ReplayLimits.Default.maxBytes * 4);
            if (tape.start.gameVersion != ReplayRecords.GameVersion) return $"it was made by version {tape.start.gameVersion}";
            if (tape.start.contentDigest != ReplayRecords.ContentDigest) return "it was made with other game content";
            if (tape.frames == 0) return "it holds no frames";
            return null;
        }
        catch (ReplayDamaged e)
        {
            tape = null;
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            tape = null;
            return "it cannot be read (" + e.Message + ")";
        }
    }

    /// <summary>Asks to watch the replay at <paramref name="path"/> from the next frame on; false (and <see cref="problem"/>) when it cannot be shown.</summary>
    public static bool Watch(string path)
    {
        State st = stateSlot.Value;
        st.problem = Open(path, out ReplayTape? tape);
        if (st.problem is not null || tape is null)
        {
            Log.Warning($"cannot show the replay {Path.GetFileName(path)}: {st.problem}");
            return false;
        }
        return Watch(tape);
    }

    public static bool Watch(ReplayTape tape)
    {
        State st = stateSlot.Value;
        st.problem = null;
        st.pendingTape = tape;
        st.pendingSeek = -1;
        st.pendingLeave = false;
        return true;
    }

    /// <summary>Asks to show the watched run at <paramref name="frame"/> (clamped to the tape).</summary>
    public static void SeekTo(long frame)
    {
        if (ReplayWatch.active is not { } w) return;
        stateSlot.Value.pendingSeek = Math.Clamp(frame, 0, w.tape.frames);
    }

    /// <summary>Asks to stop watching and go back to the title.</summary>
    public static void Leave()
    {
        if (ReplayWatch.active is not null) stateSlot.Value.pendingLeave = true;
    }

    /// <summary>Carries out what was asked; the game calls it first thing each frame, before any input driver.</summary>
    public static void BeforeFrame()
    {
        State st = stateSlot.Value;
        // PERF: the steady case is these three tests.
        if (st.pendingTape is null && st.pendingSeek < 0 && !st.pendingLeave) return;
        if (st.pendingLeave)
        {
            st.pendingLeave = false;
            st.pendingSeek = -1;
            st.seekTarget = -1;
            ReplayWatch.active?.End();
            TimeManager.Resume();
            SceneManager.LoadImmediately(Scenes.Start);
            return;
        }
        if (st.pendingTape is { } tape)
        {
            st.pendingTape = null;
            st.seekTarget = -1;
            ReplayWatch.active?.End();
            // The run the viewer just played (or left) is filed before the watched one starts.
            ReplayRecorder.current?.Finish(over: false, left: true);
            Start(tape, 1, false);
            return;
        }
        long target = st.pendingSeek;
        st.pendingSeek = -1;
        if (ReplayWatch.active is not { } w) return;
        if (target < w.frame)
        {
            int speed = w.speed;
            bool paused = w.paused;
            w.End();
            Start(w.tape, speed, paused);
        }
        st.seekFrom = ReplayWatch.active!.frame;
        st.seekTarget = target;
    }

    private static void Start(ReplayTape tape, int speed, bool paused)
    {
        // As a run begun from the title: the counts of whatever ran before start from nothing.
        StatisticsManager.Clear();
        ReplayWatch w = ReplayWatch.Begin(tape);
        w.speed = speed;
        w.paused = paused;
        SceneManager.LoadImmediately(w.scene);
    }
}
