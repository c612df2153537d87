/*
 * Runs Launcher.Run inside the test process and checks its exit code, its output and the files it
 * leaves in a temporary directory. The Run helper turns one command line into that call, with $D
 * standing for the directory. Exit code 2 goes with a command line or script that is refused, 1
 * with a run that failed and 0 with a clean one. Tests reach into a run through the static hook
 * Launcher.afterBoot, which lets them add stop checks, input drivers or report writers to Game
 * before the first frame.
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
    /// output buffers.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-test-").FullName;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    /// <summary>
    /// The hook and the extra scenes are static and would act on the next in-process run. They are
    /// reset before the delete, so a delete that throws cannot leave them set.
    /// </summary>
    public void Dispose()
    {
        Launcher.afterBoot = null;
        Launcher.extraScenes.Clear();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The directory is put in before the split, so its path goes through the same splitting as the
    /// rest of the line. Both writers keep what earlier calls in the same test wrote.
    /// </summary>
    private int Run(string line) =>
        Launcher.Run(CommandLineTests.Split(line.Replace("$D", dir)), stdout, stderr);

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
    /// Without --fixed-dt a frame is 1/60 s, so 1 s is 60 frames; 0.5 s at 0.1 s is 5. When both
    /// limits are given the earlier one wins: 0.25 s is 15 frames, long before 500. The last case
    /// adds up 10,000 tiny steps and must still not end a frame early or late.
    /// </summary>
    [Theory]
    [InlineData("--frames 45", 45)]
    [InlineData("--seconds 1", 60)]
    [InlineData("--seconds 0.5 --fixed-dt 0.1", 5)]
    [InlineData("--frames 500 --seconds 0.25", 15)]
    [InlineData("--seconds 1 --fixed-dt 0.0001", 10000)]
    public void Headless_stops_on_frames_or_seconds_and_writes_the_report(string stop, int frames)
    {
        // The report's folder has to exist beforehand, because a target in a missing folder is
        // refused with exit code 2.
        Directory.CreateDirectory(Path.Combine(dir, "out"));
        Assert.Equal(0, Run($"--headless --seed 7 --data-dir $D --report $D/out/report.json {stop}"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "out", "report.json")))!.AsObject();
        Assert.Equal(Game.FirstScene, (string?)report["scene"]);
        Assert.Equal(frames, (long)report["frames"]!);
        Assert.Equal(frames, Time.frameCount);
        // The log says first where the player's files are.
        Assert.Contains($"data directory {dir}", File.ReadLines(Path.Combine(dir, HostLog.FileName)).First());
    }

    /// <summary>
    /// With --autoplay alone the run starts in Main; a scene named on the command line wins over
    /// that, as Showcase shows.
    /// </summary>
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
        // The stored flag marks the tutorial as done before the run starts, so the run goes
        // without it. The value is the string "True", not a JSON boolean.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"TUTORIAL_DONE\": \"True\"}");
        Assert.Equal(0, Run("--headless --seed 1 --scene Main --data-dir $D --report $D/r.json"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "r.json")))!.AsObject();
        Assert.True((bool)report["isGameOver"]!);
        // At 60 frames a second an hour is 60 × 3600 = 216,000 frames, so a smaller count shows
        // that game over ended the run and not the cap.
        Assert.True((long)report["frames"]! < 216_000, "ran on to the hour cap");
    }

    // What each target is made into before the run: (name in $D, how it reaches a file the run keeps).
    [Theory]
    [InlineData("--report $D/prefs.json", "would overwrite the preferences file")]
    [InlineData("--report $D/./sub/../prefs.json", "would overwrite the preferences file")]
    [InlineData("--script $D/s.txt --report $D/s.txt", "would overwrite the script")]
    [InlineData("--script $D/s.txt --report $D/hard-script", "would overwrite the script")]
    [InlineData("--report $D/install-id", "would overwrite install-id")]
    [InlineData("--report $D/leaderboard.db", "would overwrite leaderboard.db")]
    [InlineData("--report $D/leaderboard.db-journal", "would overwrite leaderboard.db-journal")]
    [InlineData("--report $D/analytics.jsonl", "would overwrite analytics.jsonl")]
    [InlineData("--report $D/emberhold.log", "would overwrite emberhold.log")]
    [InlineData("--report $D/emberhold.prev.log", "would overwrite emberhold.prev.log")]
    [InlineData("--report $D/crash-20300101-000000-000.txt", "would overwrite crash-20300101-000000-000.txt")]
    [InlineData("--report $D/link-to-db", "would overwrite leaderboard.db")]
    [InlineData("--report $D/hard-id", "would overwrite install-id")]
    [InlineData("--report $D/alias/install-id", "would overwrite install-id")]
    [InlineData("--screenshot $D/prefs.json", "would overwrite the preferences file")]
    [InlineData("--screenshot $D/out/../leaderboard.db", "would overwrite leaderboard.db")]
    [InlineData("--screenshot $D/s.png --text-map $D/alias/prefs.json", "--text-map $D/alias/prefs.json would overwrite the preferences file")]
    [InlineData("--screenshot $D/out/s.png --text-map $D/alias/out/s.png", "is the same file as $D/out/s.png")]
    public void Reports_and_screenshots_may_not_replace_the_files_the_game_keeps(string flags, string why)
    {
        // These contents are written before the run and compared after it. The two logs are among
        // them, so the refusal must also come before the log is rotated: emberhold.log has to keep
        // the text "log".
        var kept = new Dictionary<string, string>
        {
            ["prefs.json"] = "{\"USER_NAME\": \"Ro\"}", ["s.txt"] = "", ["install-id"] = "0123456789abcdef0123456789abcdef\n",
            ["leaderboard.db"] = "records", ["leaderboard.db-journal"] = "journal", ["analytics.jsonl"] = "{}\n",
            ["emberhold.log"] = "log", ["emberhold.prev.log"] = "old log", ["crash-20300101-000000-000.txt"] = "crash",
        };
        foreach ((string name, string text) in kept) File.WriteAllText(Path.Combine(dir, name), text);
        // The folders sub and out have to exist for paths such as $D/./sub/../prefs.json, since
        // the system looks up each part before it steps back with "..".
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        Directory.CreateDirectory(Path.Combine(dir, "out"));
        File.CreateSymbolicLink(Path.Combine(dir, "link-to-db"), Path.Combine(dir, "leaderboard.db"));
        Directory.CreateSymbolicLink(Path.Combine(dir, "alias"), dir);
        // A hard link has no target to follow: hard-id is simply a second name of install-id.
        // Comparing resolved paths would miss it, so the refusal has to come from the identity of
        // the file, and the message must still give the name the game uses.
        ProcessTests.Run("ln", Path.Combine(dir, "install-id"), Path.Combine(dir, "hard-id"));
        ProcessTests.Run("ln", Path.Combine(dir, "s.txt"), Path.Combine(dir, "hard-script"));

        // The screenshot is refused before any window would open.
        Assert.Equal(2, Run($"{(flags.Contains("--screenshot") ? "" : "--headless ")}--data-dir $D --frames 1 {flags}"));
        // The expected text can hold $D as well, as in the last two cases, and needs the same
        // replacement as the command line.
        Assert.Contains(why.Replace("$D", dir), stderr.ToString());
        foreach ((string name, string text) in kept) Assert.Equal(text, File.ReadAllText(Path.Combine(dir, name)));
    }

    [Theory]
    [InlineData("--report $D/nope/r.json", "the folder $D/nope does not exist")]
    [InlineData("--report $D/blocker/r.json", "the folder $D/blocker does not exist")]
    [InlineData("--screenshot $D/nope/deeper/shot.png", "the folder $D/nope/deeper does not exist")]
    [InlineData("--report $D", "is a folder")]
    public void A_target_whose_folder_is_missing_is_refused_and_no_folder_is_made(string flags, string why)
    {
        // A plain file standing where the path needs a folder is reported like a missing one:
        // $D/blocker/r.json gives "the folder $D/blocker does not exist".
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        // The command line leaves out --headless, so the target has to be refused before a window
        // is opened. The data directory is a path that does not exist yet, so finding it
        // afterwards would show that the run had got too far.
        Assert.Equal(2, Run($"--data-dir $D/data --frames 1 {flags}"));
        Assert.Contains(why.Replace("$D", dir), stderr.ToString());
        Assert.False(Directory.Exists(Path.Combine(dir, "nope")));
        // Refused before the data directory was made.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        Assert.Empty(Directory.GetFiles(dir, "crash-*"));
    }

    [Theory]
    [InlineData("--scene NoSuchScene", "unknown scene 'NoSuchScene'")]
    [InlineData("--script $D/bad.txt", "bad.txt:2: unknown action 'jump'")]
    [InlineData("--script $D/missing.txt", "no such file")]
    public void A_bad_scene_or_script_is_refused_before_the_data_directory_is_touched(string flags, string why)
    {
        // The first line is valid and the second is not, so the message has to point at bad.txt:2.
        // The whole script is therefore read before the run begins, not action by action.
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "1 key Q\n2 jump\n");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A start that got as far as opening the log would move this text to the previous-log
        // file. One unchanged entry in the folder shows that it did not.
        File.WriteAllText(Path.Combine(data, HostLog.FileName), "the last run's log");
        Assert.Equal(2, Run($"--headless --data-dir $D/data --frames 1 {flags}"));
        Assert.Contains(why, stderr.ToString());
        // The log was not rotated and nothing was made.
        Assert.Equal([HostLog.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal("the last run's log", File.ReadAllText(Path.Combine(data, HostLog.FileName)));
    }

    [Fact]
    public void Every_scene_the_game_registers_is_known_before_it_boots()
    {
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1"));
        // Booting fills SceneManager.Names, while Game.SceneNames has to be right without it. Both
        // are sorted, so only membership counts: a scene registered at boot but missing from
        // Game.SceneNames fails here.
        Assert.Equal(SceneManager.Names.Order(StringComparer.Ordinal), Game.SceneNames.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_script_aiming_at_a_control_that_is_not_there_stops_with_its_line_and_the_controls_there_are()
    {
        File.WriteAllText(Path.Combine(dir, "s.txt"), "# the title\n5 move ui Start\n+5 tap ui NoSuchButton\n+5 key Q\n");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"USER_NAME\": \"Ro\"}");
        Assert.Equal(2, Run("--headless --data-dir $D --scene Start --frames 200 --script $D/s.txt --report $D/r.json"));
        string said = stderr.ToString();
        Assert.Contains($"{Path.Combine(dir, "s.txt")}:3: no 'NoSuchButton' on screen in scene Start", said);
        Assert.Contains("there are: ", said);
        Assert.Contains("LeaderBoard", said);
        Assert.Contains("Quit", said);
        // It stopped when it got there, not at the end of the frames.
        Assert.True(Time.frameCount < 20, $"ran on to frame {Time.frameCount}");
    }

    [Fact]
    public void Log_numbers_read_the_same_in_every_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German number format would print 0,016667 with a comma. The log must keep the point:
            // 1/60 s is 0.016667.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0, Run("--headless --data-dir $D --frames 1"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Contains("frame time 0.016667 s", File.ReadAllText(Path.Combine(dir, HostLog.FileName)));
    }

    [Fact]
    public void A_crash_on_another_thread_names_the_scene_and_frame_of_the_run()
    {
        // A stop check that returns false lets the run go on, so it serves here as a hook called
        // once a frame. At frame 10 it reports a crash from a worker thread and joins it, so the
        // report is written while the count is still 10. Scene and frame must therefore be
        // readable from a thread other than the one running the game.
        Launcher.afterBoot = _ => Game.stopChecks.Add(_ =>
        {
            if (Time.frameCount != 10) return false;
            var worker = new Thread(() => Launcher.ReportCrash(new InvalidOperationException("the worker fell over"), new[] { "--frames", "30" }, TextWriter.Null));
            worker.Start();
            worker.Join();
            return false;
        });
        // Reporting a crash does not by itself end the run: it goes through its 30 frames and
        // exits with 0.
        Assert.Equal(0, Run("--headless --data-dir $D --frames 30"));
        string body = File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "crash-*.txt")));
        Assert.Contains("the worker fell over", body);
        Assert.Contains($"scene: {Game.FirstScene}, frame 10", body);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_fails_the_run_and_says_where()
    {
        // /proc/1 is a folder no one may make files in, root included. The player is told on screen.
        var shown = new List<string>();
        // The check never stops the run; it samples the warning on screen. Frames in which the
        // label does not exist add nothing, so the list must be shown to be non-empty before
        // Assert.All means anything.
        Launcher.afterBoot = _ => Game.stopChecks.Add(_ =>
        {
            if (GameObject.Find("SaveWarningText")?.GetComponent<Text>() is { } t) shown.Add(t.text);
            return false;
        });
        // The failure does not cut the run short: frames are played, which is how the label gets
        // sampled, and the exit code turns to 1 at the end.
        Assert.Equal(1, Run("--headless --data-dir /proc/1 --frames 5"));
        Assert.Contains("settings and records could not be saved in /proc/1", stderr.ToString());
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.Equal(SaveWarning.Message("/proc/1"), t));
        Assert.Contains("cannot be saved in /proc/1", shown[0]);
        Launcher.afterBoot = null;
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        // A read-only folder of our own (root may write anywhere, so only for other users).
        string ro = Path.Combine(dir, "ro");
        Directory.CreateDirectory(ro);
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.Equal(1, Run("--headless --data-dir $D/ro --frames 5"));
        }
        finally
        {
            // Removing an entry needs write permission on its folder, so the permission comes back
            // before Dispose deletes the tree.
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_report_to_a_device_is_written_through_and_a_full_one_fails()
    {
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1 --report /dev/null"));
        // Replacing the target by renaming a finished temporary over it would turn /dev/null into
        // a regular file when run as root. That it is still a device shows the report was written
        // into it.
        Assert.Equal(SafeFile.FileKind.Device, SafeFile.Kind("/dev/null", followLinks: false));
        // /dev/full can be opened, but each write to it fails for lack of space, so the error
        // appears only while writing.
        Assert.Equal(1, Run("--headless --data-dir $D --frames 1 --report /dev/full"));
        Assert.Contains("cannot write the report to /dev/full", stderr.ToString());
    }

    [Fact]
    public void Temporaries_left_by_a_killed_run_are_removed_at_start()
    {
        // These names have the form of a temporary: a dot, the target's name, 32 hex digits and
        // .tmp. One lies in the data directory and one beside the report, so both folders have to
        // be swept. The name .notes.tmp has no such digits and must stay.
        string[] stale =
        [
            Path.Combine(dir, ".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(dir, "out", ".r.json." + Guid.NewGuid().ToString("N") + ".tmp"),
        ];
        Directory.CreateDirectory(Path.Combine(dir, "out"));
        string mine = Path.Combine(dir, ".notes.tmp");
        foreach (string f in stale.Append(mine))
        {
            File.WriteAllText(f, "half");
            // Dated two hours back, so that they cannot pass for files another run is still
            // writing.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-2));
        }
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1 --report $D/out/r.json"));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(mine));
        // Only the finished report is left, so writing it leaves no temporary of its own either.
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
        // The command line itself is well formed, so an unusable directory gives exit code 1,
        // where a blank name gives 2.
        Assert.Equal(1, Run("--headless --data-dir $D/data --frames 1"));
        Assert.Contains(why, stderr.ToString());
        Assert.Contains(more, stderr.ToString());
    }

    [Fact]
    public void A_blank_data_directory_is_a_usage_error()
    {
        // The arguments go in as an array, so the three blanks arrive as one argument, untouched
        // by the splitting in Run.
        Assert.Equal(2, Launcher.Run(["--headless", "--data-dir", "   ", "--frames", "1"], stdout, stderr));
        Assert.Contains("--data-dir needs a directory", stderr.ToString());
    }

    [Fact]
    public void Headless_stops_when_a_game_check_says_so_and_reports_its_fields()
    {
        Launcher.afterBoot = _ =>
        {
            // Neither --frames nor --seconds is given, so this check decides. It first holds when
            // frameCount is 12, and the report must say 12 too: no further frame runs after it.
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
            // Pressing in every frame is what gives the assertion above its meaning: from the
            // second frame on there is an edge that must have been cleared.
            s.PressKey(Key.Space);
            seen.Add(Time.frameCount);
        });
        Assert.Equal(0, Run("--headless --data-dir $D --frames 3"));
        // The driver sees 0 first, so it runs before the count advances for that frame; three
        // frames give 0, 1, 2.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void A_crash_writes_one_report_and_exits_non_zero()
    {
        // The scene name is checked before boot, while the scene itself is registered only in
        // afterBoot. Without this entry the name would be refused as unknown and the factory would
        // never throw.
        Launcher.extraScenes.Add("Broken");
        Launcher.afterBoot = _ => SceneManager.Register("Broken", () => throw new InvalidOperationException("the map fell over"));
        int code = Run("--headless --data-dir $D --scene Broken --frames 5");
        Assert.NotEqual(0, code);
        Assert.Contains("the map fell over", stderr.ToString());
        string[] crashes = Directory.GetFiles(dir, "crash-*.txt");
        Assert.Single(crashes);
        string body = File.ReadAllText(crashes[0]);
        Assert.Contains("InvalidOperationException", body);
        Assert.Contains("--scene Broken", body);
    }

    [Fact]
    public void Preferences_are_saved_on_a_clean_stop_and_after_a_crash()
    {
        Launcher.afterBoot = _ => PlayerPrefs.SetString("USER_NAME", "Zoë");
        Assert.Equal(0, Run("--headless --data-dir $D --frames 2"));
        Assert.Contains("Zoë", File.ReadAllText(Path.Combine(dir, Preferences.FileName)));

        Launcher.extraScenes.Add("Broken");
        Launcher.afterBoot = _ =>
        {
            PlayerPrefs.SetFloat("BGM_VOLUME", 0.25f);
            SceneManager.Register("Broken", () => throw new InvalidOperationException("boom"));
        };
        Assert.NotEqual(0, Run("--headless --data-dir $D --scene Broken"));
        // The second run changed only the volume and then crashed. Finding both values shows that
        // it loaded the first run's file and wrote it back whole, with the ë as itself and not as
        // an escape.
        string saved = File.ReadAllText(Path.Combine(dir, Preferences.FileName));
        Assert.Contains("BGM_VOLUME", saved);
        Assert.Contains("Zoë", saved);
    }

    [Fact]
    public void The_install_id_is_kept_between_runs()
    {
        Assert.Equal(0, Run("--headless --data-dir $D --frames 1"));
        // Taken between the runs, since installId is static and the second run may set it again.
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
            // The environment is shared by the whole process, so the old value is restored in
            // finally. Setting null removes the variable, which suits a machine where DISPLAY was
            // not set at all.
            Environment.SetEnvironmentVariable("DISPLAY", ":987654");
            Assert.Equal(1, Run("--data-dir $D --frames 1"));
            Assert.Contains("--headless", stderr.ToString());
            // A missing display is an expected failure with a message, so it must not leave a
            // crash report.
            Assert.Empty(Directory.GetFiles(dir, "crash-*"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
