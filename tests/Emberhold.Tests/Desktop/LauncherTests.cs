using System.Text.Json.Nodes;
using Emberhold.Desktop;
using Emberhold.Engine;

namespace Emberhold.Tests.Desktop;

/// <summary>The program run in-process, headless, against a temporary data directory.</summary>
[Collection(ProcessWide.Name)]
public sealed class LauncherTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-test-").FullName;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public void Dispose()
    {
        Launcher.afterBoot = null;
        Directory.Delete(dir, true);
    }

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

    [Theory]
    [InlineData("--frames 45", 45)]
    [InlineData("--seconds 1", 60)]
    [InlineData("--seconds 0.5 --fixed-dt 0.1", 5)]
    [InlineData("--frames 500 --seconds 0.25", 15)]
    public void Headless_stops_on_frames_or_seconds_and_writes_the_report(string stop, int frames)
    {
        Assert.Equal(0, Run($"--headless --seed 7 --data-dir $D --report $D/out/report.json {stop}"));
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "out", "report.json")))!.AsObject();
        Assert.Equal(Game.FirstScene, (string?)report["scene"]);
        Assert.Equal(frames, (long)report["frames"]!);
        Assert.Equal(frames, Time.frameCount);
        Assert.True(File.Exists(Path.Combine(dir, HostLog.FileName)));
    }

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
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void A_crash_writes_one_report_and_exits_non_zero()
    {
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
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        Assert.Equal(1, Run("--headless --data-dir $D --frames 1 --report $D/blocker/r.json"));
        Assert.Contains("cannot write the report", stderr.ToString());
        Assert.Empty(Directory.GetFiles(dir, "crash-*"));
    }
}
