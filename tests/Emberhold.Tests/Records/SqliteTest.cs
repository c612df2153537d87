/*
 * Gives each test its own temporary folder and opens leaderboard services on a database file
 * there. Call starts a request and steps frames until one of its callbacks runs, and the login,
 * name, score and ranking helpers wrap it so that tests read as plain sequential calls. Services
 * opened through Open are remembered in a shared list, which CloseAll empties for a restart in
 * mid-test and Dispose empties at the end, before the folder is deleted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Emberhold.Tests.Engine;
using Microsoft.Data.Sqlite;

namespace Emberhold.Tests.Records;

/// <summary>
/// A real leaderboard file in a folder of its own, services opened on it, their log caught, and a plain
/// SQLite connection for what a test must plant or hold behind the service's back.
/// </summary>
public abstract class SqliteTest : EngineTest
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-db-" + Guid.NewGuid().ToString("N"));
    protected string DbPath => Path.Combine(dir, SqliteGameBackend.FileName);
    protected string OutboxPath => Path.Combine(dir, SqliteGameBackend.OutboxFileName);
    /// <summary>
    /// A test that constructs a service itself must add it here, or CloseAll will not dispose it.
    /// </summary>
    protected readonly List<SqliteGameBackend> opened = new();
    /// <summary>
    /// Concurrent because a service's worker can log while the test thread reads.
    /// </summary>
    protected readonly ConcurrentQueue<string> log = new();

    protected SqliteTest() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Can be called repeatedly in one test: each call is another client on the same file. Short
    /// busy or shutdown times let a test reach those limits quickly.
    /// </summary>
    protected SqliteGameBackend Open(TimeSpan latency = default, TimeSpan? busy = null, TimeSpan? shutdown = null)
    {
        var patience = new SqliteGameBackend.Patience(busy ?? TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(50), shutdown ?? TimeSpan.FromSeconds(10));
        var b = new SqliteGameBackend(DbPath, latency, null, log.Enqueue, patience);
        opened.Add(b);
        return b;
    }

    protected void CloseAll()
    {
        // Must come before a test reopens the file as a restart or compares its bytes.
        foreach (SqliteGameBackend o in opened) o.Dispose();
        opened.Clear();
    }

    /// <summary>A connection of another process, as it were: no pool, so closing it lets go of the file.</summary>
    protected SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    protected static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Steps frames until the call answers (the worker needs a moment of wall time).</summary>
    protected (T? ok, BackendError? error) Call<T>(Action<Action<T>, Action<BackendError>> call, double seconds = 10)
    {
        T? ok = default;
        BackendError? error = null;
        // A flag of its own, since a default result can also be a real answer, as false is for
        // bool.
        bool done = false;
        call(v => { ok = v; done = true; }, e => { error = e; done = true; });
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // Answers are delivered on the main thread, so sleeping without stepping would never
            // see one.
            Step();
            Thread.Sleep(1);
        }
        Assert.True(done, "the backend did not answer");
        return (ok, error);
    }

    protected string Login(SqliteGameBackend b, string custom) =>
        Call<LoginResult>((ok, fail) => b.LoginWithCustomId(custom, true, ok, fail)).ok.playerId;

    /// <summary>
    /// Null means the name was accepted; the bool only gives the argumentless success callback
    /// something to pass on.
    /// </summary>
    protected BackendError? Name(SqliteGameBackend b, string name) =>
        Call<bool>((ok, fail) => b.UpdateUserTitleDisplayName(name, () => ok(true), fail)).error;

    protected BackendError? Stat(SqliteGameBackend b, int value, float? damage = null) =>
        Call<bool>((ok, fail) =>
        {
            // Only null takes the overload without damage; a damage of 0 is still sent.
            if (damage is { } d) b.UpdatePlayerStatistic("Highest Stage", value, 3, d, () => ok(true), fail);
            else b.UpdatePlayerStatistic("Highest Stage", value, 3, () => ok(true), fail);
        }).error;

    protected (IReadOnlyList<LeaderboardEntry>? rows, BackendError? error) TryTop(SqliteGameBackend b) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboard("Highest Stage", 0, 100, ok, fail));

    protected IReadOnlyList<LeaderboardEntry> Top(SqliteGameBackend b)
    {
        (IReadOnlyList<LeaderboardEntry>? rows, BackendError? error) = TryTop(b);
        Assert.Null(error);
        return rows!;
    }

    /// <summary>
    /// Drops the error, so a failed call yields null, not an empty list.
    /// </summary>
    protected IReadOnlyList<LeaderboardEntry> Around(SqliteGameBackend b, string player) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboardAroundPlayer(player, "Highest Stage", 1, ok, fail)).ok!;

    public override void Dispose()
    {
        CloseAll();
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
