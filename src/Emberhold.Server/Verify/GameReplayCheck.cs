namespace Emberhold.Server.Verify;

/// <summary>The game's own verifier, run headless in a world of its own per replay.</summary>
public sealed class GameReplayCheck : IReplayCheck
{
    public CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct) =>
        CheckVerdict.Refused("This server cannot check replays yet");

    public long DailySeed(DateOnly date) => 0;
}
