/*
 * Shoots a table of game screens and fails on any visible text whose contrast ratio is below 4.5,
 * or on a screen that lacks its expected words. Headless runs come first and leave data folders
 * behind; when all have ended, up to four workers, each with its own Xvfb, take shots from a
 * shared queue. Each shot gets a private data folder, either copied from a headless run or freshly
 * prepared, and Take reads the text map the program writes there. Results are gathered by screen
 * name and reported only after the workers finish, so one run lists the failures of all screens.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Emberhold.Tests.Desktop;

/// <summary>
/// Every screen of the game, shot in the real window under Xvfb with a text map: every text shown must stand
/// out from what is behind it by 4.5:1 or more, measured on the picture (see TextContrast). Screens that take
/// long to reach are played headless first and taken up with --continue, which catches up at full speed.
/// EMBERHOLD_CONTRAST_SHOTS=DIR keeps each screen's PNG and text map there (scripts/text-contrast.sh).
/// </summary>
public sealed class ScreenContrastTests(ITestOutputHelper output)
{
    /// <summary>
    /// The data folder a shot starts from. Played is a copy of the finished headless run; the
    /// others differ only in the settings Prepare writes.
    /// </summary>
    private enum Data { Named, Unnamed, FirstRun, Played, Large }

    /// <summary>A headless run that leaves its run unfinished, for the window to continue.</summary>
    private sealed record Prelude(string key, string[] args);

    /// <summary>
    /// Each mustShow entry has to appear inside a single visible text. A prelude takes precedence
    /// over data, and a null script means the window gets no scripted input.
    /// </summary>
    private sealed record Shot(string name, string[] args, string[] mustShow, Data data = Data.Named, string? script = null, Prelude? prelude = null);

    /// <summary>
    /// Seven pairs of Q then E. It is written to a file at run time, and the {buy7} argument is
    /// replaced by that file's path.
    /// </summary>
    private const string Buy7 = "10 tap Q\n" + "+5 tap E\n+5 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n";

    private static readonly string[] BossDev = ["--dev", "startStage=10", "initGold=100000", "forceLevel=10"];
    private static readonly string[] LateDev = ["--dev", "startStage=40", "initGold=3000"];

    /// <summary>
    /// Stops at frame 2400; the reward shot continues to 2460, so the boss must fall and the reward
    /// screen appear within those 60 frames.
    /// </summary>
    private static readonly Prelude Boss = new("boss", ["--scene", "Main", .. BossDev, "--script", "{buy7}", "--frames", "2400"]);
    /// <summary>
    /// Stopped at 900 and continued to 930, which leaves 30 frames of play in the window after
    /// catching up.
    /// </summary>
    private static readonly Prelude Early = new("early", ["--scene", "Main", "--seed", "3", "--autoplay", "--frames", "900"]);
    /// <summary>
    /// Serves two shots: one ends at frame 60, while the catch-up notice is still up, the other at
    /// 2430, 30 frames past the saved point.
    /// </summary>
    private static readonly Prelude Late = new("late", ["--scene", "Main", "--seed", "5", .. LateDev, "--autoplay", "--frames", "2400"]);
    /// <summary>
    /// Has neither autoplay nor a script, so nobody acts for the player. The run must still be open
    /// at 2500, for the title's CONTINUE, and lost by 2650, for the game over shot.
    /// </summary>
    private static readonly Prelude Losing = new("losing", ["--scene", "Main", "--seed", "3", "--frames", "2500"]);
    // Seven level-6 units hold until stage 48, lost on frame 6949.
    private static readonly string[] StrongDev = ["--dev", "startStage=45", "initGold=100000", "forceLevel=6"];
    /// <summary>
    /// The end frame has to stay below the loss at 6949, or there would be no run to continue; the
    /// shot's 7000 lies 51 frames after it. A change in game balance can move the loss and so both
    /// numbers.
    /// </summary>
    private static readonly Prelude LosingLate = new("losing-late", ["--scene", "Main", "--seed", "5", .. StrongDev, "--script", "{buy7}", "--frames", "6800"]);
    /// <summary>
    /// The shots using this expect the word "offline", so nothing may answer at this local address.
    /// </summary>
    private static readonly string[] Offline = ["--server", "http://127.0.0.1:9"];

    /// <summary>
    /// Names must be unique, because results are stored by name and a duplicate would overwrite
    /// another screen's result. The position in the list numbers the shot's folder and its kept
    /// files. An empty mustShow, as for the showcase, leaves only the contrast check.
    /// </summary>
    private static readonly Shot[] Screens =
    [
        new("logo", ["--scene", "Logo", "--frames", "60"], ["EMBERHOLD"]),
        new("title", ["--scene", "Start", "--frames", "120"], ["START", "CHANGE NAME"]),
        new("title, first start", ["--scene", "Start", "--frames", "120"], ["START"], Data.Unnamed),
        new("title, with replays", ["--scene", "Start", "--frames", "120"], ["WATCH REPLAY"], Data.Played),
        new("title, a run to continue", ["--scene", "Start", "--frames", "120"], ["CONTINUE"], prelude: Losing),
        new("watch a replay", ["--scene", "Start", "--frames", "150"], ["LAST RUN"], Data.Played, "90 tap ui WatchReplay\n"),
        new("name entry", ["--scene", "Start", "--frames", "150"], ["Choose your name"], script: "90 tap ui ChangeName\n"),
        // START before a name is chosen asks for one; OK on an empty box says what is missing.
        new("name entry, first start", ["--scene", "Start", "--frames", "180"], ["your name", "Insert name"], Data.Unnamed,
            "90 tap ui Start\n+30 tap ui Done\n"),
        // Holding the pointer scrolls the block in faster.
        new("credits", ["--scene", "Start", "--frames", "560"], ["Thanks for holding the fire"], script: "90 tap ui Credits\n+5 press screen 640 100\n"),
        new("leaderboard", ["--scene", "LeaderBoard", "--frames", "120"], ["Tester"], Data.Played),
        new("leaderboard, today", ["--scene", "LeaderBoard", "--frames", "150"], ["TODAY"], Data.Played, "90 tap ui Today\n"),
        new("leaderboard, offline", ["--scene", "LeaderBoard", "--frames", "150", .. Offline], ["offline"], Data.Played),
        new("title, offline", ["--scene", "Start", "--frames", "150", .. Offline], ["offline"]),
        new("runs", ["--scene", "Runs", "--frames", "120"], ["Stage", "WATCH"], Data.Played),
        new("replay viewer", ["--replay", "{replay}", "--frames", "300"], ["REPLAY"], Data.Played),
        new("continuing a run", ["--continue", "--frames", "60"], ["Continuing"], prelude: Late),
        new("stage 1", ["--scene", "Main", "--seed", "3", "--frames", "60"], ["STAGE 1", "BUY"]),
        new("stage in play, early", ["--continue", "--frames", "930"], ["STAGE"], prelude: Early),
        new("stage in play, busy late", ["--continue", "--frames", "2430"], ["BOSS STAGE 40"], prelude: Late),
        new("unit panel", ["--scene", "Main", "--seed", "3", "--frames", "120"], ["warrior"],
            script: "30 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+10 press world 1 0\n+20 move world 1.2 0.3\n"),
        new("button help", ["--scene", "Main", "--seed", "3", "--frames", "150"], ["BUY"], script: "30 move ui BuyButton\n"),
        // An epic unit waiting in the slot turns the buy button off; its help says why.
        new("buy switched off, help", ["--scene", "Main", "--seed", "3", "--dev", "forceLevel=6", "initGold=1000", "--frames", "150"], ["Buy unavailable"],
            script: "30 tap Q\n+20 move ui BuyButton\n"),
        new("not enough gold", ["--scene", "Main", "--seed", "3", "--dev", "initGold=0", "--frames", "60"], ["gold"], script: "30 tap Q\n+5 tap Q\n"),
        new("paused", ["--scene", "Main", "--seed", "3", "--frames", "90"], ["STAGE"], script: "30 tap ui Pause\n"),
        new("options", ["--scene", "Main", "--seed", "3", "--frames", "90"], ["OPTIONS"], script: "30 tap ui OptionsButton\n"),
        new("keys panel", ["--scene", "Main", "--seed", "3", "--frames", "90"], ["Gamepad"], script: "30 tap ui OptionsButton\n+20 tap ui ChangeKeys\n"),
        new("reward pick", ["--continue", "--frames", "2460"], ["BOSS DEFEATED"], prelude: Boss),
        new("game over, stage 2", ["--continue", "--frames", "2650"], ["GAME OVER"], prelude: Losing),
        new("game over, stage 48", ["--continue", "--frames", "7000"], ["GAME OVER", "Stage 48"], prelude: LosingLate),
        new("large interface, unit panel", ["--scene", "Main", "--seed", "3", "--frames", "120"], ["warrior", "ROSTER"], Data.Large,
            "30 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+10 press world 1 0\n+20 move world 1.2 0.3\n"),
        new("full HD, unit panel", ["--scene", "Main", "--seed", "3", "--frames", "200"], ["warrior"], script: "30 tap ui OptionsButton\n+20 tap ui Fullscreen\n+20 tap ui Resume\n"
            + "+20 tap Q\n+5 tap E\n+5 tap Q\n+5 tap E\n+10 press world 1 0\n+20 move world 1.2 0.3\n"),
        new("large interface, options", ["--scene", "Main", "--seed", "3", "--frames", "90"], ["OPTIONS"], Data.Large, "30 tap ui OptionsButton\n"),
        new("tutorial, first step", ["--scene", "Main", "--frames", "60"], ["NEXT"], Data.FirstRun),
        new("tutorial, later step", ["--scene", "Main", "--frames", "150"], ["SKIP"], Data.FirstRun, "30 key Enter\n+30 key Enter\n+30 key Enter\n"),
        new("tutorial, bonfire step", ["--scene", "Main", "--frames", "600"], ["Bonfires make units stronger"], Data.FirstRun,
            "30 key Enter\n+30 key Enter\n+30 key Enter\n+30 key Enter\n+30 key Enter\n+20 tap Q\n+20 tap E\n+30 key Enter\n+30 key Enter\n"),
        new("showcase", ["--scene", "Showcase", "--frames", "60"], []),
    ];

    [XvfbFact]
    public void Every_text_on_every_screen_stands_out_at_4_5_to_1()
    {
        string root = Directory.CreateTempSubdirectory("emberhold-contrast-").FullName;
        // Null when unset, and then no pictures are kept. The folder must already exist, as
        // File.Copy does not create it.
        string? keep = Environment.GetEnvironmentVariable("EMBERHOLD_CONTRAST_SHOTS");
        try
        {
            // Has to be on disk before the preludes start, since two of them read it.
            string buy7 = Path.Combine(root, "buy7.txt");
            File.WriteAllText(buy7, Buy7);
            // The played data: a finished run, so the board has a row and the Runs screen a replay.
            string played = Path.Combine(root, "played");
            // Plays until game over, unlike the preludes, which stop midway. It runs alongside
            // them in a folder of its own.
            Task<string> playedRun = Task.Run(() => Headless(played, Data.Named, ["--scene", "Main", "--seed", "3", "--autoplay", "--until-gameover"]));
            var preludes = new Dictionary<string, Task<string>>();
            // OfType drops the shots without a prelude. Distinct works because shots share the
            // static instances: the records hold arrays, which compare by reference, so two
            // equal-looking preludes written inline would both run, in the same folder if their
            // keys matched.
            foreach (Prelude p in Screens.Select(s => s.prelude).OfType<Prelude>().Distinct())
            {
                // The workers rebuild this folder name from the key, so both places must use the
                // same prefix.
                string dir = Path.Combine(root, "prelude-" + p.key);
                string[] args = p.args.Select(a => a == "{buy7}" ? buy7 : a).ToArray();
                preludes[p.key] = Task.Run(() => Headless(dir, Data.Named, args));
            }
            // Folders may be copied only once their runs have ended. A failed headless run throws
            // here, before any window opens.
            Task.WaitAll([playedRun, .. preludes.Values]);
            // Single throws unless the finished run left exactly one replay.
            string replay = Directory.GetFiles(Path.Combine(played, "replays"), "*.ehreplay").Single();

            // Written by several workers at once, hence concurrent. After the workers end without
            // an exception it has an entry for each screen, which the report's lookup relies on.
            var results = new ConcurrentDictionary<string, (List<string> failures, float worst, int texts, string? problem, List<string> overlaps)>();
            var queue = new ConcurrentQueue<(Shot shot, int index)>(Screens.Select((s, i) => (s, i)));
            // A few windows at once, each on an Xvfb of its own.
            Task[] workers = Enumerable.Range(0, Math.Min(4, Environment.ProcessorCount)).Select(_ => Task.Run(() =>
            {
                // A full-HD screen: the window opens at 1280×720 on it, and the fullscreen switch makes it 1920×1080.
                using Process xvfb = WindowSmokeTest.StartXvfb(out int display, "1920x1080x24");
                try
                {
                    // Each worker takes the next shot when its last is done, so a slow screen does
                    // not hold up the rest and a display shows one game window at a time.
                    while (queue.TryDequeue(out (Shot shot, int index) item))
                    {
                        Shot s = item.shot;
                        // Numbered rather than named, as screen names contain commas and spaces.
                        string dir = Path.Combine(root, $"shot{item.index}");
                        // Shots write into their data folder, so each works on a copy and several
                        // can start from the same run. The copy brings prefs.json along, which is
                        // why Prepare is needed only in the last case.
                        if (s.prelude is { } p) CopyTree(Path.Combine(root, "prelude-" + p.key), dir);
                        else if (s.data == Data.Played) CopyTree(played, dir);
                        else Prepare(dir, s.data);
                        results[s.name] = Take(s, dir, display, replay, keep, item.index);
                    }
                }
                finally
                {
                    // Runs once the queue is empty or a shot has thrown, so no X server outlives
                    // its worker.
                    if (!xvfb.HasExited) xvfb.Kill();
                    xvfb.WaitForExit(5000);
                }
            })).ToArray();
            Task.WaitAll(workers);

            var failures = new List<string>();
            var overlaps = new List<string>();
            output.WriteLine($"{"screen",-28} {"texts",5} {"worst",7}");
            // Follows the table's order, not the order in which the workers finished.
            foreach (Shot s in Screens)
            {
                (List<string> f, float worst, int texts, string? problem, List<string> over) = results[s.name];
                overlaps.AddRange(over.Select(x => $"{s.name}: {x}"));
                // NaN means no visible text was measured and prints as a dash.
                output.WriteLine($"{s.name,-28} {texts,5} {(float.IsNaN(worst) ? "-" : worst.ToString("0.00", CultureInfo.InvariantCulture)),7}");
                if (problem is not null) failures.Add($"{s.name}: {problem}");
                failures.AddRange(f.Select(x => $"{s.name}: {x}"));
            }
            // Texts drawn over other texts are named, not failed: each is measured where it shows.
            if (overlaps.Count > 0) output.WriteLine("texts over other texts:\n" + string.Join("\n", overlaps));
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Runs the program for one screen and reads back its text map. Nothing is asserted here: a
    /// crash or missing words come back as the problem, low ratios as failures, so the other
    /// screens still get their turn.
    /// </summary>
    private (List<string> failures, float worst, int texts, string? problem, List<string> overlaps) Take(Shot s, string dir, int display, string replay, string? keep, int index)
    {
        string png = Path.Combine(dir, "shot.png"), map = Path.Combine(dir, "shot.json");
        var args = new List<string> { "--data-dir", dir, "--screenshot", png, "--text-map", map };
        args.AddRange(s.args.Select(a => a == "{replay}" ? replay : a));
        if (s.script is not null)
        {
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, s.script);
            args.AddRange(["--script", script]);
        }
        (int code, string log) = RunProgram(args, display);
        // A timeout arrives here as exit code -1. Without a map there is nothing to measure, so
        // the program's log becomes the problem.
        if (code != 0 || !File.Exists(map)) return ([], float.NaN, 0, $"exit {code}\n{log}", []);
        // Copied before the map is judged, so failing screens are kept too; the temporary folder
        // is deleted at the end.
        if (keep is not null)
        {
            // Characters other than letters and digits become dashes: "title, with replays" at
            // index 3 gives 03-title--with-replays.
            string stem = Path.Combine(keep, $"{index:00}-{string.Concat(s.name.Select(c => char.IsLetterOrDigit(c) ? c : '-'))}");
            File.Copy(png, stem + ".png", true);
            File.Copy(map, stem + ".json", true);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(map));
        var failures = new List<string>();
        var shown = new List<string>();
        var overlaps = new List<string>();
        float worst = float.NaN;
        foreach (JsonElement t in doc.RootElement.GetProperty("texts").EnumerateArray())
        {
            // A text with no visible pixels is neither measured nor added to shown, so hidden
            // words cannot satisfy mustShow.
            if (t.GetProperty("pixels").GetInt32() == 0) continue;
            string text = t.GetProperty("text").GetString()!;
            float ratio = t.GetProperty("ratio").GetSingle();
            shown.Add(text);
            // Comparison with NaN is false, so the negation lets the first ratio in; later ones
            // replace it only when lower. Ratios 5.2, 7.0, 4.1 leave worst at 5.2, 5.2, 4.1.
            if (!(worst <= ratio)) worst = ratio;
            if (t.TryGetProperty("over", out JsonElement over))
                overlaps.Add($"\"{text}\" ({t.GetProperty("object").GetString()}) over {string.Join(", ", over.EnumerateArray().Select(o => $"\"{o.GetString()}\""))}");
            // Exactly 4.5 passes. The unrounded ratio is compared, so 4.498 fails though the
            // message prints 4.50.
            if (ratio < 4.5f)
                failures.Add($"\"{text}\" ({t.GetProperty("object").GetString()}, {t.GetProperty("color").GetString()} against {t.GetProperty("against").GetString()})"
                    + $" at {ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1");
        }
        // Guards against passing on the wrong screen. Matching is case-sensitive and by substring,
        // so "STAGE 1" is also found in "STAGE 10", while a phrase split over two texts is not
        // found.
        string? problem = null;
        // The screen is the one meant: its own words are on it and read.
        string[] missing = s.mustShow.Where(m => !shown.Any(x => x.Contains(m, StringComparison.Ordinal))).ToArray();
        if (missing.Length > 0) problem = $"does not show {string.Join(", ", missing.Select(m => $"\"{m}\""))} (shown: {string.Join(" | ", shown.Distinct().Take(40))})";
        return (failures, worst, shown.Count, problem, overlaps);
    }

    /// <summary>
    /// Fills dir with the data of one windowless run and returns it. A non-zero exit fails the
    /// test, since the shots built on that data would mean nothing.
    /// </summary>
    private static string Headless(string dir, Data data, string[] args)
    {
        Prepare(dir, data);
        (int code, string log) = RunProgram(["--headless", "--data-dir", dir, .. args], null);
        Assert.True(code == 0, $"the headless run {string.Join(' ', args)} ended with {code}\n{log}");
        return dir;
    }

    // Settings of a player who has a name and has seen the tutorial; the window never pauses for focus under Xvfb.
    private static void Prepare(string dir, Data data)
    {
        Directory.CreateDirectory(dir);
        // What is left out matters: Unnamed has no USER_NAME and FirstRun no TUTORIAL_DONE, which
        // brings up the name prompt and the tutorial. Named and Played fall to the default case.
        string prefs = data switch
        {
            Data.Unnamed => """{ "PAUSE_ON_FOCUS_LOSS": "False", "TUTORIAL_DONE": "True" }""",
            Data.FirstRun => """{ "PAUSE_ON_FOCUS_LOSS": "False", "USER_NAME": "Tester" }""",
            Data.Large => """{ "PAUSE_ON_FOCUS_LOSS": "False", "TUTORIAL_DONE": "True", "USER_NAME": "Tester", "UI_SCALE": 150 }""",
            _ => """{ "PAUSE_ON_FOCUS_LOSS": "False", "TUTORIAL_DONE": "True", "USER_NAME": "Tester" }""",
        };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
    }

    /// <summary>
    /// Expects a target without these files, as File.Copy throws on an existing one. Empty folders
    /// are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the root: replays/a.ehreplay under from lands at
            // replays/a.ehreplay under to.
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// Returns the exit code with both output streams and leaves judging them to the caller. A null
    /// display means a run without a window.
    /// </summary>
    private static (int code, string log) RunProgram(IEnumerable<string> args, int? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "emberhold.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        // The variable is removed for headless runs, so they cannot lean on a display inherited
        // from the machine running the tests.
        if (display is int d) psi.Environment["DISPLAY"] = $":{d}";
        else psi.Environment.Remove("DISPLAY");
        using Process p = Process.Start(psi)!;
        // Reading starts before the wait, because a program blocked on a full pipe would never
        // exit.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Ends child processes as well; the -1 makes both callers treat the timeout as a
            // failed run.
            p.Kill(true);
            return (-1, "did not stop within 120 s");
        }
        return (p.ExitCode, outText.Result + err.Result);
    }
}
