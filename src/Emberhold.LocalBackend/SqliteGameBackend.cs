using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Emberhold.Engine;
using Microsoft.Data.Sqlite;

namespace Emberhold.LocalBackend;

/// <summary>
/// The leaderboard service kept on this machine, in one SQLite file. Things to be aware of:
/// - Calls return at once; the work runs on one worker thread, in call order, after an optional delay that
///   stands in for a network, and the answer is posted to the main thread. A job that fails in any way is
///   answered with an error; the worker itself never dies of one.
/// - It acts as a server would: display names are checked here by the same rule the game uses (length,
///   letters, digits and "_", not held by another player whatever the letter case), and a statistic keeps
///   each player's best value with the run's total damage beside it.
/// - Ties rank the player who reached the value first higher; "first" is the order of submissions, not a
///   wall clock, so ranks never depend on the machine's time.
/// - Only a regular file is ever opened, and only one of our layouts is used (<see cref="LeaderboardSchema"/>).
///   Anything else (damaged, a pipe, a device, another program's database) is left as it is: every call
///   then fails with an error marked unavailable, and the game goes on without a leaderboard.
/// - Rows are read with their types and ranges checked: a row that is not a whole stage in range, or has no
///   player, is not on the board; a name that breaks the rule reads as no name.
/// - A database another process keeps busy is retried with growing pauses. A submission that still cannot
///   be written, or is still waiting when the service shuts down, goes to the outbox
///   (<see cref="OutboxFileName"/>) and is sent at the next start; the log says so.
/// - Every statement is parameterised; no text from a caller is ever part of SQL.
/// </summary>
public sealed class SqliteGameBackend : IGameBackend, IDisposable
{
    public const string FileName = "leaderboard.db";
    public const string OutboxFileName = "leaderboard.outbox.json";
    public const int MaxResults = 100;
    public const int MinNameLength = DisplayNames.MinLength;
    public const int MaxNameLength = DisplayNames.MaxLength;

    /// <summary>How long the service waits out a busy database, and how long a shutdown waits for the worker.</summary>
    internal readonly record struct Patience(TimeSpan busy, TimeSpan perAttempt, TimeSpan shutdown)
    {
        public static readonly Patience Default = new(TimeSpan.FromSeconds(15), TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(10));
    }

    private readonly string path;
    private readonly string connectionString;
    private readonly TimeSpan latency;
    private readonly Action<Action>? post;
    private readonly Action<string> log;
    private readonly Patience patience;
    private readonly BlockingCollection<Action> jobs = new();
    private readonly Thread worker;
    private readonly Outbox outbox;
    private readonly Lock shutdownGate = new();
    private bool stopped, disposed;

    // Worker only.
    private SqliteConnection? db;
    private BackendError? broken;

    // Main thread only.
    private string titleId = "emberhold";
    private string? loggedInPlayer;

    /// <param name="latency">How long each call takes before it is answered.</param>
    /// <param name="post">Delivers answers; by default the main-thread queue of the world that made the call.</param>
    /// <param name="log">Where the worker writes what went wrong; by default the log of the world that made the service.</param>
    public SqliteGameBackend(string databasePath, TimeSpan latency = default, Action<Action>? post = null, Action<string>? log = null)
        : this(databasePath, latency, post, log, Patience.Default)
    {
    }

    internal SqliteGameBackend(string databasePath, TimeSpan latency, Action<Action>? post, Action<string>? log, Patience patience)
    {
        path = Path.GetFullPath(databasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Closed for real on dispose, so nothing holds the file once the game is done with it.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        this.latency = latency;
        this.post = post;
        // The worker has no world of its own, so it keeps the sink of the one that made it.
        this.log = log ?? Log.sink;
        this.patience = patience;
        outbox = new Outbox(Path.Combine(Path.GetDirectoryName(path) ?? ".", OutboxFileName), this.log);
        worker = new Thread(Work) { IsBackground = true, Name = "leaderboard" };
        worker.Start();
        // What an earlier run could not write goes first.
        Enqueue(SendOutbox);
    }

    public void SetTitleId(string titleId) => this.titleId = titleId;

    public bool IsClientLoggedIn() => loggedInPlayer is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        Run(() => Login(title, customId, createAccount), r =>
        {
            loggedInPlayer = r.playerId;
            onSuccess(r);
        }, onFailure);
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        string? player = loggedInPlayer;
        Run(() => SetDisplayName(title, player, displayName), _ => onSuccess(), onFailure);
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure) =>
        Submit(statisticName, value, version, null, onSuccess, onFailure);

