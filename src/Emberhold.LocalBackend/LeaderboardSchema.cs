using Emberhold.Engine;
using Microsoft.Data.Sqlite;

namespace Emberhold.LocalBackend;

/// <summary>
/// The layout of leaderboard.db, and the check every open makes before anything is written. Things to be
/// aware of:
/// - A file holding nothing yet gets the current layout. A file of the first layout (version 0) is
///   brought forward in one transaction: every player and record is kept, names get their case-folded
///   key, records get a damage column that stays empty for runs recorded before.
/// - Anything else (another program's database, a layout of a later version, views or triggers) is not
///   ours: it is left exactly as it is and the service reports itself unavailable.
/// </summary>
internal static class LeaderboardSchema
{
    public const long Version = 2;

    private static readonly string[] PlayersV0 = ["title", "player_id", "custom_id", "display_name"];
    private static readonly string[] StatisticsV0 = ["title", "player_id", "name", "value", "version", "reached"];
    private static readonly string[] PlayersV2 = [.. PlayersV0, "name_key"];
    private static readonly string[] StatisticsV2 = [.. StatisticsV0, "damage"];

    private const string Create = """
        CREATE TABLE IF NOT EXISTS players (
            title TEXT NOT NULL,
            player_id TEXT NOT NULL,
            custom_id TEXT NOT NULL,
            display_name TEXT,
            name_key TEXT,
            PRIMARY KEY (title, player_id),
            UNIQUE (title, custom_id));
        CREATE TABLE IF NOT EXISTS statistics (
            title TEXT NOT NULL,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            version INTEGER NOT NULL,
            reached INTEGER NOT NULL,
            damage REAL,
            PRIMARY KEY (title, player_id, name));
        """;

    private const string Indexes = """
        CREATE UNIQUE INDEX IF NOT EXISTS players_name_key ON players (title, name_key) WHERE name_key IS NOT NULL;
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (title, name, value DESC, reached ASC);
        """;

    /// <summary>Null when the file is ours and ready (made or brought forward); else why it cannot be used.</summary>
    public static string? Prepare(SqliteConnection c, Action<string> log)
    {
        string? problem = Check(c, out long version);
        if (problem is not null || version == Version) return problem;
        using SqliteTransaction tx = c.BeginTransaction(deferred: false);
        // Another process may have done it while this one waited for the lock.
        problem = Check(c, out version, tx);
        if (problem is not null || version == Version) return problem;
        if (version == -1)
        {
            Exec(c, tx, Create + Indexes);
        }
        else
        {
            Exec(c, tx, """
                ALTER TABLE players ADD COLUMN name_key TEXT;
                ALTER TABLE statistics ADD COLUMN damage REAL;
                DROP INDEX IF EXISTS players_display_name;
                """);
            Keys(c, tx, log);
            Exec(c, tx, Indexes);
        }
        Exec(c, tx, "PRAGMA user_version = " + Version);
        tx.Commit();
        return null;
    }

    /// <summary>
    /// What the file holds: <paramref name="version"/> is -1 for a file with nothing in it, else the layout's
    /// version; the result says why the file is not ours, or null.
    /// </summary>
    private static string? Check(SqliteConnection c, out long version, SqliteTransaction? tx = null)
    {
        version = Scalar(c, tx, "PRAGMA user_version") is long v ? v : -2;
        var tables = new List<string>();
        using (SqliteCommand cmd = Command(c, tx, "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite!_%' ESCAPE '!'"))
        using (SqliteDataReader r = cmd.ExecuteReader())
        {
            bool any = false;
            while (r.Read())
            {
                any = true;
                string type = r.GetValue(0) as string ?? "", name = r.GetValue(1) as string ?? "";
                if (type == "table") tables.Add(name);
                else if (type != "index") return $"it holds a {type} \"{name}\" the game does not know";
            }
            if (!any)
            {
                if (version != 0) return "it is empty but marked as layout " + version;
                version = -1;
                return null;
            }
        }
        tables.Sort(StringComparer.Ordinal);
        if (tables is not ["players", "statistics"]) return "it holds tables of another program (" + string.Join(", ", tables) + ")";
        (string[] players, string[] statistics) = version switch
        {
            0 => (PlayersV0, StatisticsV0),
            Version => (PlayersV2, StatisticsV2),
            _ => (Array.Empty<string>(), Array.Empty<string>()),
        };
        if (players.Length == 0) return $"its layout {version} is not one this version of the game knows";
        if (!Columns(c, tx, "players").SetEquals(players) || !Columns(c, tx, "statistics").SetEquals(statistics))
            return "its tables have columns of another layout";
        return null;
    }

    private static HashSet<string> Columns(SqliteConnection c, SqliteTransaction? tx, string table)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        using SqliteCommand cmd = Command(c, tx, "SELECT name FROM pragma_table_info($t)");
        cmd.Parameters.AddWithValue("$t", table);
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read()) if (r.GetValue(0) is string n) set.Add(n);
        return set;
    }

    /// <summary>Every name's key; a name that folds onto one already held keeps its name but holds no key.</summary>
    private static void Keys(SqliteConnection c, SqliteTransaction tx, Action<string> log)
    {
        var rows = new List<(long rowid, string title, string name)>();
        using (SqliteCommand cmd = Command(c, tx, "SELECT rowid, title, display_name FROM players WHERE typeof(display_name) = 'text' ORDER BY rowid"))
        using (SqliteDataReader r = cmd.ExecuteReader())
        {
            while (r.Read())
                if (r.GetValue(1) is string title) rows.Add((r.GetInt64(0), title, r.GetString(2)));
        }
        var held = new HashSet<(string, string)>();
        foreach ((long rowid, string title, string name) in rows)
        {
            string key = DisplayNames.Key(name);
            if (!held.Add((title, key)))
            {
                log($"warning: leaderboard: \"{DisplayNames.Printable(name)}\" differs from an earlier player's name only in letter case; the earlier player holds the name, the later keeps it until changing it");
                continue;
            }
            using SqliteCommand set = Command(c, tx, "UPDATE players SET name_key = $k WHERE rowid = $r");
            set.Parameters.AddWithValue("$k", key);
            set.Parameters.AddWithValue("$r", rowid);
            set.ExecuteNonQuery();
        }
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using SqliteCommand cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using SqliteCommand cmd = Command(c, tx, sql);
        return cmd.ExecuteScalar();
    }
}
