/*
 * Runs SqliteGameBackend against a database file in a temporary folder that each test instance
 * creates and deletes. Requests are answered from a worker through the main-thread queue, so Call
 * keeps stepping frames until a callback fires, and the short helpers below it wrap single
 * requests in that wait. Backends made by Open are remembered in opened, so that Dispose can close
 * them before the folder is removed. The last test also puts the backend behind the real
 * leaderboard screen.
 */
using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Records;

/// <summary>The embedded leaderboard on a real SQLite file; answers come through the main-thread queue.</summary>
public sealed class SqliteBackendTests : EngineTest
{
    /// <summary>
    /// A fresh GUID gives each instance its own folder, so tests cannot meet in the same file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-db-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(dir, SqliteGameBackend.FileName);
    private readonly List<SqliteGameBackend> opened = new();

    public SqliteBackendTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// May be called several times in one test; the clients then share the file like separate runs
    /// of the game on one machine.
    /// </summary>
    private SqliteGameBackend Open()
    {
        var b = new SqliteGameBackend(DbPath);
        opened.Add(b);
        return b;
    }

    /// <summary>Steps frames until the call answers (the worker needs a moment of wall time).</summary>
    private (T? ok, BackendError? error) Call<T>(Action<Action<T>, Action<BackendError>> call)
    {
        T? ok = default;
        BackendError? error = null;
        bool done = false;
        // Either callback ends the wait, and the side that did not fire keeps its default.
        call(v => { ok = v; done = true; }, e => { error = e; done = true; });
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Step();
            // Stepping alone could spin through frames without leaving the worker time to finish.
            Thread.Sleep(1);
        }
        // A missing answer fails the test here instead of passing back default values that look
        // like a result.
        Assert.True(done, "the backend did not answer");
        return (ok, error);
    }

    private string Login(SqliteGameBackend b, string custom) =>
        Call<LoginResult>((ok, fail) => b.LoginWithCustomId(custom, true, ok, fail)).ok.playerId;

    /// <summary>
    /// Returns null when the name is accepted. The success callback carries no value, so a dummy
    /// true stands for it; Stat does the same.
    /// </summary>
    private BackendError? Name(SqliteGameBackend b, string name) =>
        Call<bool>((ok, fail) => b.UpdateUserTitleDisplayName(name, () => ok(true), fail)).error;

    private void Stat(SqliteGameBackend b, int value) =>
        Assert.Null(Call<bool>((ok, fail) => b.UpdatePlayerStatistic("Highest Stage", value, 3, () => ok(true), fail)).error);

    private IReadOnlyList<LeaderboardEntry> Top(SqliteGameBackend b) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboard("Highest Stage", 0, 100, ok, fail)).ok!;

    /// <summary>
    /// Asking for one result gives just the player's own row, or an empty list for an unknown
    /// player.
    /// </summary>
    private IReadOnlyList<LeaderboardEntry> Around(SqliteGameBackend b, string player) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboardAroundPlayer(player, "Highest Stage", 1, ok, fail)).ok!;

    [Fact]
    public void Keeps_each_best_ranks_ties_earlier_first_and_survives_a_restart()
    {
        // Three players on one machine's file, each with a client of its own.
        SqliteGameBackend a = Open(), b = Open(), c = Open();
        string pa = Login(a, "UserA"), pb = Login(b, "UserB"), pc = Login(c, "UserC");
        Assert.Null(Name(a, "Alice"));
        Assert.Null(Name(b, "Bob"));
        Stat(b, 12);   // Bob reaches 12 first
        Stat(a, 12);   // Alice ties later
        Stat(a, 7);    // a worse run never lowers the best
        Stat(c, 30);
        Assert.Empty(Around(a, "nobody"));

        IReadOnlyList<LeaderboardEntry> top = Top(a);
        // UserC never set a name, so its display name is null. Positions count from 0, and Alice's
        // 7 has left her 12 in place.
        Assert.Equal([(null, 0, 30), ("Bob", 1, 12), ("Alice", 2, 12)], top.Select(e => (e.displayName, e.position, e.statValue)));
        Assert.Equal([new LeaderboardEntry("Alice", 2, 12)], Around(a, pa));

        // The same custom id logs in to the same player after a restart; the data is in the file.
        foreach (SqliteGameBackend o in opened) o.Dispose();
        // Emptied so that Dispose does not close the same clients a second time.
        opened.Clear();
        SqliteGameBackend again = Open();
        Assert.Equal(pb, Login(again, "UserB"));
        Assert.Equal([new LeaderboardEntry("Bob", 1, 12)], Around(again, pb));
        Assert.NotEqual(pa, pc);
    }

    /// <summary>
    /// Alice is held by the first player when the second asks. "alice" and "Alice" are both refused
    /// as taken, while "a b" fails the name rules and gets a different code.
    /// </summary>
    [Theory]
    [InlineData("alice", "NameNotAvailable")] // held by another, whatever the letter case
    [InlineData("a b", "InvalidParams")]      // the service checks names itself
    [InlineData("Alice", "NameNotAvailable")]
    public void Refuses_names_another_player_holds_or_that_break_the_rules(string name, string code)
    {
        SqliteGameBackend a = Open(), b = Open();
        Login(a, "UserA");
        Login(b, "UserB");
        Assert.Null(Name(a, "Alice"));
        Assert.Null(Name(a, "Alice")); // one's own name again is fine
        Assert.Equal(code, Name(b, name)?.code);
    }

    [Fact]
    public void A_damaged_file_leaves_the_game_running_and_the_screen_says_unavailable()
    {
        byte[] junk = new byte[4096];
        // The fixed seed makes the junk the same on each run.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(DbPath, junk);
        SqliteGameBackend backend = Open();
        (_, BackendError? error) = Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard("Highest Stage", 0, 100, ok, fail));
        Assert.True(error!.unavailable);
        Assert.Equal(junk, File.ReadAllBytes(DbPath)); // left as it was

        // This class does not derive from RecordsTest, so it saves and swaps the static services
        // itself; the finally block restores them even when an assertion fails.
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
            // The message depends on the worker's answer, so the loop waits for the text itself,
            // for ten seconds at most.
            while (manager.status.text != LeaderBoardRepo.MSG_UNAVAILABLE && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Step();
                Thread.Sleep(1);
            }
            Assert.Equal(LeaderBoardRepo.MSG_UNAVAILABLE, manager.status.text);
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

    public override void Dispose()
    {
        // The clients are closed first, because an open database file can keep its folder from
        // being deleted.
        foreach (SqliteGameBackend b in opened) b.Dispose();
        // A folder that cannot be removed is left behind; cleanup must not fail a test that
        // passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
