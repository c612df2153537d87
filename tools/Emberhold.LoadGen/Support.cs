/*
 * Supplies what the load generator needs around its HTTP loops: a replay check that reads its
 * verdict out of the upload, a seeder that fills the database, and a bench for the real check.
 * TrustedReplays.Make and Check share one small JSON format and must change together. SeedAsync
 * returns the public ids that the around-player phase asks for. VerifyBench records a replay under
 * a fixed install id, then times it both by direct calls and as an upload to a server of its own.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Server.Storage;
using Emberhold.Server.Verify;

namespace Emberhold.LoadGen;

/// <summary>Takes a load-test upload at its word, so the submit phase measures the server without the
/// simulation. Only this tool uses it; the server itself has no way to skip verification.</summary>
public sealed class TrustedReplays : IReplayCheck
{
    /// <summary>
    /// The nonce makes every body different, so uploads with the same owner and stage still differ
    /// in their bytes and in any hash of them.
    /// </summary>
    public static byte[] Make(string owner, int stage) =>
        JsonSerializer.SerializeToUtf8Bytes(new { owner, stage, nonce = Guid.NewGuid().ToString("N") });

    /// <summary>
    /// Neither the limits nor the token is looked at, and nothing is simulated. Stage 3 gives
    /// 3000.0 and 5400, the same factors SeedAsync uses for damage and frames. Malformed JSON or a
    /// missing stage throws instead of returning a refusal.
    /// </summary>
    public CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct)
    {
        JsonObject o = JsonNode.Parse(file)!.AsObject();
        int stage = (int)o["stage"]!;
        return new CheckVerdict(new ReplayFacts((string)o["owner"]!, 1, null, stage, stage * 1000.0, stage * 1800L), null);
    }

    public long DailySeed(DateOnly date) => 0;
}

/// <summary>Writes players, replays and all-time rows straight into the database, in batches.</summary>
public static class Seeder
{
    public static async Task<string[]> SeedAsync(Database db, int players)
    {
        // A database seeded by an earlier run is used again as it is.
        List<string> have = await db.ReadAsync(async c =>
        {
            var found = new List<string>();
            await using var cmd = c.Command("SELECT public_id FROM players WHERE name_key LIKE 'seed%'", null);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) found.Add(r.GetString(0));
            return found;
        });
        // This can return more ids than were asked for, so callers go by the array's length, not
        // by the player count.
        if (have.Count >= players) return have.ToArray();
        var ids = new string[players];
        // The fixed seed gives the same sequence of stages on every fresh seeding, which keeps
        // runs comparable.
        var rng = new Random(7);
        const int batch = 2000;
        // Each batch is one write with its own transaction: 4,500 players make batches of 2,000,
        // 2,000 and 500. They are awaited in turn, so the ids array and the random generator are
        // used by one batch at a time.
        for (int start = 0; start < players; start += batch)
        {
            int end = Math.Min(players, start + batch);
            await db.WriteAsync(async (c, tx) =>
            {
                for (int i = start; i < end; i++)
                {
                    string pid = ids[i] = Store.NewPublicId();
                    // Hashing the index gives each player a distinct, repeatable 64-digit owner,
                    // which also serves as the content hash of the player's only replay.
                    string owner = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes((long)i)));
                    long player = await c.ScalarLongAsync(
                        "INSERT INTO players (public_id, owner, display_name, name_key, created_ms) VALUES (@p, @o, @n, @k, 0) RETURNING id", tx,
                        ("@p", pid), ("@o", owner), ("@n", "Seed" + i), ("@k", "seed" + i)) ?? 0;
                    // An exponential spread: many players at low stages, few at high ones. A draw
                    // of 0.5 gives 0.693 * 60 = 41.6, so stage 42. NextDouble is below 1, so the
                    // logarithm stays finite, and the cap of 499 holds stages within 1 to 500.
                    int stage = 1 + (int)Math.Min(499, -Math.Log(1 - rng.NextDouble()) * 60);
                    long replay = await c.ScalarLongAsync(
                        "INSERT INTO replays (public_id, content_hash, player_id, board, stage, damage, frames, body, created_ms) " +
                        "VALUES (@p, @h, @pl, 'all', @s, @d, @f, @b, 0) RETURNING id", tx,
                        ("@p", Store.NewPublicId()), ("@h", owner), ("@pl", player), ("@s", stage), ("@d", stage * 1000.0),
                        ("@f", stage * 1800L), ("@b", new byte[] { 1 })) ?? 0;
                    // The score row comes last because it needs both returned ids; the replay id
                    // is also stored as seq.
                    await c.ExecAsync("INSERT INTO board_scores (board, player_id, stage, damage, replay_id, seq) VALUES ('all', @p, @s, @d, @r, @r)", tx,
                        ("@p", player), ("@s", stage), ("@d", stage * 1000.0), ("@r", replay));
                }
                return 0;
            });
        }
        await db.WriteAsync(async (c, tx) =>
        {
            // The batches above write board_scores without touching these counts. They are rebuilt
            // for every board in one transaction, and without the delete the insert would add to
            // the rows already there.
            await c.ExecAsync("DELETE FROM stage_counts", tx);
            return await c.ExecAsync("INSERT INTO stage_counts (board, stage, players) SELECT board, stage, COUNT(*) FROM board_scores GROUP BY board, stage", tx);
        });
        // Fresh statistics, and on PostgreSQL a vacuumed visibility map so rank counts stay in the index,
        // as autovacuum would leave a live database.
        await db.ReadAsync(async c => await c.ExecAsync(db.isPostgres ? "VACUUM ANALYZE" : "ANALYZE", null));
        return ids;
    }
}

/// <summary>Verifications a second on one core: the same replay checked over and over on one thread.</summary>
public static class VerifyBench
{
    /// <summary>The install id the recorded runs are made under, so their owner is known.</summary>
    public const string InstallId = "4c6f616447656e496e7374616c6c4964";

    public static void Record(int stage, int seed, string path)
    {
        // Set before the run, and SubmitAsync sets the same value before asking for its user id,
        // so that the login and the recording belong to one owner.
        Emberhold.Engine.Device.installId = InstallId;
        using var file = File.Create(path);
        var report = Emberhold.Drivers.SeededRun.Run(new Emberhold.LaunchOptions { seed = seed, headless = true, autoplay = true, untilStage = stage }, replay: file);
        Console.WriteLine($"recorded {path}: stage {report["statistics"]?["stage"]}, {file.Length:N0} bytes");
    }

    /// <summary>One verified upload on an idle server, from the first byte sent to the answer.</summary>
    public static async Task SubmitAsync(byte[] replay, string? db)
    {
        Emberhold.Engine.Device.installId = InstallId;
        string customId = Emberhold.LeaderBoardRepo.GetUniqueUserId();
        string dir = Directory.CreateTempSubdirectory("emberhold-loadgen-").FullName;
        var options = new Emberhold.Server.ServerOptions { dataDir = dir, db = db, urls = "http://127.0.0.1:0", verifyWorkers = 2 };
        await using var parts = await Emberhold.Server.ServerParts.OpenAsync(options, new GameReplayCheck());
        var app = Emberhold.Server.ServerApp.Build(parts);
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        var login = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/v1/login", new { customId, create = true });
        string token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        var m = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(replay) };
        m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // The clock starts after login and request set-up and is read once the answer's body has
        // arrived. It times a single upload, with no warm-up submit before it.
        var sw = Stopwatch.StartNew();
        using HttpResponseMessage r = await http.SendAsync(m);
        string body = await r.Content.ReadAsStringAsync();
        Console.WriteLine($"verified upload on an idle server ({(db is null ? "SQLite" : "PostgreSQL")}): {(int)r.StatusCode} {body} in {sw.Elapsed.TotalMilliseconds:F0} ms");
        await app.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The first check prints the verdict and also warms up the code, as it falls outside the
    /// clock. A refused replay is still timed, so read the verdict before the figures. The count
    /// must be at least 1, since it divides the elapsed time: 5 checks in 2 seconds print 400 ms
    /// and 2.50 a second.
    /// </summary>
    public static void Run(byte[] replay, int count)
    {
        var check = new GameReplayCheck();
        var o = new Emberhold.Server.ServerOptions();
        CheckVerdict first = check.Check(replay, o.maxFrames, o.maxReplayBytes, o.maxVerifyTime, default);
        Console.WriteLine(first.facts is { } f ? $"verifies: stage {f.stage}, {f.frames:N0} frames" : "refused: " + first.reason);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) check.Check(replay, o.maxFrames, o.maxReplayBytes, o.maxVerifyTime, default);
        double each = sw.Elapsed.TotalSeconds / count;
        Console.WriteLine($"one core: {each * 1000:F0} ms a verification, {1 / each:F2} verifications a second");
    }
}
