using System.Data.Common;
using System.Security.Cryptography;

namespace Emberhold.Server.Storage;

public sealed record Player(long id, string publicId, string owner, string? displayName);

public sealed record BoardRow(int rank, string? displayName, int stage, double damage, string replayId);

/// <summary>A verified run as it is counted.</summary>
public sealed record VerifiedRun(int stage, double damage, long frames);

public enum CountResult { Counted, AlreadyCounted, DayTaken }

public sealed record CountOutcome(CountResult result, int stage, int best, int rank);

/// <summary>
/// Players, names, replays and the boards. Things to be aware of:
/// - A board is "all" (the all-time one) or a UTC date "yyyy-MM-dd" (that day's).
/// - A player's best on the all-time board only rises: the upsert keeps the row unless the new stage beats it,
///   in one statement, so concurrent submissions of one player can never lower it.
/// - stage_counts holds how many players each stage has on each board, changed in the same transaction as
///   the rows, so a rank is a sum over stages plus a count within one stage.
/// - Ties rank by who reached the stage first: each counted replay takes the next id, and a row keeps the id
///   of the replay that first reached its stage.
/// - A day's board keeps only a player's first counted try of that day.
/// </summary>
public sealed class Store(Database db)
{
    public const string AllTime = "all";

    /// <summary>How long a page of a board may be served from memory. Writes on this node clear it at once;
    /// another node's write shows here within this time.</summary>
    public static readonly TimeSpan PageLife = TimeSpan.FromSeconds(1);

    // The first pages of each board, as everyone asks for them (the top 100 above all).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string board, int start, int count), (long born, long epoch, List<BoardRow> rows)> pages = new();
    private long epoch;

    private void Changed() => Interlocked.Increment(ref epoch);

    public Database database => db;

    public static string NewPublicId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- players ---------------------------------------------------------------------------------------

    public async Task<Player?> LoginAsync(string owner, bool create, CancellationToken ct = default)
    {
        if (create)
        {
            await db.WriteAsync((c, tx) => c.ExecAsync(
                "INSERT INTO players (public_id, owner, created_ms) VALUES (@p, @o, @t) ON CONFLICT (owner) DO NOTHING", tx,
                ("@p", NewPublicId()), ("@o", owner), ("@t", Now())), ct);
        }
        return await db.ReadAsync(c => PlayerWhereAsync(c, "owner = @k", owner), ct);
    }

    public Task<Player?> PlayerAsync(string publicId, CancellationToken ct = default) =>
        db.ReadAsync(c => PlayerWhereAsync(c, "public_id = @k", publicId), ct);

