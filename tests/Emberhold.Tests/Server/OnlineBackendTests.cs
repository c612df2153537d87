/*
 * Drives OnlineGameBackend, the game's client for the online boards, against a server, and checks
 * both what the game is told and what the boards then hold. The test thread stands in for the
 * game's main thread: the client posts work to the mainThread queue, and the Answer helpers run it
 * until the call succeeds or fails. Clients in one test share dataDir, which is how a score kept
 * by one is found by the next. A run arrives as a submitted stage and a finished replay, and the
 * tests give these in either order.
 */
using System.Collections.Concurrent;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Emberhold.Server.Api;

namespace Emberhold.Tests.Server;

/// <summary>The game's online board against the real server on the test host.</summary>
public sealed class OnlineBackendTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("emberhold-online-").FullName;
    private readonly BlockingCollection<Action> mainThread = new();
    private readonly List<string> log = new();
    /// <summary>
    /// Clients get the same folder, queue and log. The lock lets log lines come from more than one
    /// thread, and replayWait limits how long a submission waits for its run's replay to close.
    /// </summary>
    private OnlineGameBackend Client(HttpMessageHandler handler) =>
        new(new Uri("http://server/"), dataDir, handler, mainThread.Add, l => { lock (log) log.Add(l); }, DailyBoard.Prefix) { replayWait = TimeSpan.FromSeconds(2) };

    /// <summary>Runs the call and then the main-thread queue until its answer arrives.</summary>
    private (T? ok, BackendError? error) Answer<T>(Action<Action<T>, Action<BackendError>> call)
    {
        T? ok = default;
        BackendError? error = null;
        bool done = false;
        call(v => { ok = v; done = true; }, e => { error = e; done = true; });
        while (!done)
        {
            // Blocks until the client posts work. The 30 seconds apply to each wait, not to the
            // whole call, and running out fails the test instead of hanging it.
            Assert.True(mainThread.TryTake(out Action? a, TimeSpan.FromSeconds(30)), "no answer came");
            a!();
        }
        return (ok, error);
    }

    /// <summary>
    /// Adapts calls whose success carries no value: success is passed on as 1, while a failure
    /// leaves the default 0, so the two can be told apart.
    /// </summary>
    private (bool ok, BackendError? error) Answer(Action<Action, Action<BackendError>> call)
    {
        (int ok, BackendError? e) = Answer<int>((s, f) => call(() => s(1), f));
        return (ok == 1, e);
    }

    [Fact]
    public async Task The_game_logs_in_names_itself_sends_its_replay_and_reads_the_board()
    {
        await using ServerHarness s = await ServerHarness.StartAsync(null);
        using OnlineGameBackend game = Client(s.Handler());
        const string id = "UserGameOne12345678901";
        (LoginResult login, BackendError? e) = Answer<LoginResult>((ok, fail) => game.LoginWithCustomId(id, true, ok, fail));
        Assert.Null(e);
        Assert.Null(login.displayName);
        Assert.Null(Answer((ok, fail) => game.UpdateUserTitleDisplayName("Hearth", ok, fail)).error);
        // A submission with no run's replay closed is refused by the game itself, after a short wait.
        (_, BackendError? none) = Answer((ok, fail) => game.UpdatePlayerStatistic("Highest Stage", 5, 3, 1f, ok, fail));
        Assert.Equal("NoReplay", none!.code);

        ServerHarness.Session rival = await s.LoginAsync();
        await s.NameAsync(rival.token, "Rival");
        (_, BackendError? taken) = Answer((ok, fail) => game.UpdateUserTitleDisplayName("RIVAL", ok, fail));
        // RIVAL differs from the taken Rival only in case, yet clashes. The refusal must not be
        // marked unavailable, which the offline test expects when no server answers.
        Assert.Equal("Try another nickname", taken!.message);
        Assert.False(taken.unavailable);

        byte[] honest = TestReplays.Make(Names.OwnerOf(id), 27);
        // The game submits before the recorder has closed the run's file; the file follows.
        (bool ok, BackendError? error) sent = Answer((ok, fail) =>
        {
            game.UpdatePlayerStatistic("Highest Stage", 27, 3, 1234f, ok, fail);
            game.RunFinished(new FinishedReplay(honest, null));
        });
        Assert.Null(sent.error);
        // The game's second submission of the same run finds it sent.
        Assert.Null(Answer((ok, fail) => game.UpdatePlayerStatistic("Highest Stage", 27, 3, 1234f, ok, fail)).error);
        // A replay made for stage 27 is edited to 99 and submitted as 99, so agreement between the
        // claim and the file must not be enough.
        game.RunFinished(new FinishedReplay(TestReplays.Edit(TestReplays.Make(Names.OwnerOf(id), 27), 99), null));
        (_, BackendError? forged) = Answer((ok, fail) => game.UpdatePlayerStatistic("Highest Stage", 99, 3, 1f, ok, fail));
        Assert.Equal("NotVerified", forged!.code);
        // A submission refused as forged isn't kept for another try, unlike one that never reached
        // a server.
        Assert.Equal(0, game.KeptCount);

        (IReadOnlyList<LeaderboardEntry>? top, _) = Answer<IReadOnlyList<LeaderboardEntry>>((ok, fail) => game.GetLeaderboard("Highest Stage", 0, 100, ok, fail));
        // Rival has a name but no run, and the repeated submission adds no second row, so one row
        // remains, at 27 and not 99. Positions count from 0.
        LeaderboardEntry row = Assert.Single(top!);
        Assert.Equal(("Hearth", 0, 27), (row.displayName, row.position, row.statValue));
        (IReadOnlyList<LeaderboardEntry>? own, _) = Answer<IReadOnlyList<LeaderboardEntry>>((ok, fail) => game.GetLeaderboardAroundPlayer(login.playerId, "Highest Stage", 1, ok, fail));
        Assert.Equal(27, Assert.Single(own!).statValue);

        var progress = new List<float>();
        (byte[]? replay, _) = Answer<byte[]>((ok, fail) => game.GetReplay(row.replayId!, progress.Add, ok, fail));
        Assert.Equal(honest, replay);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public async Task A_score_sent_while_the_server_is_away_is_kept_and_sent_after_the_next_login()
    {
        const string id = "UserAwayAway1234567890";
        using (OnlineGameBackend away = Client(new Unreachable()))
        {
            // The replay closes before the submission here, so the client must hold it until the
            // submission asks for it.
            away.RunFinished(new FinishedReplay(TestReplays.Make(Names.OwnerOf(id), 44), null));
            (_, BackendError? login) = Answer<LoginResult>((ok, fail) => away.LoginWithCustomId(id, true, ok, fail));
            Assert.Equal(LeaderBoardRepo.CODE_OFFLINE, login!.code);
            Assert.True(login.unavailable);
            (_, BackendError? sent) = Answer((ok, fail) => away.UpdatePlayerStatistic("Highest Stage", 44, 3, 5f, ok, fail));
            Assert.Equal(LeaderBoardRepo.CODE_OFFLINE, sent!.code);
            Assert.Equal(1, away.KeptCount);
        }

        await using ServerHarness s = await ServerHarness.StartAsync(null);
        using OnlineGameBackend back = Client(s.Handler());
        // Counted before this client logs in, so the score must come from what the first client
        // left in dataDir.
        Assert.Equal(1, back.KeptCount);
        Assert.Null(Answer<LoginResult>((ok, fail) => back.LoginWithCustomId(id, true, ok, fail)).error);
        ServerHarness.Session me = await s.LoginAsync(id);
        // No callback tells when kept scores have gone out after the login, so the count is
        // polled: 300 waits of 20 ms, about 6 seconds. The mainThread queue isn't drained
        // meanwhile.
        for (int i = 0; i < 300 && back.KeptCount > 0; i++) await Task.Delay(20);
        Assert.Equal(0, back.KeptCount);
        Assert.Equal(44, Assert.Single(await s.BoardAsync(me.token, "/v1/leaderboard")).stage);
    }

    [Fact]
    public async Task The_days_counting_try_reaches_the_days_board_and_the_all_time_one()
    {
        await using ServerHarness s = await ServerHarness.StartAsync(null);
        using OnlineGameBackend game = Client(s.Handler());
        const string id = "UserDailyDaily12345678";
        (LoginResult login, _) = Answer<LoginResult>((ok, fail) => game.LoginWithCustomId(id, true, ok, fail));
        // One UTC day key names the board, goes into the replay and is passed with the finished
        // run, so that the three agree.
        string today = Emberhold.Drivers.DailyRun.KeyFor(DateOnly.FromDateTime(DateTime.UtcNow));
        string board = DailyBoard.NameFor(today);

        // As at a run's end: the all-time submission, then the day's, then the replay closes a frame later.
        int answered = 0;
        BackendError? failed = null;
        game.UpdatePlayerStatistic(LeaderBoardRepo.LEADERBOARD_NAME, 33, 3, 1f, () => answered++, e => failed = e);
        game.UpdatePlayerStatistic(board, 33, 3, 1f, () => answered++, e => failed = e);
        game.RunFinished(new FinishedReplay(TestReplays.Make(Names.OwnerOf(id), 33, today), today));
        // A failure counts as one answer: one success and one failure make 2 and end the loop, and
        // the assertion after it shows the error.
        while (answered + (failed is null ? 0 : 1) < 2)
        {
            Assert.True(mainThread.TryTake(out Action? a, TimeSpan.FromSeconds(30)), "no answer came");
            a!();
        }
        Assert.Null(failed);

        foreach (string statistic in new[] { board, LeaderBoardRepo.LEADERBOARD_NAME })
        {
            (IReadOnlyList<LeaderboardEntry>? rows, _) = Answer<IReadOnlyList<LeaderboardEntry>>((ok, fail) => game.GetLeaderboard(statistic, 0, 100, ok, fail));
            Assert.Equal(33, Assert.Single(rows!).statValue);
            (IReadOnlyList<LeaderboardEntry>? own, _) = Answer<IReadOnlyList<LeaderboardEntry>>((ok, fail) => game.GetLeaderboardAroundPlayer(login.playerId, statistic, 1, ok, fail));
            Assert.Equal(0, Assert.Single(own!).position);
        }
        Assert.Equal(0, game.KeptCount);
    }

    /// <summary>A network with no server behind it.</summary>
    private sealed class Unreachable : HttpMessageHandler
    {
        /// <summary>
        /// Throws before a request leaves the process, so the client meets a refused connection at
        /// once.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            throw new HttpRequestException("Connection refused");
    }

    public void Dispose()
    {
        // An IOException while clearing up must not fail a test that has passed.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
