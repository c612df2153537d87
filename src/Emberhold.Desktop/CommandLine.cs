/*
 * Walks the arguments once from left to right and fills a single LaunchOptions, stopping at the
 * first one that cannot be used. Parse splits an inline --flag=value, then its switch passes the
 * value on to small readers that return null or an error message. The readers share the loop's
 * index by reference and move it past whatever they consume, so the loop only ever lands on the
 * next unread argument. Rules between two options are checked after the loop, which makes them
 * independent of the order in which flags were typed.
 */
using System.Globalization;

namespace Emberhold.Desktop;

/// <summary>Turns the command line into <see cref="LaunchOptions"/>. Bad input is reported, never thrown.</summary>
public static class CommandLine
{
    /// <summary>Below this a second of play takes ten thousand frames, and a run never ends in practice.</summary>
    public const float MinFixedDt = 1e-4f;
    /// <summary>
    /// Both ends of the range are accepted: Positive refuses only what lies below the minimum or
    /// above the maximum.
    /// </summary>
    public const float MaxFixedDt = 1f;

    /// <summary>The help; the developer overrides are listed from <see cref="DevMode.Names"/>.</summary>
    public static readonly string Usage = string.Format(CultureInfo.InvariantCulture, UsageText, DevPairsHelp());

    /// <summary>
    /// Pairs entry i of Names with entry i of Values, so the two must stay aligned; if Values were
    /// shorter, building Usage would throw.
    /// </summary>
    private static string DevPairsHelp()
    {
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < DevMode.Names.Length; i++)
        {
            // The break goes between entries only, because the template already has one after the
            // placeholder.
            if (i > 0) lines.Append('\n');
            // The 24 spaces line the names up with the descriptions of the other flags. They are
            // needed here because the placeholder in the template stands at the left margin.
            lines.Append("                        ").Append(DevMode.Names[i]).Append('=').Append(DevMode.Values[i]);
        }
        return lines.ToString();
    }

    /// <summary>
    /// This is a format string, so a literal brace added to the help must be doubled or
    /// string.Format fails. The indentation of the closing quotes is stripped from every line.
    /// </summary>
    private const string UsageText = """
        Usage: emberhold [options]

          --data-dir DIR        where preferences, the local leaderboard, logs and crash reports live
          --seed N              seed every random draw (whole number)
          --headless            no window, no audio; frames run back to back with a fixed frame time
          --fixed-dt S          frame time in seconds, from 0.0001 to 1 (default 1/60)
          --scene NAME          start in this scene
          --frames N            stop after N frames
          --seconds T           stop after T seconds of frame time
          --until-stage S       stop when stage S is reached
          --until-gameover      stop when the run is over
          --autoplay            a built-in player plays the run
          --script FILE         play the timed input actions in FILE
          --report FILE         write the run's state as JSON to FILE when it stops
          --screenshot FILE     (window) save a PNG of the last frame to FILE and exit
          --text-map FILE       (with --screenshot) write every text of that picture to FILE as JSON: the
                                string, its rectangle, colours, canvas, and its contrast against what is behind it
          --server URL          use the online leaderboard at URL (e.g. http://127.0.0.1:8431)
          --verify FILE         re-simulate the replay FILE headless, print the record it reaches as JSON;
                                exit 0 when it matches the record in the file, 3 when not, 2 for a bad file
          --replay FILE         (window) watch the replay FILE: Space pauses, keys 1 to 5 play at 1x, 2x, 4x, 8x, 16x
          --continue            go on with the run that did not end (stop flags count from its first frame)
          --dev NAME=VALUE...   developer overrides (one or more pairs):
        {0}
          --help                print this help
          --version             print the version
          --write-icons DIR     write the program's icon as PNGs (64, 128, 256 px) into DIR and exit

        F11 toggles fullscreen.
        """;

    /// <summary>The outcome of parsing: options, a request for help, or an error message.</summary>
    public readonly record struct Result(LaunchOptions? options, bool help, string? error)
    {
        /// <summary>
        /// Also true for a help request, since that result carries options and no error; look at
        /// help before treating ok as a launch.
        /// </summary>
        public bool ok => options is not null && error is null;
    }

    /// <summary>
    /// A flag given twice keeps its last value: --seed 1 --seed 2 leaves 2. On any error the
    /// half-filled options are dropped and only the message is returned.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first = splits, so --dev=a=b gives the flag --dev and the inline value a=b.
            // With nothing between the dashes and the =, as in --=x, the argument stays whole and
            // ends up as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? error = null;
            switch (flag)
            {
                case "--help" or "-h":
                    // Returns at once: later arguments are not read and the checks below the loop
                    // do not run. An error in an earlier argument still wins.
                    return new Result(o, true, null);
                case "--headless": error = NoValue(flag, inline); o.headless = true; break;
                case "--until-gameover": error = NoValue(flag, inline); o.untilGameOver = true; break;
                case "--autoplay": error = NoValue(flag, inline); o.autoplay = true; break;
                case "--data-dir":
                    error = Text(flag, ref i, inline, args, out o.dataDir);
                    // Text refuses only an empty value, so a name made of blanks has to be caught
                    // here.
                    if (error is null && string.IsNullOrWhiteSpace(o.dataDir)) error = $"{flag} needs a directory, not '{o.dataDir}'";
                    break;
                case "--scene": error = Text(flag, ref i, inline, args, out o.scene); break;
                case "--script": error = Text(flag, ref i, inline, args, out o.script); break;
                case "--report": error = Text(flag, ref i, inline, args, out o.report); break;
                case "--screenshot": error = Text(flag, ref i, inline, args, out o.screenshot); break;
                case "--text-map": error = Text(flag, ref i, inline, args, out o.textMap); break;
                case "--server":
                    error = Text(flag, ref i, inline, args, out o.server);
                    // The parse serves only as a check; what is stored is the text as typed.
                    if (error is null && ServerUrl.Parse(o.server) is null) error = $"{flag} needs an http:// or https:// address, not '{o.server}'";
                    break;
                case "--verify": error = Text(flag, ref i, inline, args, out o.verify); break;
                case "--replay": error = Text(flag, ref i, inline, args, out o.replay); break;
                case "--continue": error = NoValue(flag, inline); o.continueRun = true; break;
                case "--seed":
                    error = Text(flag, ref i, inline, args, out string? seed);
                    if (error is null)
                    {
                        // A leading minus is allowed, so --seed -5 works. Blanks, separators and
                        // numbers outside the int range all fail the parse and give the message.
                        if (int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) o.seed = s;
                        else error = $"{flag} needs a whole number, not '{seed}'";
                    }
                    break;
                case "--frames":
                    error = Whole(flag, ref i, inline, args, 1, out int frames);
                    // Assigned only on success; without the flag the option stays null, which
                    // FrameLoop reads as no frame limit.
                    if (error is null) o.frames = frames;
                    break;
                case "--until-stage":
                    error = Whole(flag, ref i, inline, args, 1, out int stage);
                    if (error is null) o.untilStage = stage;
                    break;
                case "--seconds":
                    error = Positive(flag, ref i, inline, args, 0, float.MaxValue, out float seconds);
                    if (error is null) o.seconds = seconds;
                    break;
                case "--fixed-dt":
                    // Beyond a second per frame the simulation is no longer meaningful.
                    error = Positive(flag, ref i, inline, args, MinFixedDt, MaxFixedDt, out float dt);
                    if (error is null) o.fixedDt = dt;
                    break;
                case "--dev":
                    error = DevPairs(ref i, inline, args, o);
                    break;
                default:
                    // Quotes arg rather than flag, so the message shows the argument as typed,
                    // with any =value.
                    error = arg.StartsWith('-') ? $"unknown flag '{arg}'" : $"unexpected argument '{arg}'";
                    break;
            }
            if (error is not null) return new Result(null, false, error);
        }
        if (o.headless && o.screenshot is not null) return new Result(null, false, "--screenshot needs the window; it cannot be used with --headless");
        if (o.textMap is not null && o.screenshot is null) return new Result(null, false, "--text-map describes a screenshot; it needs --screenshot");
        if (o.replay is not null && o.headless) return new Result(null, false, "--replay needs the window; to check a replay headless, use --verify");
        if (o.replay is not null && o.continueRun) return new Result(null, false, "--replay and --continue cannot be used together");
        // Runs after the loop so that it sees the pairs of all --dev flags together.
        if (DevMode.Check(o.dev) is { } devError) return new Result(null, false, $"--dev: {devError}");
        return new Result(o, false, null);
    }

    /// <summary>
    /// An empty inline value counts as a value too: --headless= is refused.
    /// </summary>
    private static string? NoValue(string flag, string? inline) => inline is null ? null : $"{flag} takes no value";

    /// <summary>
    /// Expects i at the flag. An inline value leaves i alone, a separate one moves it forward by
    /// one, and the loop's own increment then steps past it.
    /// </summary>
    private static string? Text(string flag, ref int i, string? inline, IReadOnlyList<string> args, out string? value)
    {
        value = inline;
        if (value is null)
        {
            // A following argument with two dashes is taken for the next flag, so such a value
            // must be written inline, as in --scene=--x. A single dash passes, which negative
            // seeds rely on.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{flag} needs a value";
            value = args[++i];
        }
        return value.Length == 0 ? $"{flag} needs a value" : null;
    }

    private static string? Whole(string flag, ref int i, string? inline, IReadOnlyList<string> args, int min, out int value)
    {
        value = 0;
        string? error = Text(flag, ref i, inline, args, out string? s);
        if (error is not null) return error;
        // Digits only: a sign, a blank or a number too large for int fails. A number below min is
        // still left in value, so callers read it only when the error is null.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
            return $"{flag} needs a whole number of at least {min}, not '{s}'";
        return null;
    }

    /// <summary>A finite number above 0, at least <paramref name="min"/> (when above 0) and at most <paramref name="max"/>.</summary>
    private static string? Positive(string flag, ref int i, string? inline, IReadOnlyList<string> args, float min, float max, out float value)
    {
        value = 0;
        string? error = Text(flag, ref i, inline, args, out string? s);
        if (error is not null) return error;
        // NaN compares false with everything and would slip through the range tests, hence the
        // separate finite check. Exponents such as 1e-3 are accepted.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || !float.IsFinite(value) || value <= 0 || value < min || value > max)
            return min > 0
                ? $"{flag} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{s}'"
                : max < float.MaxValue
                ? $"{flag} needs a number above 0 and at most {max.ToString(CultureInfo.InvariantCulture)}, not '{s}'"
                : $"{flag} needs a number above 0, not '{s}'";
        return null;
    }

    // --dev takes every following name=value pair up to the next flag.
    private static string? DevPairs(ref int i, string? inline, IReadOnlyList<string> args, LaunchOptions o)
    {
        int taken = 0;
        if (inline is not null)
        {
            if (AddPair(inline, o) is { } e) return e;
            taken++;
        }
        // --dev A=1 B=2 --headless takes two pairs and leaves --headless for the loop. Anything
        // without two dashes is taken as a pair, so -h here is refused as a malformed one.
        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            if (AddPair(args[++i], o) is { } e) return e;
            taken++;
        }
        return taken == 0 ? "--dev needs at least one name=value pair" : null;
    }

    private static string? AddPair(string pair, LaunchOptions o)
    {
        int eq = pair.IndexOf('=');
        // Covers both a missing = (-1) and an empty name (0). An empty value is allowed.
        if (eq <= 0) return $"--dev needs name=value, not '{pair}'";
        // Only the name is trimmed, and the value keeps any further =: a=b=c stores b=c under a.
        o.dev[pair[..eq].Trim()] = pair[(eq + 1)..];
        return null;
    }
}
