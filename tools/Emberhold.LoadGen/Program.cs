/*
 * Runs one of three jobs picked by the command line: recording a replay, timing real verification
 * of one, or, with neither switch, a load test. The first two return before the server set-up
 * below. The load test depends on its order: the database is seeded, the app started, one login
 * per loop fills the token array, and then the three phases run one after another. Loops share the
 * HTTP client, while the loop index picks each one's own token.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Emberhold.Server;
using Emberhold.Server.Api;
using Emberhold.Server.Storage;
using Emberhold.Server.Verify;

// emberhold-loadgen [--db CONNECTION] [--players 100000] [--seconds 10] [--concurrency 32] [--max-requests 200000]
//                   [--verify FILE --verify-count N]
// Seeds the players straight into the database, starts a server node in this process on 127.0.0.1 and drives
// it with plain HttpClient loops, each phase bounded in time and in requests. Only loopback traffic.
var a = new Dictionary<string, string>();
// Arguments are read as name and value pairs: a last name without a value is ignored, and a
// repeated name keeps its last value.
for (int i = 0; i + 1 < args.Length; i += 2) a[args[i]] = args[i + 1];
string Arg(string k, string d) => a.TryGetValue(k, out string? v) ? v : d;
int players = int.Parse(Arg("--players", "100000"), CultureInfo.InvariantCulture);
double seconds = double.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture);
int concurrency = int.Parse(Arg("--concurrency", "32"), CultureInfo.InvariantCulture);
long maxRequests = long.Parse(Arg("--max-requests", "200000"), CultureInfo.InvariantCulture);
string? db = a.GetValueOrDefault("--db");

if (a.TryGetValue("--record-stage", out string? recordStage))
{
    Emberhold.LoadGen.VerifyBench.Record(int.Parse(recordStage, CultureInfo.InvariantCulture),
        int.Parse(Arg("--seed", "3"), CultureInfo.InvariantCulture), Arg("--out", "run.replay"));
    return;
}
if (a.TryGetValue("--verify", out string? replayFile))
{
    int n = int.Parse(Arg("--verify-count", "5"), CultureInfo.InvariantCulture);
    Emberhold.LoadGen.VerifyBench.Run(File.ReadAllBytes(replayFile), n);
    await Emberhold.LoadGen.VerifyBench.SubmitAsync(File.ReadAllBytes(replayFile), db);
    return;
}

string dir = Directory.CreateTempSubdirectory("emberhold-loadgen-").FullName;
// All loops come from one address and each sends as one player, so the request limits are raised
// to keep throttling out of the figures.
var options = new ServerOptions
{
    dataDir = dir,
    db = db,
    urls = "http://127.0.0.1:0",
    requestsPerAddressPerMinute = int.MaxValue,
    requestsPerPlayerPerMinute = int.MaxValue,
    submitsPerPlayerPerMinute = int.MaxValue,
    verifyWorkers = Environment.ProcessorCount,
    queueCapacity = 100_000,
};
var check = new Emberhold.LoadGen.TrustedReplays();
await using ServerParts parts = await ServerParts.OpenAsync(options, check);
var sw = Stopwatch.StartNew();
string[] seeded = await Emberhold.LoadGen.Seeder.SeedAsync(parts.db, players);
Console.WriteLine($"backend: {(db is null ? "SQLite" : "PostgreSQL")}; seeded {players:N0} players in {sw.Elapsed.TotalSeconds:F1} s");

WebApplication app = ServerApp.Build(parts);

await app.StartAsync();
// Port 0 lets the system choose a free port, so the real address is known only after the start.
string baseUrl = app.Urls.First();
// Each loop has one request in flight, so this cap never makes a loop wait for a connection.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency * 2 }) { BaseAddress = new Uri(baseUrl) };

// Sessions for the callers; each loop is one player.
var tokens = new (string token, string owner)[concurrency];
for (int i = 0; i < concurrency; i++)
{
    string id = "UserLoad" + i.ToString(CultureInfo.InvariantCulture);
    var r = await http.PostAsJsonAsync("/v1/login", new { customId = id, create = true });
    tokens[i] = ((await r.Content.ReadFromJsonAsync<LoginAnswer>())!.token, Names.OwnerOf(id));
}

var rng = new Random(42);
await Emberhold.LoadGen.Phase.RunAsync("top-100", concurrency, seconds, maxRequests, async (i, n) =>
    await Get(http, tokens[i].token, "/v1/leaderboard?start=0&count=100"));
// The multipliers spread calls over the seeded players: with 100,000 of them, n = 2 and i = 1 give
// 120567, so index 20567. The warm-up passes n = -1 - i, which makes the sum -7919 for loop 0; the
// cast to ulong keeps the remainder from being a negative index.
await Emberhold.LoadGen.Phase.RunAsync("around-player", concurrency, seconds, maxRequests, async (i, n) =>
    await Get(http, tokens[i].token, "/v1/leaderboard/around/" + seeded[(int)((ulong)(n * 7919 + i * 104729) % (ulong)seeded.Length)] + "?count=1"));
await Emberhold.LoadGen.Phase.RunAsync("submit (no verification)", concurrency, seconds, maxRequests, async (i, n) =>
{
    // Counted requests start at n = 1 and cycle through stages 1 to 300: n = 299 gives 300, n =
    // 300 gives 1.
    byte[] body = Emberhold.LoadGen.TrustedReplays.Make(tokens[i].owner, 1 + (int)(n % 300));
    var m = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = new ByteArrayContent(body) };
    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i].token);
    using HttpResponseMessage r = await http.SendAsync(m);
    return (int)r.StatusCode;
});
await app.StopAsync();
// A directory that can't be deleted is left behind rather than failing a run whose results are
// already printed.
try { Directory.Delete(dir, true); } catch (IOException) { }

static async Task<int> Get(HttpClient http, string token, string path)
{
    var m = new HttpRequestMessage(HttpMethod.Get, path);
    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using HttpResponseMessage r = await http.SendAsync(m);
    await r.Content.ReadAsByteArrayAsync();
    return (int)r.StatusCode;
}
