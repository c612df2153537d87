using Emberhold.Desktop;

namespace Emberhold.Tests.Desktop;

public class CommandLineTests
{
    public static TheoryData<string, Func<LaunchOptions, bool>> Good => new()
    {
        { "", o => !o.headless && o.fixedDt == 1f / 60f && o.frames is null && o.scene is null && o.dev.Count == 0 },
        { "--headless --frames 600", o => o.headless && o.frames == 600 },
        { "--seed -42 --fixed-dt 0.01", o => o.seed == -42 && o.fixedDt == 0.01f },
        { "--seconds 2.5 --scene Main", o => o.seconds == 2.5f && o.scene == "Main" },
        { "--until-stage 12 --until-gameover --autoplay", o => o.untilStage == 12 && o.untilGameOver && o.autoplay },
        { "--data-dir /tmp/x --script s.txt --report r.json --screenshot shot.png",
            o => o.dataDir == "/tmp/x" && o.script == "s.txt" && o.report == "r.json" && o.screenshot == "shot.png" },
        { "--frames=5 --scene=Start", o => o.frames == 5 && o.scene == "Start" },
        // --dev takes pairs up to the next flag; a value may itself hold '='.
        { "--dev gold=999 stage=30 formula=a=b --headless", o => o.dev["gold"] == "999" && o.dev["STAGE"] == "30" && o.dev["formula"] == "a=b" && o.headless },
        { "--dev=gold=5", o => o.dev["gold"] == "5" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses_good_command_lines(string line, Func<LaunchOptions, bool> check)
    {
        CommandLine.Result r = CommandLine.Parse(Split(line));
        Assert.True(r.ok, r.error);
        Assert.True(check(r.options!), line);
    }

    [Theory]
    [InlineData("--bogus", "unknown flag")]
    [InlineData("stray", "unexpected argument")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames --headless", "needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "at least 1")]
    [InlineData("--frames 2.5", "whole number")]
    [InlineData("--seed abc", "whole number")]
    [InlineData("--seconds 0", "above 0")]
    [InlineData("--seconds NaN", "above 0")]
    [InlineData("--fixed-dt 5", "at most 1")]
    [InlineData("--fixed-dt -0.1", "above 0")]
    [InlineData("--until-stage x", "whole number")]
    [InlineData("--dev", "at least one")]
    [InlineData("--dev gold", "name=value")]
    [InlineData("--dev =5", "name=value")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--scene=", "needs a value")]
    public void Rejects_bad_command_lines(string line, string why)
    {
        CommandLine.Result r = CommandLine.Parse(Split(line));
        Assert.False(r.ok);
        Assert.Contains(why, r.error);
    }

    [Fact]
    public void Help_wins_over_what_follows()
    {
        CommandLine.Result r = CommandLine.Parse(Split("--help --bogus"));
        Assert.True(r.help);
        Assert.Contains("--until-gameover", CommandLine.Usage);
    }

    [Theory]
    [InlineData("/given", "/xdg", "/given")]
    [InlineData(null, "/xdg", "/xdg/emberhold")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/emberhold")]
    [InlineData(null, "", "/home/p/.local/share/emberhold")]
    [InlineData(null, null, "/home/p/.local/share/emberhold")]
    public void Data_directory_follows_flag_then_xdg_then_home(string? flag, string? xdg, string expected)
    {
        string got = DataDirectory.Resolve(flag, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, got);
    }

    internal static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

public class DisplayProbeTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:12", "unix", 12)]
    [InlineData("host.example:3.1", "host.example", 3)]
    public void Parses_display_names(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParse(display, out string h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData(null, "not set")]
    [InlineData("", "not set")]
    [InlineData("bogus", "not a display name")]
    [InlineData(":x", "not a display name")]
    [InlineData(":987654", "not running")]
    public void Explains_why_there_is_no_display(string? display, string why)
    {
        Assert.Contains(why, DisplayProbe.Problem(display));
    }
}
