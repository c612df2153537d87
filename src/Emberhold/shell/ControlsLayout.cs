/*
 * Builds the run's speed, view, unit info and roster widgets on the canvas handed to Build, then
 * ties them to the managers. Build makes the panels first, because the later steps look their
 * objects up by name: the speed keys search for the buttons just created, and HudLayout searches
 * for the pieces it moves. Those object names are therefore a contract between the classes, and a
 * rename has to be made on both sides. Missing objects are mostly skipped through null checks.
 * HoverHelp and SpeedPlate then work frame by frame, one keeping the tooltip current, the other
 * following Time.timeScale.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The run's control pieces, placed in the space the other HUD pieces leave free: the options, zoom and
/// centre buttons under the enemy counter, the speed buttons at the bottom left with the unit info panel over them,
/// and the options panel on a canvas of its own above everything (the game-over panel included).
/// </summary>
public static class ControlsLayout
{
    /// <summary>
    /// Gap in canvas pixels to the canvas edge, shared by the speed panel, the view buttons and the
    /// unit panel so that they line up on the left.
    /// </summary>
    private const float MARGIN = 24f;
    private static readonly Color TextColor = Color.FromBytes(236, 232, 218);

    /// <summary>
    /// Called through the layout delegate that Controls.Register adds to MainScene.extraLayout. The
    /// fever and upgrade buttons and the manager objects must already exist by then, since they are
    /// looked up only once here.
    /// </summary>
    public static void Build(GameObject canvas)
    {
        Transform c = canvas.transform;
        WireCamera();

        TimeManager? time = Find<TimeManager>("TimeManager");
        BuildSpeedPanel(c, time);
        BuildViewButtons(c);
        BuildUnitInfo(c);
        // Last, so it finds every piece the other builders placed.
        HudLayout layout = new GameObject("HudLayout").AddComponent<HudLayout>();
        // Shown only where the layout folds the roster board away: left of the fever button.
        Button roster = TextButton(c, "RosterButton", "ROSTER", new Vector2(-ShopLayout.MARGIN - 260f - 12f, 158f), new Vector2(HudLayout.ROSTER_WIDTH, 96f), 28f,
            new ToolTipData("Roster board", "How many units of each class and level you have. Press again to fold it away and give the field the room."),
            layout.ToggleBoard, new Vector2(1f, 0f));
        roster.gameObject.AddComponent<HudCover>();
        // Starts hidden; HudLayout.Apply switches it on only while the board is folded.
        roster.gameObject.SetActive(false);
        // The best line lives on the notices' canvas and bumps when it changes: the fight keeps clear of
        // its resting place while it shows (found by name once every builder has run).
        var bestArea = new GameObject("BestLineArea", c);
        // An empty rect without an image: it draws nothing and only marks the area.
        bestArea.AddComponent<UIRect>().Place(new Vector2(0f, 1f), NoticeLayout.BestAt, NoticeLayout.BestSize);
        bestArea.AddComponent<HudCover>();
        // Must be set before the layout's first Apply: Gather runs once, and there it ties this
        // cover to "BestNotice", or switches it off when there is no such object.
        layout.bestArea = bestArea.GetComponent<HudCover>();

        // Each field stays null when its button is not found, and the matching key then presses or
        // flashes nothing.
        var keys = new GameObject("SpeedKeys").AddComponent<SpeedKeys>();
        keys.fever = GameObject.Find("FeverButton")?.GetComponent<Button>();
        keys.zoomIn = GameObject.Find("ZoomIn")?.GetComponent<Button>();
        keys.zoomOut = GameObject.Find("ZoomOut")?.GetComponent<Button>();
        keys.centre = GameObject.Find("CentreView")?.GetComponent<Button>();
        // The order must match the indices in SpeedKeys.FlashSpeed (0 is pause, 1 is 1×, 2 is 2×,
        // 3 is 4×), and the names must match those in BuildSpeedPanel.
        string[] speedNames = { "Pause", "Play", "FastForward", "FastForward4" };
        Transform? speedPanel = GameObject.Find("SpeedPanel")?.transform;
        // Searched under the speed panel and not the whole scene, as names like "Play" are common
        // enough to turn up elsewhere.
        for (int i = 0; i < speedNames.Length; i++) keys.speeds[i] = speedPanel?.Find(speedNames[i])?.gameObject.GetComponent<Button>();
        if (keys.fever is not null)
        {
            HoverHelp h = keys.fever.gameObject.AddComponent<HoverHelp>();
            h.help = FeverHelp;
            // The chooser wins over the fixed help; the fixed help remains the fallback when it
            // returns null.
            h.choose = ChooseFeverHelp;
        }
        // Index i ties the object "Upgrade" + i to its text, so "Upgrade0" gets the warriors'
        // help. A button that already has a HoverHelp keeps its own.
        for (int i = 0; i < UpgradeHelp.Length; i++)
            if (GameObject.Find("Upgrade" + i) is { } up && up.GetComponent<HoverHelp>() is null) up.AddComponent<HoverHelp>().help = UpgradeHelp[i];

        // The watcher lives on an object of its own, apart from the banner that it shows and
        // hides.
        var focus = new GameObject("FocusPause").AddComponent<FocusPause>();
        focus.banner = BuildFocusBanner(c);

        // Without a GameManager the options panel is not built at all; a missing AudioManager is
        // passed on as null.
        if (Find<GameManager>("GameManager") is { } gm) gm.options = OptionsPanel.Build(Find<AudioManager>("AudioManager"));
    }

    public static readonly ToolTipData FeverHelp = new("Fever (F)",
        "Skip to the next stage now (not on a boss stage). Uses one charge; every stage that runs its clock out gives one back, 5 at most.");

    /// <summary>The class upgrades' help, warrior, archer, magician (the order of the LV buttons' objects).</summary>
    public static readonly ToolTipData[] UpgradeHelp =
    {
        new("Upgrade warriors (3)", "Raises the damage of every warrior, placed now or later. Each level costs 3 gold more than the last."),
        new("Upgrade archers (2)", "Raises the damage of every archer, placed now or later. Each level costs 3 gold more than the last."),
        new("Upgrade magicians (1)", "Raises the damage of every magician, placed now or later. Each level costs 3 gold more than the last."),
    };

    /// <summary>
    /// The fever helps are single shared instances because HoverHelp.Update compares by reference:
    /// building a new one on each call would show the tooltip again every frame.
    /// </summary>
    public static readonly ToolTipData FeverBossHelp = new("Fever (F): not now", "A boss stage cannot be skipped: beat the boss before its clock runs out.");
    public static readonly ToolTipData FeverEmptyHelp = new("Fever (F): no charges",
        "Every stage that runs its clock out gives a charge back, 5 at most.");

    /// <summary>Why the fever button is off, when it is.</summary>
    private static ToolTipData? ChooseFeverHelp()
    {
        // Null makes HoverHelp.Pick fall back to its fixed help, which is FeverHelp.
        if (StageManager.instance is not { IsDestroyed: false } sm) return null;
        // An enemy count of 2 is what marks a boss stage here. It is tested before the charges, so
        // on a boss stage with no charges the boss text is the one shown.
        if (sm.currentStage.enemyCount == 2) return FeverBossHelp;
        return sm.feverCount < 1 ? FeverEmptyHelp : FeverHelp;
    }

    /// <summary>
    /// Null both when no object has the name and when the object lacks the component.
    /// </summary>
    private static T? Find<T>(string name) where T : Component => GameObject.Find(name)?.GetComponent<T>();

    private static void WireCamera()
    {
        // With no camera object the controllers are skipped and the rest of the HUD is still
        // built.
        if (GameObject.Find("Main Camera") is not { } cam) return;
        cam.AddComponent<CameraManager>();
        // Editor-set: a comfortable pan speed for the default zoom.
        cam.AddComponent<CameraComponent>().keyboardSpeed = 6f;
        cam.AddComponent<ChangeCursor>().cursorImg = Art.Cursor;
    }

    private static void BuildSpeedPanel(Transform c, TimeManager? time)
    {
        const float btn = 64f, gap = 10f;
        // Four buttons with a gap before, between and after them: 4 × 64 + 5 × 10 = 306 wide.
        float w = 4 * btn + 5 * gap;
        // Anchor y runs downwards (0 is the top, 1 the bottom), so the negative offset lifts the
        // panel off the bottom edge.
        GameObject panel = Hud.Panel(c, "SpeedPanel", new Vector2(0f, 1f), new Vector2(MARGIN, -MARGIN), new Vector2(w, btn + 2 * gap));
        // Hud.PanelLook turns the pointer off for panels; it is turned on again so that the gaps
        // between the buttons take it too.
        panel.GetComponent<Image>()!.raycastTarget = true;
        panel.AddComponent<HudCover>();
        (string name, Sprite icon, float scale, string title, string desc)[] speeds =
        {
            ("Pause", Art.IconPause, 0f, "Pause (Space)", "Stops the run. Space or Play resumes it."),
            ("Play", Art.IconPlay, 1f, "Normal speed (Space)", "Space pauses and resumes; Tab steps through the speeds."),
            ("FastForward", Art.IconFast, 2f, "Double speed (Tab)", "Tab steps through the speeds: 1×, 2×, 4×, pause."),
            ("FastForward4", Art.IconFast4, 4f, "Quadruple speed (Tab)", "Tab steps through the speeds: 1×, 2×, 4×, pause."),
        };
        // A plate behind the chosen speed: its red tint alone is darker than the others and reads as "off".
        var plate = new GameObject("SpeedPlate", panel.transform);
        // 72 square against the button's 64, and starting at 6 instead of 10, so the plate shows 4
        // pixels on every side.
        plate.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(gap - 4f, 0f), new Vector2(btn + 8f, btn + 8f));
        Hud.PanelLook(plate, Color.FromBytes(236, 226, 196, 235), ColorConst.RED, 12f).borderWidth = 3f;
        // SpeedPlate's defaults repeat this geometry: first 6 is gap − 4, step 74 is btn + gap.
        // Change them together with the constants above.
        panel.AddComponent<SpeedPlate>().plate = plate.GetComponent<UIRect>();

        var images = new Image[4];
        for (int i = 0; i < speeds.Length; i++)
        {
            var (name, icon, scale, title, desc) = speeds[i];
            var go = new GameObject(name, panel.transform);
            // The left edges fall at 10, 84, 158 and 232; the last button ends at 296, a gap short
            // of the panel's 306.
            go.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(gap + i * (btn + gap), 0f), new Vector2(btn, btn));
            Image img = go.AddComponent<Image>();
            img.sprite = icon;
            img.preserveAspect = true;
            img.color = ColorConst.LIGHT_YELLOW;
            Button b = go.AddComponent<Button>();
            // scale is declared inside the loop body, so each button captures its own value.
            // SetSpeed ignores the click while the options, the reward cards or the game-over
            // panel hold the game.
            b.onClick.Add(() => Controls.SetSpeed(scale));
            go.AddComponent<HoverHelp>().help = new ToolTipData(title, desc);
            images[i] = img;
        }
        // The buttons work without a TimeManager object; only the hand-over of their images is
        // skipped.
        if (time is null) return;
        time.pause = images[0];
        time.play = images[1];
        time.fastForward = images[2];
        time.fastForward4 = images[3];
    }

    private static void BuildViewButtons(Transform c)
    {
        // The row runs from x 24: MENU ends at 174, then the square buttons start at 186, 260 and
        // 334. The handlers look their manager up at click time, so it may be created later, and a
        // click without one does nothing.
        const float y = 186f, h = 64f;
        TextButton(c, "OptionsButton", "MENU", new Vector2(MARGIN, y), new Vector2(150f, h), 28f,
            new ToolTipData("Options (Esc)", "Volumes, keys, fullscreen and interface size. The run waits while they are open."),
            static () => GameManager.instance?.OpenOptions()).gameObject.AddComponent<HudCover>();
        TextButton(c, "ZoomIn", "+", new Vector2(MARGIN + 162f, y), new Vector2(h, h), 40f,
            new ToolTipData("Zoom in (+ or wheel up)", "Drag the field or use W A S D to move the view."),
            static () => CameraManager.instance?.ZoomIn()).gameObject.AddComponent<HudCover>();
        TextButton(c, "ZoomOut", "−", new Vector2(MARGIN + 162f + h + 10f, y), new Vector2(h, h), 40f,
            new ToolTipData("Zoom out (− or wheel down)", "The farthest zoom shows the whole map."),
            static () => CameraManager.instance?.ZoomOut()).gameObject.AddComponent<HudCover>();
        TextButton(c, "CentreView", "◎", new Vector2(MARGIN + 162f + 2f * (h + 10f), y), new Vector2(h, h), 36f,
            new ToolTipData("Centre the view (C)", "Back to the framing that keeps the whole fight in view. On a map too big to show whole, C switches between the fight and the whole map."),
            static () => CameraManager.instance?.Centre()).gameObject.AddComponent<HudCover>();
    }

    /// <summary>
    /// A null anchor means the parent's top left, and a null help leaves the button without a
    /// tooltip.
    /// </summary>
    internal static Button TextButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, float fontSize, ToolTipData? help, Action onClick,
        Vector2? anchor = null)
    {
        GameObject go = Hud.Panel(parent, name, anchor ?? Vector2.Zero, pos, size, 12f);
        Button b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        Text t = Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, TextColor, wrap: false);
        t.bold = true;
        if (help is not null) go.AddComponent<HoverHelp>().help = help;
        return b;
    }

    // Bottom left, over the best line and the speed buttons: the one stretch of the left column that
    // the strike slot leaves free at every interface size (at the largest, 840 canvas pixels high).
    private static void BuildUnitInfo(Transform c)
    {
        const float w = 420f, h = 146f;
        // The bottom edge stands 190 above the canvas bottom and the speed panel's top at 24 + 84
        // = 108, which leaves 82 pixels between them.
        GameObject panel = Hud.Panel(c, "UnitInfo", new Vector2(0f, 1f), new Vector2(MARGIN, -190f), new Vector2(w, h));
        panel.GetComponent<Image>()!.raycastTarget = true;
        // While open the fight is framed clear of it too.
        panel.AddComponent<HudCover>();
        UnitInfoUI ui = panel.AddComponent<UnitInfoUI>();

        var portrait = new GameObject("Portrait", panel.transform);
        portrait.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(10f, 8f), new Vector2(64f, 64f));
        Image pi = portrait.AddComponent<Image>();
        pi.preserveAspect = true;
        pi.raycastTarget = false;
        ui.unitAnimator = portrait.AddComponent<Animator>();

        var badge = new GameObject("Rank", panel.transform);
        // Overlaps the portrait's right edge on purpose of layout: it covers x 54 to 82, the
        // portrait ends at 74 and the name starts at 88.
        badge.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(54f, 4f), new Vector2(28f, 28f));
        Image bi = badge.AddComponent<Image>();
        bi.preserveAspect = true;
        bi.raycastTarget = false;
        ui.rank = badge.AddComponent<Animator>();

        ui.nameText = Line(panel.transform, "Name", new Vector2(88f, 6f), new Vector2(290f, 36f), 26f);
        ui.nameText.bold = true;
        ui.atkText = Line(panel.transform, "Attack", new Vector2(88f, 42f), new Vector2(324f, 30f), 22f);
        ui.speedText = Line(panel.transform, "Speed", new Vector2(14f, 78f), new Vector2(200f, 28f), 22f);
        ui.targetText = Line(panel.transform, "Targets", new Vector2(214f, 78f), new Vector2(150f, 28f), 22f);
        // Ends at x 254, just where the Left button begins (420 − 90 − 76).
        ui.killCountText = Line(panel.transform, "Damages", new Vector2(14f, 110f), new Vector2(240f, 28f), 22f);

        ui.cancel = TextButton(panel.transform, "Cancel", "×", new Vector2(-8f, 8f), new Vector2(38f, 38f), 28f, null,
            static () => UnitInfoManager.instance?.ClearUnit(), new Vector2(1f, 0f));
        ui.left = TextButton(panel.transform, "Left", "←", new Vector2(-90f, -6f), new Vector2(76f, 36f), 26f,
            new ToolTipData("Previous unit", "Moves the view to it; closing the panel moves the view back."), static () => UnitInfoManager.instance?.MoveUnit(1), new Vector2(1f, 1f));
        ui.right = TextButton(panel.transform, "Right", "→", new Vector2(-8f, -6f), new Vector2(76f, 36f), 26f,
            new ToolTipData("Next unit", "Moves the view to it; closing the panel moves the view back."), static () => UnitInfoManager.instance?.MoveUnit(-1), new Vector2(1f, 1f));

        // Created after the buttons that use it, which works because they read
        // UnitInfoManager.instance only when clicked.
        var manager = new GameObject("UnitInfoManager").AddComponent<UnitInfoManager>();
        manager.ui = ui;
        manager.BuildRing();
    }

    private static Text Line(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize)
        => Hud.Label(parent, name, "", Vector2.Zero, pos, size, fontSize, TextColor, TextAnchor.MiddleLeft, wrap: false);

    private static GameObject BuildFocusBanner(Transform c)
    {
        // Returned visible; FocusPause.Start hides it until a focus loss pauses the run.
        GameObject banner = Hud.Panel(c, "FocusPauseBanner", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(760f, 110f));
        Text title = Hud.Label(banner.transform, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(740f, 52f), 40f, ColorConst.LIGHT_YELLOW, wrap: false);
        title.bold = true;
        Hud.Label(banner.transform, "Why", "The window lost focus. Press Space or Play to resume.", new Vector2(0.5f, 0f), new Vector2(0f, 60f),
            new Vector2(740f, 40f), 26f, TextColor, wrap: false);
        return banner;
    }
}

/// <summary>Shows a help text in the tooltip panel while the pointer is over the widget.</summary>
public sealed class HoverHelp : MouseOverUI
{
    public ToolTipData? help;
    /// <summary>When set, picks the help each frame (a control that is off says why); else <see cref="help"/>.</summary>
    public Func<ToolTipData?>? choose;

    private ToolTipData? Pick() => choose is null ? help : choose() ?? help;

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        toolTipData = Pick();
        if (toolTipData is not null) Tooltip.Show(toolTipData, float.MaxValue, GetComponent<UIRect>());
    }

    protected override void Update()
    {
        base.Update();
        // Without a chooser the help picked on entering stands, so there is nothing to check each
        // frame.
        if (!isMouseOverUI || choose is null) return;
        ToolTipData? now = Pick();
        // Shows the tooltip again only when the pick changes: if the last fever charge goes while
        // the pointer rests on the button, FeverHelp gives way to FeverEmptyHelp at once.
        if (ReferenceEquals(now, toolTipData)) return;
        toolTipData = now;
        if (now is not null) Tooltip.Show(now, float.MaxValue, GetComponent<UIRect>());
    }
}

/// <summary>Moves the plate behind the speed button of the current game speed; hides it at any other speed.</summary>
public sealed class SpeedPlate : Behaviour
{
    public UIRect? plate;
    public float first = 6f;
    public float step = 74f;

    protected override void Update()
    {
        if (plate is null) return;
        float s = Time.timeScale;
        // Exact comparison suits the whole-number scales the buttons set; any other scale, 0.5
        // say, gives −1 and hides the plate. SpeedKeys.FlashSpeed uses the same mapping, so a new
        // speed has to be added to both.
        int i = s == 0f ? 0 : s == 1f ? 1 : s == 2f ? 2 : s == 4f ? 3 : -1;
        if (i < 0)
        {
            // Only the plate is switched off. This behaviour sits on the panel, so it keeps
            // running and can bring the plate back.
            if (plate.gameObject.activeSelf) plate.gameObject.SetActive(false);
            return;
        }
        if (!plate.gameObject.activeSelf) plate.gameObject.SetActive(true);
        // At 2× the index is 2, giving 6 + 2 × 74 = 154, which is 4 left of that button's edge at
        // 158.
        plate.anchoredPosition = new Vector2(first + i * step, 0f);
    }
}
