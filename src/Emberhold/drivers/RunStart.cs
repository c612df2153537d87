using System.Globalization;
using System.Runtime.InteropServices;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// The moment a run begins (the run's scene is being built): what it starts from is taken down here, so
/// a replay can start a fresh world from exactly the same place: the random streams' positions, the
/// clock, the preferences the rules read, the developer overrides, the window. The host hands in a
/// recorder for each run; a re-simulation hands in the start it read instead.
/// </summary>
public static class RunStart
{
    /// <summary>The preferences a run reads (the tutorial flag changes the whole run; the others its input).</summary>
    public static readonly string[] PrefsRead = [PrefKey.TUTORIAL_DONE, Settings.UI_SCALE, Settings.PAUSE_ON_FOCUS_LOSS];

    private static readonly WorldLocal<ReplayStart?> forcedSlot = new(static () => null);
    private static readonly WorldLocal<ReplayStart?> currentSlot = new(static () => null);
    private static readonly WorldLocal<DateOnly?> dailySlot = new(static () => null);
    private static readonly WorldLocal<bool> practiceSlot = new(static () => false);
    private static readonly WorldLocal<Func<ReplayStart, ReplayRecorder?>?> recorderSlot = new(static () => null);
    private static readonly WorldLocal<Func<DateTimeOffset>> clockSlot = new(static () => static () => DateTimeOffset.UnixEpoch);

    /// <summary>The start of the run now going in this world, or null before the first.</summary>
    public static ReplayStart? current => currentSlot.Value;

    /// <summary>Makes the next run the day's run: its streams start from the date's seed.</summary>
    public static DateOnly? nextDaily { get => dailySlot.Value; set => dailySlot.Value = value; }

    /// <summary>The next day's run is a practice one: the day's counting try was already taken.</summary>
    public static bool nextPractice { get => practiceSlot.Value; set => practiceSlot.Value = value; }

    /// <summary>Set by the host: a recorder for each run that begins (null records nothing).</summary>
    public static Func<ReplayStart, ReplayRecorder?>? recorderFor { get => recorderSlot.Value; set => recorderSlot.Value = value; }

    /// <summary>The wall clock the host lends for the header's start time (never used by a rule).</summary>
    public static Func<DateTimeOffset> utcNow { get => clockSlot.Value; set => clockSlot.Value = value; }

    /// <summary>The next run begins from this start instead of the world's own (a re-simulation): its clock and random streams are put back as its scene is built.</summary>
    internal static void Force(ReplayStart start) => forcedSlot.Value = start;

    /// <summary>Called as the run's scene is built, before anything of it exists.</summary>
    internal static void Begin(string scene)
    {
        if (ReplayRecorder.current is { } old) old.Finish(over: false, left: true);
        if (forcedSlot.Value is { } forced)
        {
            forcedSlot.Value = null;
            // The clock goes back here, where it was taken: restored earlier in a frame (a click on the
            // title), the rest of that frame would move it on, and the physics would step on other frames.
            World.Current.RestoreClock(forced.clock);
            GameRandom.state = forced.randomState;
            CosmeticRandom.state = forced.cosmeticState;
            currentSlot.Value = forced;
            return;
        }
        DateOnly? day = nextDaily;
        bool practice = nextPractice;
        nextDaily = null;
        nextPractice = false;
        if (day is { } d) GameRandom.InitState((int)DailyRun.SeedFor(d));
        ReplayStart s = Take(scene);
        if (day is { } dd)
        {
            s.dailyDate = DailyRun.KeyFor(dd);
            s.dailyPractice = practice;
        }
        currentSlot.Value = s;
        if (recorderFor?.Invoke(s) is { } rec) ReplayRecorder.current = rec;
    }

    private static ReplayStart Take(string scene)
    {
        World w = World.Current;
        var s = new ReplayStart
        {
            gameVersion = ReplayRecords.GameVersion,
            contentDigest = ReplayRecords.ContentDigest,
            seed = GameRandom.seed,
            randomState = GameRandom.state,
            cosmeticState = CosmeticRandom.state,
            fixedDt = Game.options.fixedDt,
            // The hash of the id the leaderboard logs in with, so a server can tell the uploader's runs from others'.
            owner = ReplayRecords.OwnerOf(Device.installId) == "" ? "" : ReplayRecords.OwnerOf(LeaderBoardRepo.GetUniqueUserId()),
            startedUtc = utcNow(),
            scene = scene,
            clock = w.CaptureClock(),
            screenWidth = Screen.width,
            screenHeight = Screen.height,
            uiScale = Canvas.uiScale,
            focused = Application.isFocused,
            platform = $"{RuntimeInformation.OSDescription}; {RuntimeInformation.ProcessArchitecture}; {RuntimeInformation.FrameworkDescription}",
        };
        foreach (string key in PrefsRead)
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            string text = PlayerPrefs.GetString(key, "\0");
            s.prefs[key] = text != "\0" ? "s:" + text : "f:" + PlayerPrefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
        }
        foreach ((string k, string v) in Game.options.dev) s.dev[k] = v;
        return s;
    }

    /// <summary>Puts recorded preferences into a store (the re-simulation's own).</summary>
    public static void Restore(ReplayStart s, IPreferenceStore store)
    {
        foreach ((string k, string v) in s.prefs)
        {
            if (v.StartsWith("f:", StringComparison.Ordinal)
                && float.TryParse(v.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) store.SetFloat(k, f);
            else if (v.StartsWith("s:", StringComparison.Ordinal)) store.SetString(k, v[2..]);
        }
    }
}
