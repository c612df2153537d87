using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>
/// An enemy's body (and bar) trail its true position for a moment after each snap to a tile; a world nobody
/// watches leaves them where they stand. The run must not notice, and once watched they must catch up.
/// </summary>
public sealed class EnemyDrawLagTests
{
    // Every enemy's body offset, in the containers' order (an enemy made while nobody watched has no bars).
    private static List<Vector3> Drawn(ReplaySimulation sim) => sim.Read(() =>
    {
        var list = new List<Vector3>();
        EnemyManager em = EnemyManager.instance!;
        foreach (Transform c in new[] { em.monsterManager!, em.bossManager! })
        for (int i = 0; i < c.childCount; i++)
            list.Add(c.GetChild(i).Find("Body")!.localPosition);
        return list;
    });

    [Fact]
    public void Enemies_walk_the_same_unwatched_and_their_bodies_catch_up_once_watched()
    {
        (byte[] file, _) = ReplayFixture.Record(new LaunchOptions { seed = 5, headless = true, autoplay = true }, 6000, tutorialDone: true);
        ReplayTape tape = ReplayFixture.Open(file);
        using var watched = new ReplaySimulation(tape);
        watched.Read(() => Application.looksShown = true);
        using var unwatched = new ReplaySimulation(tape);
        Assert.True(watched.StepTo(tape.frames - 1));
        Assert.True(unwatched.StepTo(tape.frames - 1));
        // Watched for a while, then not: bodies left where they stood must come back too.
        using var glanced = new ReplaySimulation(tape);
        glanced.Read(() => Application.looksShown = true);
        Assert.True(glanced.StepTo(tape.frames - 600));
        glanced.Read(() => Application.looksShown = false);
        Assert.True(glanced.StepTo(tape.frames - 1));
        List<Vector3> seen = Drawn(watched), left = Drawn(unwatched);
        Assert.Equal(seen.Count, left.Count);
        Assert.True(seen.Count > 0, "no enemy on the field to look at");
        Assert.Contains(seen, body => body != Vector3.Zero); // some were still catching up
        Assert.All(left, body => Assert.Equal(Vector3.Zero, body)); // unwatched: never moved

        foreach (ReplaySimulation late in new[] { unwatched, glanced })
        {
            late.Read(() => Application.looksShown = true);
            Assert.True(late.StepTo(tape.frames));
        }
        Assert.True(watched.StepTo(tape.frames));
        foreach (ReplaySimulation late in new[] { unwatched, glanced })
        {
            Assert.Equal(Drawn(watched), Drawn(late));
            Assert.True(ReplayRecords.Same(watched.Record(), late.Record()));
            Assert.Equal(ReplayFixture.ReportOf(watched).ToJsonString(), ReplayFixture.ReportOf(late).ToJsonString());
        }
    }
}
