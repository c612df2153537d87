/*
 * Checks how LeaderBoardRepo validates and stores the player's name, decides whether a run is
 * worth submitting, and reports the leaderboard. Tests take a logged-in repo from Repo(), make a
 * call, then step frames so that the answers posted by FakeBackend reach the callback. Results are
 * read from three places: the callback's value, the stored preferences, and the requests listed in
 * backend.calls.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Records;

public sealed class LeaderBoardRepoTests : RecordsTest
{
    /// <summary>
    /// Lengths from 3 to 25 pass, counted in UTF-16 units: the last-but-one name has two letters
    /// but four units, or it would fail like "ab". The empty name is also too short, yet reports
    /// MSG_EMPTY, which shows that rule is tested first.
    /// </summary>
    [Theory]
    [InlineData("", LeaderBoardRepo.MSG_EMPTY)]
    [InlineData("ab", LeaderBoardRepo.MSG_LENGTH)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", LeaderBoardRepo.MSG_LENGTH)] // 26
    [InlineData("a b", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("ab-c", LeaderBoardRepo.MSG_SPECIAL)]
    [InlineData("_a_", null)]
    [InlineData("ゆうしゃ", null)]
    [InlineData("Ωμέγα7", null)]
    [InlineData("𠀀𠀁", null)] // letters outside the basic plane: 4 UTF-16 units
    [InlineData("abcdefghijklmnopqrstuvwxy", null)] // 25
    public void Name_rules_stop_at_the_first_broken_rule(string name, string? message)
    {
        Response<string>? got = null;
        bool valid = LeaderBoardRepo.IsDisplayNameValid(name, r => got = r);
        Assert.Equal(message is null, valid);
        // This is null both when the callback never ran and when its response carries no error.
        Assert.Equal(message, got?.e?.Message);
        if (message is not null) Assert.False(got!.isSuccess());
    }

    [Fact]
    public void A_25_character_name_is_kept_whole_but_read_back_cut_to_24()
    {
        LeaderBoardRepo repo = Repo();
        Response<string>? got = null;
        repo.UpdateName("abcdefghijklmnopqrstuvwxy", r => got = r);
        Step();
        Assert.True(got!.isSuccess());
        Assert.Equal("abcdefghijklmnopqrstuvwxy", PrefManager.Get(PrefKey.USER_NAME));
        Assert.Equal("abcdefghijklmnopqrstuvwx", LeaderBoardRepo.GetUserName());
        // The unique id is built from the install id, not the chosen name: 4 letters of "User"
        // plus 20 characters also make 24.
        Assert.Equal("User" + Device.installId[..20], LeaderBoardRepo.GetUniqueUserId());
    }

    [Fact]
    public void A_refused_name_asks_for_another_and_is_stored_anyway()
    {
        backend.refuseNames = true;
        LeaderBoardRepo repo = Repo();
        Response<string>? got = null;
        repo.UpdateName("Taken_1", r => got = r);
        Assert.Equal("Taken_1", PrefManager.Get(PrefKey.USER_NAME)); // stored when sent
        // The answer is still queued here; the refusal arrives with the next step.
        Assert.Null(got);
        Step();
        Assert.Equal(LeaderBoardRepo.MSG_TAKEN, got!.e!.Message);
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

        // No cache, the server has a lower stage: submit, fetch again, cache.
        backend.around = new LeaderboardEntry("me", 4, 2);
        backend.stageOnServer = 2;
        Record? row = Submit(repo, 5);
        Assert.Equal(1, Submissions);
        // Rank is the server's zero-based position plus one: position 4 gives rank 5.
        Assert.Equal((5, 5), (row!.stage, row.rank));
        Assert.Equal(5, LeaderBoardRepo.GetCachedMyRecord()!.stage);
        Assert.Contains("stat Highest Stage 5 v3", backend.calls);
        // The event says stage 1 although stage 5 was submitted, so its number is not taken from
        // the record.
        Assert.Contains(events, e => e.StartsWith(LogManager.EVENT_LEVEL_END + ":stage=1,gold=", StringComparison.Ordinal));

        // A tie with the cache keeps the old record: no submission, the server's row still arrives.
        row = Submit(repo, 5);
        Assert.Equal(1, Submissions);
        Assert.Equal(5, row!.stage);
        Assert.Contains("There is cache 5 vs 5", logLines);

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
        PrefManager.Set(PrefKey.USER_NAME, "me");
        backend.top.AddRange([new LeaderboardEntry("ace", 0, 40), new LeaderboardEntry("me", 1, 30), new LeaderboardEntry("me", 2, 30)]);
        // Stage 31 differs from the 30 in the top list, so the final callback can be told apart
        // from the two raised by matching names.
        backend.around = new LeaderboardEntry("me", 1, 31);
        LeaderBoardRepo repo = Repo();
        var order = new List<string>();
        repo.LoadLeaderBoard(list => order.Add("list " + list.Count), row => order.Add($"mine {row.rank} {row.stage}"));
        Step(3);
        Assert.Equal(["mine 2 30", "mine 3 30", "list 3", "mine 2 31"], order);
    }
}
