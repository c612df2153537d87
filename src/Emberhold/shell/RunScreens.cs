/*
 * Ties replay watching and the daily run into screens that other classes own. Register runs at
 * boot and leaves callbacks behind; AddTitleLines is one of them, and it reads the kept replays,
 * picks the last and the best, and inserts menu lines whose click handlers hold on to those picks.
 * From there a click leads to ReplayViewer.Watch, to the daily start or to the Runs scene.
 * AddGameOverWatch stands apart: it is handed a panel and its two buttons and makes room for a
 * third. Finished and IsPractice also serve the Runs screen, so both places agree on what counts
 * as a finished or a practice run.
 */
using System.Globalization;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// What the player sees of kept runs outside the Runs screen itself: the title's "Daily run", "Runs" and
/// "Watch last / best run" lines, the game-over panel's "Watch replay", the day's board and the summary
/// kept beside every filed replay.
/// </summary>
public static class RunScreens
{
    public static void Register()
    {
        SceneManager.Register(RunsScene.Name, RunsScene.Build);
        DailyBoard.Install();
        ReplayStore.filed = RunSummary.Filed;
        // This adds to a list, where the line above assigns, so a second call of Register would
        // put the title lines in twice.
        TitleMenu.extend.Add(AddTitleLines);
    }

    /// <summary>The kept, finished replays of the data directory, newest first (none without a data directory).</summary>
    public static List<ReplayStore.Entry> Finished()
    {
        var list = new List<ReplayStore.Entry>();
        // With no data directory the result is an empty list, not null, so the title gets no watch
        // line and the Runs screen shows its empty text.
        if (string.IsNullOrEmpty(Device.dataDirectory)) return list;
        foreach (ReplayStore.Entry e in ReplayStore.List(Device.dataDirectory))
            if (!e.live) list.Add(e);
        return list;
    }

    /// <summary>The best of <paramref name="runs"/>: the highest stage, the newest of equals.</summary>
    public static ReplayStore.Entry? Best(List<ReplayStore.Entry> runs)
    {
        ReplayStore.Entry? best = null;
        // The strict comparison keeps the first of equals, which is the newest only because the
        // list comes newest first: stages 7, 9, 9 give the middle run. An empty list gives null.
        foreach (ReplayStore.Entry e in runs)
            if (best is null || e.stage > best.stage) best = e;
        return best;
    }

    /// <summary>
    /// The mark is looked for in the file name alone, case-sensitively, so a folder whose name
    /// contains it does not turn a run into practice. Renaming a replay can change the answer.
    /// </summary>
    public static bool IsPractice(ReplayStore.Entry e) => Path.GetFileName(e.path).Contains("_practice", StringComparison.Ordinal);

    private static void AddTitleLines(List<TitleEntry> list, IntroManager intro)
    {
        List<ReplayStore.Entry> runs = Finished();
        ReplayStore.Entry? last = runs.Count > 0 ? runs[0] : null;
        ReplayStore.Entry? best = Best(runs);
        // FindIndex gives -1 when there is no Start line, which puts the daily line at the very
        // top; otherwise it goes right below Start.
        int at = Math.Max(0, list.FindIndex(static e => e.name == "Start") + 1);
        list.Insert(at, new TitleEntry { name = "DailyRun", label = "DAILY RUN", onClick = () => StartDaily(intro), made = b => DayLine(b) });
        // Searched only after the insert above, which can push this line down. With Start at 0 and
        // LeaderBoard at 1, the daily line takes 1, the board is found at 2, and the next lines go
        // in at 3 and 4. Without a board they go to the end.
        int board = list.FindIndex(static e => e.name == "LeaderBoard");
        int after = board < 0 ? list.Count : board + 1;
        if (last is not null)
        {
            // Captured by the click handler below: the first click builds the panel and later
            // clicks show the same one again, with the last and best runs as they were when the
            // menu lines were made.
            GameObject? panel = null;
            list.Insert(after++, new TitleEntry
            {
                name = "WatchReplay", label = "WATCH REPLAY",
                onClick = () =>
                {
                    if (intro.startClicked) return;
                    panel ??= WatchPanel(intro, last, best);
                    panel.SetActive(true);
                },
            });
        }
        list.Insert(after, new TitleEntry { name = "Runs", label = "RUNS", onClick = static () => OpenRuns() });
    }

