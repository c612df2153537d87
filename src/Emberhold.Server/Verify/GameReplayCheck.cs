using Emberhold.Drivers;

namespace Emberhold.Server.Verify;

/// <summary>The game's own verifier: each replay re-simulated headless in a world of its own. Things to be
/// aware of: a replay re-simulates whatever start it records, so the start itself is judged first: a run
/// made with developer overrides (a later first stage, more gold) or at another frame time proves nothing
/// about play, however well it verifies.</summary>
public sealed class GameReplayCheck : IReplayCheck
{
    public const string MSG_DEV = "A run made with developer overrides does not count";
    public const string MSG_FRAME_TIME = "A run counts only at the game's standard frame time";

    /// <summary>The frame time every counted run is played at (the game's default, as the replay keeps it).</summary>
    public static readonly double StandardFrameTime = 1f / 60f;

    public CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct)
    {
        if (Judge(file, maxBytes) is { } refused) return CheckVerdict.Refused(refused);
        ReplayVerdict v = ReplayVerifier.Verify(file, new ReplayLimits(maxFrames, maxBytes, maxTime), ct);
        if (!v.readable || v.header is null || v.reached is null) return CheckVerdict.Refused(v.reason ?? "The replay cannot be read");
        if (!v.matches) return CheckVerdict.Refused(v.reason ?? "The replay does not reach the record it claims");
        return new CheckVerdict(new ReplayFacts(v.header.owner, v.header.seed, v.header.dailyDate,
            v.reached.stage, v.reached.totalDamage, v.reached.frames), null);
    }

    /// <summary>Why the run's start rules it out, or null; a file that cannot be opened is left to the verifier to describe.</summary>
    private static string? Judge(byte[] file, int maxBytes)
    {
        ReplayTape tape;
        try
        {
            tape = ReplayFile.Open(file, maxBytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        if (tape.start.dev.Count > 0) return MSG_DEV;
        if (Math.Abs(tape.start.fixedDt - StandardFrameTime) > 1e-9) return MSG_FRAME_TIME;
        return null;
    }

    public long DailySeed(DateOnly date) => DailyRun.SeedFor(date);
}
