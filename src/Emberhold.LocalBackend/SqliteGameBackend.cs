using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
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
public sealed partial class SqliteGameBackend : IGameBackend, IDisposable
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
    /// <summary>
    /// Set only when a login's success answer is delivered, so a failed login leaves the earlier
    /// value in place.
    /// </summary>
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
            // The client library itself retries a busy file until this runs out; the waits beyond it are ours,
            // so that a long wait is on disk and in the log.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(patience.perAttempt.TotalSeconds)),
        }.ToString();
        this.latency = latency;
        this.post = post;
        // The worker has no world of its own, so it keeps the sink of the one that made it.
        this.log = log ?? WorldLog();
        this.patience = patience;
        outbox = new Outbox(Path.Combine(Path.GetDirectoryName(path) ?? ".", OutboxFileName), this.log);
        worker = new Thread(Work) { IsBackground = true, Name = "leaderboard" };
        worker.Start();
        // What an earlier run could not write goes first.
        Enqueue(SendOutbox);
    }

    private static Action<string> WorldLog()
    {
        Action<string> sink = Log.sink;
        return line =>
        {
            Log.recent.Add(line);
            sink(line);
        };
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
        // On disk before the wait, so a host that gives up waiting (or is killed) loses nothing.
        if (outbox.StageAll() == 0 && !worker.IsAlive) return true;
        if (worker.Join(limit)) return true;
        outbox.ReportInFlight("the game stopped before the leaderboard could write it");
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
        /// <summary>
        /// Run passes this object on unchanged, so the code and text chosen at the throw are what
        /// the caller's failure callback receives.
        /// </summary>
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
                    result = Retrying(work, ticket == 0 ? null : () => outbox.Stage(ticket));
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

    /// <summary>
    /// Runs the work, waiting out another process's lock with growing pauses, up to the patience;
    /// <paramref name="busy"/> runs once, when the first wait begins.
    /// </summary>
    private T Retrying<T>(Func<T> work, Action? busy = null)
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
                busy?.Invoke();
                busy = null;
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

    /// <summary>
    /// Errors that another try is not expected to cure; they switch the service off, whereas other
    /// codes are reported call by call.
    /// </summary>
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
}
