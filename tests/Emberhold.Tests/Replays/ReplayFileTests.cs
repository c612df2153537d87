/*
 * Feeds damaged, foreign and over-limit bytes to `ReplayVerifier.Verify` and expects a verdict
 * with a reason instead of an exception, then checks that a daily run is fixed by its date. The
 * damage and limit tests share the bytes of one short recorded run, while the foreign cases are
 * built by hand. `HeaderOf` and `Crc32Of` write the header layout independently of the game's own
 * writer, so a change of format has to be repeated here.
 */
using System.Text;
using Emberhold.Drivers;

namespace Emberhold.Tests.Replays;

/// <summary>Any file at all is answered, never thrown or hung on: damaged, cut, foreign or hostile.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded on first use and then shared, so a test must copy the array before changing it.
    /// </summary>
    private static readonly Lazy<byte[]> small = new(() =>
        ReplayFixture.Record(new LaunchOptions { seed = 11, headless = true, autoplay = true }, 2000, tutorialDone: true).replay);

    [Fact]
    public void Every_cut_and_every_flipped_bit_is_refused_as_unreadable()
    {
        byte[] file = small.Value;
        // The untouched file has to verify first, or the refusals below would prove nothing about
        // the damage.
        Assert.True(ReplayVerifier.Verify(file, ReplayLimits.Default).matches);
        // A fixed seed picks the same bits every time, so a failing case can be repeated.
        var rng = new Random(1234);
        var cases = new List<(string what, byte[] bytes)>();
        // About 40 cuts, starting with the empty file: 1000 bytes give steps of 25. `Math.Max`
        // keeps the step from being 0, which would loop forever on a file under 40 bytes.
        for (int cut = 0; cut < file.Length; cut += Math.Max(1, file.Length / 40)) cases.Add(($"cut at {cut}", file[..cut]));
        cases.Add(("cut by one", file[..^1]));
        for (int i = 0; i < 150; i++)
        {
            byte[] f = (byte[])file.Clone();
            int bit = rng.Next(f.Length * 8);
            // Bit 19, for example, is bit 3 of byte 2, so the mask is 8.
            f[bit / 8] ^= (byte)(1 << (bit % 8));
            cases.Add(($"bit {bit} flipped", f));
        }
        foreach ((string what, byte[] bytes) in cases)
        {
            ReplayVerdict v = ReplayVerifier.Verify(bytes, ReplayLimits.Default);
            Assert.False(v.readable, what);
            Assert.False(v.matches, what);
            Assert.False(string.IsNullOrWhiteSpace(v.reason), what);
            Assert.DoesNotContain('\n', v.reason);
        }
    }

    public static TheoryData<string, byte[], string> Foreign => new()
    {
        { "empty", [], "not a replay" },
        { "text", Encoding.UTF8.GetBytes("hello, this is not a replay at all"), "not a replay" },
        { "another format", [.. "EMBRPLAY"u8, 9, 0, 0, 0, 0, 0], "format 9" },
        { "a header length beyond the file", [.. "EMBRPLAY"u8, 1, 0, 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4], "header" },
        { "a header that is not JSON", HeaderOf("{nope"), "header" },
        { "a header missing its fields", HeaderOf("{\"seed\":1}"), "header" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Foreign_files_are_refused_with_a_reason(string what, byte[] file, string reason)
    {
        ReplayVerdict v = ReplayVerifier.Verify(file, ReplayLimits.Default);
        Assert.False(v.readable, what);
        Assert.Contains(reason, v.reason);
    }

    // The caps hold before any work: a big file is not read, a long run not simulated, a slow one stopped.
    [Fact]
    public void The_limits_bound_size_frames_and_time()
    {
        byte[] file = small.Value;
        long frames = ReplayFixture.Open(file).frames;
        Assert.Contains("larger", ReplayVerifier.Verify(file, new ReplayLimits(long.MaxValue, file.Length - 1, TimeSpan.FromMinutes(1))).reason);
        Assert.Contains("longer than", ReplayVerifier.Verify(file, new ReplayLimits(frames - 1, int.MaxValue, TimeSpan.FromMinutes(1))).reason);
        // One tick is 100 nanoseconds, so time runs out on a sound file; that too is reported as
        // not readable.
        ReplayVerdict slow = ReplayVerifier.Verify(file, new ReplayLimits(long.MaxValue, int.MaxValue, TimeSpan.FromTicks(1)));
        Assert.False(slow.readable);
        Assert.Contains("took longer", slow.reason);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Contains("cancelled", ReplayVerifier.Verify(file, ReplayLimits.Default, cancelled.Token).reason);
    }

    /// <summary>
    /// Length and checksum match the JSON, which leaves the JSON itself as the thing to refuse. The
    /// checksum covers the JSON only, not the bytes before it.
    /// </summary>
    private static byte[] HeaderOf(string json)
    {
        byte[] j = Encoding.UTF8.GetBytes(json);
        var ms = new MemoryStream();
        ms.Write("EMBRPLAY"u8);
        ms.Write([1, 0]);
        ms.Write(BitConverter.GetBytes(j.Length));
        ms.Write(j);
        ms.Write(BitConverter.GetBytes(Crc32Of(j)));
        return ms.ToArray();
    }

    /// <summary>
    /// Standard CRC-32, one bit at a time, lowest bit first. Empty data skips the loop and gives 0,
    /// the inverse of the starting value.
    /// </summary>
    private static uint Crc32Of(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [InlineData(2027, 1, 2)]
    [InlineData(2030, 12, 31)]
    public void A_daily_run_takes_its_seed_and_name_from_the_date_alone(int y, int m, int d)
    {
        var day = new DateOnly(y, m, d);
        Assert.Equal(DailyRun.SeedFor(day), DailyRun.SeedFor(new DateOnly(y, m, d)));
        Assert.NotEqual(DailyRun.SeedFor(day), DailyRun.SeedFor(day.AddDays(1)));
        // Within this range the seed casts to an int without loss.
        Assert.InRange(DailyRun.SeedFor(day), 0, int.MaxValue);
        Assert.EndsWith(day.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture), DailyRun.NameFor(day));
    }

    // Whatever the program was seeded with, the day's run starts from the day's map and draws.
    [Fact]
    public void Two_daily_runs_on_one_date_play_alike_and_say_so_in_their_header()
    {
        var day = new DateOnly(2027, 1, 2);
        // The program seeds differ, so equal reports must come from the date set just before
        // loading.
        var runs = new[] { 1, 99 }.Select(seed => ReplayFixture.Record(new LaunchOptions { seed = seed, headless = true, autoplay = true }, 3000,
            tutorialDone: true, beforeLoad: () => RunStart.nextDaily = day)).ToArray();
        Assert.Equal(runs[0].report.ToJsonString(), runs[1].report.ToJsonString());
        ReplayHeader h = ReplayFixture.Open(runs[0].replay).header;
        Assert.Equal("2027-01-02", h.dailyDate);
        Assert.Equal(DailyRun.SeedFor(day), h.seed);
        Assert.True(ReplayVerifier.Verify(runs[1].replay, ReplayLimits.Default).matches);
    }
}
