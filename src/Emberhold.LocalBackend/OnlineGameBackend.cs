using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold.LocalBackend;

/// <summary>A finished run's replay file and, for a daily run, its UTC date ("yyyy-MM-dd").</summary>
public readonly record struct FinishedReplay(byte[] file, string? day);

/// <summary>
/// The leaderboard on an `emberhold-server`, behind the game's backend interface. Things to be aware of:
/// - Calls return at once; the HTTP work runs off the main thread and every answer is posted back to the
///   world that asked, so a frame never waits on the network.
/// - Offline first: a score is written to the outbox folder in the data directory before it is sent, and
///   stays there until the server has answered for it (counted, already counted, or refused for good). What
///   is left is sent after the next login, and again every minute while the server cannot be reached.
/// - A score is its run's replay: the server re-simulates it and counts only what it reaches. The game
///   submits the moment a run ends, a frame before its recorder closes the file, so the host hands each
///   closed replay over through <see cref="RunFinished"/> and a submission waits a few seconds for it. A
///   run with no replay cannot be sent.
/// - A failure to reach the server is an error marked unavailable with the code "Offline"; the session
///   token is renewed by logging in again with the same id when the server says it has expired.
/// </summary>
public sealed class OnlineGameBackend : IGameBackend, IDisposable
{
    public const string OutboxFolder = "online-outbox";
    public const int MaxKept = 50;
    public const int MaxReplayBytes = 8 * SafeFile.Megabyte;
    public const string Offline = "Offline";
    public static readonly TimeSpan RetryEvery = TimeSpan.FromMinutes(1);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly string outbox;
    private readonly string? dailyPrefix;
    private readonly Lock replayGate = new();
    // The day whose counting try the game submitted last, and when: that run's replay goes to the day's board.
    private string? countingDay;
    private DateTime countingAt;
    private string? finishedDay;
    private string? finished;
    private DateTime finishedAt;
    private TaskCompletionSource nextFinished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>How long a submission waits for its run's replay to be closed.</summary>
    public TimeSpan replayWait { get; init; } = TimeSpan.FromSeconds(10);
    private readonly Action<Action>? post;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly Timer retry;

    // Shared by the HTTP tasks.
    private volatile string? token;
    private volatile string? customId;

