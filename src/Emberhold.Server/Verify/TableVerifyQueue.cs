using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;
using Emberhold.Server.Storage;

namespace Emberhold.Server.Verify;

/// <summary>
/// The queue shared by every node on one PostgreSQL database: uploads wait as rows of "submissions", and any
/// worker, in this process or in a `--verify-worker` on another machine, takes the oldest free one with
/// FOR UPDATE SKIP LOCKED, so two workers never take the same row and none waits on another. Things to be
/// aware of:
/// - The worker counts the run and writes the outcome on the row; the node that took the upload answers from
///   the row, at once when its own worker did the job, else when it next looks.
/// - A row taken by a worker that went silent for <see cref="ServerOptions.staleAfter"/> is offered again;
///   after three tries it is refused, so a replay that kills workers cannot go round for ever.
/// </summary>
public sealed class TableVerifyQueue(Database db, ScoreProcessor processor, ServerOptions options, bool acceptUploads) : IVerifyQueue
{
    private const int MaxAttempts = 3;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<SubmitOutcome>> mine = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> workers = new();

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async Task<long> WaitingAsync() =>
        await db.ReadAsync(c => c.ScalarLongAsync("SELECT COUNT(*) FROM submissions WHERE state <> 'done'", null)) ?? 0;

    public void Start()
    {
        for (int i = 0; i < options.verifyWorkers; i++)
            workers.Add(Task.Run(WorkAsync));
    }

    public async Task<SubmitOutcome> SubmitAsync(Submission s, CancellationToken ct)
    {
        if (!acceptUploads) throw new InvalidOperationException("a verify worker takes no uploads");
        if (await WaitingAsync() >= options.queueCapacity) return SubmitOutcome.Fail(503, LocalVerifyQueue.MSG_BUSY);
        long id = await db.WriteAsync((c, tx) => c.ScalarLongAsync(
            "INSERT INTO submissions (player_id, board, content_hash, body, state, created_ms) VALUES (@p, @b, @h, @body, 'queued', @t) RETURNING id", tx,
            ("@p", s.playerId), ("@b", s.board), ("@h", s.contentHash), ("@body", s.body), ("@t", Now())), ct) ?? 0;
        var done = new TaskCompletionSource<SubmitOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        mine[id] = done;
        wake.Release();
        try
        {
            DateTime deadline = DateTime.UtcNow + options.submitWait;
            TimeSpan pause = TimeSpan.FromMilliseconds(20);
            while (DateTime.UtcNow < deadline)
            {
                Task finished = await Task.WhenAny(done.Task, Task.Delay(pause, ct));
                if (finished == done.Task) return await done.Task;
                if (await ResultAsync(id, ct) is { } other) return other;
                pause = TimeSpan.FromMilliseconds(Math.Min(500, pause.TotalMilliseconds * 2));
            }
            return SubmitOutcome.Fail(503, LocalVerifyQueue.MSG_STILL_CHECKING);
        }
        finally
        {
            mine.TryRemove(id, out _);
        }
    }

    private async Task<SubmitOutcome?> ResultAsync(long id, CancellationToken ct)
    {
        string? json = await db.ReadAsync(async c =>
        {
            await using DbCommand cmd = c.Command("SELECT result FROM submissions WHERE id = @id AND state = 'done'", null, ("@id", id));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);
        return json is null ? null : JsonSerializer.Deserialize<SubmitOutcome>(json);
    }

    private async Task WorkAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (await TakeAsync() is { } job) await FinishAsync(job.id, job.s, job.attempts);
                else await wake.WaitAsync(TimeSpan.FromMilliseconds(250), stop.Token);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                // A lost connection or a restarting database: wait a little and look again.
                Console.Error.WriteLine("verify worker: " + e.GetType().Name + ": " + e.Message);
                try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { }
            }
        }
    }

    private async Task<(long id, Submission s, int attempts)?> TakeAsync()
    {
        return await db.WriteAsync(async (c, tx) =>
        {
            await using DbCommand cmd = c.Command(
                "UPDATE submissions SET state = 'working', taken_ms = @now, attempts = attempts + 1 WHERE id = (" +
                "SELECT id FROM submissions WHERE state = 'queued' OR (state = 'working' AND taken_ms < @stale) " +
                "ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED) " +
                "RETURNING id, player_id, board, content_hash, body, attempts", tx,
                ("@now", Now()), ("@stale", Now() - (long)options.staleAfter.TotalMilliseconds));
            await using DbDataReader r = await cmd.ExecuteReaderAsync(stop.Token);
            if (!await r.ReadAsync(stop.Token)) return ((long, Submission, int)?)null;
            long id = r.Long(0);
            var s = new Submission(r.Long(1), "", r.GetString(2), (byte[])r.GetValue(4), r.GetString(3));
            return (id, s, (int)r.Long(5));
        }, stop.Token);
    }

    private async Task FinishAsync(long id, Submission s, int attempts)
    {
        SubmitOutcome outcome;
        if (attempts > MaxAttempts) outcome = SubmitOutcome.Fail(422, ScoreProcessor.MSG_UNCHECKED);
        else
        {
            // The owner comes from the player row, not from the queue, so the queue holds nothing to trust.
            try
            {
                string owner = await db.ReadAsync(c => OwnerAsync(c, s.playerId), stop.Token) ?? "";
                outcome = await processor.ProcessAsync(s with { owner = owner }, stop.Token);
            }
            catch (DbException)
            {
                // The database failed under us: hand the row back at once rather than after it goes stale.
                await db.WriteAsync((c, tx) => c.ExecAsync("UPDATE submissions SET state = 'queued' WHERE id = @id", tx, ("@id", id)), CancellationToken.None);
                throw;
            }
        }
        await db.WriteAsync((c, tx) => c.ExecAsync("UPDATE submissions SET state = 'done', result = @r, body = NULL WHERE id = @id", tx,
            ("@r", JsonSerializer.Serialize(outcome)), ("@id", id)), CancellationToken.None);
        if (mine.TryGetValue(id, out var done)) done.TrySetResult(outcome);
        // Answered rows stay a while for a node that polls, then go; swept now and then, not per upload.
        if (id % 64 != 0) return;
        await db.WriteAsync((c, tx) => c.ExecAsync("DELETE FROM submissions WHERE state = 'done' AND created_ms < @old", tx,
            ("@old", Now() - (long)(options.submitWait.TotalMilliseconds * 2))), CancellationToken.None);
    }

    private static async Task<string?> OwnerAsync(DbConnection c, long playerId)
    {
        await using DbCommand cmd = c.Command("SELECT owner FROM players WHERE id = @p", null, ("@p", playerId));
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await Task.WhenAll(workers).ConfigureAwait(false);
        stop.Dispose();
    }
}