    /// <summary>The title's choice of replay: the last run or the best one, each with its stage and date.</summary>
    private static GameObject WatchPanel(IntroManager intro, ReplayStore.Entry last, ReplayStore.Entry? best)
    {
        Transform canvas = intro.intro!.transform.parent!;
        GameObject dim = Hud.Veil(canvas, "WatchPanel");
        GameObject panel = Hud.Panel(dim.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 460f));
        panel.GetComponent<Image>()!.color = Hud.PanelFill.WithAlpha(1f);
        Hud.Label(panel.transform, "Caption", "Watch a replay", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(700f, 56f), 40f, ColorConst.LIGHT_YELLOW).bold = true;
        Choice(panel.transform, "Last", "LAST RUN", StageLine(last), 100f, last.path);
        // Compared by path, the identity of a replay. Best prefers the newest of equals, so a last
        // run that ties the record also counts as the best, and the second choice is then greyed
        // out with a note instead of offering the same replay twice.
        bool bestDiffers = best is not null && best.path != last.path;
        Choice(panel.transform, "Best", "BEST RUN", bestDiffers ? StageLine(best!) : "your last run is your best", 210f, bestDiffers ? best!.path : null);
        GameObject cancel = Hud.Panel(panel.transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(0f, 340f), new Vector2(280f, 78f));
        cancel.AddComponent<Button>().onClick.Add(() => dim.SetActive(false));
        Hud.Label(cancel.transform, "Label", "CANCEL", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 64f), 34f, Color.white).raycastTarget = false;
        intro.panels.Add(dim);
        return dim;
    }

    /// <summary>
    /// A null path means there is nothing to watch: the button is still drawn, but it is not
    /// interactable and gets no handler.
    /// </summary>
    private static void Choice(Transform panel, string name, string label, string aside, float y, string? path)
    {
        GameObject go = Hud.Panel(panel, name, new Vector2(0.5f, 0f), new Vector2(-150f, y), new Vector2(340f, 84f));
        Button b = go.AddComponent<Button>();
        b.interactable = path is not null;
        if (path is not null) b.onClick.Add(() => ReplayViewer.Watch(path));
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 70f), 34f, Color.white).raycastTarget = false;
        Hud.Label(panel, name + "Aside", aside, new Vector2(0.5f, 0f), new Vector2(200f, y), new Vector2(320f, 84f), 26f, Color.FromBytes(230, 200, 150), TextAnchor.MiddleLeft).raycastTarget = false;
    }

    /// <summary>
    /// The time is printed as stored, in UTC, without conversion to local time; the invariant
    /// culture keeps the month names the same on every system.
    /// </summary>
    private static string StageLine(ReplayStore.Entry e) =>
        string.Format(CultureInfo.InvariantCulture, "stage {0}, {1:d MMM HH:mm}", e.stage, e.startedUtc);

    /// <summary>The day's name and whether its try still counts, beside the menu line.</summary>
    private static void DayLine(Button b)
    {
        // Read once, so that the day's name and the state of its try belong to the same date even
        // around midnight.
        DateOnly today = DailyTries.Today();
        Aside(b, DailyRun.NameFor(today) + (DailyTries.Taken(today) ? "\ntoday's try is played: practice" : "\none try counts today"));
    }

    private static void Aside(Button b, string text)
    {
        // With the centre pivot set below, the offset is a 20 gap plus half the 460 width: 20 +
        // 230 puts the text's left edge 20 to the right of the button.
        Text t = Hud.Label(b.transform, "Aside", text, new Vector2(1f, 0.5f), new Vector2(20f + 230f, 0f), new Vector2(460f, 70f), 26f,
            Color.FromBytes(230, 200, 150), TextAnchor.MiddleLeft);
        t.raycastTarget = false;
        // Hung on the right of the row, outside it.
        t.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
    }

    private static void StartDaily(IntroManager intro)
    {
        if (intro.startClicked) return;
        // The name is asked for before DailyTries.Begin is called, so a player without one does
        // not begin the day's try by this click; they must click again once it is entered.
        if (LeaderBoardRepo.GetUserName().Length == 0)
        {
            intro.ShowUserNameInputPanel();
            return;
        }
        bool counts = DailyTries.Begin(DailyTries.Today());
        Log.Info(counts ? "the day's run begins: this try counts" : "the day's run begins as practice: today's try was played");
        intro.MoveToMain();
    }

    private static void OpenRuns()
    {
        AdManager.instance?.DestroyAd();
        SceneManager.LoadScene(RunsScene.Name);
    }

    /// <summary>Adds "Watch replay" between the game-over panel's two buttons.</summary>
    public static void AddGameOverWatch(Transform panel, Button retry, Button home)
    {
        // On the buttons' own row, whatever height the panel gives it.
        UIRect r = retry.GetComponent<UIRect>()!;
        // Read before the button is moved, then used for all three so they stay on one row. The
        // new button is 360 wide around the centre, from -180 to 180, which is why the other two
        // are pushed out to 370 on either side.
        float y = r.anchoredPosition.Y;
        r.anchoredPosition = new Vector2(-370f, y);
        home.GetComponent<UIRect>()!.anchoredPosition = new Vector2(370f, y);
        GameObject go = Hud.Panel(panel, "WatchReplay", new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(360f, r.sizeDelta.Y));
        Button b = go.AddComponent<Button>();
        Hud.Label(go.transform, "Label", "WATCH REPLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 70f), 34f, Color.white).raycastTarget = false;
        b.onClick.Add(static () =>
        {
            // The path is read at the click, not when the panel is built, so a replay filed in
            // between is found under its final name. While it still has the live suffix, or while
            // a replay is already being watched, the click does nothing.
            if (ReplayWatch.active is null && ReplayStore.lastPath is { } p && !p.EndsWith(ReplayStore.LiveSuffix, StringComparison.Ordinal)) ReplayViewer.Watch(p);
        });
    }
}
