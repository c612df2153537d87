/*
 * Runs the real scenes against a scripted backend and compares two views of the leaderboard: the
 * JSON in the run report and the texts on screen. A test fills the backend first, then BootWith
 * installs it with a stored player, and frames are stepped until the answers have arrived. The
 * state begins as "loading" and ends as "shown" or "unavailable", both on the leaderboard screen
 * and on the game over panel.
 */
using System.Text.Json.Nodes;
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Records;

/// <summary>The leaderboard as the player sees it, in the real scenes, and its part of the run report.</summary>
public sealed class LeaderboardViewTests : RunFixture
{
    private readonly FakeBackend backend = new();

    /// <summary>
    /// When other is given it replaces the fake, and the backend field then records nothing.
    /// </summary>
    private void BootWith(string scene, (string, string)[]? dev = null, IGameBackend? other = null)
    {
        Boot(1, scene: scene, dev: dev, host: () =>
        {
            Services.backend = other ?? backend;
            Log.sink = static _ => { };
            // Has to match the "Hero_1" rows the tests script, since the player's own row is
            // recognised by name.
            PrefManager.Set(PrefKey.USER_NAME, "Hero_1");
            PrefManager.Set(PrefKey.KESTRA_ID, "P1");
        });
    }

    /// <summary>
    /// Null while the report has no leaderboard part, as right after booting the run scene.
    /// </summary>
    private static JsonNode? Board() => Game.BuildReport(0, 0, 0)["leaderboard"];

    private static string Rows(JsonNode board) => board["rows"]!.ToJsonString();

    [Fact]
    public void The_screen_reports_what_it_shows_and_draws_names_and_damage_only_as_they_can_be_shown()
    {
        backend.top.AddRange([
            new LeaderboardEntry("Ace", 0, 40, 326_800f),
            new LeaderboardEntry("Line\nBreak\u001b", 1, 30),
            new LeaderboardEntry("Hero_1", 2, 12),
        ]);
        backend.around = new LeaderboardEntry("Hero_1", 2, 12);
        BootWith(Scenes.LeaderBoard);
        Frames(1);
        // One frame in, the answer is still on its way.
        Assert.Equal("loading", Board()!["state"]!.GetValue<string>());
        Frames(4);
        JsonNode board = Board()!;
        Assert.Equal("shown", board["state"]!.GetValue<string>());
        // Ranks are the entry positions plus one. The line break and the escape character each
        // turn into "?", and a row without damage reports null.
        Assert.Equal("""[{"rank":1,"name":"Ace","stage":40,"damage":"326.8K Damages"},{"rank":2,"name":"Line?Break?","stage":30,"damage":null},{"rank":3,"name":"Hero_1","stage":12,"damage":null}]""", Rows(board));
        Assert.Equal("""{"rank":3,"name":"Hero_1","stage":12,"damage":null}""", board["own"]!.ToJsonString());

        // What is drawn matches: no "0 Damages" for a damage nobody knows, no raw control character.
        LeaderBoardManager screen = LeaderBoardManager.shown!;
        Assert.Equal(["326.8K Damages", "", ""], screen.Lines.Select(l => l.damages!.text));
        Assert.Equal("Line?Break?", screen.Lines[1].userName!.text);
        // Only the player's own row, the third, carries the highlight colour.
        Assert.Equal([false, false, true], screen.Lines.Select(l => l.background!.color == l.highlightColor));
    }

    [Fact]
    public void A_failed_read_says_unavailable_at_once_instead_of_loading_for_ever()
    {
        backend.topError = new BackendError("DatabaseError", "no such column: value");
        BootWith(Scenes.LeaderBoard);
        Frames(3);
        Assert.Equal(LeaderBoardRepo.MSG_UNAVAILABLE, GameObject.Find("Status")!.GetComponent<Text>()!.text);
        Assert.Equal("""{"state":"unavailable","rows":[],"own":null}""", Board()!.ToJsonString());
    }

    private void PlayToGameOver(IGameBackend? other = null)
    {
        BootWith(Scenes.Main, [("maxEnemy", "1")], other);
        Assert.Null(Board());
        // Bounded, so a run that never ends fails the assertion below instead of hanging the test.
        for (int i = 0; i < 3000 && StageManager.instance is not { isGameOver: true }; i++) Frames(1);
        Assert.True(StageManager.instance!.isGameOver);
        // The frame the run ends in, as a headless run that stops at game over reports it.
        string state = other is null ? "loading" : "unavailable";
        // The offline backend is already known to be unavailable in this frame, while the fake
        // still owes its answer. Another backend passed in as other would have to fail just as
        // early.
        Assert.Equal($$"""{"state":"{{state}}","rows":[],"own":null}""", Board()!.ToJsonString());
        Frames(1);
    }

    [Fact]
    public void Game_over_says_so_when_the_leaderboard_cannot_answer_instead_of_waiting_for_ever()
    {
        PlayToGameOver(new OfflineGameBackend());
        Frames(2);
        Assert.Equal("""{"state":"unavailable","rows":[],"own":null}""", Board()!.ToJsonString());
        Assert.Equal(LeaderBoardRepo.MSG_UNAVAILABLE, GameOverUI.shown!.myLeaderBoardItemUI!.userName!.text);
        Assert.Equal("", GameOverUI.shown.myLeaderBoardItemUI.stage!.text);
    }

    [Fact]
    public void Game_over_reports_the_players_line_once_it_arrives_with_the_runs_damage()
    {
        backend.around = new LeaderboardEntry("Hero_1", 0, 1);
        PlayToGameOver();
        Assert.Equal("loading", Board()!["state"]!.GetValue<string>());
        Frames(90); // the submission's completion waits one real second
        JsonNode board = Board()!;
        Assert.Equal("shown", board["state"]!.GetValue<string>());
        // Game over shows no top list, so the rows stay empty and the player's line is found under
        // "own".
        Assert.Equal("[]", Rows(board));
        Assert.Equal(StatisticsManager.stage, board["own"]!["stage"]!.GetValue<int>());
        // Index 0 throws if nothing was submitted, and a submission without damage would have left
        // null here, so both are covered.
        Assert.NotNull(backend.damages[0]);
    }
}