    public void UpdatePlayerStatistic(string statisticName, int value, int version, float damage, Action onSuccess, Action<BackendError> onFailure) =>
        Submit(statisticName, value, version, float.IsFinite(damage) && damage >= 0f ? damage : null, onSuccess, onFailure);

    private void Submit(string statisticName, int value, int version, float? damage, Action onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        string? player = loggedInPlayer;
        long ticket = player is null || string.IsNullOrEmpty(statisticName) || value < 0 ? 0
            : outbox.Begin(new Outbox.Entry(title, player, statisticName, value, version, damage));
        Run(() => SubmitStatistic(title, player, statisticName, value, version, damage), _ => onSuccess(), onFailure, ticket);
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        Run(() => Top(title, statisticName, startPosition, maxResults), onSuccess, onFailure);
    }

    public void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        Run(() => Around(title, playerId, statisticName, maxResults), onSuccess, onFailure);
    }

    /// <summary>Submissions waiting in the outbox (kept by this run or an earlier one, not yet sent).</summary>
    public int OutboxCount => outbox.Count;

    // ---- shutting down -----------------------------------------------------------------------------------

    /// <summary>
    /// Stops taking calls and waits up to <paramref name="limit"/> for the work already asked for. What is
    /// not written by then is kept in the outbox. True when the worker finished in time. Safe from any
    /// thread, and more than once (a later call waits again).
    /// </summary>
    public bool Drain(TimeSpan limit)
    {
        lock (shutdownGate)
        {
            if (!stopped)
            {
                stopped = true;
                jobs.CompleteAdding();
            }
        }
        if (Thread.CurrentThread == worker) return false;
        if (worker.Join(limit)) return true;
        outbox.KeepInFlight("the game stopped before the leaderboard could write it");
        return false;
    }

    public void Dispose()
    {
        lock (shutdownGate)
        {
            if (disposed) return;
            disposed = true;
        }
        // A worker still busy keeps its queue: disposing it under the worker would kill the process.
        if (Drain(patience.shutdown)) jobs.Dispose();
    }

    // ---- the worker ------------------------------------------------------------------------------------

    private sealed class Refused(BackendError error) : Exception(error.message)
    {
        public readonly BackendError error = error;
    }

    private static readonly BackendError shutDown = new("ServiceUnavailable", "the leaderboard has been shut down", unavailable: true);

    private bool Enqueue(Action job)
    {
        try
        {
            lock (shutdownGate)
            {
                if (stopped) return false;
                jobs.Add(job);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Run<T>(Func<T> work, Action<T> onSuccess, Action<BackendError> onFailure, long ticket = 0)
    {
        // The worker has no world: the answer goes back to the one that asked, captured here on its thread.
        Action<Action> post = this.post ?? World.Current.Post;
        void Job()
        {
            try
            {
                if (latency > TimeSpan.Zero) Thread.Sleep(latency);
                BackendError? error = null;
                T result = default!;
                try
                {
                    result = Retrying(work);
                }
                catch (Refused r)
                {
                    error = r.error;
                }
                catch (SqliteException e)
                {
                    error = Damaged(e) ? MarkBroken(e) : Busy(e) ? new BackendError("Busy", "the leaderboard is busy: " + e.Message)
                        : new BackendError("DatabaseError", e.Message);
                }
                catch (Exception e)
                {
                    // The worker must outlive any one call: a dead worker would take the game with it.
                    error = new BackendError("InternalError", e.GetType().Name + ": " + e.Message);
                    log("error: leaderboard: " + error.GenerateErrorReport());
                }
                if (ticket != 0)
                {
                    if (error is null) outbox.Done(ticket);
                    else if (error.code is "InvalidParams" or "NotAuthenticated" or "AccountNotFound") outbox.Drop(ticket);
                    else outbox.Keep(ticket, error.GenerateErrorReport());
                }
                if (error is null) post(() => onSuccess(result));
                else post(() => onFailure(error));
            }
            catch (Exception e)
            {
                log("error: leaderboard: " + e.GetType().Name + ": " + e.Message);
            }
        }
        if (Enqueue(Job)) return;
        if (ticket != 0) outbox.Keep(ticket, "the leaderboard had already shut down");
        try
        {
            post(() => onFailure(shutDown));
        }
        catch (Exception e)
        {
            log("error: leaderboard: " + e.Message);
        }
    }

    /// <summary>Runs the work, waiting out another process's lock with growing pauses, up to the patience.</summary>
    private T Retrying<T>(Func<T> work)
    {
        var clock = Stopwatch.StartNew();
        var pause = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                return work();
            }
            catch (SqliteException e) when (Busy(e) && clock.Elapsed + pause < patience.busy)
            {
                Thread.Sleep(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
            }
        }
    }

    private void Work()
    {
        try
        {
            foreach (Action job in jobs.GetConsumingEnumerable())
                job();
        }
        catch (Exception e)
        {
            log("error: leaderboard: the worker stopped: " + e.Message);
        }
        finally
        {
            db?.Dispose();
            db = null;
        }
    }

    private static bool Damaged(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ or 14 /* CANTOPEN */;

    private static bool Busy(SqliteException e) => e.SqliteErrorCode is 5 /* BUSY */ or 6 /* LOCKED */;

    private BackendError MarkBroken(SqliteException e) => MarkBroken("the leaderboard file cannot be used: " + e.Message);

    private BackendError MarkBroken(string why)
    {
        if (broken is null)
        {
            broken = new BackendError("ServiceUnavailable", why, unavailable: true);
            log("error: leaderboard: " + why + " (" + path + " is left as it is)");
        }
        db?.Dispose();
        db = null;
        return broken;
    }

    private SqliteConnection Db()
    {
        if (broken is not null) throw new Refused(broken);
        if (db is not null) return db;
        // Never open what is not a plain file: a pipe would block the worker for good, a device feeds junk.
        SafeFile.FileKind kind = SafeFile.Kind(path, followLinks: true);
        if (kind == SafeFile.FileKind.Missing && SafeFile.Kind(path, followLinks: false) == SafeFile.FileKind.Link)
            throw new Refused(MarkBroken("leaderboard.db is a link to nothing"));
        if (kind is not (SafeFile.FileKind.Missing or SafeFile.FileKind.Regular))
            throw new Refused(MarkBroken("leaderboard.db is not a regular file"));
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            using (SqliteCommand t = c.CreateCommand())
            {
                t.CommandText = "PRAGMA busy_timeout = " + ((int)patience.perAttempt.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
                t.ExecuteNonQuery();
            }
            if (LeaderboardSchema.Prepare(c, log) is { } problem)
            {
                c.Dispose();
                throw new Refused(MarkBroken("leaderboard.db is not a leaderboard of this game: " + problem));
            }
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return db = c;
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string name, object? value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static int Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using SqliteCommand cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using SqliteCommand cmd = Command(c, tx, sql, args);
        object? v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>A stored name as it may be handed out: one that breaks the rule reads as none.</summary>
    private static string? NameOf(object value) => value is string n && DisplayNames.IsValid(n) ? n : null;

    private LoginResult Login(string title, string customId, bool create)
    {
        if (string.IsNullOrEmpty(customId) || customId.Length > 100)
            throw new Refused(new BackendError("InvalidParams", "the custom id must be 1 to 100 characters"));
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        using (SqliteCommand find = Command(c, tx, "SELECT player_id, display_name FROM players WHERE title = $t AND custom_id = $c", ("$t", title), ("$c", customId)))
        using (SqliteDataReader r = find.ExecuteReader())
        {
            if (r.Read())
            {
                if (r.GetValue(0) is not string id || id.Length == 0)
                    throw new Refused(new BackendError("DatabaseError", "the account's player id is not a text"));
                return new LoginResult(id, NameOf(r.GetValue(1)));
            }
        }
        if (!create) throw new Refused(new BackendError("AccountNotFound", "no account has this custom id"));
        string fresh = RandomNumberGenerator.GetHexString(16);
        Execute(c, tx, "INSERT INTO players (title, player_id, custom_id) VALUES ($t, $p, $c)", ("$t", title), ("$p", fresh), ("$c", customId));
        tx.Commit();
        return new LoginResult(fresh, null);
    }

    /// <summary>The rule this service holds names to, whatever the client checked: the game's one rule.</summary>
    public static bool IsAcceptableName(string? name) => name is not null && DisplayNames.IsValid(DisplayNames.Normalize(name));

    private bool SetDisplayName(string title, string? player, string name)
    {
        if (player is null) throw new Refused(new BackendError("NotAuthenticated", "log in first"));
        name = DisplayNames.Normalize(name ?? "");
        if (!DisplayNames.IsValid(name))
            throw new Refused(new BackendError("InvalidParams", "a display name is 3 to 25 letters, digits or \"_\""));
        string key = DisplayNames.Key(name);
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        object? holder = Scalar(c, tx, "SELECT player_id FROM players WHERE title = $t AND name_key = $k", ("$t", title), ("$k", key));
        if (holder is not null && !Equals(holder, player))
            throw new Refused(new BackendError("NameNotAvailable", "another player has this display name"));
        try
        {
            if (Execute(c, tx, "UPDATE players SET display_name = $n, name_key = $k WHERE title = $t AND player_id = $p",
                    ("$n", name), ("$k", key), ("$t", title), ("$p", player)) == 0)
                throw new Refused(new BackendError("AccountNotFound", "the player does not exist"));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19 /* CONSTRAINT: taken by another process just now */)
        {
            throw new Refused(new BackendError("NameNotAvailable", "another player has this display name"));
        }
        tx.Commit();
        return true;
    }

    private bool SubmitStatistic(string title, string? player, string statistic, int value, int version, float? damage)
    {
        if (player is null) throw new Refused(new BackendError("NotAuthenticated", "log in first"));
        if (string.IsNullOrEmpty(statistic)) throw new Refused(new BackendError("InvalidParams", "a statistic needs a name"));
        if (value < 0) throw new Refused(new BackendError("InvalidParams", "a statistic value cannot be negative"));
        Write(Db(), title, player, statistic, value, version, damage);
        return true;
    }

    private static void Write(SqliteConnection c, string title, string player, string statistic, int value, int version, float? damage)
    {
        using SqliteTransaction tx = c.BeginTransaction();
        const string Next = "(SELECT COALESCE(MAX(CASE WHEN typeof(reached) = 'integer' THEN reached END), 0) + 1 FROM statistics)";
        (string, object?)[] args = [("$t", title), ("$p", player), ("$s", statistic), ("$v", value), ("$ver", version), ("$d", damage is { } d ? (double)d : null)];
        using (SqliteCommand find = Command(c, tx, "SELECT value, damage FROM statistics WHERE title = $t AND player_id = $p AND name = $s", ("$t", title), ("$p", player), ("$s", statistic)))
        using (SqliteDataReader r = find.ExecuteReader())
        {
            if (!r.Read())
            {
                r.Close();
                Execute(c, tx, "INSERT INTO statistics (title, player_id, name, value, version, reached, damage) VALUES ($t, $p, $s, $v, $ver, " + Next + ", $d)", args);
            }
            else
            {
                object old = r.GetValue(0), oldDamage = r.GetValue(1);
                r.Close();
                // A value that is not a whole number in range is no best at all.
                bool oldValid = old is long o && o is >= 0 and <= int.MaxValue;
                long best = oldValid ? (long)old : -1;
                if (value > best)
                {
                    // Only a new best moves the player's place among equals.
                    Execute(c, tx, "UPDATE statistics SET value = $v, version = $ver, reached = " + Next + ", damage = $d WHERE title = $t AND player_id = $p AND name = $s", args);
                }
                else if (value == best && damage is not null && oldDamage is DBNull)
                {
                    // A best recorded before damage was kept learns it from the next run that equals it.
                    Execute(c, tx, "UPDATE statistics SET damage = $d WHERE title = $t AND player_id = $p AND name = $s", args);
                }
            }
        }
        tx.Commit();
    }

    private static void CheckCount(int maxResults)
    {
        if (maxResults < 1 || maxResults > MaxResults)
            throw new Refused(new BackendError("InvalidParams", $"ask for 1 to {MaxResults} entries"));
    }

    private List<LeaderboardEntry> Top(string title, string statistic, int start, int maxResults)
    {
        CheckCount(maxResults);
        if (start < 0) throw new Refused(new BackendError("InvalidParams", "the start position cannot be negative"));
        return Page(Db(), null, title, statistic, start, maxResults);
    }

    // The rows that are on the board: a whole stage in range, a player who exists. Ranks count these alone.
    private const string OnBoard = """
        FROM statistics s JOIN players p ON p.title = s.title AND p.player_id = s.player_id
        WHERE s.title = $t AND s.name = $s
          AND typeof(s.value) = 'integer' AND s.value BETWEEN 0 AND 2147483647
          AND typeof(s.reached) = 'integer'
        """;

    private static List<LeaderboardEntry> Page(SqliteConnection c, SqliteTransaction? tx, string title, string statistic, long start, int count)
    {
        var rows = new List<LeaderboardEntry>(count);
        if (start > int.MaxValue) return rows;
        using SqliteCommand cmd = Command(c, tx, "SELECT p.display_name, s.value, s.damage " + OnBoard + """

            ORDER BY s.value DESC, s.reached ASC, s.rowid ASC
            LIMIT $n OFFSET $o
            """, ("$t", title), ("$s", statistic), ("$n", count), ("$o", start));
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read() && start + rows.Count <= int.MaxValue)
        {
            if (r.GetValue(1) is not long v || v is < 0 or > int.MaxValue) continue;
            rows.Add(new LeaderboardEntry(NameOf(r.GetValue(0)), (int)(start + rows.Count), (int)v, DamageOf(r.GetValue(2))));
        }
        return rows;
    }

    private static float? DamageOf(object value)
    {
        double d = value switch
        {
            double x => x,
            long x => x,
            _ => double.NaN,
        };
        return double.IsFinite(d) && d is >= 0 and <= float.MaxValue ? (float)d : null;
    }

    private List<LeaderboardEntry> Around(string title, string player, string statistic, int maxResults)
    {
        CheckCount(maxResults);
        if (string.IsNullOrEmpty(player)) throw new Refused(new BackendError("InvalidParams", "no player id was given"));
        SqliteConnection c = Db();
        // One read, so the place and the page agree even while another process writes.
        using SqliteTransaction tx = c.BeginTransaction(deferred: true);
        long value, reached, row;
        using (SqliteCommand own = Command(c, tx, "SELECT s.value, s.reached, s.rowid " + OnBoard + " AND s.player_id = $p",
                   ("$t", title), ("$s", statistic), ("$p", player)))
        using (SqliteDataReader r = own.ExecuteReader())
        {
            // A player with no value yet has no place on the board.
            if (!r.Read()) return new List<LeaderboardEntry>();
            (value, reached, row) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        }
        long at = Scalar(c, tx, "SELECT COUNT(*) " + OnBoard + """

              AND (s.value > $v OR (s.value = $v AND (s.reached < $r OR (s.reached = $r AND s.rowid < $row))))
            """, ("$t", title), ("$s", statistic), ("$v", value), ("$r", reached), ("$row", row)) is long n ? n : 0;
        long first = Math.Max(0, at - (maxResults - 1) / 2);
        return Page(c, tx, title, statistic, first, maxResults);
    }

    // ---- the outbox --------------------------------------------------------------------------------------

    private void SendOutbox()
    {
        try
        {
            outbox.Load();
            IReadOnlyList<Outbox.Entry> kept = outbox.Kept();
            if (kept.Count == 0) return;
            int sent = 0;
            foreach (Outbox.Entry e in kept)
            {
                Retrying(() =>
                {
                    Write(Db(), e.title, e.player, e.statistic, e.value, e.version, e.damage);
                    return true;
                });
                outbox.Sent(e);
                sent++;
            }
            log($"leaderboard: sent {sent.ToString(CultureInfo.InvariantCulture)} record(s) kept from an earlier run");
        }
        catch (Exception e)
        {
            if (e is SqliteException s && Damaged(s)) MarkBroken(s);
            log("error: leaderboard: the records kept from an earlier run stay for the next start: " + (e is Refused r ? r.error.message : e.Message));
        }
        finally
        {
            outbox.Save();
        }
    }
}
