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
        { "--screenshot s.png --text-map s.json", o => o.screenshot == "s.png" && o.textMap == "s.json" },
        // --dev takes pairs up to the next flag; a value may itself hold '='.
        { "--dev initGold=999 MAXENEMY=30 --headless", o => o.dev["initgold"] == "999" && o.dev["maxEnemy"] == "30" && o.headless },
        { "--dev=forceLevel=5", o => o.dev["forceLevel"] == "5" },
        { "--dev startStage=45 initGold=5000 --until-stage 46", o => o.dev["startstage"] == "45" && o.untilStage == 46 },
        { "--fixed-dt 0.0001 --dev isDevMode=false forceLevel=-1", o => o.fixedDt == 1e-4f && o.dev.Count == 2 },
        { "--server http://127.0.0.1:8431", o => ServerUrl.Parse(o.server)!.AbsoluteUri == "http://127.0.0.1:8431/" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses_good_command_lines(string line, Func<LaunchOptions, bool> check)
    {
        CommandLine.Result r = CommandLine.Parse(Split(line));
        // The error text is the failure message, and this check must come first because the
        // options are read only from a successful result.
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
    [InlineData("--fixed-dt 5", "from 0.0001 to 1")]
    [InlineData("--fixed-dt 1e-30", "from 0.0001 to 1")]
    [InlineData("--fixed-dt 0.00009", "from 0.0001 to 1")]
    [InlineData("--headless --screenshot s.png", "needs the window")]
    [InlineData("--text-map t.json", "needs --screenshot")]
    [InlineData("--headless --text-map t.json --screenshot s.png", "needs the window")]
    [InlineData("--server ftp://host/", "needs an http:// or https:// address")]
    [InlineData("--server http://user:secret@host/", "needs an http:// or https:// address")]
    [InlineData("--server somewhere", "needs an http:// or https:// address")]
    [InlineData("--dev gold=5", "unknown name 'gold' (names: isDevMode, initGold, maxEnemy, forceLevel, startStage, fireReward)")]
    [InlineData("--dev fireReward=all", "fireReward needs warrior, archer, magician or random")]
    [InlineData("--dev startStage=0", "startStage needs a stage from 1 to 500")]
    [InlineData("--dev startStage=501", "startStage needs a stage from 1 to 500")]
    [InlineData("--dev initGold=lots", "initGold needs a whole number")]
    [InlineData("--dev initGold=-1", "initGold needs a whole number")]
    [InlineData("--dev maxEnemy=0", "maxEnemy needs a whole number")]
    [InlineData("--dev forceLevel=11", "forceLevel needs -1")]
    [InlineData("--dev forceLevel=0", "forceLevel needs -1")]
    [InlineData("--dev isDevMode=maybe", "isDevMode needs true or false")]
    [InlineData("--fixed-dt -0.1", "from 0.0001 to 1")]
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

    [Theory]
    [InlineData("   ")]
    [InlineData("\t")]
    public void A_blank_data_directory_is_a_bad_value(string blank)
    {
        // The arguments are passed as an array because Split would drop a value made of spaces.
        CommandLine.Result r = CommandLine.Parse(["--data-dir", blank.Replace("\\t", "\t")]);
        Assert.False(r.ok);
        Assert.Contains("--data-dir needs a directory", r.error);
    }

    /// <summary>
    /// The count rounds up, so 1.5 s in steps of 1 s takes 2 frames, but float error must not add
    /// one. 1e-4f is slightly below 0.0001, so 1 / 1e-4f is about 10000.00025 and a plain ceiling
    /// would give 10001. Counts too large for a long stop at its maximum.
    /// </summary>
    [Theory]
    [InlineData(1f, 1e-4f, 10000L)]
    [InlineData(1f, 1f / 60f, 60L)]
    [InlineData(0.5f, 0.1f, 5L)]
    [InlineData(0.7f, 0.1f, 7L)]
    [InlineData(1.5f, 1f, 2L)]
    [InlineData(3600f, 1e-4f, 36_000_000L)]
    [InlineData(3600f, 1f / 60f, 216_000L)]
    [InlineData(3.4e38f, 1e-4f, long.MaxValue)]
    public void Frames_for_a_time_round_up_without_a_frame_too_many_and_never_overflow(float seconds, float dt, long frames)
    {
        Assert.Equal(frames, FrameLoop.FramesFor(seconds, dt));
    }

    /// <summary>
    /// Names and Values match by index. The sample is the text before the first bar and before any
    /// two dots, so a range such as 1..500 is tried with 1, and N with 3. Check returns null for a
    /// good value, so an override listed in a form that it refuses fails here.
    /// </summary>
    [Fact]
    public void The_help_lists_every_developer_override_and_the_check_takes_each_as_listed()
    {
        for (int i = 0; i < DevMode.Names.Length; i++)
        {
            string name = DevMode.Names[i], values = DevMode.Values[i];
            Assert.Contains($"{name}={values}", CommandLine.Usage);
            string sample = values == "N" ? "3" : values.Split('|')[0].Split("..")[0];
            Assert.Null(DevMode.Check(new Dictionary<string, string> { [name] = sample }));
        }
    }

    [Fact]
    public void Help_wins_over_what_follows()
    {
        CommandLine.Result r = CommandLine.Parse(Split("--help --bogus"));
        Assert.True(r.help);
        Assert.Contains("--until-gameover", CommandLine.Usage);
        Assert.Contains("--fixed-dt S          frame time in seconds, from 0.0001 to 1", CommandLine.Usage);
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over in favour of HOME, while a relative or missing HOME
    /// is an error. The account's home is used just when HOME is unset.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> DataDirectories => new()
    {
        // flag, XDG_DATA_HOME, HOME, the account's home, expected (or "!" and a part of the problem)
        { "/given", "/xdg", "/home/p", "/home/p", "/given" },
        { null, "/xdg", "/home/p", "/home/p", "/xdg/emberhold" },
        { null, "relative/xdg", "/home/p", "/home/p", "/home/p/.local/share/emberhold" },
        { null, "", "/home/p", "/home/p", "/home/p/.local/share/emberhold" },
        { null, null, null, "/home/p", "/home/p/.local/share/emberhold" },
        { null, null, "/gone", "/home/p", "!HOME '/gone' does not exist" },
        { null, null, "here", "/home/p", "!HOME 'here' is not an absolute path" },
        { null, null, null, "", "!HOME is not set" },
        { null, null, null, "rel", "!the account's home directory 'rel' is not an absolute path" },
    };

    [Theory]
    [MemberData(nameof(DataDirectories))]
    public void Data_directory_is_absolute_from_flag_then_xdg_then_home(string? flag, string? xdg, string? home, string? account, string expected)
    {
        // The environment and the directory check are passed in as functions, so the real ones are
        // not touched. Only /home/p exists here, which shows that neither the flag's directory nor
        // the XDG one has to exist yet.
        string? got = DataDirectory.Resolve(flag, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null },
            account, d => d is "/home/p", out string? problem);
        if (expected.StartsWith('!'))
        {
            Assert.Null(got);
            Assert.Contains(expected[1..], problem);
            // Each refusal must also name the flag that gets the player past it.
            Assert.Contains("--data-dir", problem);
        }
        else
        {
            Assert.Equal(expected, got);
            Assert.True(Path.IsPathRooted(got));
        }
    }

    /// <summary>
    /// Splits on spaces alone and knows no quotes, so an argument cannot contain a space.
    /// LauncherTests uses it too.
    /// </summary>
    internal static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

public class DisplayProbeTests
{
    /// <summary>
    /// The part after the dot is dropped, so :99.0 is display 99. An empty host is valid.
    /// </summary>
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

    /// <summary>
    /// The last row is a well-formed name, so it gets past the parser and fails because no such
    /// display is running.
    /// </summary>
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
