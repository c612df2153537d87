/*
 * Turns an uploaded replay into a counted score or a refusal with a status and reason. A queue
 * worker calls ProcessAsync, which re-simulates the body, holds the proven facts against the
 * upload's owner and board, and only then writes to the store. Refusals by the check or those
 * comparisons answer 422, and a run the store does not count answers 409.
 */
using System.Diagnostics;
using Emberhold.Server.Storage;

namespace Emberhold.Server.Verify;

/// <summary>One upload waiting for its check: the board is "all" or a UTC date.</summary>
public sealed record Submission(long playerId, string owner, string board, byte[] body, string contentHash);

/// <summary>What the upload's caller is answered: 200 with the standing, or the status and the plain reason.</summary>
public sealed record SubmitOutcome(int status, int stage, int best, int rank, string? detail)
{
    /// <summary>
    /// Stage, best and rank are zero here and carry meaning only with status 200.
    /// </summary>
    public static SubmitOutcome Fail(int status, string detail) => new(status, 0, 0, 0, detail);
}

/// <summary>Checks one submission and, when it holds, counts it. Runs on a verification worker.</summary>
public sealed class ScoreProcessor(Store store, IReplayCheck check, ServerOptions options, ServerMetrics metrics)
{
    public const string MSG_OTHER_PLAYER = "This replay is another player's run";
    public const string MSG_COUNTED = "This replay was already counted";
    public const string MSG_DAY_TAKEN = "Only the first try of the day counts, and it is already in";
    public const string MSG_UNCHECKED = "The replay could not be checked";

    public async Task<SubmitOutcome> ProcessAsync(Submission s, CancellationToken ct)
    {
        CheckVerdict verdict = Verify(s.body);
        if (verdict.facts is not { } facts) return SubmitOutcome.Fail(422, verdict.reason ?? MSG_UNCHECKED);
        if (!string.Equals(facts.owner, s.owner, StringComparison.Ordinal)) return SubmitOutcome.Fail(422, MSG_OTHER_PLAYER);
        // The all-time board skips this block, so a daily run can count there too.
        if (s.board != Store.AllTime)
        {
            // Throws FormatException unless the board has the exact form 2024-03-05.
            DateOnly day = DateOnly.ParseExact(s.board, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // Both must match: a replay with no daily date fails the first test, and one that
            // names the right day on another seed fails the second.
            if (facts.dailyDate != s.board || facts.seed != check.DailySeed(day))
                return SubmitOutcome.Fail(422, $"This replay is not the daily run of {s.board}");
        }
        // Store exceptions pass through to the queue: the table queue requeues the row on a
        // DbException, the local one answers 500.
        CountOutcome counted = await store.CountAsync(s.playerId, s.board, s.contentHash, s.body,
            new VerifiedRun(facts.stage, facts.damage, facts.frames), ct);
        return counted.result switch
        {
            CountResult.Counted => new SubmitOutcome(200, counted.stage, counted.best, counted.rank, null),
            CountResult.AlreadyCounted => SubmitOutcome.Fail(409, MSG_COUNTED),
            _ => SubmitOutcome.Fail(409, MSG_DAY_TAKEN),
        };
    }

    private CheckVerdict Verify(byte[] body)
    {
        long started = Stopwatch.GetTimestamp();
        CheckVerdict verdict;
        // The token follows the time cap alone, not ProcessAsync's ct, so a stopping worker does
        // not cut short a check under way.
        using var cap = new CancellationTokenSource(options.maxVerifyTime);
        try
        {
            verdict = check.Check(body, options.maxFrames, options.maxReplayBytes, options.maxVerifyTime, cap.Token);
        }
        catch (OperationCanceledException)
        {
            verdict = CheckVerdict.Refused("The replay took too long to check");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in the simulation refuses this replay; it never takes the worker down.
            Console.Error.WriteLine("verify: " + e.GetType().Name + ": " + e.Message);
            verdict = CheckVerdict.Refused(MSG_UNCHECKED);
        }
        // Reached after a timeout or a fault as well, so those count as failed checks with their
        // time.
        metrics.Verified(Stopwatch.GetElapsedTime(started).TotalSeconds, verdict.facts is not null);
        return verdict;
    }
}
