/*
 * Serves logins, display names, best scores and ranked pages from a local database. A public
 * method copies the title and player it needs on the caller's thread, then Run wraps the database
 * work in a job and queues it for Work, the worker thread's loop. The connection and the broken
 * mark belong to that worker, while the title and logged-in player belong to the main thread, so
 * neither side takes a lock. A refusal travels as a Refused exception, which Run turns into the
 * failure answer. Callers must wait for the login answer before submitting names or values,
 * because the player is read when the call is made.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Emberhold.Engine;
using Microsoft.Data.Sqlite;

namespace Emberhold.LocalBackend;

/// <summary>
/// The leaderboard service kept on this machine, in one SQLite file. Things to be aware of:
/// - Calls return at once; the work runs on one worker thread, in call order, after an optional delay that
///   stands in for a network, and the answer is posted to the main thread.
/// - It acts as a server would: display names are checked here (length, letters, digits and "_", not
///   held by another player, ignoring letter case), and a statistic keeps each player's best value.
/// - Ties rank the player who reached the value first higher; "first" is the order of submissions, not a
///   wall clock, so ranks never depend on the machine's time.
/// - A file that is not a database (damaged, or something else) is left as it is: every call then fails
///   with an error marked unavailable, and the game goes on without a leaderboard.
/// - Every statement is parameterised; no text from a caller is ever part of SQL.
/// </summary>
public sealed class SqliteGameBackend : IGameBackend, IDisposable
{
    public const string FileName = "leaderboard.db";
    public const int MaxResults = 100;
    public const int MinNameLength = 3;
    public const int MaxNameLength = 25;

    private readonly string connectionString;
    private readonly TimeSpan latency;
    private readonly Action<Action>? post;
    /// <summary>
    /// With no collection given, this is a first-in, first-out queue without a bound, so adding a
    /// job does not block the caller.
    /// </summary>
    private readonly BlockingCollection<Action> jobs = new();
    private readonly Thread worker;
    /// <summary>
    /// Opened by the first job that needs it and closed by the worker; null before that and after a
    /// failure that marks the file as broken.
    /// </summary>
    private SqliteConnection? db;
    /// <summary>
    /// Once set it stays set for the life of this object, and Db refuses with it instead of trying
    /// the file again.
    /// </summary>
    private BackendError? broken;

    // Main thread only.
    private string titleId = "emberhold";
    /// <summary>
    /// Set only when a login's success answer is delivered, so a failed login leaves the earlier
    /// value in place.
    /// </summary>
    private string? loggedInPlayer;

    /// <param name="latency">How long each call takes before it is answered.</param>
    /// <param name="post">Delivers answers; by default the main-thread queue of the world that made the call.</param>
    public SqliteGameBackend(string databasePath, TimeSpan latency = default, Action<Action>? post = null)
    {
        // The path is made absolute now because the file is opened later, on the first job; a
        // change of working directory in between must not move it.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Closed for real on dispose, so nothing holds the file once the game is done with it.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        this.latency = latency;
        this.post = post;
        // A background thread does not keep the process alive if the owner exits without disposing
        // this object.
        worker = new Thread(Work) { IsBackground = true, Name = "leaderboard" };
        worker.Start();
    }

    public void SetTitleId(string titleId) => this.titleId = titleId;

    public bool IsClientLoggedIn() => loggedInPlayer is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        // Copied to a local so that the job keeps the title of the moment of the call, and the
        // worker does not read a field the main thread may change.
        string title = titleId;
        Run(() => Login(title, customId, createAccount), r =>
        {
            // Runs inside the posted answer, not on the worker, and before the caller's callback,
            // so that callback can already submit as this player.
            loggedInPlayer = r.playerId;
            onSuccess(r);
        }, onFailure);
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        // Null if the login answer has not arrived yet, even when the login was queued first; the
        // job is then refused as NotAuthenticated.
        string? player = loggedInPlayer;
        Run(() => SetDisplayName(title, player, displayName), _ => onSuccess(), onFailure);
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure)
    {
        string title = titleId;
        string? player = loggedInPlayer;
        Run(() => SubmitStatistic(title, player, statisticName, value, version), _ => onSuccess(), onFailure);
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

    // ---- the worker ------------------------------------------------------------------------------------

    private sealed class Refused(BackendError error) : Exception(error.message)
    {
        /// <summary>
        /// Run passes this object on unchanged, so the code and text chosen at the throw are what
        /// the caller's failure callback receives.
        /// </summary>
        public readonly BackendError error = error;
    }

    /// <summary>
    /// Queues the work and arranges for one of the two callbacks to be posted, depending on whether
    /// the work returned or threw one of the handled exceptions.
    /// </summary>
    private void Run<T>(Func<T> work, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        // The worker has no world: the answer goes back to the one that asked, captured here on its thread.
        Action<Action> post = this.post ?? World.Current.Post;
        void Job()
        {
            // The wait is on the worker itself, so delays add up: with 100 ms, three calls made
            // together are answered after roughly 100, 200 and 300 ms.
            if (latency > TimeSpan.Zero) Thread.Sleep(latency);
            BackendError? error = null;
            T result = default!;
            try
            {
                result = work();
            }
            catch (Refused r)
            {
                error = r.error;
            }
            catch (SqliteException e)
            {
                // By now the work's own using blocks have unwound, so its commands and transaction
                // are gone before MarkBroken closes the connection. Other SQLite errors, such as a
                // lock timeout, fail this call alone and leave the connection for the next.
                error = Damaged(e) ? MarkBroken(e) : new BackendError("DatabaseError", e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The worker must outlive any one call: a dead worker would leave every later call unanswered.
                error = new BackendError("InternalError", e.Message);
            }
            if (error is null) post(() => onSuccess(result));
            else post(() => onFailure(error));
        }
        try
        {
            jobs.Add(Job);
        }
        catch (InvalidOperationException)
        {
            // Adding throws InvalidOperationException once adding is complete, and its subclass
            // ObjectDisposedException once the queue is disposed, so a late call gets an answer in
            // both cases.
            post(() => onFailure(new BackendError("ServiceUnavailable", "the leaderboard has been shut down", unavailable: true)));
        }
    }

    private void Work()
    {
        // Blocks while the queue is empty and ends only when adding is complete and the jobs
        // already queued have run.
        foreach (Action job in jobs.GetConsumingEnumerable())
            job();
        db?.Dispose();
        db = null;
    }

    /// <summary>
    /// Errors that another try is not expected to cure; they switch the service off, whereas other
    /// codes are reported call by call.
    /// </summary>
    private static bool Damaged(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ or 14 /* CANTOPEN */;

    private BackendError MarkBroken(SqliteException e)
    {
        // The first failure's message is kept.
        broken ??= new BackendError("ServiceUnavailable", "the leaderboard file cannot be used: " + e.Message, unavailable: true);
        db?.Dispose();
        db = null;
        return broken;
    }

    /// <summary>
    /// Gives the worker its open connection, creating the file and tables on first use. It must be
    /// called from within a job, as it touches worker-only state and its Refused is caught there.
    /// </summary>
    private SqliteConnection Db()
    {
        if (broken is not null) throw new Refused(broken);
        if (db is not null) return db;
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            // Runs on each new connection: the busy timeout is not stored in the file, and IF NOT
            // EXISTS leaves existing tables alone. The name index skips null names, so many
            // players may be unnamed while set names stay unique per title. The rank index has the
            // same order as the query in Page.
            Execute(c, null, """
                PRAGMA busy_timeout = 5000;
                CREATE TABLE IF NOT EXISTS players (
                    title TEXT NOT NULL,
                    player_id TEXT NOT NULL,
                    custom_id TEXT NOT NULL,
                    display_name TEXT,
                    PRIMARY KEY (title, player_id),
                    UNIQUE (title, custom_id));
                CREATE UNIQUE INDEX IF NOT EXISTS players_display_name
                    ON players (title, display_name COLLATE NOCASE) WHERE display_name IS NOT NULL;
                CREATE TABLE IF NOT EXISTS statistics (
                    title TEXT NOT NULL,
                    player_id TEXT NOT NULL,
                    name TEXT NOT NULL,
                    value INTEGER NOT NULL,
                    version INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    PRIMARY KEY (title, player_id, name));
                CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (title, name, value DESC, reached ASC);
                """);
        }
        catch
        {
            // The field is assigned only after the tables are ready, so a half-prepared connection
            // is closed here and a later call starts afresh.
            c.Dispose();
            throw;
        }
        return db = c;
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        SqliteCommand cmd = c.CreateCommand();
        // The library refuses to run a command that lacks the connection's open transaction, so
        // callers inside one must pass it.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // A parameter left at null counts as unset and fails on execution; DBNull stores a real
        // NULL.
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
        // Folds "no row" and "a row holding NULL" into null, so callers test for one thing.
        return v is DBNull ? null : v;
    }

    private LoginResult Login(string title, string customId, bool create)
    {
        // Arguments are checked before Db is called, so a bad id is reported as InvalidParams even
        // when the file is unusable.
        if (string.IsNullOrEmpty(customId) || customId.Length > 100)
            throw new Refused(new BackendError("InvalidParams", "the custom id must be 1 to 100 characters"));
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        // The inner block closes the reader before the insert and commit below. Returning from
        // here drops the transaction uncommitted, which loses nothing as only a read was made.
        using (SqliteCommand find = Command(c, tx, "SELECT player_id, display_name FROM players WHERE title = $t AND custom_id = $c", ("$t", title), ("$c", customId)))
        using (SqliteDataReader r = find.ExecuteReader())
        {
            if (r.Read()) return new LoginResult(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
        }
        if (!create) throw new Refused(new BackendError("AccountNotFound", "no account has this custom id"));
        // Sixteen hex characters, that is 64 random bits. The primary key would reject a repeat
        // within the title, failing the login rather than merging two accounts.
        string id = RandomNumberGenerator.GetHexString(16);
        Execute(c, tx, "INSERT INTO players (title, player_id, custom_id) VALUES ($t, $p, $c)", ("$t", title), ("$p", id), ("$c", customId));
        tx.Commit();
        return new LoginResult(id, null);
    }

    /// <summary>The rule this service holds names to, whatever the client checked.</summary>
    public static bool IsAcceptableName(string? name)
    {
        // Length counts UTF-16 units, and both limits are allowed: "ab" fails, "a_1" passes.
        if (name is null || name.Length < MinNameLength || name.Length > MaxNameLength) return false;
        // Letters of any script pass, but characters outside the basic plane arrive as surrogate
        // halves, which are not letters, and are refused.
        foreach (char ch in name)
            if (!char.IsLetterOrDigit(ch) && ch != '_') return false;
        return true;
    }

    private bool SetDisplayName(string title, string? player, string name)
    {
        if (player is null) throw new Refused(new BackendError("NotAuthenticated", "log in first"));
        if (!IsAcceptableName(name))
            throw new Refused(new BackendError("InvalidParams", "a display name is 3 to 25 letters, digits or \"_\""));
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        // The lookup ignores case and may find the player's own row, so the holder is compared
        // with the player: "Ann" may become "ANN".
        object? holder = Scalar(c, tx, "SELECT player_id FROM players WHERE title = $t AND display_name = $n COLLATE NOCASE", ("$t", title), ("$n", name));
        if (holder is string other && other != player)
            throw new Refused(new BackendError("NameNotAvailable", "another player has this display name"));
        // No row changed means this title has no such player; throwing before the commit rolls the
        // transaction back.
        if (Execute(c, tx, "UPDATE players SET display_name = $n WHERE title = $t AND player_id = $p", ("$n", name), ("$t", title), ("$p", player)) == 0)
            throw new Refused(new BackendError("AccountNotFound", "the player does not exist"));
        tx.Commit();
        return true;
    }

    private bool SubmitStatistic(string title, string? player, string statistic, int value, int version)
    {
        if (player is null) throw new Refused(new BackendError("NotAuthenticated", "log in first"));
        if (string.IsNullOrEmpty(statistic)) throw new Refused(new BackendError("InvalidParams", "a statistic needs a name"));
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        // Decides between three outcomes: no row inserts, a higher value updates, and an equal or
        // lower one writes nothing, yet still counts as success.
        object? old = Scalar(c, tx, "SELECT value FROM statistics WHERE title = $t AND player_id = $p AND name = $s", ("$t", title), ("$p", player), ("$s", statistic));
        if (old is null)
        {
            // The reached number is one above the highest in the whole table, across titles and
            // statistics; only its order matters, so gaps within one board do no harm.
            Execute(c, tx, """
                INSERT INTO statistics (title, player_id, name, value, version, reached)
                VALUES ($t, $p, $s, $v, $ver, (SELECT COALESCE(MAX(reached), 0) + 1 FROM statistics))
                """, ("$t", title), ("$p", player), ("$s", statistic), ("$v", value), ("$ver", version));
        }
        else if (value > Convert.ToInt64(old, System.Globalization.CultureInfo.InvariantCulture))
        {
            // Only a new best moves the player's place among equals.
            Execute(c, tx, """
                UPDATE statistics SET value = $v, version = $ver, reached = (SELECT COALESCE(MAX(reached), 0) + 1 FROM statistics)
                WHERE title = $t AND player_id = $p AND name = $s
                """, ("$t", title), ("$p", player), ("$s", statistic), ("$v", value), ("$ver", version));
        }
        tx.Commit();
        return true;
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
        // A start beyond the last entry gives an empty list, not an error.
        return Page(Db(), title, statistic, start, maxResults);
    }

    private static List<LeaderboardEntry> Page(SqliteConnection c, string title, string statistic, long start, int count)
    {
        var rows = new List<LeaderboardEntry>(count);
        using SqliteCommand cmd = Command(c, null, """
            SELECT p.display_name, s.value FROM statistics s
            JOIN players p ON p.title = s.title AND p.player_id = s.player_id
            WHERE s.title = $t AND s.name = $s
            ORDER BY s.value DESC, s.reached ASC
            LIMIT $n OFFSET $o
            """, ("$t", title), ("$s", statistic), ("$n", count), ("$o", start));
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Positions count from 0: with start 10 the first row gets 10, the next 11. The sum is
            // done in long and capped, so a huge start cannot wrap to a negative position.
            int position = (int)Math.Min(int.MaxValue, start + rows.Count);
            rows.Add(new LeaderboardEntry(r.IsDBNull(0) ? null : r.GetString(0), position, (int)r.GetInt64(1)));
        }
        return rows;
    }

    private List<LeaderboardEntry> Around(string title, string player, string statistic, int maxResults)
    {
        CheckCount(maxResults);
        if (string.IsNullOrEmpty(player)) throw new Refused(new BackendError("InvalidParams", "no player id was given"));
        SqliteConnection c = Db();
        long? rank = null;
        // The rank is the number of entries that beat the player's, by value or by reaching an
        // equal value earlier. This must agree with the ORDER BY in Page, or the page would be
        // centred on the wrong place.
        using (SqliteCommand cmd = Command(c, null, """
            SELECT (SELECT COUNT(*) FROM statistics o
                    WHERE o.title = s.title AND o.name = s.name
                      AND (o.value > s.value OR (o.value = s.value AND o.reached < s.reached)))
            FROM statistics s WHERE s.title = $t AND s.player_id = $p AND s.name = $s
            """, ("$t", title), ("$p", player), ("$s", statistic)))
        {
            // With no row for the player the scalar is null, the pattern fails and rank stays
            // null.
            if (cmd.ExecuteScalar() is long n) rank = n;
        }
        // A player with no value yet has no place on the board.
        if (rank is not { } at) return new List<LeaderboardEntry>();
        // Centres the page on the player. Rank 7 with 5 entries starts at 5 and covers 5 to 9;
        // with 4 entries it starts at 6, one above and two below. Rank 1 with 5 would start at -1
        // and is raised to 0. Near the bottom the page is simply shorter.
        long start = Math.Max(0, at - (maxResults - 1) / 2);
        return Page(c, title, statistic, start, maxResults);
    }

    public void Dispose()
    {
        // Lets the worker finish the queued jobs and then close the connection; the join below
        // gives it up to ten seconds for that.
        jobs.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(10));
        jobs.Dispose();
    }
}
