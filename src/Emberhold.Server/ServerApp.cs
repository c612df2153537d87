/*
 * Assembles the web application: Kestrel limits, rate limits, the middleware chain and the
 * endpoints. A request passes through timing, error handling, routing, the token check and the
 * rate limiter before it reaches a handler, and that order matters. The token check leaves the
 * player id in HttpContext.Items, where the limiter and the handlers pick it up. WorkerService
 * ties the verify queue and the parts to the host's start and stop.
 */
using System.Diagnostics;
using System.Threading.RateLimiting;
using Emberhold.Server.Api;

namespace Emberhold.Server;

/// <summary>Builds the HTTP side of a node around its parts. Tests call this with a test server.</summary>
public static class ServerApp
{
    /// <summary>
    /// Key in HttpContext.Items for the public player id taken from a valid token; absent on calls
    /// that need no token.
    /// </summary>
    public const string PlayerItem = "emberhold.player";

    /// <summary>
    /// The configure callback runs after the settings made here and just before Build, so it can
    /// override them.
    /// </summary>
    public static WebApplication Build(ServerParts parts, Action<WebApplicationBuilder>? configure = null)
    {
        ServerOptions options = parts.options;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Never the development error page: errors are problem details without stack traces.
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The 64 KiB of headroom matches the chunk size in ReadBodyAsync, so a body slightly
            // over the replay limit gets that method's 413 answer instead of a Kestrel error.
            k.Limits.MaxRequestBodySize = options.maxReplayBytes + 64 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(parts);
        builder.Services.AddHostedService<WorkerService>();
        builder.Services.AddRateLimiter(o =>
        {
            // A request must get a permit from every limiter in the chain. An upload with a token
            // draws on three windows: address, player and submits. A login has no player yet, so
            // it counts against its address alone.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => IsOpen(ctx)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter("a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "local"),
                        _ => Window(options.requestsPerAddressPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => ctx.Items[PlayerItem] is string player
                    ? RateLimitPartition.GetFixedWindowLimiter("p:" + player, _ => Window(options.requestsPerPlayerPerMinute))
                    : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => ctx.Items[PlayerItem] is string player && IsUpload(ctx)
                    ? RateLimitPartition.GetFixedWindowLimiter("s:" + player, _ => Window(options.submitsPerPlayerPerMinute))
                    : RateLimitPartition.GetNoLimiter("")));
            o.OnRejected = async (c, ct) =>
            {
                // 60 seconds is the length of the window, so a client that waits this long meets a
                // fresh one.
                c.HttpContext.Response.Headers.RetryAfter = "60";
                await Problems.Make(429, "Too many requests", "Too many requests; wait a minute and try again").ExecuteAsync(c.HttpContext);
            };
        });
        configure?.Invoke(builder);

        WebApplication app = builder.Build();
        // Outermost, so the time and status cover what the inner steps answer, 401 and 429
        // included; finally records the request even when an exception passes through.
        app.Use(async (ctx, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try { await next(ctx); }
            finally
            {
                // Read after next, because routing runs further in. The pattern, such as
                // /v1/replays/{replayId}, is used instead of the path so that ids do not each
                // create a metric series.
                string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
                parts.metrics.Request(route, ctx.Request.Method, ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        });
        app.UseExceptionHandler();
        // Gives a body to error answers that have none, such as the 404 for an unknown path.
        app.UseStatusCodePages();
        app.UseRouting();
        app.Use(async (ctx, next) =>
        {
            PathString path = ctx.Request.Path;
            // Both comparisons ignore letter case, as routing does, so another spelling of a /v1
            // path still needs a token.
            if (path.StartsWithSegments("/v1") && !path.Equals("/v1/login", StringComparison.OrdinalIgnoreCase))
            {
                string? header = ctx.Request.Headers.Authorization;
                // The 7 is the length of "Bearer " with its space. Another scheme leaves token
                // null, which Check turns into null as well.
                string? token = header is not null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
                string? player = parts.tokens.Check(token);
                if (player is null)
                {
                    ctx.Response.Headers.WWWAuthenticate = "Bearer";
                    await Problems.Make(401, "Not logged in", token is null
                        ? "Log in first: this call needs a token"
                        : "The session has expired or its token is not valid; log in again").ExecuteAsync(ctx);
                    return;
                }
                ctx.Items[PlayerItem] = player;
            }
            await next(ctx);
        });
        // Must come after the token check: placed earlier, it would find no player in Items and
        // the two per-player limits would not apply.
        app.UseRateLimiter();
        Endpoints.Map(app, parts);
        return app;
    }

    private static bool IsUpload(HttpContext ctx) =>
        HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Value is { } p && p.EndsWith("/scores", StringComparison.Ordinal);

    private static bool IsOpen(HttpContext ctx) => ctx.Request.Path.StartsWithSegments("/health") || ctx.Request.Path.StartsWithSegments("/metrics");

    /// <summary>
    /// The limiter rejects a permit limit below 1, so a setting of 0 becomes one request a minute.
    /// With a queue limit of 0 an excess request is refused at once instead of waiting.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>Starts the verification workers with the host and stops them, and closes the database, with it.</summary>
    private sealed class WorkerService(ServerParts parts) : IHostedService
    {
        public Task StartAsync(CancellationToken ct)
        {
            parts.queue.Start();
            return Task.CompletedTask;
        }

        /// <summary>
        /// The container does not dispose an instance handed to AddSingleton, so the parts are
        /// disposed here.
        /// </summary>
        public async Task StopAsync(CancellationToken ct) => await parts.DisposeAsync();
    }
}
