/*
 * Plays one seeded autoplay run twice, with enemy reuse off and on, and compares the two reports
 * as JSON text, so any difference in the outcome shows.
 */
using System.Text.Json.Nodes;

namespace Emberhold.Tests.Interaction;

public class EnemyReuseTests : RunFixture
{
    private const int Frames60s = 60 * 60;

    private string Run(int seed, bool reuse, int frames, out int reuses)
    {
        StatisticsManager.Clear();
        Boot(seed, autoplay: true);
        // Boot comes first because the switch sits on the manager of the new run, and it is set
        // before the first of the counted frames.
        EnemyManager.instance!.poolEnemies = reuse;
        Frames(frames);
        reuses = EnemyManager.instance!.reuses;
        JsonObject report = Game.BuildReport(frames, frames / 60.0, 0);
        report.Remove("wallSeconds");
        return report.ToJsonString();
    }

    [Fact]
    public void Enemies_made_again_from_the_dead_play_the_seeded_run_exactly_as_new_ones()
    {
        // Long enough for many kills and spawns, with units, chains, bolts and bonfires in play.
        const int frames = 12 * Frames60s;
        // That is 43200 frames, or 12 minutes of play.
        string fresh = Run(7, reuse: false, frames, out int none);
        string reused = Run(7, reuse: true, frames, out int reuses);
        Assert.Equal(0, none);
        Assert.True(reuses > 50, $"only {reuses} enemies were made again");
        Assert.Equal(fresh, reused);
    }
}
