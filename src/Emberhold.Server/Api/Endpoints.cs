/*
 * Serves the HTTP calls for login, naming, run uploads, leaderboards, replay downloads, health and
 * metrics. Map ties routes to handlers; the all-time and daily routes share SubmitAsync, ListAsync
 * and AroundAsync, told apart by a board string. Handlers check input, ask the store or the verify
 * queue, and answer bad input with a problem result instead of an exception. Those that act for
 * the caller rely on the token check having put the player id into HttpContext.Items beforehand.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Emberhold.Server.Storage;
using Emberhold.Server.Verify;

namespace Emberhold.Server.Api;

/// <summary>
/// A field missing from the JSON leaves customId null or create false, so a login that omits create
/// does not ask for a new player.
/// </summary>
public sealed record LoginRequest(string? customId, bool create);
public sealed record LoginAnswer(string playerId, string? displayName, string token);
public sealed record NameRequest(string? displayName);
public sealed record NameAnswer(string displayName);
public sealed record ScoreAnswer(int stage, int best, int rank);
public sealed record RowAnswer(int rank, string? displayName, int stage, double damage, string replayId);

/// <summary>The /v1 contract (docs/server-api.md). The token check and the rate limits run before these.</summary>
public static class Endpoints
{
    public const int MaxCustomIdLength = 128;
    public const int MaxStart = 10_000_000;
    public const int MaxCount = 100;
    public const string MSG_TAKEN = "Try another nickname";

    /// <summary>
    /// Web defaults write camel case names and match them on reading without regard to letter case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, ServerParts parts)
    {
        Store store = parts.store;
        ServerOptions options = parts.options;

        app.MapPost("/v1/login", async (HttpRequest req) =>
        {
            (LoginRequest? body, IResult? error) = await ReadJsonAsync<LoginRequest>(req, options.maxJsonBytes);
            if (error is not null) return error;
            // A null error guarantees a body, but its fields may still be null. Length counts
            // UTF-16 units: 128 pass, 129 do not.
            string? id = body!.customId;
            if (string.IsNullOrEmpty(id) || id.Length > MaxCustomIdLength || id.Any(char.IsControl))
                return Problems.BadRequest($"customId must be 1 to {MaxCustomIdLength} characters, without control characters");
            // The store is given the SHA-256 hex of the login id, not the id itself.
            Player? p = await store.LoginAsync(Names.OwnerOf(id), body.create, req.HttpContext.RequestAborted);
            if (p is null) return Problems.NotFound("No player has this id; log in with create to make one");
            return Results.Ok(new LoginAnswer(p.publicId, p.displayName, parts.tokens.Issue(p.publicId)));
        });

        app.MapPut("/v1/name", async (HttpRequest req) =>
        {
            (NameRequest? body, IResult? error) = await ReadJsonAsync<NameRequest>(req, options.maxJsonBytes);
            if (error is not null) return error;
            // Normalising comes first so that the rules, the clash key and the stored name all
            // work on the same form. A missing name becomes an empty string and goes through the
            // same rules.
            string name = Names.Normalize(body!.displayName);
            if (Names.Problem(name) is { } problem) return Problems.Make(400, "Invalid name", problem);
            if (await CallerAsync(req, store) is not { } p) return Gone();
            // The store's yes or no decides a clash; there is no separate lookup here that another
            // request could slip in behind.
            return await store.SetNameAsync(p.id, name, Names.Key(name), req.HttpContext.RequestAborted)
                ? Results.Ok(new NameAnswer(name))
                : Problems.Make(409, "Name taken", MSG_TAKEN);
        });

        app.MapPost("/v1/scores", (HttpRequest req) => SubmitAsync(req, parts, Store.AllTime));

        app.MapPost("/v1/daily/{date}/scores", (HttpRequest req, string date) =>
            ParseDay(date) is { } day ? SubmitAsync(req, parts, day) : Task.FromResult(BadDay()));

        app.MapGet("/v1/leaderboard", (HttpRequest req) => ListAsync(req, store, Store.AllTime));

        app.MapGet("/v1/daily/{date}/leaderboard", (HttpRequest req, string date) =>
            ParseDay(date) is { } day ? ListAsync(req, store, day) : Task.FromResult(BadDay()));

        app.MapGet("/v1/leaderboard/around/{playerId}", (HttpRequest req, string playerId) => AroundAsync(req, store, Store.AllTime, playerId));

        app.MapGet("/v1/daily/{date}/leaderboard/around/{playerId}", (HttpRequest req, string date, string playerId) =>
            ParseDay(date) is { } day ? AroundAsync(req, store, day, playerId) : Task.FromResult(BadDay()));

        app.MapGet("/v1/replays/{replayId}", async (HttpRequest req, string replayId) =>
        {
            // An id over 64 characters is answered as unknown without asking the database.
            byte[]? body = replayId.Length <= 64 ? await store.ReplayAsync(replayId, req.HttpContext.RequestAborted) : null;
            if (body is null) return Problems.NotFound("No such replay");
            // A kept replay never changes.
            req.HttpContext.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.Bytes(body, "application/octet-stream");
        });

        app.MapGet("/health", async (HttpContext ctx) =>
        {
            bool up;
            // Database errors and timeouts count as not healthy and give 503; other exceptions go
            // on to the exception handler.
            try { up = await store.PingAsync(ctx.RequestAborted); }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException) { up = false; }
            return up ? Results.Ok(new { status = "ok" }) : Problems.Make(503, "Unavailable", "The database does not answer");
        });

        app.MapGet("/metrics", async () =>
            Results.Text(parts.metrics.Render(await parts.queue.WaitingAsync()), "text/plain; version=0.0.4; charset=utf-8"));
    }

    /// <summary>
    /// The board is Store.AllTime or a day that ParseDay has accepted, which is why ParseExact
    /// below needs no catch. When it is the 10th in UTC, a run for the 11th is accepted and one for
    /// the 12th gets 422.
    /// </summary>
    private static async Task<IResult> SubmitAsync(HttpRequest req, ServerParts parts, string board)
    {
        CancellationToken ct = req.HttpContext.RequestAborted;
        byte[]? body = await ReadBodyAsync(req, parts.options.maxReplayBytes);
        if (body is null) return Problems.TooLarge(parts.options.maxReplayBytes);
        if (body.Length == 0) return Problems.BadRequest("The body must be the replay file");
        // A token can outlive its player row, so the row is looked up again. Its internal id, not
        // the public one, goes into the submission.
        if (await CallerAsync(req, parts.store) is not { } p) return Gone();
        // A day's run opens on its date (a day early, for players ahead of UTC): a run of a later day's seed
        // would be practice no one else could have.
        if (board != Store.AllTime && DateOnly.ParseExact(board, "yyyy-MM-dd", CultureInfo.InvariantCulture) > DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1))
            return Problems.Make(422, "The run does not verify", $"The daily run of {board} has not begun");
        // The hash covers the raw bytes, so the same file gives the same hash whoever sends it;
        // the lookup below asks by hash alone, without player or board.
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        // Cheap refusals before the costly check; the count itself checks both again, atomically.
        if (await parts.store.IsCountedAsync(hash, ct)) return Problems.Make(409, "Already counted", ScoreProcessor.MSG_COUNTED);
        // Day boards also refuse a player who already has a try for that day; the all-time board
        // skips this.
        if (board != Store.AllTime && await parts.store.HasDayTryAsync(p.id, board, ct))
            return Problems.Make(409, "Already counted", ScoreProcessor.MSG_DAY_TAKEN);
        SubmitOutcome o = await parts.queue.SubmitAsync(new Submission(p.id, p.owner, board, body, hash), ct);
        // The outcome carries an HTTP status number. Its own detail wins and the constant fills in
        // when there is none; an unlisted status is passed through as it is.
        return o.status switch
        {
            200 => Results.Ok(new ScoreAnswer(o.stage, o.best, o.rank)),
            422 => Problems.Make(422, "The run does not verify", o.detail ?? ScoreProcessor.MSG_UNCHECKED),
            409 => Problems.Make(409, "Already counted", o.detail ?? ScoreProcessor.MSG_COUNTED),
            503 => Busy(req, o.detail),
            _ => Problems.Make(o.status, "Not counted", o.detail ?? ScoreProcessor.MSG_UNCHECKED),
        };
    }

    private static IResult Busy(HttpRequest req, string? detail)
    {
        // The header is set before the result is returned, because headers can no longer change
        // once the body is being sent.
        req.HttpContext.Response.Headers.RetryAfter = "60";
        return Problems.Make(503, "Busy", detail ?? LocalVerifyQueue.MSG_BUSY);
    }

    private static async Task<IResult> ListAsync(HttpRequest req, Store store, string board)
    {
        // Without query parameters this asks for 100 rows from 0. A Try method that returns false
        // has set error, hence the null-forgiving returns.
        if (!TryInt(req, "start", 0, 0, MaxStart, out int start, out IResult? error)) return error!;
        if (!TryCount(req, MaxCount, out int count, out error)) return error!;
        return Results.Ok(Rows(await store.TopAsync(board, start, count, req.HttpContext.RequestAborted)));
    }

    private static async Task<IResult> AroundAsync(HttpRequest req, Store store, string board, string playerId)
    {
        // Here count falls back to 1, not to MaxCount.
        if (!TryCount(req, 1, out int count, out IResult? error)) return error!;
        // Turns the public id into the player row, since the board query takes the internal id.
        // This player need not be the caller.
        Player? p = playerId.Length <= 64 ? await store.PlayerAsync(playerId, req.HttpContext.RequestAborted) : null;
        if (p is null) return Problems.NotFound("No such player");
        return Results.Ok(Rows(await store.AroundAsync(board, p.id, count, req.HttpContext.RequestAborted)));
    }

    private static List<RowAnswer> Rows(List<BoardRow> rows) =>
        rows.ConvertAll(static r => new RowAnswer(r.rank, r.displayName, r.stage, r.damage, r.replayId));

    private static IResult Gone() => Problems.Make(401, "Not logged in", "This player no longer exists; log in again");

    /// <summary>
    /// Needs the id that the token check stored under PlayerItem, so call it just from /v1 routes
    /// behind that check; login has no such entry. A null result means the row is gone, and callers
    /// answer Gone.
    /// </summary>
    private static Task<Player?> CallerAsync(HttpRequest req, Store store) =>
        store.PlayerAsync((string)req.HttpContext.Items[ServerApp.PlayerItem]!, req.HttpContext.RequestAborted);

    /// <summary>
    /// Gives null unless the text is a real date in exactly this form: a one-digit month or 30
    /// February fails. The result serves as the board key, so a day has a single spelling.
    /// </summary>
    private static string? ParseDay(string date) =>
        DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d)
            ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : null;

    private static IResult BadDay() => Problems.BadRequest("The date must be a UTC date written yyyy-MM-dd");

    private static bool TryCount(HttpRequest req, int fallback, out int count, out IResult? error) =>
        TryInt(req, "count", fallback, 1, MaxCount, out count, out error);

    /// <summary>
    /// A missing parameter succeeds with the fallback. NumberStyles.None takes digits alone, so
    /// "-1", "+5", an empty value and numbers beyond int fail, as does count=5&amp;count=6, which
    /// reads as "5,6". After false, use error and ignore value.
    /// </summary>
    private static bool TryInt(HttpRequest req, string name, int fallback, int min, int max, out int value, out IResult? error)
    {
        error = null;
        value = fallback;
        string? text = req.Query[name];
        if (text is null) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
        error = Problems.BadRequest($"{name} must be a whole number from {min} to {max}");
        return false;
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>; never reads more than that.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest req, int max)
    {
        // ContentLength is null for a chunked body, which makes this test false; the count in the
        // loop then enforces the limit.
        if (req.ContentLength > max) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int read;
        while ((read = await req.Body.ReadAsync(chunk, req.HttpContext.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer holds at most max bytes. With a max of 100000,
            // a first read of 65536 is kept and a second of the same size gives null.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Exactly one half of the result is non-null, which is what lets callers write body! once
    /// error is null.
    /// </summary>
    private static async Task<(T?, IResult?)> ReadJsonAsync<T>(HttpRequest req, int max) where T : class
    {
        byte[]? body = await ReadBodyAsync(req, max);
        if (body is null) return (null, Problems.TooLarge(max));
        try
        {
            // The JSON literal null deserialises to null without throwing, hence the test below;
            // an empty body or an array throws and lands in the catch.
            T? value = JsonSerializer.Deserialize<T>(body, Json);
            return value is null ? (null, Problems.BadRequest("The body must be a JSON object")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Problems.BadRequest("The body is not valid JSON for this call"));
        }
    }
}
