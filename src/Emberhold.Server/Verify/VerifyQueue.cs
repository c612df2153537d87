using System.Threading.Channels;

namespace Emberhold.Server.Verify;

/// <summary>Where uploads wait for a verification worker.</summary>
public interface IVerifyQueue : IAsyncDisposable
{
    /// <summary>Uploads waiting for a worker (all nodes', where the queue is shared).</summary>
    Task<long> WaitingAsync();

    /// <summary>Waits for the check and the count; a full queue answers 503 at once.</summary>
    Task<SubmitOutcome> SubmitAsync(Submission s, CancellationToken ct);

    void Start();
}

/// <summary>
/// The queue of a single node (SQLite): a bounded channel drained by a fixed number of workers, so no more
/// simulations run at once than there are workers, and no more wait than the capacity.
/// </summary>
public sealed class LocalVerifyQueue(ScoreProcessor processor, ServerOptions options) : IVerifyQueue
{
    public const string MSG_BUSY = "The server is busy checking other runs; try again in a minute";
    public const string MSG_STILL_CHECKING = "The run is still being checked; it counts once it holds, so send it again later to see";

    private readonly Channel<(Submission s, TaskCompletionSource<SubmitOutcome> done)> channel =
        Channel.CreateBounded<(Submission, TaskCompletionSource<SubmitOutcome>)>(new BoundedChannelOptions(options.queueCapacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
        });
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> workers = new();
    private long waiting;

    public Task<long> WaitingAsync() => Task.FromResult(Interlocked.Read(ref waiting));

    public void Start()
    {
        for (int i = 0; i < options.verifyWorkers; i++)
            workers.Add(Task.Run(WorkAsync));
    }

    public async Task<SubmitOutcome> SubmitAsync(Submission s, CancellationToken ct)
    {
        var done = new TaskCompletionSource<SubmitOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!channel.Writer.TryWrite((s, done))) return SubmitOutcome.Fail(503, MSG_BUSY);
        Interlocked.Increment(ref waiting);
        // The worker counts the run even when the caller has gone: the outcome is not tied to the request.
        try { return await done.Task.WaitAsync(options.submitWait, ct).ConfigureAwait(false); }
        catch (TimeoutException) { return SubmitOutcome.Fail(503, MSG_STILL_CHECKING); }
    }

    private async Task WorkAsync()
    {
        try
        {
            while (await channel.Reader.WaitToReadAsync(stop.Token))
            {
                while (channel.Reader.TryRead(out var job))
                {
                    Interlocked.Decrement(ref waiting);
                    try
                    {
                        job.done.TrySetResult(await processor.ProcessAsync(job.s, stop.Token));
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        Console.Error.WriteLine("verify worker: " + e.GetType().Name + ": " + e.Message);
                        job.done.TrySetResult(SubmitOutcome.Fail(500, ScoreProcessor.MSG_UNCHECKED));
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        channel.Writer.TryComplete();
        await stop.CancelAsync();
        await Task.WhenAll(workers).ConfigureAwait(false);
        stop.Dispose();
    }
}
