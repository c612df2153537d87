/*
 * Starts the whole program through Launcher.Run and judges it by exit code, captured output and
 * the files it leaves. Run puts the temporary directory in place of $D, splits the line and starts
 * the launcher in the test's own process. Tests that need more than flags set Launcher.afterBoot,
 * which registers scenes, stop checks or input drivers before the first frame. That hook, like
 * Time and Game, is static state, so the class belongs to the process-wide collection and Dispose
 * clears the hook. Exit code 0 is a clean stop, 2 a bad command line and 1 a failure of the
 * surroundings, such as an unusable path.
 */
using System.Text.Json.Nodes;
using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

/// <summary>The program run in-process, headless, against a temporary data directory.</summary>
[Collection(ProcessWide.Name)]
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts with an empty directory and empty
    /// writers. Two runs within one test share them.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-test-").FullName;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    /// <summary>
    /// The hook is static and would otherwise run again in the next test's launch.
    /// </summary>
    public void Dispose()
    {
        Launcher.afterBoot = null;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// $D is replaced before the split, so the temporary path itself must not contain a space.
    /// </summary>
    private int Run(string line) =>
        Launcher.Run(CommandLineTests.Split(line.Replace("$D", dir)), stdout, stderr);

    /// <summary>
    /// An unknown scene counts as a usage error too, although the line itself parses.
    /// </summary>
    [Theory]
    [InlineData("--headless --bogus")]
    [InlineData("--headless --frames zero")]
    [InlineData("--headless --data-dir $D --scene NoSuchScene")]
    public void Usage_errors_exit_2_with_the_usage(string line)
    {
        Assert.Equal(2, Run(line));
        Assert.Contains("Usage: emberhold", stderr.ToString());
    }

    [Fact]
    public void Help_exits_0()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--screenshot", stdout.ToString());
    }

    /// <summary>
    /// With both limits given the earlier one wins: 0.25 s at 60 frames a second is 15 frames, well
    /// before 500. The out directory does not exist beforehand, so the launcher has to create it
    /// for the report.
    /// </summary>
    [Theory]
    [InlineData("--frames 45", 45)]
    [InlineData("--seconds 1", 60)]
    [InlineData("--seconds 0.5 --fixed-dt 0.1", 5)]
    [InlineData("--frames 500 --seconds 0.25", 15)]
    [InlineData("--seconds 1 --fixed-dt 0.0001", 10000)]
    public void Headless_stops_on_frames_or_seconds_and_writes_the_report(string stop, int frames)
    {
        Assert.Equal(0, Run($"--headless --seed 7 --data-dir $D --report $D/out/report.json {stop}"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "out", "report.json")))!.AsObject();
        Assert.Equal(Game.FirstScene, (string?)report["scene"]);
        Assert.Equal(frames, (long)report["frames"]!);
        // The count starts from zero in each run, even though earlier tests ran in the same
        // process.
        Assert.Equal(frames, Time.frameCount);
        // The log says first where the player's files are.
        Assert.Contains($"data directory {dir}", File.ReadLines(Path.Combine(dir, HostLog.FileName)).First());
    }

    [Theory]
    [InlineData("--autoplay", "Main")]
    [InlineData("--autoplay --scene Showcase", "Showcase")]
    public void The_built_in_player_starts_in_a_run_unless_a_scene_is_named(string flags, string scene)
    {
        Assert.Equal(0, Run($"--headless --seed 3 --frames 30 --data-dir $D --report $D/r.json {flags}"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "r.json")))!.AsObject();
        Assert.Equal(scene, (string?)report["scene"]);
    }

    [Fact]
    public void A_headless_run_with_no_stop_flag_ends_at_game_over()
    {
        // Preferences are read by the run, so the file has to be in place before it starts.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"TUTORIAL_DONE\": \"True\"}");
        Assert.Equal(0, Run("--headless --seed 1 --scene Main --data-dir $D --report $D/r.json"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "r.json")))!.AsObject();
        Assert.True((bool)report["isGameOver"]!);
        // 216,000 frames are 3,600 seconds at 60 frames a second. Staying below that shows that
        // game over ended the run and not the cap.
        Assert.True((long)report["frames"]! < 216_000, "ran on to the hour cap");
    }

    /// <summary>
    /// The second row reaches the preferences file by a detour, so paths must be compared after
    /// they are resolved and not as text.
    /// </summary>
    [Theory]
    [InlineData("--report $D/prefs.json", "would overwrite the preferences file")]
    [InlineData("--report $D/./sub/../prefs.json", "would overwrite the preferences file")]
    [InlineData("--script $D/s.txt --report $D/s.txt", "would overwrite the script")]
    public void The_report_may_not_replace_the_files_the_run_reads(string flags, string why)
    {
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"USER_NAME\": \"Ro\"}");
        File.WriteAllText(Path.Combine(dir, "s.txt"), "");
        // The detour passes through sub, so the directory is created to make that path a real one.
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        Assert.Equal(2, Run($"--headless --data-dir $D --frames 1 {flags}"));
        Assert.Contains(why, stderr.ToString());
        // The exit code alone would not show whether a file was emptied before the refusal, so
        // both contents are read back.
        Assert.Contains("Ro", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal("", File.ReadAllText(Path.Combine(dir, "s.txt")));
    }

    [Fact]
    public void A_report_to_a_device_is_written_through_and_a_full_one_fails()
    {
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1 --report /dev/null"));
        // After the run /dev/null must still be a device: writing a temporary file and renaming it
        // over the target would have left a regular file there. Links are not followed, so a link
        // put in its place would show as well.
        Assert.Equal(SafeFile.FileKind.Device, SafeFile.Kind("/dev/null", followLinks: false));
        // Linux refuses each write to /dev/full for lack of space, which gives a dependable write
        // error.
        Assert.Equal(1, Run("--headless --data-dir $D --frames 1 --report /dev/full"));
        Assert.Contains("cannot write the report to /dev/full", stderr.ToString());
    }

    [Fact]
    public void Temporaries_left_by_a_killed_run_are_removed_at_start()
    {
        // Leftovers are known by their shape: a dot, the target's name, a 32-digit id and .tmp.
        // They may lie beside the preferences or beside the report.
        string[] stale =
        [
            Path.Combine(dir, ".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(dir, "out", ".r.json." + Guid.NewGuid().ToString("N") + ".tmp"),
        ];
        Directory.CreateDirectory(Path.Combine(dir, "out"));
        // Ends in .tmp but carries no id, so it may belong to the player and must survive.
        string mine = Path.Combine(dir, ".notes.tmp");
        foreach (string f in stale.Append(mine))
        {
            File.WriteAllText(f, "half");
            // Two hours of age make the files look left over and not just written.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-2));
        }
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1 --report $D/out/r.json"));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(mine));
        // Also shows that writing this run's own report left no temporary behind.
        Assert.Equal(["r.json"], Directory.GetFileSystemEntries(Path.Combine(dir, "out")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("dangling", "is a link to", "which does not exist")]
    [InlineData("file", "is a file, not a directory", "")]
    public void An_unusable_data_directory_is_named_with_the_reason(string what, string why, string more)
    {
        string data = Path.Combine(dir, "data");
        if (what == "dangling") File.CreateSymbolicLink(data, Path.Combine(dir, "gone"));
        else File.WriteAllText(data, "");
        // The flag is well formed and the directory is what fails, so the code is 1 and not 2.
        Assert.Equal(1, Run("--headless --data-dir $D/data --frames 1"));
        Assert.Contains(why, stderr.ToString());
        Assert.Contains(more, stderr.ToString());
    }

    [Fact]
    public void A_blank_data_directory_is_a_usage_error()
    {
        // Calls the launcher directly because Run would split the blank value away.
        Assert.Equal(2, Launcher.Run(["--headless", "--data-dir", "   ", "--frames", "1"], stdout, stderr));
        Assert.Contains("--data-dir needs a directory", stderr.ToString());
    }

    /// <summary>
    /// With no stop flag given, the check alone ends the run. It is true from frame count 12 on,
    /// and the report must show exactly 12, so no further frame may run after it.
    /// </summary>
    [Fact]
    public void Headless_stops_when_a_game_check_says_so_and_reports_its_fields()
    {
        Launcher.afterBoot = _ =>
        {
            Game.stopChecks.Add(_ => Time.frameCount >= 12);
            Game.reportWriters.Add(o => o["probe"] = "here");
        };
        Assert.Equal(0, Run("--headless --data-dir $D --report $D/r.json"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "r.json")))!.AsObject();
        Assert.Equal(12, (long)report["frames"]!);
        Assert.Equal("here", (string?)report["probe"]);
    }

    [Fact]
    public void Input_drivers_see_each_frame_before_it_runs()
    {
        var seen = new List<int>();
        Launcher.afterBoot = _ => Game.inputDrivers.Add(s =>
        {
            // The edge of the previous frame is cleared before the driver runs.
            Assert.False(s.keysPressed[(int)Key.Space]);
            s.PressKey(Key.Space);
            seen.Add(Time.frameCount);
        });
        Assert.Equal(0, Run("--headless --data-dir $D --frames 3"));
        // The driver sees 0 first, so it runs before the frame is counted, and once for each of
        // the three frames.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void A_crash_writes_one_report_and_exits_non_zero()
    {
        // Broken becomes a known scene only through this hook, so the scene name must be looked up
        // after it has run. The exception comes when the scene is built.
        Launcher.afterBoot = _ => SceneManager.Register("Broken", () => throw new InvalidOperationException("the map fell over"));
        int code = Run("--headless --data-dir $D --scene Broken --frames 5");
        Assert.NotEqual(0, code);
        Assert.Contains("the map fell over", stderr.ToString());
        string[] crashes = Directory.GetFiles(dir, "crash-*.txt");
        Assert.Single(crashes);
        string body = File.ReadAllText(crashes[0]);
        Assert.Contains("InvalidOperationException", body);
        // The crash report must hold the command line, so that the run can be repeated from it.
        Assert.Contains("--scene Broken", body);
    }

    /// <summary>
    /// The second run sets one new value and then crashes. Both that value and the name saved by
    /// the first run must be in the file, so saving after a crash may not drop what was loaded.
    /// </summary>
    [Fact]
    public void Preferences_are_saved_on_a_clean_stop_and_after_a_crash()
    {
        Launcher.afterBoot = _ => PlayerPrefs.SetString("USER_NAME", "Zoë");
        Assert.Equal(0, Run("--headless --data-dir $D --frames 2"));
        Assert.Contains("Zoë", File.ReadAllText(Path.Combine(dir, Preferences.FileName)));

        Launcher.afterBoot = _ =>
        {
            PlayerPrefs.SetFloat("BGM_VOLUME", 0.25f);
            SceneManager.Register("Broken", () => throw new InvalidOperationException("boom"));
        };
        Assert.NotEqual(0, Run("--headless --data-dir $D --scene Broken"));
        string saved = File.ReadAllText(Path.Combine(dir, Preferences.FileName));
        Assert.Contains("BGM_VOLUME", saved);
        Assert.Contains("Zoë", saved);
    }

    /// <summary>
    /// Both runs use the same data directory. The id is read before the second run starts and must
    /// be the same after it.
    /// </summary>
    [Fact]
    public void The_install_id_is_kept_between_runs()
    {
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1"));
        string first = Device.installId;
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1"));
        Assert.Equal(first, Device.installId);
        Assert.Equal(32, first.Length);
    }

    [Fact]
    public void Without_a_display_the_window_says_to_use_headless()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The variable belongs to the whole process, so finally puts the old value back even
            // if an assertion fails; setting null removes it again. This is a run without
            // --headless, and the missing display must end it with advice and not a crash report.
            Environment.SetEnvironmentVariable("DISPLAY", ":987654");
            Assert.Equal(1, Run("--data-dir $D --frames 1"));
            Assert.Contains("--headless", stderr.ToString());
            Assert.Empty(Directory.GetFiles(dir, "crash-*"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_without_a_crash_report()
    {
        // A plain file stands where the report's directory would have to be, so the path cannot be
        // created. That is an expected failure: exit code 1 and a message, with no crash file.
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        Assert.Equal(1, Run("--headless --data-dir $D --frames 1 --report $D/blocker/r.json"));
        Assert.Contains("cannot write the report", stderr.ToString());
        Assert.Empty(Directory.GetFiles(dir, "crash-*"));
    }
}
