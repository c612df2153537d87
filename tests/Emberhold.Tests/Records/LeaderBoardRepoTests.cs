using Emberhold.Engine;

namespace Emberhold.Tests.Records;

public sealed class LeaderBoardRepoTests : RecordsTest
{
    [Theory]
    [InlineData("", LeaderBoardRepo.MSG_EMPTY)]
    [InlineData("ab", LeaderBoardRepo.MSG_LENGTH)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", LeaderBoardRepo.MSG_LENGTH)] // 26
    [InlineData("a b", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("ab-c", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("_a_", null)]
    [InlineData("ゆうしゃ", null)]
    [InlineData("Ωμέγα7", null)]
    // Letters outside the basic plane: the backend counts and judges UTF-16 units, so both sides refuse them.
    [InlineData("𠀀𠀁", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("Hero\U0001D400", LeaderBoardRepo.MSG_SPECIAL)] // a mathematical capital A
    [InlineData("ab\ncd", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("ab\u001b[2Jcd", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("abc\u200E", LeaderBoardRepo.MSG_SPECIAL)] // an invisible direction mark
    [InlineData("abcdefghijklmnopqrstuvwxy", null)] // 25
    public void Name_rules_stop_at_the_first_broken_rule(string name, string? message)
    {
        Response<string>? got = null;
        bool valid = LeaderBoardRepo.IsDisplayNameValid(name, r => got = r);
        Assert.Equal(message is null, valid);
        Assert.Equal(message, got?.e?.Message);
        if (message is not null) Assert.False(got!.isSuccess());

        // A broken name never reaches the backend, and is answered once, with the rule.
        LeaderBoardRepo repo = Repo();
        var answers = new List<Response<string>>();
        repo.UpdateName(name, answers.Add);
        Step();
        Assert.Equal(message is null, backend.calls.Contains("name " + name));
        Assert.Equal(message ?? name, answers.Single().e?.Message ?? answers.Single().value);
    }

    [Theory]
    [InlineData("User1234", "User1234")]
    [InlineData("User12345678901234567890", "User12345678901234567890")] // 24
    [InlineData("User123456789012345678901", "User12345678901234567890")] // 25 becomes 24
    public void The_login_id_is_cut_to_24(string origin, string cut) => Assert.Equal(cut, LeaderBoardRepo.LimitString(origin));

    [Theory]
    [InlineData("Hero_1", "Hero_1")]
    [InlineData("a\nb_c", "Old_1")] // a profile name that breaks the rule is not taken
    [InlineData(null, "Old_1")]
    public void The_login_creates_the_account_keeps_the_player_id_and_a_valid_profile_name_and_is_not_repeated(string? profile, string stored)
    {
        PrefManager.Set(PrefKey.USER_NAME, "Old_1");
        backend.profileName = profile;
        Repo();
        Assert.Equal(true, backend.createdAccount);
        Assert.Equal("P1", PrefManager.Get(PrefKey.KESTRA_ID));
        Assert.Equal(stored, PrefManager.Get(PrefKey.USER_NAME));
        Assert.Contains(profile == stored ? "lOGIN SUCESS Display already" : "lOGIN SUCESS", logLines);
        Assert.Equal(profile == stored ? 0 : 1, backend.calls.Count(c => c.StartsWith("name", StringComparison.Ordinal)));

        // The next scene's repository finds the client logged in.
        backend.calls.Clear();
        Repo();
        Assert.Equal(["title " + GameSettings.titleId], backend.calls);
        Assert.Contains("Already logged in", logLines);
    }

    [Fact]
    public void A_name_is_judged_in_its_composed_form_on_both_sides()
    {
        // "é" typed as e and a combining accent is one letter once composed; sent composed, so the backend
        // and the stored name agree on the letters.
        LeaderBoardRepo repo = Repo();
        Response<string>? got = null;
        repo.UpdateName("Andre\u0301", r => got = r);
        Step();
        Assert.True(got!.isSuccess());
        Assert.Equal("name Andr\u00e9", backend.calls.Last());
        Assert.Single(backend.calls, c => c.StartsWith("login", StringComparison.Ordinal)); // logged in already: no second login
        Assert.Equal("Andr\u00e9", PrefManager.Get(PrefKey.USER_NAME));
    }

    [Fact]
    public void A_25_character_name_is_read_back_whole_and_matches_its_own_row()
    {
        const string name = "abcdefghijklmnopqrstuvwxy";
        LeaderBoardRepo first = Repo();
        Response<string>? got = null;
        first.UpdateName(name, r => got = r);
        Step();
        Assert.True(got!.isSuccess());
        Assert.Equal(name, LeaderBoardRepo.GetUserName());
        Assert.Equal("User" + Device.installId[..20], LeaderBoardRepo.GetUniqueUserId());

        // The next scene's repository reads the name whole, so its row in the top list is the player's.
        backend.top.Add(new LeaderboardEntry(name, 0, 9));
        LeaderBoardRepo next = Repo();
        var mine = new List<int>();
        next.LoadLeaderBoard(_ => { }, row => mine.Add(row.rank));
        Step(3);
        Assert.Equal(name, next.userName);
        Assert.Equal([1], mine);
    }

    /// <summary>A name change answered with <paramref name="error"/>, after "Old_1" was the stored name.</summary>
    private (Response<string> answer, string stored) ChangeName(BackendError error)
    {
        PrefManager.Set(PrefKey.USER_NAME, "Old_1");
        backend.nameError = error;
        LeaderBoardRepo repo = Repo();
        Response<string>? got = null;
        repo.UpdateName("Taken_1", r => got = r);
        Assert.Equal("Old_1", PrefManager.Get(PrefKey.USER_NAME)); // nothing stored before the answer
        Step();
        return (got!, PrefManager.Get(PrefKey.USER_NAME));
    }

    [Theory]
    [InlineData("NameNotAvailable", LeaderBoardRepo.MSG_TAKEN)]
    [InlineData("InvalidParams", LeaderBoardRepo.MSG_SPECIAL)] // a rule the backend holds: not "another nickname"
    public void A_refused_name_keeps_the_previous_one_and_is_never_sent_again(string code, string message)
    {
        (Response<string> answer, string stored) = ChangeName(new BackendError(code, "no"));
        Assert.Equal((message, "Old_1"), (answer.e!.Message, stored));
        Assert.Null(answer.value);

        // The next start logs in with the old name, not the refused one.
        backend.calls.Clear();
        backend.loggedIn = false;
        Repo();
        Assert.DoesNotContain(backend.calls, c => c.Contains("Taken_1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ServiceUnavailable", true)]  // no leaderboard at all
    [InlineData("NotAuthenticated", false)]   // the login failed first (a damaged file): not the name's fault
    public void A_leaderboard_that_cannot_judge_the_name_says_unavailable_and_keeps_it_so_play_goes_on(string code, bool unavailable)
    {
        (Response<string> answer, string stored) = ChangeName(new BackendError(code, "no", unavailable));
        Assert.False(answer.isSuccess());
        Assert.Equal((LeaderBoardRepo.MSG_UNAVAILABLE, "Taken_1", "Taken_1"), (answer.e!.Message, answer.value, stored));
        Assert.Contains("error: " + code + ": no", logLines);
        Assert.Equal(unavailable, LeaderBoardRepo.unavailable);
    }

    [Fact]
    public void A_name_change_before_the_login_went_through_logs_in_first()
    {
        LeaderBoardRepo repo = Repo();
        backend.loggedIn = false;
        backend.calls.Clear();
        Response<string>? got = null;
        repo.UpdateName("Hero_1", r => got = r);
        Step(3);
        Assert.True(got!.isSuccess());
        Assert.Equal(["login User" + Device.installId[..20], "name Hero_1"], backend.calls);
        Assert.Equal(true, backend.createdAccount);
        Assert.Equal("P1", PrefManager.Get(PrefKey.KESTRA_ID));
    }

    [Fact]
    public void The_first_login_without_a_name_sends_no_name()
    {
        // A stored text that breaks the rule (edited by hand) is no name either.
        PrefManager.Set(PrefKey.USER_NAME, "bad name");
        Assert.Equal("", LeaderBoardRepo.GetUserName());
        Repo();
        Assert.Contains(backend.calls, c => c.StartsWith("login ", StringComparison.Ordinal));
        Assert.DoesNotContain(backend.calls, c => c.StartsWith("name", StringComparison.Ordinal));
        Assert.DoesNotContain(logLines, l => l.StartsWith("error", StringComparison.Ordinal));

        // A name stored earlier goes with the login once the backend has none.
        PrefManager.Set(PrefKey.USER_NAME, "Hero_1");
        backend.loggedIn = false;
        Repo();
        Assert.Contains("name Hero_1", backend.calls);
    }

    /// <summary>
    /// Sends a run and returns what the callback delivered, or null if it delivered null or did not
    /// run within the given frames. At 60 frames a second the default 80 frames last 1.33 s, enough
    /// to outlast the one-second wait.
    /// </summary>
    private Record? Submit(LeaderBoardRepo repo, int stage, int frames = 80)
    {
        Record? got = null;
        repo.UpdateAndGetRecord(new Record(stage, 3, null, 10f, null), r => got = r);
        Step(frames); // the submission's completion waits one real second
        return got;
    }

    /// <summary>
    /// A running total since the test began, so the expected counts below add up from call to call.
    /// </summary>
    private int Submissions => backend.calls.Count(c => c.StartsWith("stat", StringComparison.Ordinal));

    [Fact]
    public void Compare_and_fetch_submits_only_a_better_stage()
    {
        LeaderBoardRepo repo = Repo();

        // No cache and no row on the server: nothing submitted, nothing shown.
        Assert.Null(Submit(repo, 5));
        Assert.Equal(0, Submissions);
        Assert.Contains("There is no cache", logLines);

        // No cache, the server's row is better: shown and cached, nothing submitted.
        backend.around = new LeaderboardEntry("me", 0, 8);
        Assert.Equal(8, Submit(repo, 5)!.stage);
        Assert.Equal(0, Submissions);
        Assert.Contains("record from server:8", logLines);
        Assert.Contains(logLines, l => l.StartsWith("Cached", StringComparison.Ordinal) && l.EndsWith(" vs 5", StringComparison.Ordinal));
        // A server row equal to the run is the run: nothing to submit either.
        PrefManager.Set(PrefKey.RECORD, "");
        Assert.Equal(8, Submit(repo, 8)!.stage);
        Assert.Equal(0, Submissions);
        Assert.Equal(8, LeaderBoardRepo.GetCachedMyRecord()!.stage);
        PrefManager.Set(PrefKey.RECORD, "");

        // No cache, the server has a lower stage: submit, fetch again, cache.
        backend.around = new LeaderboardEntry("me", 4, 2);
        backend.stageOnServer = 2;
        Record? row = Submit(repo, 5);
        Assert.Equal(1, Submissions);
        Assert.Equal((5, 5), (row!.stage, row.rank));
        Assert.Equal(5, LeaderBoardRepo.GetCachedMyRecord()!.stage);
        Assert.Contains("stat Highest Stage 5 v3", backend.calls);
        Assert.Contains(events, e => e.StartsWith(LogManager.EVENT_LEVEL_END + ":stage=1,gold=", StringComparison.Ordinal));

        // A tie with the cache keeps the old record: no submission, the server's row arrives once.
        logLines.Clear();
        var rows = new List<Record>();
        repo.UpdateAndGetRecord(new Record(5, 3, null, 10f, null), rows.Add);
        Step(80);
        Assert.Equal(1, Submissions);
        Assert.Equal([5], rows.Select(r => r.stage));
        Assert.Equal(["There is cache 5 vs 5"], logLines);

        // Better than the cache: submitted, and the cache follows.
        row = Submit(repo, 9);
        Assert.Equal(2, Submissions);
        Assert.Equal(9, row!.stage);
        Assert.Equal(9, LeaderBoardRepo.GetCachedMyRecord()!.stage);
    }

    [Fact]
    public void Unreadable_cache_counts_as_none()
    {
        // The stored text is not valid JSON, and reading it must give null instead of throwing.
        PrefManager.Set(PrefKey.RECORD, "{not json");
        Assert.Null(LeaderBoardRepo.GetCachedMyRecord());
    }

    [Fact]
    public void The_own_row_reaches_action2_last_even_when_the_name_is_in_the_top_list()
    {
        PrefManager.Set(PrefKey.USER_NAME, "mine");
        backend.top.AddRange([new LeaderboardEntry("ace", 0, 40), new LeaderboardEntry("mine", 1, 30), new LeaderboardEntry("mine", 2, 30)]);
        backend.around = new LeaderboardEntry("mine", 1, 31);
        LeaderBoardRepo repo = Repo();
        var order = new List<string>();
        repo.LoadLeaderBoard(list => order.Add("list " + list.Count), row => order.Add($"mine {row.rank} {row.stage}"));
        Step(3);
        Assert.Equal(["mine 2 30", "mine 3 30", "list 3", "mine 2 31"], order);
    }

    [Fact]
    public void Rows_no_leaderboard_can_hold_are_skipped_and_the_damage_is_known_only_where_the_backend_kept_it()
    {
        PrefManager.Set(PrefKey.USER_NAME, "mine");
        backend.top.AddRange([
            new LeaderboardEntry("wrapped", 0, -1),   // a stage beyond the 32-bit range, read as a wrapped int
            new LeaderboardEntry("ace", 0, 40, 326_800f),
            new LeaderboardEntry("old", 1, 30),
            new LeaderboardEntry("zero", 2, 0, 0f), // nothing reached and nothing dealt is still a row, and known
            new LeaderboardEntry("nowhere", -5, 20),
        ]);
        backend.around = new LeaderboardEntry("mine", 2, -7);
        LeaderBoardRepo repo = Repo();
        List<Record>? list = null;
        var mine = new List<Record>();
        repo.LoadLeaderBoard(l => list = l, mine.Add);
        Step(3);
        Assert.Equal([("ace", 40, 1, true), ("old", 30, 2, false), ("zero", 0, 3, true)], list!.Select(r => (r.displayName!, r.stage, r.rank, r.damageKnown)));
        Assert.Equal(326_800f, list![0].totalDamages);
        Assert.Empty(mine);
    }

    [Fact]
    public void A_failed_read_reaches_the_screens_handler_the_log_and_the_unavailable_flag()
    {
        backend.topError = new BackendError("ServiceUnavailable", "down", unavailable: true);
        LeaderBoardRepo repo = Repo();
        var failures = new List<string>();
        bool answered = false;
        repo.LoadLeaderBoard(_ => answered = true, _ => answered = true, e => failures.Add(e.code));
        Step(2);
        Assert.Equal(["ServiceUnavailable"], failures);
        Assert.False(answered);
        Assert.True(LeaderBoardRepo.unavailable);
        Assert.Contains("error: ServiceUnavailable: down", logLines);
    }

    [Fact]
    public void A_submission_carries_the_runs_total_damage()
    {
        LeaderBoardRepo repo = Repo();
        repo.UpdateRecord(new Record(12, 3, null, 326_800f, null), null);
        Step();
        Assert.Equal([326_800f], backend.damages);
    }
}
