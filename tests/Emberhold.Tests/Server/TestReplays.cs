using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Server.Verify;

namespace Emberhold.Tests.Server;

/// <summary>
/// A stand-in replay format for the server's HTTP and storage tests: a JSON file whose "steps" say how far
/// the run really gets and whose "claim" is the record it states. It verifies when the two agree, just as a
/// real replay verifies when its re-simulation reaches its stored record.
/// </summary>
public sealed class TestReplays : IReplayCheck
{
    public int checks;

    /// <summary>How long each check takes, as a real simulation would.</summary>
    public TimeSpan cost = TimeSpan.Zero;

    public static byte[] Make(string owner, int stage, string? day = null, long seed = 7, int? claim = null) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            owner,
            seed = day is null ? seed : DailyRun.SeedFor(DateOnly.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)),
            day,
            steps = stage,
            claim = claim ?? stage,
            nonce = Guid.NewGuid().ToString("N"),
        });

    /// <summary>The same file with its claimed record changed, as a cheat would edit it.</summary>
    public static byte[] Edit(byte[] replay, int claim)
    {
        JsonObject o = JsonNode.Parse(replay)!.AsObject();
        o["claim"] = claim;
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    public CheckVerdict Check(byte[] file, long maxFrames, int maxBytes, TimeSpan maxTime, CancellationToken ct)
    {
        Interlocked.Increment(ref checks);
        if (cost > TimeSpan.Zero) Thread.Sleep(cost);
        JsonObject o;
        try { o = JsonNode.Parse(file)!.AsObject(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return CheckVerdict.Refused("The replay cannot be read");
        }
        int steps = (int)o["steps"]!, claim = (int)o["claim"]!;
        if (steps != claim) return CheckVerdict.Refused("The replay does not reach the record it claims");
        return new CheckVerdict(new ReplayFacts((string)o["owner"]!, (long)o["seed"]!, (string?)o["day"], steps, steps * 10.5, steps * 60L), null);
    }

    public long DailySeed(DateOnly date) => DailyRun.SeedFor(date);
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class HandClock : TimeProvider
{
    public DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;
}
