using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Emberhold.Tests.Records;

namespace Emberhold.Tests.Replays;

/// <summary>The day's run: one map and one stream of draws for everyone on a date, whatever the program was seeded with.</summary>
public sealed class DailyRunTests
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    private static (ReplayStart start, JsonObject report) Daily(int programSeed, DateOnly day)
    {
        var o = new LaunchOptions { seed = programSeed, headless = true, autoplay = true, scene = Scenes.Main };
        (byte[] file, JsonObject report) = ReplayFixture.Record(o, 1500, tutorialDone: true, beforeLoad: () => DailyTries.Begin(day));
        return (ReplayFixture.Open(file).start, report);
    }

    [Fact]
    public void Two_daily_runs_on_one_date_start_from_the_same_map_and_draws_and_another_date_does_not()
    {
        (ReplayStart a, JsonObject ra) = Daily(3, Day);
        (ReplayStart b, JsonObject rb) = Daily(777, Day);
        (ReplayStart c, JsonObject rc) = Daily(3, Day.AddDays(1));
        Assert.Equal(DailyRun.KeyFor(Day), a.dailyDate);
        Assert.Equal((int)DailyRun.SeedFor(Day), a.seed);
        Assert.Equal(a.seed, b.seed);
        Assert.Equal(a.randomState, b.randomState);
        // The same map, the same draws: the built-in player meets the same run to the frame.
        Assert.Equal(ra.ToJsonString(), rb.ToJsonString());
        Assert.NotEqual(a.seed, c.seed);
        Assert.NotEqual(ra.ToJsonString(), rc.ToJsonString());
    }

    [Fact]
    public void The_date_is_read_once_as_the_run_is_asked_for_and_lives_in_the_start_after()
    {
        var o = new LaunchOptions { seed = 1, headless = true, scene = Scenes.Main };
        var clock = new DateTimeOffset(2027, 1, 2, 23, 59, 59, TimeSpan.Zero);
        (byte[] file, _) = ReplayFixture.Record(o, 120, tutorialDone: true, beforeLoad: () =>
        {
            RunStart.utcNow = () => clock;
            DailyTries.Begin(DailyTries.Today());
            // Midnight passes before the run begins: the run stays the day it was asked for.
            clock = clock.AddSeconds(2);
        });
        Assert.Equal("2027-01-02", ReplayFixture.Open(file).start.dailyDate);
    }
}

/// <summary>One try a day counts on the day's board, kept in the real leaderboard file beside the all-time board.</summary>
public sealed class DailyBoardTests : SqliteTest
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    private IReadOnlyList<LeaderboardEntry> Board(SqliteGameBackend b, string name) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboard(name, 0, 100, ok, fail)).ok!;

    private static void Played(int stage) => StageManager.submitRecord!(new Record(stage, stage * 10, null, stage * 100f, null));

    [Fact]
    public void A_second_try_is_practice_and_does_not_change_the_days_board()
    {
        Game.Boot(new LaunchOptions { seed = 1, headless = true });
        SqliteGameBackend b = Open();
        Services.backend = b;
        Login(b, "keeper");
        Assert.Null(Name(b, "Keeper"));

        Assert.True(DailyTries.Begin(Day));
        RunStart.Begin(Scenes.Main);
        Assert.False(RunStart.current!.dailyPractice);
        Played(12);
        Assert.Equal(12, Assert.Single(Board(b, DailyBoard.NameFor(Day))).statValue);

        // Another try the same day: practice, marked so, and off the day's board even when it goes further.
        Assert.False(DailyTries.Begin(Day));
        RunStart.Begin(Scenes.Main);
        Assert.True(RunStart.current!.dailyPractice);
        Assert.EndsWith("_daily_practice" + ReplayFile.Extension, ReplayStore.FinishedName(RunStart.current, 30));
        Played(30);
        Assert.Equal(12, Assert.Single(Board(b, DailyBoard.NameFor(Day))).statValue);

        // A new day counts again, on a board of its own; an ordinary run ranks on no day's board.
        Assert.True(DailyTries.Begin(Day.AddDays(1)));
        RunStart.Begin(Scenes.Main);
        Played(5);
        RunStart.Begin(Scenes.Main);
        Assert.Null(RunStart.current!.dailyDate);
        Played(50);
        Assert.Equal(5, Assert.Single(Board(b, DailyBoard.NameFor(Day.AddDays(1)))).statValue);
        Assert.Equal(12, Assert.Single(Board(b, DailyBoard.NameFor(Day))).statValue);
    }
}
