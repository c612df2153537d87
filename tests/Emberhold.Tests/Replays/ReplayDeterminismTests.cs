using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>A recorded run, re-simulated from its replay alone, reaches the same state.</summary>
public sealed class ReplayDeterminismTests
{
    private static LaunchOptions Autoplay(int seed) => new() { seed = seed, headless = true, autoplay = true };

    private const string Script = """
        10 key Q
        +12 drag held to world -1 0
        +40 key Q
        +12 drag held to world 1 0
        +200 key E
        +300 key Q
        +12 drag held to world 0 1
        """;

    public static TheoryData<string> Runs => ["autoplay 7", "autoplay 19", "script", "autoplay tutorial"];

    internal static (byte[], JsonObject) RecordRun(string run, int frames)
    {
        if (run == "script")
        {
            string path = Path.Combine(Path.GetTempPath(), $"replay-script-{Guid.NewGuid():N}.txt");
            File.WriteAllText(path, Script);
            try
            {
                return ReplayFixture.Record(new LaunchOptions { seed = 5, headless = true, script = path }, frames, tutorialDone: true);
            }
            finally
            {
                File.Delete(path);
            }
        }
        // The built-in player skips the tutorial of an empty profile: the replay is the run after it.
        return ReplayFixture.Record(Autoplay(int.Parse(run.Split(' ')[1] is var s && s == "tutorial" ? "3" : s)), frames, tutorialDone: !run.EndsWith("tutorial", StringComparison.Ordinal));
    }

    // The re-simulated report equals the played one in everything but how it was driven and timed.
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_replay_re_simulates_to_the_report_of_the_run_that_made_it(string run)
    {
        (byte[] file, JsonObject played) = RecordRun(run, 12000);
        ReplayTape tape = ReplayFixture.Open(file);
        using var sim = new ReplaySimulation(tape);
        Assert.True(sim.StepTo(tape.frames));
        Assert.Equal(played.ToJsonString(), ReplayFixture.ReportOf(sim).ToJsonString());
        Assert.True((int)played["stage"]! >= 3, $"the run reached stage {played["stage"]}");

        ReplayVerdict v = ReplayVerifier.Verify(file, ReplayLimits.Default);
        Assert.True(v.readable && v.matches, v.reason);
        Assert.Equal(tape.frames, v.reached!.frames);
    }

    // Another culture formats and parses numbers differently; nothing of that may reach the run or its file.
    [Fact]
    public void Another_culture_records_and_re_simulates_the_same_run()
    {
        (byte[] file, JsonObject played) = RecordRun("autoplay 7", 6000);
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            (byte[] file2, JsonObject played2) = RecordRun("autoplay 7", 6000);
            Assert.Equal(played.ToJsonString(), played2.ToJsonString());
            ReplayVerdict v = ReplayVerifier.Verify(file, ReplayLimits.Default);
            Assert.True(v.matches, v.reason);
            Assert.Equal(ReplayFixture.Open(file).frames, ReplayFixture.Open(file2).frames);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    // One key tap more in the input, or an edited claim, and the check says the record is not earned.
    [Fact]
    public void A_changed_input_or_an_edited_record_does_not_verify()
    {
        (byte[] honest, _) = RecordRun("autoplay 7", 6000);
        (byte[] other, _) = ReplayFixture.Record(Autoplay(7), 6000, (f, s) =>
        {
            // A pause the honest run never had.
            if (f == 3000) s.TapKey(Key.Space);
        }, tutorialDone: true);
        ReplayTape a = ReplayFixture.Open(honest), b = ReplayFixture.Open(other);
        Assert.Equal(a.frames, b.frames);
        Assert.NotEqual(a.lastEnd!.record.totalDamage, b.lastEnd!.record.totalDamage);
        // The other run's input under the honest run's claim.
        (byte[] head, List<byte[]> otherBlocks) = ReplayFixture.Split(other);
        (_, List<byte[]> honestBlocks) = ReplayFixture.Split(honest);
        byte[] spliced = ReplayFixture.Join(head, otherBlocks.Take(otherBlocks.Count - 1).Append(honestBlocks[^1]));
        ReplayVerdict changed = ReplayVerifier.Verify(spliced, ReplayLimits.Default);
        Assert.True(changed.readable, changed.reason);
        Assert.False(changed.matches);

        byte[] edited = ReplayFixture.WithClaim(honest, r => r with { stage = r.stage + 1 });
        ReplayVerdict claimed = ReplayVerifier.Verify(edited, ReplayLimits.Default);
        Assert.True(claimed.readable, claimed.reason);
        Assert.False(claimed.matches);
        Assert.Contains("stage", claimed.reason);
    }

    // Checks on several threads at once answer as they do one at a time (each simulates in its own world).
    [Fact]
    public void Replays_checked_on_four_threads_give_their_serial_verdicts()
    {
        byte[][] files = [RecordRun("autoplay 7", 4000).Item1, RecordRun("autoplay 19", 4000).Item1,
            ReplayFixture.WithClaim(RecordRun("script", 4000).Item1, r => r with { enemyCount = r.enemyCount + 1 }), [1, 2, 3]];
        string Key(byte[] f)
        {
            ReplayVerdict v = ReplayVerifier.Verify(f, ReplayLimits.Default);
            return $"{v.readable} {v.matches} {v.reached?.stage} {v.reached?.totalDamage}";
        }
        string[] serial = files.Select(Key).ToArray();
        string[] parallel = new string[files.Length];
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => parallel[i] = Key(files[i]));
        Assert.Equal(serial, parallel);
        Assert.Equal(["True True", "True True", "True False", "False False"], serial.Select(s => string.Join(' ', s.Split(' ')[..2])));
    }
}
