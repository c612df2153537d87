using System.Diagnostics;
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// A whole headless run in a world of its own on the calling thread: what <c>emberhold --headless</c>
/// does, without the host's data directory, log or window (preferences start empty, as in a new data
/// directory). Runs on different threads do not see each other, so a sweep can run many at once.
/// </summary>
public static class SeededRun
{
    /// <summary>A run with no frame or time limit stops after this much frame time, like the host's.</summary>
    public const double CapSeconds = 3600;

    /// <summary>
    /// Boots, loads the scene and steps until a stop check, the frame or time limit or the cap; returns
    /// the run report. <paramref name="cosmeticSeed"/> reseeds the looks-only stream after boot.
    /// The calling thread's current world is the same afterwards.
    /// </summary>
    public static JsonObject Run(LaunchOptions options, int? cosmeticSeed = null, Stream? replay = null, Action<InputState>? extraDriver = null)
    {
        // As the program: with nothing else to stop it, a headless run ends with the run itself.
        if (options.frames is null && options.seconds is null && options.untilStage is null) options.untilGameOver = true;
        var world = new World();
        using World.Scope scope = world.Enter();
        var wall = Stopwatch.StartNew();
        PlayerPrefs.store = new MemoryPreferenceStore();
        Game.Boot(options);
        // The replay, when asked for, takes the last run that began (the built-in player's first skips the tutorial).
        if (replay is not null) Drivers.RunStart.recorderFor = start => new Drivers.ReplayRecorder(new Drivers.ReplaySink(replay), start) { flushEvery = 3600 };
        if (cosmeticSeed is int c) CosmeticRandom.Seed(c);
        var input = new ManualInput();
        Input.Source = input;
        if (extraDriver is not null) Game.inputDrivers.Add(extraDriver);
        // As the program: the built-in player starts in a run unless a scene is named.
        SceneManager.LoadImmediately(options.scene ?? (options.autoplay ? Scenes.Main : Game.FirstScene));

        float dt = options.fixedDt;
        long limit = options.frames ?? long.MaxValue;
        double seconds = options.seconds ?? (options.frames is null ? CapSeconds : double.MaxValue);
        // Frames needed to cover T seconds; the small slack keeps 1.0 s at 1/60 from becoming 61 frames.
        if (seconds < double.MaxValue) limit = Math.Min(limit, (long)Math.Ceiling(seconds / dt - 1e-6));
        limit = Math.Max(1, limit);

        long frames = 0;
        while (frames < limit && !Game.ShouldStop())
        {
            input.State.BeginFrame();
            Game.DriveInput(input.State);
            world.Step(dt);
            frames++;
        }
        Drivers.ReplayRecorder.current?.Finish(over: false);
        return Game.BuildReport(frames, frames * (double)dt, wall.Elapsed.TotalSeconds);
    }

    /// <summary>The report without the fields that depend on the wall clock, for comparing runs.</summary>
    public static JsonObject WithoutWallClock(JsonObject report)
    {
        var copy = (JsonObject)report.DeepClone();
        copy.Remove("wallSeconds");
        copy.Remove("replay");
        return copy;
    }
}
