using Emberhold.Drivers;

namespace Emberhold.Server.Verify;

/// <summary>The game's own verifier: each replay re-simulated headless in a world of its own.</summary>
public sealed class GameReplayCheck : IReplayCheck
{
    public CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct)
    {
        ReplayVerdict v = ReplayVerifier.Verify(file, new ReplayLimits(maxFrames, maxBytes, maxTime), ct);
        if (!v.readable || v.header is null || v.reached is null) return CheckVerdict.Refused(v.reason ?? "The replay cannot be read");
        if (!v.matches) return CheckVerdict.Refused(v.reason ?? "The replay does not reach the record it claims");
        return new CheckVerdict(new ReplayFacts(v.header.owner, v.header.seed, v.header.dailyDate,
            v.reached.stage, v.reached.totalDamage, v.reached.frames), null);
    }

    public long DailySeed(DateOnly date) => DailyRun.SeedFor(date);
}