    // Main thread only.
    private string? loggedInPlayer;

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:8431/.</param>
    /// <param name="dailyPrefix">Statistics named this prefix and a date "yyyy-MM-dd" are that day's board.</param>
    public OnlineGameBackend(Uri server, string dataDir, HttpMessageHandler? handler = null,
        Action<Action>? post = null, Action<string>? log = null, string? dailyPrefix = null)
    {
        this.dailyPrefix = dailyPrefix;
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }, disposeHandler: true)
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(30),
            // A server's answers are outside input: a list or an error never needs more than this.
            MaxResponseContentBufferSize = 4 * SafeFile.Megabyte,
        };
        outbox = Path.Combine(dataDir, OutboxFolder);
        this.post = post;
        this.log = log ?? Log.sink;
        retry = new Timer(_ => _ = SendKeptAsync(), null, RetryEvery, RetryEvery);
    }

    /// <summary>Scores kept in the outbox, not yet answered for by the server.</summary>
    public int KeptCount => Kept().Length;

    public void SetTitleId(string titleId) { }

    public bool IsClientLoggedIn() => loggedInPlayer is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        this.customId = customId;
        Run(async ct =>
        {
            LoginAnswer a = await LoginAsync(customId, createAccount, ct);
            _ = SendKeptAsync();
            return new LoginResult(a.playerId, a.displayName);
        }, r =>
        {
            loggedInPlayer = r.playerId;
            onSuccess(r);
        }, onFailure);
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) =>
        Run(async ct =>
        {
            using HttpResponseMessage r = await SendAsync(() => new HttpRequestMessage(HttpMethod.Put, "v1/name")
            {
                Content = JsonContent.Create(new { displayName }),
            }, ct);
            await Expect(r, ct);
            return 0;
        }, _ => onSuccess(), onFailure);

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure) =>
        UpdatePlayerStatistic(statisticName, value, version, 0f, onSuccess, onFailure);

    /// <summary>A run's replay was closed: it goes into the outbox at once, so the score outlives a game that
    /// stops right after, and the next submission sends it. Safe from any thread.</summary>
    public void RunFinished(FinishedReplay replay)
    {
        if (replay.file.Length == 0 || replay.file.Length > MaxReplayBytes) return;
        string path;
        try
        {
            path = Keep(replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("warning: leaderboard: the run's score cannot be kept for sending: " + e.Message);
            return;
        }
        lock (replayGate)
        {
            finished = path;
            finishedDay = replay.day;
            finishedAt = DateTime.UtcNow;
            nextFinished.TrySetResult();
            nextFinished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>
    /// A run's replay file was closed at <paramref name="path"/>: it is read (once the recorder lets go of
    /// it) and kept as by <see cref="RunFinished"/>, off the main thread. A shutdown waits for it.
    /// </summary>
    public void RunFinishedAt(string path, string? day)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    try
                    {
                        RunFinished(new FinishedReplay(SafeFile.ReadAllBytes(path, MaxReplayBytes, "a replay"), day));
                        return;
                    }
                    catch (IOException e) when (e is not FileNotFoundException && clock.Elapsed < TimeSpan.FromSeconds(3))
                    {
                        // The recorder still holds it for a moment after it is filed.
                        await Task.Delay(20);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"warning: leaderboard: the replay {path} cannot be sent: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        });
    }

    /// <summary>The kept replay closed just now, or the next one to close within <see cref="replayWait"/>. The
    /// game may submit one run twice (at its end and from the game-over screen): both get the same replay, and
    /// whichever comes second finds it sent.</summary>
    private async Task<string?> TakeFinishedAsync(CancellationToken ct)
    {
        Task next;
        lock (replayGate)
        {
            if (finished is { } ready && DateTime.UtcNow - finishedAt < replayWait) return ready;
            next = nextFinished.Task;
        }
        try { await next.WaitAsync(replayWait, ct); }
        catch (TimeoutException) { return null; }
        lock (replayGate) return finished;
    }

    /// <summary>The day "yyyy-MM-dd" a statistic names, or null for the all-time board.</summary>
    private string? DayOf(string statisticName) =>
        dailyPrefix is { Length: > 0 } prefix && statisticName.StartsWith(prefix, StringComparison.Ordinal)
        && DateOnly.TryParseExact(statisticName[prefix.Length..], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _)
            ? statisticName[prefix.Length..] : null;

    /// <summary>The kept file, moved to the day's board when it is the replay of that day's counting try.
    /// One file is sent once: the all-time and the day's submission of one run share it, and the server
    /// counts a daily run on both boards.</summary>
    private string ForBoard(string kept)
    {
        lock (replayGate)
        {
            if (countingDay is not { } day || DateTime.UtcNow - countingAt > replayWait || finishedDay != day) return kept;
            string name = Path.GetFileName(kept);
            if (!name.EndsWith(".all.replay", StringComparison.Ordinal)) return kept;
            string target = Path.Combine(Path.GetDirectoryName(kept)!, name[..^".all.replay".Length] + "." + day + ".replay");
            if (File.Exists(kept)) File.Move(kept, target, overwrite: true);
            if (finished == kept) finished = target;
            return target;
        }
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, float damage, Action onSuccess, Action<BackendError> onFailure)
    {
        if (DayOf(statisticName) is { } day)
        {
            // Said in the frame the run ends, before its replay is closed: the replay then goes to this day.
            lock (replayGate)
            {
                countingDay = day;
                countingAt = DateTime.UtcNow;
            }
        }
        Run(async ct =>
        {
            if (await TakeFinishedAsync(ct) is not { } taken)
                throw new Refused(new BackendError("NoReplay", "this run has no replay to send"));
            string kept = ForBoard(taken);
            // Sent by a retry already (a login in between): nothing is left to do.
            if (!File.Exists(kept)) return 0;
            BackendError? error = await SendOneAsync(kept, ct);
            if (error is not null) throw new Refused(error);
            return 0;
        }, _ => onSuccess(), onFailure);
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) =>
        Run(ct => RowsAsync(DayOf(statisticName) is { } day
            ? $"v1/daily/{day}/leaderboard?start={startPosition}&count={Math.Clamp(maxResults, 1, 100)}"
            : $"v1/leaderboard?start={startPosition}&count={Math.Clamp(maxResults, 1, 100)}", ct), onSuccess, onFailure);

    public void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) =>
        Run(ct => RowsAsync((DayOf(statisticName) is { } day ? $"v1/daily/{day}/" : "v1/")
            + $"leaderboard/around/{Uri.EscapeDataString(playerId)}?count={Math.Clamp(maxResults, 1, 100)}", ct), onSuccess, onFailure);

    /// <summary>A day's board, for the daily run's screen.</summary>
    public void GetDailyLeaderboard(string day, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) =>
        Run(ct => RowsAsync($"v1/daily/{Uri.EscapeDataString(day)}/leaderboard?start={startPosition}&count={Math.Clamp(maxResults, 1, 100)}", ct), onSuccess, onFailure);

    /// <summary>The replay behind a row, reporting how much of it has arrived (0 to 1) on the main thread.</summary>
    public void GetReplay(string replayId, Action<float> progress, Action<byte[]> onSuccess, Action<BackendError> onFailure) =>
        Run(async ct =>
        {
            using HttpResponseMessage r = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, "v1/replays/" + Uri.EscapeDataString(replayId)), ct,
                HttpCompletionOption.ResponseHeadersRead);
            await Expect(r, ct);
            long total = r.Content.Headers.ContentLength ?? 0;
            if (total > MaxReplayBytes) throw new Refused(new BackendError("TooLarge", "the replay is larger than the game takes"));
            await using Stream s = await r.Content.ReadAsStreamAsync(ct);
            var buffer = new MemoryStream();
            byte[] chunk = new byte[32 * 1024];
            int read;
            while ((read = await s.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + read > MaxReplayBytes) throw new Refused(new BackendError("TooLarge", "the replay is larger than the game takes"));
                buffer.Write(chunk, 0, read);
                if (total > 0)
                {
                    float done = (float)buffer.Length / total;
                    MainPost(() => progress(done));
                }
            }
            return buffer.ToArray();
        }, onSuccess, onFailure);

    // ---- HTTP ----------------------------------------------------------------------------------------------

    private sealed record LoginAnswer(string playerId, string? displayName, string token);
    private sealed record RowAnswer(int rank, string? displayName, int stage, double damage, string replayId);
    private sealed record Problem(string? title, string? detail);

    private sealed class Refused(BackendError error) : Exception(error.message)
    {
        public readonly BackendError error = error;
    }

    private static BackendError Unreachable(string why) => new(Offline, "the leaderboard server cannot be reached: " + why, unavailable: true);

    private async Task<LoginAnswer> LoginAsync(string id, bool create, CancellationToken ct)
    {
        using HttpResponseMessage r = await http.PostAsJsonAsync("v1/login", new { customId = id, create }, ct);
        await Expect(r, ct);
        LoginAnswer a = await r.Content.ReadFromJsonAsync<LoginAnswer>(Json, ct) ?? throw new Refused(new BackendError("BadAnswer", "the server sent no login"));
        token = a.token;
        return a;
    }

    /// <summary>Sends with the session token; an expired one is renewed once by logging in again.</summary>
    private async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, CancellationToken ct, HttpCompletionOption read = HttpCompletionOption.ResponseContentRead)
    {
        if (token is null && customId is { } id) await LoginAsync(id, true, ct);
        for (int attempt = 0; ; attempt++)
        {
            HttpRequestMessage m = make();
            if (token is { } t) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
            HttpResponseMessage r = await http.SendAsync(m, read, ct);
            if (r.StatusCode != HttpStatusCode.Unauthorized || attempt > 0 || customId is not { } again) return r;
            r.Dispose();
            await LoginAsync(again, true, ct);
        }
    }

    private static async Task Expect(HttpResponseMessage r, CancellationToken ct)
    {
        if (r.IsSuccessStatusCode) return;
        string detail = "";
        try { detail = (await r.Content.ReadFromJsonAsync<Problem>(Json, ct))?.detail ?? ""; }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
        if (detail.Length > 200) detail = detail[..200];
        int status = (int)r.StatusCode;
        string code = status switch
        {
            400 => "InvalidParams",
            401 => "NotAuthenticated",
            404 => "AccountNotFound",
            409 => "Conflict",
            422 => "NotVerified",
            _ => "ServiceUnavailable",
        };
        // Busy, rate-limited or failing servers will answer later: the score waits in the outbox meanwhile.
        bool later = status is 408 or 429 or >= 500;
        throw new Refused(later ? Unreachable($"it answered {status} {detail}".TrimEnd()) : new BackendError(code, detail.Length > 0 ? detail : "the server answered " + status));
    }

    private async Task<IReadOnlyList<LeaderboardEntry>> RowsAsync(string path, CancellationToken ct)
    {
        using HttpResponseMessage r = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, path), ct);
        await Expect(r, ct);
        List<RowAnswer> rows = await r.Content.ReadFromJsonAsync<List<RowAnswer>>(Json, ct) ?? [];
        var entries = new List<LeaderboardEntry>(rows.Count);
        foreach (RowAnswer row in rows)
        {
            // A server's rows are outside input: only names the game's rule allows are shown.
            string? name = row.displayName is { } n && DisplayNames.IsValid(DisplayNames.Normalize(n)) ? n : null;
            if (row.rank >= 1 && row.stage >= 0) entries.Add(new LeaderboardEntry(name, row.rank - 1, row.stage, (float)row.damage, row.replayId));
        }
        return entries;
    }

    private int inFlight;

    private void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        Action<Action> deliver = post ?? World.Current.Post;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            BackendError? error = null;
            T result = default!;
            try
            {
                result = await work(stop.Token);
            }
            catch (Refused r)
            {
                error = r.error;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                error = new BackendError("ServiceUnavailable", "the leaderboard has been shut down", unavailable: true);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or NotSupportedException or ObjectDisposedException)
            {
                error = Unreachable(e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
            try
            {
                if (error is null) deliver(() => onSuccess(result));
                else deliver(() => onFailure(error));
            }
            catch (Exception e)
            {
                log("error: leaderboard: " + e.Message);
            }
        });
    }

    private void MainPost(Action a) => (post ?? World.Current.Post)(a);

    // ---- the outbox ------------------------------------------------------------------------------------------

    /// <summary>Writes the score to the outbox first, so it survives a closed game or a lost network.</summary>
    private string Keep(FinishedReplay replay)
    {
        Directory.CreateDirectory(outbox);
        string hash = Convert.ToHexStringLower(SHA256.HashData(replay.file));
        // Kept for the all-time board; the day's counting try is moved to its day when the game says so.
        string path = Path.Combine(outbox, $"{hash}.all.replay");
        if (!File.Exists(path)) SafeFile.WriteAllBytes(path, replay.file);
        string[] kept = Kept();
        // The oldest go first when too many wait: the outbox never grows without bound.
        foreach (string old in kept.OrderBy(File.GetLastWriteTimeUtc).Take(Math.Max(0, kept.Length - MaxKept)))
        {
            File.Delete(old);
            log($"warning: leaderboard: the outbox was full; an old score that was never sent is dropped ({Path.GetFileName(old)})");
        }
        return path;
    }

    private string[] Kept() => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.replay") : [];

    /// <summary>Sends one kept score; null when the server has answered for it for good (the file is then gone).</summary>
    private async Task<BackendError?> SendOneAsync(string path, CancellationToken ct)
    {
        string[] parts = Path.GetFileName(path).Split('.');
        string board = parts.Length == 3 && DateOnly.TryParseExact(parts[1], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _) ? parts[1] : "all";
        byte[] file;
        try
        {
            file = SafeFile.ReadAllBytes(path, MaxReplayBytes, "a kept score");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Sent meanwhile by the other submission of the same run, or by a retry.
            return null;
        }
        string url = board == "all" ? "v1/scores" : $"v1/daily/{board}/scores";
        try
        {
            using HttpResponseMessage r = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(file) }, ct);
            if (r.StatusCode == HttpStatusCode.Conflict)
            {
                // Already counted (an earlier send got through), or the day's try is in: nothing left to send.
                File.Delete(path);
                return null;
            }
            await Expect(r, ct);
            File.Delete(path);
            return null;
        }
        catch (Refused e) when (!e.error.unavailable)
        {
            File.Delete(path);
            log($"warning: leaderboard: the server refused a score for good: {e.error.GenerateErrorReport()}");
            return e.error;
        }
        catch (Refused e)
        {
            return e.error;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Unreachable(e.Message);
        }
    }

    /// <summary>Sends what an earlier try could not, one at a time; stops at the first that cannot get through.</summary>
    private async Task SendKeptAsync()
    {
        if (customId is null || stop.IsCancellationRequested || !await sending.WaitAsync(0)) return;
        try
        {
            foreach (string path in Kept().OrderBy(File.GetLastWriteTimeUtc))
            {
                BackendError? e = await SendOneAsync(path, stop.Token);
                if (e is { unavailable: true }) return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException)
        {
            log("warning: leaderboard: kept scores could not be sent: " + e.Message);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>How long a shutdown lets the calls already made finish (a score on its way, above all).</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(12);

    /// <summary>
    /// Waits up to <paramref name="limit"/> for the calls in flight, then stops them; kept scores stay in the
    /// outbox for the next start. True when everything in flight finished. Safe from any thread, more than once.
    /// </summary>
    public bool Drain(TimeSpan limit)
    {
        try { retry.Change(Timeout.Infinite, Timeout.Infinite); }
        catch (ObjectDisposedException) { }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref inFlight) > 0 && clock.Elapsed < limit) Thread.Sleep(10);
        bool done = Volatile.Read(ref inFlight) == 0;
        stop.Cancel();
        return done;
    }

    /// <summary>Drains for at most <see cref="DrainLimit"/>, then lets go of the connection.</summary>
    public void Dispose()
    {
        Drain(DrainLimit);
        retry.Dispose();
        http.Dispose();
    }
}