    private static async Task<Player?> PlayerWhereAsync(DbConnection c, string where, string key)
    {
        await using DbCommand cmd = c.Command("SELECT id, public_id, owner, display_name FROM players WHERE " + where, null, ("@k", key));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.Long(0), r.GetString(1), r.GetString(2), r.Text(3)) : null;
    }

    /// <summary>False when another player holds a name with the same key.</summary>
    public async Task<bool> SetNameAsync(long playerId, string name, string key, CancellationToken ct = default)
    {
        try
        {
            await db.WriteAsync((c, tx) => c.ExecAsync("UPDATE players SET display_name = @n, name_key = @k WHERE id = @id", tx,
                ("@n", name), ("@k", key), ("@id", playerId)), ct);
            Changed();
            return true;
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            return false;
        }
    }

    // ---- counting a verified run -------------------------------------------------------------------------

    public Task<bool> IsCountedAsync(string contentHash, CancellationToken ct = default) =>
        db.ReadAsync(async c => await c.ScalarLongAsync("SELECT 1 FROM replays WHERE content_hash = @h", null, ("@h", contentHash)) is not null, ct);

    public Task<bool> HasDayTryAsync(long playerId, string day, CancellationToken ct = default) =>
        db.ReadAsync(async c => await c.ScalarLongAsync("SELECT 1 FROM board_scores WHERE board = @b AND player_id = @p", null,
            ("@b", day), ("@p", playerId)) is not null, ct);

    private sealed class Rollback(CountOutcome outcome) : Exception
    {
        public readonly CountOutcome outcome = outcome;
    }

    /// <summary>Keeps the replay and counts it on <paramref name="board"/>; a daily run counts on the all-time
    /// board too. Nothing is kept when the replay was counted before or the day's try is taken.</summary>
    public async Task<CountOutcome> CountAsync(long playerId, string board, string contentHash, byte[] body, VerifiedRun run, CancellationToken ct = default)
    {
        try
        {
            CountOutcome counted = await db.WriteAsync(async (c, tx) =>
            {
                // One player's uploads count one at a time, so the per-stage counts see each change once. Taken
                // first: the replay's reference to the player would take a shared lock that this one must not
                // wait behind.
                await c.ExecAsync("SELECT id FROM players WHERE id = @p" + db.ForUpdate, tx, ("@p", playerId));
                long? replayId = await c.ScalarLongAsync(
                    "INSERT INTO replays (public_id, content_hash, player_id, board, stage, damage, frames, body, created_ms) " +
                    "VALUES (@p, @h, @pl, @b, @s, @d, @f, @body, @t) ON CONFLICT (content_hash) DO NOTHING RETURNING id", tx,
                    ("@p", NewPublicId()), ("@h", contentHash), ("@pl", playerId), ("@b", board), ("@s", run.stage),
                    ("@d", run.damage), ("@f", run.frames), ("@body", body), ("@t", Now()));
                if (replayId is null) throw new Rollback(new CountOutcome(CountResult.AlreadyCounted, run.stage, 0, 0));

                if (board != AllTime)
                {
                    int added = await c.ExecAsync(
                        "INSERT INTO board_scores (board, player_id, stage, damage, replay_id, seq) VALUES (@b, @p, @s, @d, @r, @r) " +
                        "ON CONFLICT (board, player_id) DO NOTHING", tx,
                        ("@b", board), ("@p", playerId), ("@s", run.stage), ("@d", run.damage), ("@r", replayId));
                    if (added == 0) throw new Rollback(new CountOutcome(CountResult.DayTaken, run.stage, 0, 0));
                    await MoveAsync(c, tx, board, null, run.stage);
                }
                long? was = await c.ScalarLongAsync("SELECT stage FROM board_scores WHERE board = @b AND player_id = @p", tx,
                    ("@b", AllTime), ("@p", playerId));
                if (was is null || run.stage > was)
                {
                    await c.ExecAsync(
                        "INSERT INTO board_scores (board, player_id, stage, damage, replay_id, seq) VALUES (@b, @p, @s, @d, @r, @r) " +
                        "ON CONFLICT (board, player_id) DO UPDATE SET stage = excluded.stage, damage = excluded.damage, " +
                        "replay_id = excluded.replay_id, seq = excluded.seq WHERE excluded.stage > board_scores.stage", tx,
                        ("@b", AllTime), ("@p", playerId), ("@s", run.stage), ("@d", run.damage), ("@r", replayId));
                    await MoveAsync(c, tx, AllTime, (int?)was, run.stage);
                }

                (int best, int rank) = await StandingAsync(c, tx, board, playerId) ?? (run.stage, 0);
                return new CountOutcome(CountResult.Counted, run.stage, best, rank);
            }, ct);
            Changed();
            return counted;
        }
        catch (Rollback r)
        {
            return r.outcome;
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            // Two uploads of one file racing: the loser's insert meets the winner's committed row.
            return new CountOutcome(CountResult.AlreadyCounted, run.stage, 0, 0);
        }
    }

    /// <summary>A player's row moved from one stage to a higher one (or arrived). Lower stage first, so two
    /// transactions always lock count rows in the same order.</summary>
    private static async Task MoveAsync(DbConnection c, DbTransaction tx, string board, int? from, int to)
    {
        if (from is { } f)
            await c.ExecAsync("UPDATE stage_counts SET players = players - 1 WHERE board = @b AND stage = @s", tx, ("@b", board), ("@s", f));
        await c.ExecAsync("INSERT INTO stage_counts (board, stage, players) VALUES (@b, @s, 1) " +
            "ON CONFLICT (board, stage) DO UPDATE SET players = stage_counts.players + 1", tx, ("@b", board), ("@s", to));
    }

    // ---- reading the boards --------------------------------------------------------------------------------

    /// <summary>The player's stage and 1-based rank on the board, or null when the player has no row there.</summary>
    private static async Task<(int stage, int rank)?> StandingAsync(DbConnection c, DbTransaction? tx, string board, long playerId)
    {
        long stage, seq;
        await using (DbCommand cmd = c.Command("SELECT stage, seq FROM board_scores WHERE board = @b AND player_id = @p", tx, ("@b", board), ("@p", playerId)))
        await using (DbDataReader r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return null;
            stage = r.Long(0);
            seq = r.Long(1);
        }
        // Players on higher stages from the per-stage counts; those on the same stage who were first, from the
        // rank index. Neither grows with the whole board.
        long ahead = await c.ScalarLongAsync(
            "SELECT COALESCE((SELECT SUM(players) FROM stage_counts WHERE board = @b AND stage > @s), 0) + " +
            "(SELECT COUNT(*) FROM board_scores WHERE board = @b AND stage = @s AND seq < @q)", tx,
            ("@b", board), ("@s", stage), ("@q", seq)) ?? 0;
        return ((int)stage, (int)ahead + 1);
    }

    private const string RowSelect =
        "SELECT p.display_name, s.stage, s.damage, r.public_id FROM board_scores s " +
        "JOIN players p ON p.id = s.player_id JOIN replays r ON r.id = s.replay_id ";

    public async Task<List<BoardRow>> TopAsync(string board, int start, int count, CancellationToken ct = default)
    {
        if (start > 0) return await db.ReadAsync(c => TopAsync(c, board, start, count), ct);
        long now = System.Diagnostics.Stopwatch.GetTimestamp(), mine = Interlocked.Read(ref epoch);
        if (pages.TryGetValue((board, start, count), out var page) && page.epoch == mine
            && System.Diagnostics.Stopwatch.GetElapsedTime(page.born, now) < PageLife)
            return page.rows;
        List<BoardRow> rows = await db.ReadAsync(c => TopAsync(c, board, start, count), ct);
        // Kept only if nothing was written meanwhile; callers share the list, so it is never changed.
        if (pages.Count < 1000) pages[(board, start, count)] = (now, mine, rows);
        return rows;
    }

    private static async Task<List<BoardRow>> TopAsync(DbConnection c, string board, int start, int count)
    {
        var rows = new List<BoardRow>(count);
        await using DbCommand cmd = c.Command(RowSelect + "WHERE s.board = @b ORDER BY s.stage DESC, s.seq LIMIT @c OFFSET @o", null,
            ("@b", board), ("@c", count), ("@o", start));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(new BoardRow(start + rows.Count + 1, r.Text(0), (int)r.Long(1), r.Double(2), r.GetString(3)));
        return rows;
    }

    /// <summary>The rows around the player, the player's own in the middle; just the own row for a count of 1.
    /// Empty when the player has no row on the board.</summary>
    public Task<List<BoardRow>> AroundAsync(string board, long playerId, int count, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            (int stage, int rank)? standing = await StandingAsync(c, null, board, playerId);
            if (standing is not { } s) return new List<BoardRow>();
            if (count == 1)
            {
                await using DbCommand cmd = c.Command(RowSelect + "WHERE s.board = @b AND s.player_id = @p", null, ("@b", board), ("@p", playerId));
                await using DbDataReader r = await cmd.ExecuteReaderAsync();
                var own = new List<BoardRow>(1);
                if (await r.ReadAsync()) own.Add(new BoardRow(s.rank, r.Text(0), (int)r.Long(1), r.Double(2), r.GetString(3)));
                return own;
            }
            int start = Math.Max(0, s.rank - 1 - (count - 1) / 2);
            return await TopAsync(c, board, start, count);
        }, ct);

    public Task<byte[]?> ReplayAsync(string publicId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = c.Command("SELECT body FROM replays WHERE public_id = @p", null, ("@p", publicId));
            object? v = await cmd.ExecuteScalarAsync();
            return v as byte[];
        }, ct);

    public Task<bool> PingAsync(CancellationToken ct = default) =>
        db.ReadAsync(async c => await c.ScalarLongAsync("SELECT 1", null) == 1, ct);
}
