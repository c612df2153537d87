using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.LocalBackend;
using Microsoft.Data.Sqlite;

namespace Emberhold.Tests.Records;

/// <summary>What the embedded leaderboard does with files of an earlier version, hostile rows, a busy database and a shutdown.</summary>
public sealed class SqliteDurabilityTests : SqliteTest
{
    /// <summary>The layout the first version of the game wrote.</summary>
    private const string FirstLayout = """
        CREATE TABLE players (
            title TEXT NOT NULL, player_id TEXT NOT NULL, custom_id TEXT NOT NULL, display_name TEXT,
            PRIMARY KEY (title, player_id), UNIQUE (title, custom_id));
        CREATE UNIQUE INDEX players_display_name ON players (title, display_name COLLATE NOCASE) WHERE display_name IS NOT NULL;
        CREATE TABLE statistics (
            title TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL,
            version INTEGER NOT NULL, reached INTEGER NOT NULL, PRIMARY KEY (title, player_id, name));
        CREATE INDEX statistics_rank ON statistics (title, name, value DESC, reached ASC);
        """;

    private static string Player(string id, string custom, string? name) =>
        $"INSERT INTO players VALUES ('emberhold', '{id}', '{custom}', {(name is null ? "NULL" : "'" + name + "'")});";

    private static string Record(string id, string value, int reached) =>
        $"INSERT INTO statistics VALUES ('emberhold', '{id}', 'Highest Stage', {value}, 3, {reached});";

    [Fact]
    public void A_leaderboard_of_the_first_layout_is_brought_forward_with_every_record_and_then_keeps_damage()
    {
        using (SqliteConnection c = Raw())
        {
            // The first layout folded only ASCII case, so these two could both be registered.
            Exec(c, FirstLayout + Player("p1", "UserA", "Ämber") + Player("p2", "UserB", "ämber") + Player("p3", "UserC", "Cole")
                + Record("p1", "20", 1) + Record("p2", "18", 2) + Record("p3", "9", 3));
        }
        SqliteGameBackend b = Open();
        Assert.Equal([("Ämber", 20, (float?)null), ("ämber", 18, null), ("Cole", 9, null)], Top(b).Select(e => (e.displayName!, e.statValue, e.damage)));

        // The same accounts log in, the earlier holder keeps the folded name, and new runs keep their damage.
        Assert.Equal("p3", Login(b, "UserC"));
        Assert.Equal("NameNotAvailable", Name(b, "ÄMBER")?.code);
        Assert.Null(Stat(b, 9, 1234.5f));   // the same best learns the damage it lacked
        Assert.Null(Stat(b, 25, 326_800f)); // a new best keeps its own
        Assert.Null(Stat(b, 24, 999f));     // a worse run changes nothing
        Assert.Equal([("Cole", 25, (float?)326_800f), ("Ämber", 20, null), ("ämber", 18, null)], Top(b).Select(e => (e.displayName!, e.statValue, e.damage)));
        Assert.Contains(log, l => l.Contains("only in letter case", StringComparison.Ordinal));

        // Opened again, it is the current layout and nothing is brought forward twice.
        CloseAll();
        using (SqliteConnection c = Raw())
        using (SqliteCommand v = c.CreateCommand())
        {
            v.CommandText = "PRAGMA user_version";
            Assert.Equal(2L, v.ExecuteScalar());
        }
        Assert.Equal(3, Top(Open()).Count);
    }

    [Fact]
    public void Rows_outside_the_valid_ranges_are_not_on_the_board_and_do_not_move_the_players_place()
    {
        SqliteGameBackend b = Open();
        string me = Login(b, "UserMe");
        Assert.Null(Name(b, "Hero_1"));
        Assert.Null(Stat(b, 12));
        using (SqliteConnection c = Raw())
        {
            Exec(c, """
                INSERT INTO players (title, player_id, custom_id, display_name) VALUES
                    ('emberhold', 'big', 'UserBig', 'Big'), ('emberhold', 'text', 'UserText', 'Text'),
                    ('emberhold', 'ctl', 'UserCtl', 'Esc' || char(27) || '[2J' || char(10) || 'x'),
                    ('emberhold', 'ok', 'UserOk', 'Okay');
                INSERT INTO statistics (title, player_id, name, value, version, reached) VALUES
                    ('emberhold', 'big', 'Highest Stage', 4294967295, 3, 100),
                    ('emberhold', 'text', 'Highest Stage', 'n/a', 3, 101),
                    ('emberhold', 'ghost', 'Highest Stage', 50, 3, 102),
                    ('emberhold', 'ctl', 'Highest Stage', 40, 3, 103),
                    ('emberhold', 'ok', 'Highest Stage', 30, 3, 104);
                """);
        }
        // Out of range, not a number, no player: not on the board. A name that breaks the rule reads as none.
        Assert.Equal([(null, 0, 40), ("Okay", 1, 30), ("Hero_1", 2, 12)], Top(b).Select(e => (e.displayName, e.position, e.statValue)));
        Assert.Equal([new LeaderboardEntry("Hero_1", 2, 12)], Around(b, me));
        // A best that is not a number (what crashed the game at game over) counts as none: the next run replaces it.
        using (SqliteConnection c = Raw()) Exec(c, $"UPDATE statistics SET value = 'n/a' WHERE player_id = '{me}'");
        Assert.Empty(Around(b, me));
        Assert.Null(Stat(b, 11));
        Assert.Equal([new LeaderboardEntry("Hero_1", 2, 11)], Around(b, me));
    }

