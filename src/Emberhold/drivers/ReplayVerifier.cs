namespace Emberhold.Drivers;

/// <summary>Caps that keep a re-simulation of an untrusted replay bounded.</summary>
public sealed record ReplayLimits(long maxFrames, int maxBytes, TimeSpan maxWallTime)
{
    /// <summary>Four hours of frames at 60 a second, 8 MB of file, a minute of wall time.</summary>
    public static ReplayLimits Default { get; } = new(4L * 3600 * 60, 8 * 1024 * 1024, TimeSpan.FromSeconds(60));
}

/// <summary>What a run reached: the part of its report a board ranks and a verifier compares.</summary>
public sealed record ReplayRecord(int stage, int enemyCount, IReadOnlyList<double> damages,
                                  double totalDamage, long frames, string digest);

/// <summary>What a replay says about itself before any of its input is read.</summary>
public sealed record ReplayHeader(int formatVersion, string gameVersion, string contentDigest, long seed,
                                  double fixedDt, string owner, string? dailyDate, DateTimeOffset startedUtc);

/// <summary>The outcome of re-simulating a replay.</summary>
public sealed record ReplayVerdict(bool readable, bool matches, string? reason,
                                   ReplayHeader? header, ReplayRecord? claimed, ReplayRecord? reached);

/// <summary>Re-simulates a replay headless and compares the record it reaches with the one it claims.</summary>
public static class ReplayVerifier
{
    /// <summary>Thread-safe: each call simulates in a world of its own on the calling thread.</summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, ReplayLimits limits, CancellationToken ct = default)
        => throw new NotImplementedException();
}
