using System.Numerics;
using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>
/// A checked replay leaves out what only draws or sounds (damage numbers, coins, attack effects, sounds).
/// Re-simulated with looks shown and with looks left out, the same replay must pass through the same
/// states: the same rule-stream draws, the same report at every checkpoint, the same record at the end.
/// </summary>
public sealed class ReplayLooksTests
{
    public static TheoryData<string> Runs => ["script", "autoplay to stage 40", "top levels, wandering pointer"];

    private static (byte[] file, JsonObject played) Record(string run) => run switch
    {
        "script" => ReplayDeterminismTests.RecordRun("script", 12000),
        // Three bosses with their reward cards, every class, epics and a top-level archer (seed 19's run).
        "autoplay to stage 40" => ReplayFixture.Record(new LaunchOptions { seed = 19, headless = true, autoplay = true }, 58000, tutorialDone: true),
        // Every unit bought at level 9: the magicians' ice and fire walls, the warriors' cross-cuts and the
        // archers' chains (whose hops draw from the rule stream) — under a pointer that wanders over it all.
        _ => ReplayFixture.Record(TopLevels(), 24000, Wander(11), tutorialDone: true),
    };

    private static LaunchOptions TopLevels()
    {
        var o = new LaunchOptions { seed = 23, headless = true, autoplay = true };
        o.dev["forceLevel"] = "9";
        o.dev["initGold"] = "400";
        return o;
    }

    // A hand on the mouse: the pointer drifts every frame the built-in player leaves it alone.
    private static Action<long, InputState> Wander(int seed)
    {
        var rng = new Random(seed);
        Vector2 p = new(640, 360);
        return (_, s) =>
        {
            if (s.buttonsHeld[0] || s.buttonsDown[0] || s.buttonsUp[0]) return;
            p = Vector2.Clamp(p + new Vector2(rng.Next(-9, 10), rng.Next(-6, 7)), Vector2.Zero, new Vector2(1279, 719));
            s.MoveMouse(p);
        };
    }

    private static string State(ReplaySimulation sim) => sim.Read(() => $"random {GameRandom.state}\n{Game.BuildReport(0, 0, 0).ToJsonString()}");

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_replay_passes_through_the_same_states_with_looks_shown_and_left_out(string run)
    {
        (byte[] file, JsonObject played) = Record(run);
        ReplayTape tape = ReplayFixture.Open(file);
        using var watched = new ReplaySimulation(tape);
        watched.Read(() => Application.looksShown = true);
        using var unwatched = new ReplaySimulation(tape);
        int numbersSeen = 0;
        for (long f = 400; ; f += 400)
        {
            long to = Math.Min(f, tape.frames);
            Assert.True(watched.StepTo(to));
            Assert.True(unwatched.StepTo(to));
            string a = State(watched), b = State(unwatched);
            if (a != b) Assert.Fail($"frame {to}: the run with looks left out went another way\n{a}\n----\n{b}");
            numbersSeen += watched.Read(() => DamageNumbers.Live.Count);
            Assert.Equal(0, unwatched.Read(() => DamageNumbers.Live.Count));
            if (to == tape.frames) break;
        }
        Assert.True(ReplayRecords.Same(watched.Record(), unwatched.Record()));
        Assert.True(ReplayRecords.Same(tape.lastEnd!.record, unwatched.Record()));
        Assert.Equal(played.ToJsonString(), ReplayFixture.ReportOf(unwatched).ToJsonString());

        // The looks were really left out: no numbers, fewer objects, and the cosmetic stream drew less.
        Assert.True(numbersSeen > 0, "the watched run showed no damage numbers");
        Assert.True(unwatched.Read(() => World.ObjectCount) < watched.Read(() => World.ObjectCount));
        Assert.NotEqual(watched.Read(() => CosmeticRandom.state), unwatched.Read(() => CosmeticRandom.state));
        JsonObject end = ReplayFixture.ReportOf(unwatched);
        var levels = ((JsonArray)end["units"]!).Select(u => ((string)u!["type"]!, (int)u["level"]!)).ToList();
        string[] classes = ["archer", "magician", "warrior"];
        if (run.StartsWith("autoplay", StringComparison.Ordinal))
        {
            Assert.True((int)end["stage"]! >= 35, $"stage {end["stage"]}");
            Assert.True(((JsonArray)end["obtainedRewards"]!).Count >= 3);
            Assert.Equal(classes, levels.Select(l => l.Item1).Distinct().Order());
            Assert.Contains(levels, l => l.Item2 >= 5);
        }
        // (Reward cards still give their own levels.)
        if (run.StartsWith("top", StringComparison.Ordinal))
            Assert.Equal(classes, levels.Where(l => l.Item2 >= 9).Select(l => l.Item1).Distinct().Order());
    }
}
