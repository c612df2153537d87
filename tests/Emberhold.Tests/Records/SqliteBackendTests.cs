using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.LocalBackend;

namespace Emberhold.Tests.Records;

/// <summary>The embedded leaderboard on a real SQLite file; answers come through the main-thread queue.</summary>
public sealed class SqliteBackendTests : SqliteTest
{
    [Fact]
    public void Keeps_each_best_ranks_ties_earlier_first_and_survives_a_restart()
    {
        // Three players on one machine's file, each with a client of its own.
        SqliteGameBackend a = Open(), b = Open(), c = Open();
        string pa = Login(a, "UserA"), pb = Login(b, "UserB"), pc = Login(c, "UserC");
        Assert.Null(Name(a, "Alice"));
        Assert.Null(Name(b, "Bob"));
        Assert.Null(Stat(b, 12));   // Bob reaches 12 first
        Assert.Null(Stat(a, 12));   // Alice ties later
        Assert.Null(Stat(a, 7));    // a worse run never lowers the best
        Assert.Null(Stat(c, 30));
        Assert.Empty(Around(a, "nobody"));

        IReadOnlyList<LeaderboardEntry> top = Top(a);
        Assert.Equal([(null, 0, 30), ("Bob", 1, 12), ("Alice", 2, 12)], top.Select(e => (e.displayName, e.position, e.statValue)));
        Assert.Equal([new LeaderboardEntry("Alice", 2, 12)], Around(a, pa));

        // The same custom id logs in to the same player after a restart; the data is in the file.
        CloseAll();
        SqliteGameBackend again = Open();
        Assert.Equal(pb, Login(again, "UserB"));
        Assert.Equal([new LeaderboardEntry("Bob", 1, 12)], Around(again, pb));
        Assert.NotEqual(pa, pc);
    }

    [Theory]
    [InlineData("Alice", "alice", "NameNotAvailable")]   // held by another, whatever the letter case
    [InlineData("Alice", "Alice", "NameNotAvailable")]
    [InlineData("Ämber", "ämber", "NameNotAvailable")]   // beyond ASCII too
    [InlineData("ΣΟΦΙΑΣ", "σοφιας", "NameNotAvailable")] // and a final sigma folds like any other
    [InlineData("Ｈｅｒｏ", "Hero", "NameNotAvailable")]   // a full-width form is the same name
    [InlineData("Alice", "a b", "InvalidParams")]        // the service checks names itself
    [InlineData("Alice", "Hero\U0001D400", "InvalidParams")] // as the game does: no letters beyond the basic plane
    [InlineData("Alice", "bad\nname", "InvalidParams")]
    [InlineData("Alice", "ab", "InvalidParams")]
    [InlineData("Alice", "abcdefghijklmnopqrstuvwxy", null)] // 25
    [InlineData("Alice", "Åsa_1", null)]
    public void Names_are_judged_by_the_games_rule_and_unique_over_every_letter_case(string held, string name, string? code)
    {
        SqliteGameBackend a = Open(), b = Open();
        Login(a, "UserA");
        Login(b, "UserB");
        Assert.Null(Name(a, held));
        Assert.Null(Name(a, held)); // one's own name again is fine
        Assert.Equal(code, Name(b, name)?.code);
        // The game's name box refuses exactly what the service refuses as no name.
        Assert.Equal(code == "InvalidParams", LeaderBoardRepo.NameProblem(name) is not null);
    }

    public static TheoryData<string> NotOurs => ["junk", "another program", "our tables, other columns", "a later layout", "a trigger", "fifo", "link to /dev/zero", "directory"];

    /// <summary>Puts something that is not our leaderboard where the file goes; returns what must stay as it is.</summary>
    private Func<object> Plant(string what)
    {
        switch (what)
        {
            case "junk":
                byte[] junk = new byte[4096];
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(DbPath, junk);
                break;
            case "another program":
            case "our tables, other columns":
            case "a later layout":
            case "a trigger":
                using (var c = Raw())
                {
                    Exec(c, what switch
                    {
                        "another program" => "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');",
                        "our tables, other columns" => "CREATE TABLE players (id INTEGER); CREATE TABLE statistics (id INTEGER, score TEXT);",
                        "a later layout" => "CREATE TABLE players (a); CREATE TABLE statistics (b); PRAGMA user_version = 9;",
                        _ => """
                            CREATE TABLE players (title, player_id, custom_id, display_name);
                            CREATE TABLE statistics (title, player_id, name, value, version, reached);
                            CREATE TRIGGER t AFTER INSERT ON statistics BEGIN DELETE FROM players; END;
                            """,
                    });
                }
                break;
            case "fifo":
                Process.Start("mkfifo", [DbPath]).WaitForExit();
                return () => SafeFile.Kind(DbPath, followLinks: false);
            case "link to /dev/zero":
                File.CreateSymbolicLink(DbPath, "/dev/zero");
                return () => (SafeFile.Kind(DbPath, followLinks: false), File.ResolveLinkTarget(DbPath, false)!.FullName);
            case "directory":
                Directory.CreateDirectory(DbPath);
                return () => (SafeFile.Kind(DbPath, followLinks: false), Directory.GetFileSystemEntries(DbPath).Length);
        }
        return () => Convert.ToHexString(File.ReadAllBytes(DbPath));
    }

    [Theory]
    [MemberData(nameof(NotOurs))]
    public void A_file_that_is_not_our_leaderboard_is_left_as_it_is_and_reads_as_unavailable(string what)
    {
        Func<object> state = Plant(what);
        object before = state();
        SqliteGameBackend backend = Open();
        var clock = Stopwatch.StartNew();
        (_, BackendError? error) = TryTop(backend);
        Assert.True(error!.unavailable, error.GenerateErrorReport());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the answer took " + clock.Elapsed);
        // Every later call says the same, and nothing is ever written.
        (_, BackendError? login) = Call<LoginResult>((ok, fail) => backend.LoginWithCustomId("UserA", true, ok, fail));
        Assert.True(login!.unavailable);
        CloseAll();
        Assert.Equal(before, state());
        Assert.Contains(log, l => l.Contains("left as it is", StringComparison.Ordinal));
    }

    [Fact]
    public void The_leaderboard_screen_says_unavailable_for_a_file_of_another_layout()
    {
        Plant("another program");
        SqliteGameBackend backend = Open();
        IGameBackend old = Services.backend;
        IPreferenceStore oldPrefs = PlayerPrefs.store;
        Action<string> oldSink = Log.sink;
        Services.backend = backend;
        PlayerPrefs.store = new MemoryPreferenceStore();
        Log.sink = static _ => { };
        LeaderBoardRepo.unavailable = false;
        try
        {
            new GameObject("LeaderBoardRepo").AddComponent<LeaderBoardRepo>();
            var manager = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
            manager.status = new GameObject("Status").AddComponent<Text>();
            var clock = Stopwatch.StartNew();
            while (manager.status.text != LeaderBoardRepo.MSG_UNAVAILABLE && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Step();
                Thread.Sleep(1);
            }
            Assert.Equal(LeaderBoardRepo.MSG_UNAVAILABLE, manager.status.text);
            Assert.Equal("unavailable", manager.State);
            Assert.Empty(manager.Lines);
        }
        finally
        {
            Services.backend = old;
            PlayerPrefs.store = oldPrefs;
            Log.sink = oldSink;
            LeaderBoardRepo.unavailable = false;
        }
    }
}
