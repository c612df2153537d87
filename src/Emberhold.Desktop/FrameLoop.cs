using System.Diagnostics;
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// The fixed-step frame shared by the window and the headless runner: clear the input edges, let the host
/// sample its devices, let the game's drivers change the input, run one frame of exactly --fixed-dt.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>A headless run with no stop flag ends after this much frame time, so it never hangs.</summary>
    public const double HeadlessCapSeconds = 3600;

    public readonly World world;
    public readonly LaunchOptions options;
    public readonly HostInput input;
    public readonly float dt;
    private readonly long frameLimit;
    private readonly Stopwatch wall = Stopwatch.StartNew();

    public long frames { get; private set; }
    /// <summary>Seconds of frame time run so far (frames × dt, unscaled).</summary>
    public double frameSeconds => frames * (double)dt;
    public double wallSeconds => wall.Elapsed.TotalSeconds;
    /// <summary>Set from outside (window closed, signal) to end the loop at the next check.</summary>
    public volatile bool stopRequested;

    public FrameLoop(World world, LaunchOptions options, HostInput input, bool capped)
    {
        this.world = world;
        this.options = options;
        this.input = input;
        dt = options.fixedDt;
        long limit = long.MaxValue;
        if (options.frames is int f) limit = f;
        if (options.seconds is float t) limit = Math.Min(limit, FramesFor(t, dt));
        if (capped && options.frames is null && options.seconds is null)
            limit = Math.Min(limit, FramesFor((float)HeadlessCapSeconds, dt));
        frameLimit = Math.Max(1, limit);
    }

    /// <summary>
    /// Frames needed to cover <paramref name="seconds"/>, at most <see cref="long.MaxValue"/>. Both came in as
    /// floats, which hold 0.0001 as 0.0000999999997: dividing those would make 1 s take 10001 frames. Their
    /// shortest decimal forms are what was typed, so the division is done on those.
    /// </summary>
    public static long FramesFor(float seconds, float dt)
    {
        double exact = AsTyped(seconds) / AsTyped(dt);
        double n = Math.Ceiling(exact - Math.Max(1e-9, exact * 1e-12));
        return n >= long.MaxValue ? long.MaxValue : Math.Max(1, (long)n);
    }

    private static double AsTyped(float f) =>
        double.Parse(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    public void Step(Action<InputState>? sample = null)
    {
        InputState s = input.State;
        s.BeginFrame();
        sample?.Invoke(s);
        Game.DriveInput(s);
        // A watched or continued run steps at the frame time it was recorded with (the physics depends on
        // it), whatever this program was started with.
        world.Step(Drivers.ReplayWatch.active?.tape.start.fixedDt ?? Drivers.ReplayResume.active?.tape.start.fixedDt
            ?? Drivers.ReplayRecorder.current?.start.fixedDt ?? dt);
        frames++;
    }

    /// <summary>
    /// One picture's frames: up to <paramref name="due"/>, the host's input sampled on the first, until a
    /// stop, or once more than <paramref name="atLeast"/> have run and <paramref name="busyMilliseconds"/> of
    /// wall time have passed. A continued run being caught up ends its picture with its last re-simulated
    /// frame: the first frame played live then begins a picture of its own, with the player's input and the
    /// clock's pace, instead of running on unseen. A watched replay of a run left unfinished ends its
    /// picture at the tape's end. Returns the frames run.
    /// </summary>
    public int RunPicture(int due, Action<InputState>? sample, int atLeast = int.MaxValue, double busyMilliseconds = 0)
    {
        long start = Stopwatch.GetTimestamp();
        bool catchingUp = Drivers.ReplayResume.active is { catchingUp: true };
        bool watching = Drivers.ReplayWatch.active is { ended: false };
        int ran = 0;
        while (ran < due && !ShouldStop())
        {
            Step(ran == 0 ? sample : null);
            ran++;
            if (catchingUp && Drivers.ReplayResume.active is not { catchingUp: true }) break;
            // A watched run that stops at the tape's end without ending stands there: frames past it are no part of it.
            if (watching && Drivers.ReplayWatch.active is { ended: true } && !StageManager.RunOver) break;
            if (ran > atLeast && Stopwatch.GetElapsedTime(start).TotalMilliseconds > busyMilliseconds) break;
        }
        // A watched replay paused or at its end runs no frame, but what its screens asked for still comes.
        if (ran == 0 && Drivers.ReplayWatch.active is not null) world.RunPosts();
        return ran;
    }

    /// <summary>True once a stop flag, a game stop check or a stop request says so.</summary>
    public bool ShouldStop() => stopRequested || frames >= frameLimit || Game.ShouldStop();

    private System.Text.Json.Nodes.JsonObject? keptReport;

    /// <summary>The run report: the one kept at the stop if the host kept one, else built now.</summary>
    public System.Text.Json.Nodes.JsonObject Report() => keptReport ?? Game.BuildReport(frames, frameSeconds, wallSeconds);

    /// <summary>Builds the report while the scene still stands (the window clears the world as it closes).</summary>
    public void KeepReport()
    {
        if (options.report is not null) keptReport = Game.BuildReport(frames, frameSeconds, wallSeconds);
    }
}