    [Fact]
    public void A_busy_database_is_waited_out_and_what_cannot_be_written_is_kept_and_sent_at_the_next_start()
    {
        SqliteGameBackend b = Open(busy: TimeSpan.FromSeconds(1.5));
        string me = Login(b, "UserMe");
        Assert.Null(Name(b, "Hero_1"));

        // Another process holds the file a moment: the submission waits, on disk while it waits, and goes through.
        SqliteConnection holder = Raw();
        Exec(holder, "BEGIN EXCLUSIVE");
        bool onDiskWhileWaiting = false;
        var release = new Thread(() =>
        {
            var wait = Stopwatch.StartNew();
            while (!File.Exists(OutboxPath) && wait.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(5);
            onDiskWhileWaiting = File.Exists(OutboxPath);
            Exec(holder, "COMMIT");
        });
        release.Start();
        Assert.Null(Stat(b, 12, 100f));
        release.Join();
        Assert.True(onDiskWhileWaiting);
        Assert.False(File.Exists(OutboxPath));

        // Held for longer than the service waits: the answer says so, the log says where the record went.
        Exec(holder, "BEGIN EXCLUSIVE");
        Assert.Equal("Busy", Stat(b, 17, 2500f)?.code);
        Assert.True(File.Exists(OutboxPath));
        Assert.Equal(1, b.OutboxCount);
        Assert.Contains(log, l => l.StartsWith("error: leaderboard: stage 17 could not be recorded", StringComparison.Ordinal) && l.Contains(OutboxPath, StringComparison.Ordinal));
        CloseAll();
        holder.Dispose();

        // The next start sends it first and empties the outbox.
        SqliteGameBackend next = Open();
        Assert.Equal([new LeaderboardEntry("Hero_1", 0, 17, 2500f)], Around(next, me));
        Assert.False(File.Exists(OutboxPath));
        Assert.Equal(0, next.OutboxCount);
    }

    [Fact]
    public void A_shutdown_that_runs_out_of_time_keeps_the_submission_and_never_pulls_the_queue_from_under_the_worker()
    {
        SqliteGameBackend b = Open(latency: TimeSpan.FromMilliseconds(600), shutdown: TimeSpan.FromMilliseconds(50));
        string me = Login(b, "UserMe");
        b.UpdatePlayerStatistic("Highest Stage", 21, 3, 5000f, static () => { }, static _ => { });
        b.UpdatePlayerStatistic("Highest Stage", 23, 3, 6000f, static () => { }, static _ => { });
        var clock = Stopwatch.StartNew();
        Assert.False(b.Drain(TimeSpan.FromMilliseconds(50)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
        Assert.True(File.Exists(OutboxPath));
        b.Dispose(); // the worker is still in its job: the queue must stay
        b.Dispose();

        // The worker finishes both jobs after all and takes their entries back out of the outbox.
        clock.Restart();
        while (File.Exists(OutboxPath) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.False(File.Exists(OutboxPath));
        Assert.DoesNotContain(log, l => l.Contains("worker stopped", StringComparison.Ordinal));
        (_, BackendError? late) = Call<bool>((ok, fail) => b.UpdatePlayerStatistic("Highest Stage", 22, 3, () => ok(true), fail));
        Assert.True(late!.unavailable); // refused once shut down, and kept for the next start
        CloseAll();
        Assert.Equal([new LeaderboardEntry(null, 0, 23, 6000f)], Around(Open(), me));
    }

    [Fact]
    public void A_job_that_throws_anything_is_logged_and_the_worker_goes_on()
    {
        // The first answer's delivery throws a kind no query would; the worker must live to answer the next.
        World w = World.Current;
        int posts = 0;
        void Post(Action a)
        {
            if (Interlocked.Increment(ref posts) == 1) throw new FormatException("planted");
            w.Post(a);
        }
        var b = new SqliteGameBackend(DbPath, default, Post, log.Enqueue);
        opened.Add(b);
        b.GetLeaderboard("Highest Stage", 0, 100, static _ => { }, static _ => { });
        Assert.Empty(Top(b));
        Assert.Contains(log, l => l.Contains("FormatException: planted", StringComparison.Ordinal));
    }
}
