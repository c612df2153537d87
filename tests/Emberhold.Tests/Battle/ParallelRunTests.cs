using Emberhold.Drivers;
using System.Text.Json.Nodes;
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Battle;

/// <summary>Worlds on several threads of one process run exactly as they do one at a time.</summary>
public sealed class ParallelRunTests
{
    // Long enough for the autoplay to buy, place, fight and clear a few stages.
    private static LaunchOptions Autoplay(int seed) => new() { seed = seed, headless = true, scene = "Main", autoplay = true, frames = 3000 };

    private static string Report(int seed) => SeededRun.WithoutWallClock(SeededRun.Run(Autoplay(seed))).ToJsonString();

    [Fact]
    public void Eight_seeded_autoplay_runs_on_eight_threads_give_their_serial_reports()
    {
        int[] seeds = { 1, 2, 3, 5, 8, 13, 21, 34 };
        string[] serial = seeds.Select(Report).ToArray();

        var parallel = new string?[seeds.Length];
        var failures = new Exception?[seeds.Length];
        using var start = new Barrier(seeds.Length);
        Thread[] threads = seeds.Select((seed, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                parallel[i] = Report(seed);
            }
            catch (Exception e)
            {
                failures[i] = e;
            }
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();

        Assert.All(failures, Assert.Null);
        Assert.Equal(serial, parallel);
        // Different seeds play differently, so a shared state would have shown.
        Assert.Equal(seeds.Length, serial.Distinct().Count());
        Assert.All(serial, r => Assert.True((int)JsonNode.Parse(r)!["stage"]! >= 3, r[..80]));
    }
}

/// <summary>
/// Looks draw from their own stream: reseeding it moves the looks, and neither that nor dropping the
/// looks that draw (damage numbers, random turns) changes the run.
/// </summary>
public sealed class CosmeticStreamTests : RunFixture
{
    private (string report, string looks) Run(int cosmeticSeed, bool looks = true)
    {
        Boot(seed: 3, autoplay: true); // warriors and archers both strike early with this seed
        CosmeticRandom.Seed(cosmeticSeed);
        for (int f = 0; f < 3000; f++)
        {
            if (!looks) DropLooks();
            Frames(1);
        }
        string report = SeededRun.WithoutWallClock(Game.BuildReport(0, 0, 0)).ToJsonString();
        // Damage numbers and turning effects carry the cosmetic draws in where they stand and how they turn.
        string shown = string.Join(";", World.AllObjects
            .Where(o => !o.IsDestroyed && (o.GetComponent<DamagePopup>() is not null || o.name.Contains("Slash", StringComparison.Ordinal)))
            .Select(o => $"{o.transform.position}:{o.transform.localRotation}"));
        return (report, shown);
    }

    // Damage numbers go, and effects stop turning at random: both are looks only.
    private static void DropLooks()
    {
        if (EnemyManager.instance?.monsterManager is { } enemies)
            foreach (Transform t in enemies.Children)
                if (t.gameObject.GetComponent<EnemyComponent>() is { } e) e.damamgePopUpPrefab = null;
        foreach (GameObject o in World.AllObjects)
            if (o.GetComponent<EffectFade>() is { } fade) fade.randomTurn = false;
    }

    [Fact]
    public void Cosmetic_seeds_and_looks_change_the_looks_but_never_the_report()
    {
        (string report, string looks) a = Step("run with cosmetic seed 1", () => Run(1));
        (string report, string looks) b = Step("run with cosmetic seed 2", () => Run(2));
        (string report, string looks) none = Step("run without damage numbers or random turns", () => Run(1, looks: false));

        Step("the looks moved", () => Assert.NotEqual(a.looks, b.looks));
        Step("the run did not", () => Assert.Equal(a.report, b.report));
        Step("a run without those looks is the same run", () => Assert.Equal(a.report, none.report));
    }
}
