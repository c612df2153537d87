using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Emberhold.Server.Storage;

/// <summary>The database cannot be used as it is; the server says why and stops without touching it.</summary>
public sealed class DatabaseRefusedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The schema, as numbered steps that run once each, in order, on SQLite and PostgreSQL alike. Things to be
/// aware of:
/// - A step is plain SQL; {id}, {blob} and {real} stand for the column types each database spells its own way.
/// - Steps are never edited once shipped; a change is a new step at the end.
/// - Before anything is written, an existing SQLite file must pass an integrity check, and a database that
///   holds tables but no step table (someone else's data), or steps newer than this server knows, is refused.
/// </summary>
public static class Migrations
{
    public static readonly (int version, string name, string sql)[] Steps =
    [
        (1, "players, replays, boards and the submission queue", """
            CREATE TABLE players (
                id {id},
                public_id TEXT NOT NULL UNIQUE,
                owner TEXT NOT NULL UNIQUE,
                display_name TEXT,
                name_key TEXT UNIQUE,
                created_ms BIGINT NOT NULL);
            CREATE TABLE replays (
                id {id},
                public_id TEXT NOT NULL UNIQUE,
                content_hash TEXT NOT NULL UNIQUE,
                player_id BIGINT NOT NULL REFERENCES players(id),
                board TEXT NOT NULL,
                stage INTEGER NOT NULL,
                damage {real} NOT NULL,
                frames BIGINT NOT NULL,
                body {blob} NOT NULL,
                created_ms BIGINT NOT NULL);
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players(id),
                stage INTEGER NOT NULL,
                damage {real} NOT NULL,
                replay_id BIGINT NOT NULL REFERENCES replays(id),
                seq BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX board_scores_rank ON board_scores (board, stage DESC, seq);
            CREATE TABLE submissions (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players(id),
                board TEXT NOT NULL,
                content_hash TEXT NOT NULL,
                body {blob},
                state TEXT NOT NULL,
                attempts INTEGER NOT NULL DEFAULT 0,
                taken_ms BIGINT,
                result TEXT,
                created_ms BIGINT NOT NULL);
            CREATE INDEX submissions_waiting ON submissions (state, id)
            """),
        // A rank is the players on higher stages plus those who reached the same stage earlier. Counting the
        // higher ones row by row grows with the board; a count per stage keeps it to a few hundred rows.
        (2, "players per stage, for ranks", """
            CREATE TABLE stage_counts (
                board TEXT NOT NULL,
                stage INTEGER NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, stage));
            INSERT INTO stage_counts (board, stage, players) SELECT board, stage, COUNT(*) FROM board_scores GROUP BY board, stage
            """),
    ];

    public static int Latest => Steps[^1].version;

    /// <summary>Brings the schema up to date; throws <see cref="DatabaseRefusedException"/> when the data must not be touched.</summary>
    public static async Task RunAsync(Database db, CancellationToken ct = default)
    {
        if (!db.isPostgres) CheckSqliteFile(db.where);
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                // Several nodes may start at once: the first migrates, the others wait and find it done.
                if (db.isPostgres) await c.ExecAsync("SELECT pg_advisory_xact_lock(4219001)", tx);
                await CheckOwnershipAsync(db, c, tx);
                await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)", tx);
                long have = await c.ScalarLongAsync("SELECT MAX(version) FROM schema_migrations", tx) ?? 0;
                if (have > Latest)
                    throw new DatabaseRefusedException($"The database at {db.where} was made by a newer server (schema {have}, this one knows {Latest}); it was left as it is.");
                foreach ((int version, string name, string sql) in Steps)
                {
                    if (version <= have) continue;
                    foreach (string statement in Render(db, sql))
                        await c.ExecAsync(statement, tx);
                    await c.ExecAsync("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@v, @n, @t)", tx,
                        ("@v", version), ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                }
                return 0;
            }, ct);
        }
        catch (SqliteException e)
        {
            throw new DatabaseRefusedException($"The database at {db.where} is damaged or is not a database ({e.Message}); it was left as it is.", e);
        }
    }

    private static IEnumerable<string> Render(Database db, string sql) =>
        sql.Replace("{id}", db.IdColumn).Replace("{blob}", db.BlobType).Replace("{real}", db.RealType)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Reads an existing file without writing to it: a damaged file must stay exactly as it was.</summary>
    private static void CheckSqliteFile(string path)
    {
        if (!File.Exists(path)) return;
        string problem;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            using var r = cmd.ExecuteReader();
            problem = r.Read() ? r.GetString(0) : "no answer to the integrity check";
            if (problem == "ok")
            {
                using var tables = c.CreateCommand();
                tables.CommandText = "SELECT COUNT(*), SUM(name = 'schema_migrations') FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                using var t = tables.ExecuteReader();
                t.Read();
                if (t.GetInt64(0) > 0 && (t.IsDBNull(1) || t.GetInt64(1) == 0))
                    throw new DatabaseRefusedException($"The database at {path} holds tables but not this server's; it was left as it is. Point the server at another data directory.");
                return;
            }
        }
        catch (SqliteException e)
        {
            problem = e.Message;
        }
        throw new DatabaseRefusedException($"The database at {path} is damaged or is not a database ({problem}); it was left as it is. Restore it from a backup or move it away to start afresh.");
    }

    private static async Task CheckOwnershipAsync(Database db, DbConnection c, DbTransaction tx)
    {
        string tables = db.isPostgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema()"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        string ours = db.isPostgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'schema_migrations'"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'";
        long all = await c.ScalarLongAsync(tables, tx) ?? 0;
        long mine = await c.ScalarLongAsync(ours, tx) ?? 0;
        if (all > 0 && mine == 0)
            throw new DatabaseRefusedException($"The database at {db.where} holds tables but not this server's; it was left as it is. Point the server at an empty database.");
    }
}
