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
                                  double fixedDt, string owner, string? dailyDate, DateTimeOffset startedUtc)
{
    /// <summary>The developer overrides the run was played with (--dev); a board would refuse any.</summary>
    public IReadOnlyDictionary<string, string> devOverrides { get; init; } = new Dictionary<string, string>();
}

/// <summary>The outcome of re-simulating a replay.</summary>
public sealed record ReplayVerdict(bool readable, bool matches, string? reason,
                                   ReplayHeader? header, ReplayRecord? claimed, ReplayRecord? reached);

/// <summary>Re-simulates a replay headless and compares the record it reaches with the one it claims.</summary>
public static class ReplayVerifier
{
    /// <summary>
    /// Thread-safe: each call simulates in a world of its own on the calling thread. Any file is safe:
    /// a damaged, cut, oversized or foreign one is answered as not readable, never thrown.
    /// </summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, ReplayLimits limits, CancellationToken ct = default)
    {
        if (file.Length > limits.maxBytes) return Bad($"the file is larger than {limits.maxBytes} bytes", null);
        ReplayTape tape;
        try
        {
            tape = ReplayFile.Open(file.ToArray(), limits.maxBytes);
        }
        catch (ReplayDamaged e)
        {
            return Bad(e.Message, null);
        }
        ReplayHeader header = tape.header;
        if (tape.problem is { } p) return Bad(p, header);
        if (tape.start.contentDigest != ReplayRecords.ContentDigest)
            return Bad("the replay was made with other game content", header);
        if (tape.start.gameVersion != ReplayRecords.GameVersion)
            return Bad($"the replay was made by version {tape.start.gameVersion}; this is {ReplayRecords.GameVersion}", header);
        if (tape.lastEnd is not { } end) return Bad("the replay holds no record to check", header);
        ReplayRecord claimed = end.record;
        if (claimed.frames > limits.maxFrames) return Bad($"the run is longer than {limits.maxFrames} frames", header, claimed);
        if (claimed.frames != tape.frames) return Bad("the record does not close the replay", header, claimed);
        try
        {
            using var sim = new ReplaySimulation(tape);
            if (!sim.StepTo(claimed.frames, limits.maxWallTime, ct))
                return Bad(ct.IsCancellationRequested ? "the check was cancelled" : $"the check took longer than {limits.maxWallTime.TotalSeconds:0} s", header, claimed);
            ReplayRecord reached = sim.Record();
            bool same = ReplayRecords.Same(claimed, reached);
            return new ReplayVerdict(true, same, same ? null : Difference(claimed, reached), header, claimed, reached);
        }
        catch (ReplayDamaged e)
        {
            return Bad(e.Message, header, claimed);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game itself failed on this input: the replay proves nothing.
            return Bad($"the replay could not be played ({e.GetType().Name})", header, claimed);
        }
    }

    private static ReplayVerdict Bad(string reason, ReplayHeader? h, ReplayRecord? claimed = null) => new(false, false, reason, h, claimed, null);

    private static string Difference(ReplayRecord claimed, ReplayRecord reached)
    {
        if (claimed.stage != reached.stage) return $"the replay reaches stage {reached.stage}, not {claimed.stage}";
        if (claimed.enemyCount != reached.enemyCount) return $"the replay defeats {reached.enemyCount} enemies, not {claimed.enemyCount}";
        return "the replay deals other damage than it claims";
    }
}
