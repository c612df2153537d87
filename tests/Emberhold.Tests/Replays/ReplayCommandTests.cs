using System.Text.Json.Nodes;
using Emberhold.Desktop;
using Emberhold.Drivers;
using Emberhold.Tests.Desktop;

namespace Emberhold.Tests.Replays;

/// <summary>The program's replay flags, run in-process against a temporary data directory.</summary>
[Collection(ProcessWide.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-replay-").FullName;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public void Dispose()
    {
        Launcher.afterBoot = null;
        Directory.Delete(dir, true);
    }

    private int Run(string line) => Launcher.Run(CommandLineTests.Split(line.Replace("$D", dir)), stdout, stderr);

    private JsonObject Report(string name) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;

    private static JsonObject State(JsonObject r)
    {
        foreach (string k in new[] { "wallSeconds", "frames", "gameSeconds", "replay", "autoplay" }) r.Remove(k);
        return r;
    }

    // Stopped mid-run and continued to the same run frame, the run stands exactly where it stood;
    // continued further, its one replay still proves the whole run.
    [Fact]
    public void A_stopped_run_continues_where_it_stopped_and_its_replay_still_verifies()
    {
        Assert.Equal(0, Run("--headless --autoplay --seed 3 --frames 4000 --data-dir $D --report $D/a.json"));
        JsonObject a = Report("a.json");
        long frames = (long)a["replay"]!["frames"]!;
        string live = (string)a["replay"]!["path"]!;
        Assert.EndsWith(ReplayStore.LiveSuffix, live);

        Assert.Equal(0, Run($"--headless --continue --frames {frames} --data-dir $D --report $D/b.json"));
        Assert.Equal(State(a).ToJsonString(), State(Report("b.json")).ToJsonString());

        Assert.Equal(0, Run($"--headless --continue --autoplay --frames {frames + 3000} --data-dir $D --report $D/c.json"));
        JsonObject c = Report("c.json");
        Assert.Equal(live, (string)c["replay"]!["path"]!);
        Assert.Equal(frames + 3000, (long)c["replay"]!["frames"]!);
        stdout.GetStringBuilder().Clear();
        Assert.Equal(ReplayCommands.ExitMatches, Run($"--verify {live}"));
        JsonObject verdict = (JsonObject)JsonNode.Parse(stdout.ToString())!;
        Assert.Equal(frames + 3000, (long)verdict["frames"]!);
        Assert.Equal((int)c["statistics"]!["stage"]!, (int)verdict["stage"]!);
    }

    // The frame time and the developer overrides are part of the run: a continue started without them
    // catches up and goes on with the ones the run was recorded with (it used to step at the program's
    // default frame time, and to re-simulate a run begun at stage 10 from stage 1, so it went on as another run).
    [Theory]
    [InlineData("--fixed-dt 0.05")]
    [InlineData("--dev startStage=10 initGold=5000")]
    public void A_run_continues_with_the_frame_time_and_overrides_it_was_recorded_with(string recorded)
    {
        Assert.Equal(0, Run($"--headless --autoplay --seed 5 {recorded} --frames 1500 --data-dir $D --report $D/a.json"));
        JsonObject a = Report("a.json");
        long frames = (long)a["replay"]!["frames"]!;
        Assert.Equal(0, Run($"--headless --continue --frames {frames} --data-dir $D --report $D/b.json"));
        a = State(a);
        JsonObject b = State(Report("b.json"));
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
    }

    [Fact]
    public void Verify_exits_0_3_and_2_for_an_honest_an_edited_and_a_bad_replay()
    {
        // No one plays: the field fills and the run ends in a few stages.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"TUTORIAL_DONE\": \"True\"}");
        Assert.Equal(0, Run("--headless --scene Main --seed 7 --until-gameover --data-dir $D --report $D/r.json"));
        JsonObject r = Report("r.json");
        string path = (string)r["replay"]!["path"]!;
        // A run that ended is filed under its date, stage and seed.
        Assert.Matches(@"\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_stage\d{3}_seed7\.ehreplay$", path);
        Assert.Equal(new FileInfo(path).Length, (long)r["replay"]!["bytes"]!);

        Assert.Equal(ReplayCommands.ExitMatches, Run($"--verify {path}"));
        string edited = Path.Combine(dir, "edited" + ReplayFile.Extension);
        File.WriteAllBytes(edited, ReplayFixture.WithClaim(File.ReadAllBytes(path), c => c with { enemyCount = c.enemyCount + 5 }));
        Assert.Equal(ReplayCommands.ExitDiffers, Run($"--verify {edited}"));
        File.WriteAllText(Path.Combine(dir, "junk"), "junk");
        Assert.Equal(ReplayCommands.ExitBadFile, Run("--verify $D/junk"));
        Assert.Equal(ReplayCommands.ExitBadFile, Run("--verify $D/missing"));
        Assert.Contains("is not a replay", stderr.ToString());

        // Nothing left to continue: the only run ended.
        Assert.Equal(1, Run("--headless --continue --frames 10 --data-dir $D"));
        Assert.Contains("no run to continue", stderr.ToString());
    }

    // A live replay this game cannot go on with is moved aside with its reason; the player is told in one line.
    [Fact]
    public void A_replay_that_cannot_be_continued_is_kept_aside_with_a_reason()
    {
        string folder = ReplayStore.FolderIn(dir);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "2027-01-01_10-00-00_seed5" + ReplayStore.LiveSuffix), "not a replay");
        Assert.Equal(1, Run("--headless --continue --frames 10 --data-dir $D"));
        string aside = Path.Combine(folder, ReplayStore.AsideFolder, "2027-01-01_10-00-00_seed5" + ReplayStore.LiveSuffix);
        Assert.True(File.Exists(aside));
        Assert.Contains("not a replay", File.ReadAllText(aside + ".txt"));
        Assert.Contains("cannot be continued: this is not a replay file", stderr.ToString());
    }

    // Two copies of the game: the second must neither take up nor set aside the run the first is playing.
    [Fact]
    public void A_run_another_copy_is_playing_is_left_alone()
    {
        string folder = ReplayStore.FolderIn(dir);
        Directory.CreateDirectory(folder);
        string live = Path.Combine(folder, "2027-01-01_10-00-00_seed5" + ReplayStore.LiveSuffix);
        File.WriteAllText(live, "being written");
        using (new FileStream(live, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            var problems = new List<string>();
            Assert.Null(ReplayStore.FindResumable(dir, problems));
            Assert.Empty(problems);
        }
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void Only_the_last_and_the_best_finished_replays_are_kept()
    {
        string folder = ReplayStore.FolderIn(dir);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 8; i++) File.WriteAllText(Path.Combine(folder, $"2027-01-0{i + 1}_10-00-00_stage{(i == 1 ? 90 : 10 + i):000}_seed{i}{ReplayFile.Extension}"), "x");
        File.WriteAllText(Path.Combine(folder, "2027-01-01_11-00-00_seed9" + ReplayStore.LiveSuffix), "x");
        Assert.Equal(5, ReplayStore.Prune(folder, keepLast: 2, keepBest: 1));
        string[] left = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray()!;
        // The two newest, the best (stage 90), and the live one, which is never pruned.
        Assert.Equal(["2027-01-01_11-00-00_seed9.live.ehreplay", "2027-01-02_10-00-00_stage090_seed1.ehreplay",
            "2027-01-07_10-00-00_stage016_seed6.ehreplay", "2027-01-08_10-00-00_stage017_seed7.ehreplay"], left);
    }
}
