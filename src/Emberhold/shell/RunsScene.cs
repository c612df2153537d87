/*
 * Lays out the Runs screen and wires it to a RunsManager, which does all the work afterwards.
 * Build makes the camera, the managers, the list, three plot panels and the text lines, then hands
 * the changing parts to the manager. The rows are not made here: the manager calls back into Row
 * from its Start, once for each kept replay. Positions are fixed numbers that depend on one
 * another and on sizes used in RunsManager.
 */
using System.Globalization;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The Runs screen: the kept replays on the left (date, stage, seed, length, daily or not), and on the right
/// the player's progress drawn rather than told: the stage reached over the last runs, then for the chosen
/// run the fullest the field got against the limit and each class's damage, decade by decade.
/// </summary>
public static class RunsScene
{
    public const string Name = "Runs";

    private static readonly Color Ember = Color.FromBytes(236, 140, 60);

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = Color.FromBytes(8, 9, 16);
        // The Back button and the Escape key both reach the title through GameManager.instance,
        // and would silently do nothing if it were null.
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        Transform c = canvas.transform;
        // Anchors count from the top left, offsets to the right and down. The list covers 40 to
        // 860 across and the plots 900 to 1880; both columns run from 120 down to 850, just above
        // the text line at 866.
        var top = new Vector2(0f, 0f);
        Text title = Hud.Label(c, "Title", "RUNS", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1000f, 84f), 60f, Ember);
        title.bold = true;

        GameObject listPanel = Hud.Panel(c, "List", top, new Vector2(40f, 120f), new Vector2(820f, 730f));
        Hud.Label(listPanel.transform, "Caption", "Kept replays, newest first", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(780f, 44f), 28f, ColorConst.LIGHT_YELLOW);
        GameObject view = Hud.Panel(listPanel.transform, "ScrollView", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(790f, 656f), 8f);
        // Fill and border are taken away so that the list panel behind shows through and no second
        // frame is drawn.
        view.GetComponent<Image>()!.color = Color.FromBytes(0, 0, 0, 0);
        view.GetComponent<Image>()!.borderWidth = 0f;
        var contentGo = new GameObject("Content", view.transform);
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.content = contentGo.AddComponent<UIRect>();
        // Must equal the height Row gives its object. With the spacing a row takes 76, so eight
        // rows with their gaps need 602 of the view's 656 and a ninth has to be scrolled to.
        scroll.rowHeight = 70f;
        scroll.spacing = 6f;
        Text empty = Hud.Label(view.transform, "Empty", "No runs kept yet.\nEvery run you play is kept here to watch.", new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(740f, 120f), 30f, ColorConst.LIGHT_YELLOW);

        // The sizes of these three panels are repeated in RunsManager.DrawPlots (980 by 300, then
        // 480 by 410 twice); change them in both places or the drawings no longer fit their
        // panels.
        GameObject stages = Hud.Panel(c, "StagePlot", top, new Vector2(900f, 120f), new Vector2(980f, 300f));
        GameObject share = Hud.Panel(c, "CrowdPlot", top, new Vector2(900f, 440f), new Vector2(480f, 410f));
        GameObject damage = Hud.Panel(c, "DamagePlot", top, new Vector2(1400f, 440f), new Vector2(480f, 410f));

        Text detail = Hud.Label(c, "Detail", "", top, new Vector2(40f, 866f), new Vector2(1840f, 48f), 30f, Color.white, TextAnchor.MiddleLeft, wrap: false);
        // Shares its line with the detail text: that one is aligned left from 40, this one right,
        // ending at 1880.
        Text verdict = Hud.Label(c, "Verdict", "", top, new Vector2(900f, 866f), new Vector2(980f, 48f), 26f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleRight, wrap: false);

        // The fields are set after the component is added, which relies on Start running later
        // than this method. Were content still null in Start, no rows would be made.
        RunsManager m = new GameObject("RunsManager").AddComponent<RunsManager>();
        m.content = contentGo.transform;
        m.empty = empty;
        m.stagePlot = stages.transform;
        m.crowdPlot = share.transform;
        m.damagePlot = damage.transform;
        m.detail = detail;
        m.verdict = verdict;
        // The manager keeps these two buttons because Choose disables them when no run is chosen.
        // Back needs no run, so its button is not kept.
        m.watch = Action(c, "Watch", "WATCH", new Vector2(-400f, 960f), m.WatchChosen);
        m.verify = Action(c, "Verify", "VERIFY", new Vector2(0f, 960f), m.VerifyChosen);
        Action(c, "Back", "BACK", new Vector2(400f, 960f), static () => GameManager.instance?.LoadStartScene());
    }

    /// <summary>
    /// Buttons are 340 wide and Build places them 400 apart, which leaves 60 between neighbours.
    /// </summary>
    private static Button Action(Transform parent, string name, string label, Vector2 pos, Action onClick)
    {
        GameObject go = Hud.Panel(parent, name, new Vector2(0.5f, 0f), pos, new Vector2(340f, 84f));
        Button b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 70f), 34f, Color.white).raycastTarget = false;
        return b;
    }

    /// <summary>One list line: date, stage, seed, length and the daily tag.</summary>
    public static Button Row(Transform content, ReplayStore.Entry e, RunSummary? s, Action onClick)
    {
        var go = new GameObject("Run", content);
        // The width matches the scroll view. The columns below follow one another within it: date
        // 16 to 206, stage 210 to 380, seed 390 to 560, length 560 to 660, tag 664 to 780.
        // Widening one means moving those after it.
        go.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(790f, 70f));
        // The look goes on the same object as the button, where RunsManager fetches the Image to
        // recolour the chosen row.
        Hud.PanelLook(go, Hud.PanelFill, Color.FromBytes(120, 80, 50), 10f);
        Button b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        Transform t = go.transform;
        var left = new Vector2(0f, 0.5f);
        CultureInfo inv = CultureInfo.InvariantCulture;
        Label(t, "Date", e.startedUtc.ToString("d MMM HH:mm", inv), left, 16f, 190f, 26f, Color.FromBytes(200, 195, 180));
        Label(t, "Stage", "Stage " + e.stage.ToString(inv), left, 210f, 170f, 32f, Color.white).bold = true;
        Label(t, "Seed", "seed " + e.seed.ToString(inv), left, 390f, 170f, 24f, Color.FromBytes(190, 185, 170));
        // A replay without a summary keeps its row, with the length left blank.
        Label(t, "Length", s is null ? "" : RunSummary.Length(s.seconds), left, 560f, 100f, 26f, ColorConst.LIGHT_YELLOW);
        if (e.daily)
        {
            bool practice = RunScreens.IsPractice(e);
            Label(t, "Daily", practice ? "PRACTICE" : "DAILY", left, 664f, 116f, 22f, practice ? Color.FromBytes(170, 170, 160) : Ember).bold = true;
        }
        return b;
    }

    /// <summary>
    /// A single unwrapped line, centred on the row's height. It takes no raycasts, so a click on
    /// the text still reaches the row's button.
    /// </summary>
    private static Text Label(Transform t, string name, string text, Vector2 anchor, float x, float w, float size, Color color)
    {
        Text l = Hud.Label(t, name, text, anchor, new Vector2(x, 0f), new Vector2(w, 60f), size, color, TextAnchor.MiddleLeft, wrap: false);
        l.raycastTarget = false;
        return l;
    }
}
