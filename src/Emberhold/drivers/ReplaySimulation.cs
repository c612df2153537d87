using System.Diagnostics;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// A replay re-simulated headless in a world of its own: booted as the run was, started from the
/// recorded start, stepped with the recorded input. Step it to any frame (a viewer seeking, a resume,
/// a check); it never goes backwards — seeking back means a new simulation from the start.
/// </summary>
public sealed class ReplaySimulation : IDisposable
{
    public readonly ReplayTape tape;
    public readonly World world;
    public readonly ReplayPlayer player;
    private readonly ManualInput input = new();
    private readonly float dt;

    /// <summary>Frames stepped so far.</summary>
    public long frame => player.frame;

    public ReplaySimulation(ReplayTape tape)
    {
        this.tape = tape;
        ReplayStart s = tape.start;
        dt = s.fixedDt;
        world = new World();
        using World.Scope scope = world.Enter();
        // What the run said as it went was said when it was played; a re-simulation keeps quiet.
        Log.sink = static _ => { };
        var prefs = new MemoryPreferenceStore();
        RunStart.Restore(s, prefs);
        PlayerPrefs.store = prefs;
        var options = new LaunchOptions { headless = true, fixedDt = s.fixedDt, seed = s.seed };
        foreach ((string k, string v) in s.dev) options.dev[k] = v;
        Game.Boot(options);
        Input.Source = input;
        Screen.width = s.screenWidth;
        Screen.height = s.screenHeight;
        Canvas.uiScale = s.uiScale;
        Application.isFocused = s.focused;
        // Nobody watches a re-simulation: what only feeds the picture is left out (the determinism
        // tests compare its reports with those of the watched runs).
        Application.looksShown = false;
        player = new ReplayPlayer(tape, applyWindow: true);
        Game.inputDrivers.Add(player.Drive);
        RunStart.Force(s);
        string scene = SceneManager.Has(s.scene) && s.scene is Scenes.Main or Scenes.Tutorial ? s.scene : Scenes.Main;
        SceneManager.LoadImmediately(scene);
    }

    /// <summary>
    /// Steps until frame <paramref name="target"/>, the tape's end, the wall-time budget or a cancel;
    /// true when the target (or the tape's end) was reached. Call again to go on.
    /// </summary>
    public bool StepTo(long target, TimeSpan budget = default, CancellationToken ct = default)
    {
        using World.Scope scope = world.Enter();
        long stop = Math.Min(target, tape.frames);
        long startTicks = Stopwatch.GetTimestamp();
        InputState s = input.State;
        while (player.frame < stop)
        {
            s.BeginFrame();
            Game.DriveInput(s);
            world.Step(dt);
            // PERF: the clock and the token are looked at every 256 frames.
            if ((player.frame & 255) == 0)
            {
                if (ct.IsCancellationRequested) return false;
                if (budget > TimeSpan.Zero && Stopwatch.GetElapsedTime(startTicks) > budget) return false;
            }
        }
        return true;
    }

    /// <summary>The record the simulation has reached.</summary>
    public ReplayRecord Record()
    {
        using World.Scope scope = world.Enter();
        return ReplayRecords.Current(player.frame, tape.start.contentDigest);
    }

    /// <summary>Runs <paramref name="read"/> inside the simulation's world (its report, its state).</summary>
    public T Read<T>(Func<T> read)
    {
        using World.Scope scope = world.Enter();
        return read();
    }

    public void Dispose()
    {
        using World.Scope scope = world.Enter();
        Game.inputDrivers.Clear();
    }
}
