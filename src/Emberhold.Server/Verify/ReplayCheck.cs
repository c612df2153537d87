namespace Emberhold.Server.Verify;

/// <summary>What a verified replay proves: whose run it is, on which seed, and the record it really reaches.</summary>
public sealed record ReplayFacts(string owner, long seed, string? dailyDate, int stage, double damage, long frames);

/// <summary>The answer of a check: the facts when the replay re-simulates to its claim, else the reason.</summary>
public readonly record struct CheckVerdict(ReplayFacts? facts, string? reason)
{
    public static CheckVerdict Refused(string reason) => new(null, reason);
}

/// <summary>Re-simulates a replay. Things to be aware of: several checks run at once on different threads;
/// each must stop at the frame cap and when <c>ct</c> fires, and never throw on any input.</summary>
public interface IReplayCheck
{
    CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct);

    /// <summary>The seed every player's daily run has on that UTC date.</summary>
    long DailySeed(DateOnly date);
}
