/*
 * Logs players in, sets their display names, records best values and reads the ranking from
 * SQLite. These methods run as jobs on the worker and share the one connection that Db() opens on
 * first use and refuses once the database is marked broken. A broken rule leaves as a Refused
 * carrying the caller's error; a busy file leaves as a SqliteException, on which Retrying runs the
 * whole method again. Changes therefore sit in a transaction that rolls back unless it reaches
 * Commit. Live submissions and the outbox meet in Write, Top and Around in Page.
 */
using System.Globalization;
using System.Security.Cryptography;
using Emberhold.Engine;
using Microsoft.Data.Sqlite;

namespace Emberhold.LocalBackend;

// The work the worker does: every statement, with the checks a server would make. Worker thread only.
public sealed partial class SqliteGameBackend
{
    /// <summary>
    /// Builds a command with its values bound by name; the caller disposes it.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        SqliteCommand cmd = c.CreateCommand();
        // While a transaction is open on the connection, a command that does not carry it fails
        // when executed, so callers inside one must pass it on.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // A parameter whose value is a plain null counts as unset and fails at execution, so null
        // is bound as DBNull.
        foreach ((string name, object? value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static int Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using SqliteCommand cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null both when no row matches and when the
    /// stored value is NULL; callers cannot tell these apart.
    /// </summary>
    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using SqliteCommand cmd = Command(c, tx, sql, args);
        object? v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>A stored name as it may be handed out: one that breaks the rule reads as none.</summary>
    private static string? NameOf(object value) => value is string n && DisplayNames.IsValid(n) ? n : null;

    /// <summary>
    /// Finds the account by title and custom id, or adds one when create is set. Leaving without a
    /// commit is fine where the account was found, since nothing was written.
    /// </summary>
    private LoginResult Login(string title, string customId, bool create)
    {
        if (string.IsNullOrEmpty(customId) || customId.Length > 100)
            throw new Refused(new BackendError("InvalidParams", "the custom id must be 1 to 100 characters"));
        // BeginTransaction without arguments takes the write lock at once, so no other process can
        // add the same custom id between the lookup and the insert.
        SqliteConnection c = Db();
        using SqliteTransaction tx = c.BeginTransaction();
        using (SqliteCommand find = Command(c, tx, "SELECT player_id, display_name FROM players WHERE title = $t AND custom_id = $c", ("$t", title), ("$c", customId)))
        using (SqliteDataReader r = find.ExecuteReader())
        {
            if (r.Read())
            {
                // SQLite columns can hold any type, so an id stored as a number comes back as a
                // long and is refused here instead of being handed out as a login.
                if (r.GetValue(0) is not string id || id.Length == 0)
                    throw new Refused(new BackendError("DatabaseError", "the account's player id is not a text"));
                return new LoginResult(id, NameOf(r.GetValue(1)));
            }
        }
        if (!create) throw new Refused(new BackendError("AccountNotFound", "no account has this custom id"));
        // 16 hex digits, that is 64 random bits, so ids are not guarded against a clash by a
        // lookup.
        string fresh = RandomNumberGenerator.GetHexString(16);
        Execute(c, tx, "INSERT INTO players (title, player_id, custom_id) VALUES ($t, $p, $c)", ("$t", title), ("$p", fresh), ("$c", customId));
        tx.Commit();
        return new LoginResult(fresh, null);
    }

    /// <summary>The rule this service holds names to, whatever the client checked: the game's one rule.</summary>
    public static bool IsAcceptableName(string? name) => name is not null && DisplayNames.IsValid(DisplayNames.Normalize(name));

    /// <summary>
    /// Stores the name together with its key. The key, not the name as typed, decides whether two
    /// names are the same within a title.
    /// </summary>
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
        // Holding the key oneself is no conflict, so a player can set the same name again or
        // another spelling with the same key.
        if (holder is not null && !Equals(holder, player))
            throw new Refused(new BackendError("NameNotAvailable", "another player has this display name"));
        // Only a constraint error is turned into a refusal here. The Refused for a missing player
        // and a busy error pass through, the latter so that Retrying can see it.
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

    /// <summary>
    /// Submit takes no outbox ticket in these same three cases, so the two sets of conditions have
    /// to change together. The result only satisfies Run, which needs a value.
    /// </summary>
    private bool SubmitStatistic(string title, string? player, string statistic, int value, int version, float? damage)
    {
        if (player is null) throw new Refused(new BackendError("NotAuthenticated", "log in first"));
        if (string.IsNullOrEmpty(statistic)) throw new Refused(new BackendError("InvalidParams", "a statistic needs a name"));
        if (value < 0) throw new Refused(new BackendError("InvalidParams", "a statistic value cannot be negative"));
        Write(Db(), title, player, statistic, value, version, damage);
        return true;
    }

    /// <summary>
    /// Keeps the player's best value for one statistic. Sending the same submission twice is
    /// harmless: the second time the value equals the best and any damage is already there, so the
    /// row stays as it is.
    /// </summary>
    private static void Write(SqliteConnection c, string title, string player, string statistic, int value, int version, float? damage)
    {
        using SqliteTransaction tx = c.BeginTransaction();
        // The next place in the order of submissions, one above the highest across the whole
        // table, or 1 when there is none. Non-integers are passed over because SQLite sorts text
        // above numbers, so one stray text would win MAX.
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
                // Both columns are taken before the reader closes, as they cannot be read
                // afterwards.
                object old = r.GetValue(0), oldDamage = r.GetValue(1);
                r.Close();
                // A value that is not a whole number in range is no best at all.
                bool oldValid = old is long o && o is >= 0 and <= int.MaxValue;
                // An invalid old value counts as -1, so even a submitted 0 replaces it. With 12
                // stored, 13 replaces it, 12 can only add missing damage, and 11 changes nothing.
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

    /// <summary>
    /// Start is zero-based. The arguments are checked before Db(), so a bad request gets its own
    /// error even when the database is unusable.
    /// </summary>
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

    /// <summary>
    /// Reads up to count rows from the zero-based start. The order ends in rowid, so no two rows
    /// tie and pages follow on from each other without overlap.
    /// </summary>
    private static List<LeaderboardEntry> Page(SqliteConnection c, SqliteTransaction? tx, string title, string statistic, long start, int count)
    {
        var rows = new List<LeaderboardEntry>(count);
        // Positions are handed out as int, so nothing past int.MaxValue can be numbered; the loop
        // below stops at the same limit.
        if (start > int.MaxValue) return rows;
        using SqliteCommand cmd = Command(c, tx, "SELECT p.display_name, s.value, s.damage " + OnBoard + """

            ORDER BY s.value DESC, s.reached ASC, s.rowid ASC
            LIMIT $n OFFSET $o
            """, ("$t", title), ("$s", statistic), ("$n", count), ("$o", start));
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read() && start + rows.Count <= int.MaxValue)
        {
            if (r.GetValue(1) is not long v || v is < 0 or > int.MaxValue) continue;
            // The position comes from the rows kept so far: with start 10, the third entry gets
            // 12.
            rows.Add(new LeaderboardEntry(NameOf(r.GetValue(0)), (int)(start + rows.Count), (int)v, DamageOf(r.GetValue(2))));
        }
        return rows;
    }

    /// <summary>
    /// Accepts a real or an integer, as SQLite may return either. NULL and other types become NaN,
    /// which fails the range check along with negatives and values too large for a float, and so
    /// read as no damage.
    /// </summary>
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

    /// <summary>
    /// Finds the player's place by counting the rows ahead, then reads a page with the player near
    /// its middle.
    /// </summary>
    private List<LeaderboardEntry> Around(string title, string player, string statistic, int maxResults)
    {
        CheckCount(maxResults);
        if (string.IsNullOrEmpty(player)) throw new Refused(new BackendError("InvalidParams", "no player id was given"));
        SqliteConnection c = Db();
        // One read, so the place and the page agree even while another process writes.
        using SqliteTransaction tx = c.BeginTransaction(deferred: true);
        long value, reached, row;
        // Uses the same OnBoard filter as the count and the page, so a player whose own row is not
        // on the board gets an empty list.
        using (SqliteCommand own = Command(c, tx, "SELECT s.value, s.reached, s.rowid " + OnBoard + " AND s.player_id = $p",
                   ("$t", title), ("$s", statistic), ("$p", player)))
        using (SqliteDataReader r = own.ExecuteReader())
        {
            // A player with no value yet has no place on the board.
            if (!r.Read()) return new List<LeaderboardEntry>();
            (value, reached, row) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        }
        // Counts the rows that sort before the player's, which is the zero-based place. The
        // condition mirrors the ORDER BY in Page; changing one alone would put the player at the
        // wrong place.
        long at = Scalar(c, tx, "SELECT COUNT(*) " + OnBoard + """

              AND (s.value > $v OR (s.value = $v AND (s.reached < $r OR (s.reached = $r AND s.rowid < $row))))
            """, ("$t", title), ("$s", statistic), ("$v", value), ("$r", reached), ("$row", row)) is long n ? n : 0;
        // With 10 rows ahead and 5 asked for, the page starts at 8 and the player is third on it.
        // An even count of 4 starts at 9, leaving one row above and two below. Near the top it
        // starts at 0; near the bottom the page is just shorter.
        long first = Math.Max(0, at - (maxResults - 1) / 2);
        return Page(c, tx, title, statistic, first, maxResults);
    }

    // ---- the outbox --------------------------------------------------------------------------------------

    private void SendOutbox()
    {
        // Runs as the worker's first job, queued by the constructor. The first entry that fails
        // ends the loop, and the rest wait for a later start.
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
                // Reached only once Write has committed, so a failed entry is not marked as sent.
                outbox.Sent(e);
                sent++;
            }
            log($"leaderboard: sent {sent.ToString(CultureInfo.InvariantCulture)} record(s) kept from an earlier run");
        }
        catch (Exception e)
        {
            // Marking the database broken makes later calls fail at Db() with the unavailable
            // error. A Refused from Db() needs no such step.
            if (e is SqliteException s && Damaged(s)) MarkBroken(s);
            log("error: leaderboard: the records kept from an earlier run stay for the next start: " + (e is Refused r ? r.error.message : e.Message));
        }
        finally
        {
            // Runs after a failure too, so entries sent before it are recorded.
            outbox.Save();
        }
    }
}
