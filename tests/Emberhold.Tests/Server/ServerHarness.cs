/*
 * Runs a whole server inside the test process: `StartAsync` fills the options, opens `ServerParts`
 * with a replay check and a hand-moved clock, and builds the app on an in-memory test host. Tests
 * then log in for a `Session` and pass its token to the request helpers, which go through
 * `SendAsync`. `DisposeAsync` shuts the node down and deletes the data directory only if the
 * harness made it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Emberhold.Server;
using Emberhold.Server.Api;
using Emberhold.Server.Verify;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Emberhold.Tests.Server;

/// <summary>One server node on the test host, on a fresh SQLite directory or PostgreSQL database, with the
/// HTTP client a game would use.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    public readonly ServerOptions options;
    /// <summary>
    /// The check used when `StartAsync` is given none; with another check passed in, its counter
    /// stays at zero.
    /// </summary>
    public readonly TestReplays replays = new();
    /// <summary>
    /// Stands still at the moment the harness was made until a test sets `now`.
    /// </summary>
    public readonly HandClock clock = new();
    /// <summary>
    /// Null only while `StartAsync` runs; the private constructor keeps a half-built harness from
    /// reaching a test.
    /// </summary>
    public ServerParts parts = null!;
    public HttpClient http = null!;
    private WebApplication app = null!;
    /// <summary>
    /// False for a directory the caller passed, which must outlive this harness so that a second
    /// one can start on it.
    /// </summary>
    private bool ownsDir;

    private ServerHarness(ServerOptions options) => this.options = options;

    public static async Task<ServerHarness> StartAsync(string? db, Action<ServerOptions>? tune = null, string? dataDir = null, IReplayCheck? check = null)
    {
        // The request limits are far above what a test sends, because all its calls come from one
        // client in a burst.
        var o = new ServerOptions
        {
            dataDir = dataDir ?? Directory.CreateTempSubdirectory("emberhold-server-").FullName,
            db = db,
            verifyWorkers = 4,
            requestsPerAddressPerMinute = 100_000,
            requestsPerPlayerPerMinute = 100_000,
            submitsPerPlayerPerMinute = 100_000,
        };
        // Runs after the defaults, so a test can override them, for example with `verifyWorkers =
        // 0`.
        tune?.Invoke(o);
        var h = new ServerHarness(o) { ownsDir = dataDir is null };
        h.parts = await ServerParts.OpenAsync(o, check ?? h.replays, h.clock);
        h.app = ServerApp.Build(h.parts, b => b.WebHost.UseTestServer());
        await h.app.StartAsync();
        h.http = h.app.GetTestClient();
        return h;
    }

    /// <summary>A handler that reaches this server without a network, for a game-side client.</summary>
    public HttpMessageHandler Handler() => app.GetTestServer().CreateHandler();

    public sealed record Session(string playerId, string token, string customId)
    {
        public string owner => Names.OwnerOf(customId);
    }

    public async Task<Session> LoginAsync(string? customId = null)
    {
        // "User" and 20 hex digits make a new player on each call; passing an earlier id logs the
        // same player in again.
        customId ??= "User" + Guid.NewGuid().ToString("N")[..20];
        HttpResponseMessage r = await http.PostAsJsonAsync("/v1/login", new { customId, create = true });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        LoginAnswer a = (await r.Content.ReadFromJsonAsync<LoginAnswer>())!;
        return new Session(a.playerId, a.token, customId);
    }

    /// <summary>
    /// Returns error answers as they are, so a test can check a refusal; a null token sends no
    /// Authorization header.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? body = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(m);
    }

    public Task<HttpResponseMessage> SubmitAsync(string token, byte[] replay, string? day = null) =>
        SendAsync(HttpMethod.Post, day is null ? "/v1/scores" : $"/v1/daily/{day}/scores", token, new ByteArrayContent(replay));

    public Task<HttpResponseMessage> NameAsync(string token, string name) =>
        SendAsync(HttpMethod.Put, "/v1/name", token, JsonContent.Create(new { displayName = name }));

    public async Task<List<RowAnswer>> BoardAsync(string token, string path)
    {
        HttpResponseMessage r = await SendAsync(HttpMethod.Get, path, token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<List<RowAnswer>>())!;
    }

    /// <summary>The problem's "detail", checking the answer is a problem document without a stack trace.</summary>
    public static async Task<string> DetailAsync(HttpResponseMessage r)
    {
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        string text = await r.Content.ReadAsStringAsync();
        // Looks for a stack frame such as "at Foo.Bar(" in the raw text; "at noon" passes, having
        // neither dot nor parenthesis.
        Assert.DoesNotMatch(@"at [\w`]+(\.[\w`<>]+)+\(", text);
        using JsonDocument d = JsonDocument.Parse(text);
        Assert.Equal((int)r.StatusCode, d.RootElement.GetProperty("status").GetInt32());
        // A missing or null detail becomes an empty string, which callers can tell from a real
        // reason.
        return d.RootElement.TryGetProperty("detail", out JsonElement e) ? e.GetString() ?? "" : "";
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its directory is deleted, since it may still hold files there.
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsDir)
        {
            try { Directory.Delete(options.dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
