/*
 * Builds the object trees of the logo, title and leaderboard scenes in code, and the game-over
 * panel. Register binds scene names to builders, so it has to run before those scenes are loaded
 * by name. A builder makes the camera and canvas, lays out labels and buttons through Hud, then
 * hands the pieces to a manager component that drives them afterwards. ItemLine serves the list
 * template, the player's own line and the game-over panel. UI positions count from the anchor with
 * y growing downwards: anchor y 0 is the top edge, 1 the bottom.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The scenes around a run: the opening logo, the title screen ("Start") with its name panel and credits,
/// and the leaderboard. Also the game-over panel of the main scene and the leaderboard line template.
/// </summary>
public static class ShellScenes
{
    /// <summary>
    /// These alias the names in Scenes, so a load by either constant reaches the builder that
    /// Register stores under it.
    /// </summary>
    public const string Logo = Scenes.Logo;
    public const string Start = Scenes.Start;
    public const string LeaderBoard = Scenes.LeaderBoard;

    /// <summary>Game seconds from the logo scene's start to the title: fade in, hold, fade out, pause.</summary>
    public const float LOGO_SECONDS = 3.55f;

    private static readonly Color TextColor = Color.FromBytes(236, 232, 218);

    private static readonly Color Backdrop = Color.FromBytes(8, 9, 16);
    private static readonly Color Ember = Color.FromBytes(236, 140, 60);
    /// <summary>Dark enough that the title and the menu read on any part of the field behind.</summary>
    public static readonly Color TitleVeil = Color.FromBytes(6, 7, 14, 170);

    /// <summary>
    /// The two StageManager hooks are assigned, so a second call merely replaces them, whereas the
    /// report writer is passed to Add again. The hooks look up their target when they are called,
    /// not here, because the repo and the achievement manager are created later by the scene
    /// builders.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Logo, BuildLogo);
        SceneManager.Register(Start, BuildStart);
        SceneManager.Register(LeaderBoard, BuildLeaderBoard);
        StageManager.submitRecord = static r =>
        {
            // The pattern rejects both a null instance and one already destroyed with its scene;
            // in either case the record is dropped without an error.
            if (LeaderBoardRepo.instance is { IsDestroyed: false } repo) repo.UpdateRecord(r, null);
        };
        StageManager.setAchievement = static a => SteamAchievementManager.instance?.SetSteamAchievement(a);
        Game.reportWriters.Add(LeaderboardReport.Write);
    }

    /// <summary>
    /// Each scene built here needs its own camera. The MainCamera tag is the Unity convention by
    /// which Camera.main picks its camera, and z -10 keeps it back from sprites lying at z 0. An
    /// orthographic size is half the visible height, so 5.4 shows 10.8 world units from top to
    /// bottom.
    /// </summary>
    private static void Camera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = Backdrop;
    }

    /// <summary>
    /// The method shares its name with the component type. In a type position such as
    /// AddComponent&lt;Canvas&gt; the name still means the type, but in an expression it means this
    /// method, which is why BuildStart has to write Engine.Canvas to reach a static member.
    /// </summary>
    private static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    // ---- logo -------------------------------------------------------------------------------------------

    public static void BuildLogo()
    {
        Camera();
        var logoGo = new GameObject("Logo");
        SpriteRenderer logo = logoGo.AddComponent<SpriteRenderer>();
        logo.sprite = Art.IconFever;
        logo.size = new Vector2(3.2f, 3.2f);
        logo.sortingLayer = SortingLayer.Overlay;
        // Logo and name both start fully transparent, as the scene opens with a fade in;
        // LogoManager receives them below as logoRenderer and fadeWith.
        logo.color = Color.white.WithAlpha(0f);
        logoGo.transform.position = new Vector3(0f, 0.9f, 0f);

        GameObject canvas = Canvas();
        // The name lies on the canvas, where y grows downwards, so +150 puts it below the middle.
        // The logo is a world sprite with y growing upwards, so its +0.9 puts it above.
        Text name = Hud.Label(canvas.transform, "Name", "EMBERHOLD", new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(900f, 110f), 72f, Ember);
        name.bold = true;
        name.color = name.color.WithAlpha(0f);

        var manager = new GameObject("LogoManager").AddComponent<LogoManager>();
        manager.logoRenderer = logo;
        manager.fadeWith = [name];
        // A viewer that is still alive is reused, so building the logo scene again does not stack
        // a second one on top of it.
        if (LogViewerAlive() is { } existing) manager.logViewer = existing;
        else manager.logViewer = BuildLogViewer();
    }

    private static GameObject? LogViewerAlive()
    {
        // The search goes by name and accepts only a root object, so the name given in
        // BuildLogViewer and its lack of a parent must both stay as they are, or the viewer is no
        // longer found.
        IReadOnlyList<GameObject> all = World.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].name == "LogViewer" && !all[i].IsDestroyed && all[i].transform.parent is null) return all[i];
        return null;
    }

    private static GameObject BuildLogViewer()
    {
        GameObject root = Canvas("LogViewer");
        root.GetComponent<Canvas>()!.sortingOrder = 90;
        var panel = new GameObject("Panel", root.transform);
        panel.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(900f, 420f));
        Hud.PanelLook(panel, Color.FromBytes(0, 0, 0, 210), Color.FromBytes(90, 90, 90), 6f);
        Text lines = Hud.Label(panel.transform, "Lines", "", new Vector2(0f, 0f), new Vector2(12f, 10f), new Vector2(876f, 400f), 18f,
            Color.FromBytes(220, 220, 220), TextAnchor.LowerLeft, wrap: true);
        // Log lines may contain angle brackets; with rich text off they are shown as written
        // instead of being read as markup.
        lines.richText = false;
        panel.SetActive(false);
        // The component sits on the root, which stays active, while only the panel below it is
        // switched off. Moved onto the panel, it would be inactive together with what it is there
        // to show.
        LogViewer viewer = root.AddComponent<LogViewer>();
        viewer.text = lines;
        viewer.panel = panel;
        return root;
    }

    // ---- title --------------------------------------------------------------------------------------------

    private static Button MenuButton(Transform parent, string name, string label, float y, Action onClick, float width = 420f)
    {
        // The button hangs from the top centre of its parent, y units down. The label is 20
        // narrower than the button, so the default 420 leaves 400 for text, and it ignores the
        // pointer so that a press lands on the button itself.
        GameObject go = Hud.Panel(parent, name, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(width, 78f));
        Button b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20f, 64f), 34f, Color.white, wrap: false)
            .raycastTarget = false;
        return b;
    }

    /// <summary>
    /// The order of the steps matters in several places: later canvas children draw over earlier
    /// ones, the menu entries need both the intro manager and the credits, and the name panel needs
    /// the intro manager to wire its handlers.
    /// </summary>
    public static void BuildStart()
    {
        Camera();
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("LeaderBoardRepo").AddComponent<LeaderBoardRepo>();
        new GameObject("SteamAchievementManager").AddComponent<SteamAchievementManager>();
        GameObject canvas = Canvas();
        Transform c = canvas.transform;
        // The living field shows through a dim veil; the menu reads over it.
        new GameObject("TitleField").AddComponent<TitleField>();
        // First child of the canvas, so the title, menu and panels added after it are drawn over
        // the veil and not dimmed by it.
        var veil = new GameObject("Veil", c);
        veil.AddComponent<UIRect>().Stretch();
        Image veilImage = veil.AddComponent<Image>();
        veilImage.sprite = Art.White;
        veilImage.color = TitleVeil;
        veilImage.raycastTarget = false;

        Text title = Hud.Label(c, "Title", "EMBERHOLD", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1200f, 130f), 96f, Ember);
        title.bold = true;
        Hud.Label(c, "Tagline", "Hold the fire. Hold the ring.", new Vector2(0.5f, 0f), new Vector2(0f, 236f), new Vector2(1000f, 50f), 32f, ColorConst.LIGHT_YELLOW);
        Text best = Hud.Label(c, "Best", "", new Vector2(0.5f, 0f), new Vector2(0f, 292f), new Vector2(800f, 44f), 28f, Color.FromBytes(230, 200, 150));

        // The menu gets a full-screen object of its own, so the intro manager can address all the
        // entries as one. The title, tagline and best line hang on the canvas instead and do not
        // belong to it.
        var menuGo = new GameObject("Menu", c);
        UIRect menu = menuGo.AddComponent<UIRect>();
        menu.Stretch();
        var intro = new GameObject("IntroManager").AddComponent<IntroManager>();
        intro.intro = menuGo;
        intro.bestText = best;
        // Built ahead of the menu because TitleMenu.Entries takes the credits object; its place in
        // the drawing order is put right at the end of the method.
        GameObject credits = BuildCredits(c);
        intro.credits = credits;
        TitleMenuLayout menuLayout = TitleMenu.Build(menuGo.transform, TitleMenu.Entries(intro, credits));
        if (Device.isDebugBuild)
        {
            // Debug builds only. The y of 0 is provisional: the button is handed to the layout as
            // the item after the entries, and Lay is run again with the current canvas height now
            // that there is one more item to place.
            Button reset = MenuButton(menuGo.transform, "DevReset", "dev: forget all data", 0f, intro.TestDeleteAllPref, 300f);
            reset.GetComponent<UIRect>()!.sizeDelta = new Vector2(300f, 50f);
            menuLayout.after = reset.GetComponent<UIRect>();
            menuLayout.Lay(Engine.Canvas.ScreenCanvasSize.Y);
        }
        intro.versionText = Hud.Label(c, "Version", "", new Vector2(1f, 1f), new Vector2(-24f, -16f), new Vector2(900f, 36f), 22f,
            Color.FromBytes(170, 170, 160), TextAnchor.MiddleRight, wrap: false);

        BuildNamePanel(c, intro);
        // The name panel was added after the credits and would otherwise be drawn over them; as
        // last sibling the credits cover everything else on the canvas.
        credits.transform.SetAsLastSibling();

        // A fresh title screen brings its own banner; the one of an earlier visit has gone with its scene.
        if (AdManager.instance is { IsDestroyed: false } old) EngineObject.Destroy(old.gameObject);
        var ad = new GameObject("AdManager").AddComponent<AdManager>();
        // The ad manager gets the menu's rect as its container, not the canvas, so whatever it
        // places there belongs to the menu.
        ad.uiContainer = menu;
    }

    private static void BuildNamePanel(Transform c, IntroManager intro)
    {
        // The veil is the root of the dialog and is what intro receives as userNameInputPanel, so
        // showing or hiding that one object takes the dimming and the panel along together.
        GameObject dim = Hud.Veil(c, "UserNameInputPanel");
        GameObject panel = Hud.Panel(dim.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 420f));
        // Opaque: the menu buttons must not show through the rule and the messages.
        panel.GetComponent<Image>()!.color = Hud.PanelFill.WithAlpha(1f);
        Hud.Label(panel.transform, "Caption", "Choose your name", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(700f, 56f), 40f, ColorConst.LIGHT_YELLOW).bold = true;
        Hud.Label(panel.transform, "Rule", "3 to 25 letters, digits or _", new Vector2(0.5f, 0f), new Vector2(0f, 86f), new Vector2(700f, 36f), 24f, Color.FromBytes(190, 185, 170));
        var fieldGo = new GameObject("UserNameText", panel.transform);
        fieldGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(600f, 72f));
        InputField field = fieldGo.AddComponent<InputField>();
        field.placeholder = "your name";
        field.fontSize = 36f;
        // This is a cap on typing, not the naming rule: 40 lets a name longer than the stated 25
        // be entered, so the length still has to be judged by the handler.
        field.characterLimit = 40;
        // Ending the edit and pressing OK run the same handler. The text passed to the event is
        // ignored here, so the handler has to read it from userNameText, and a change to it must
        // hold for both ways in.
        field.onEndEdit.Add(_ => intro.OnClickUserNameDone());
        intro.userNameText = field;
        intro.toastText = Hud.Label(panel.transform, "Toast", "", new Vector2(0.5f, 0f), new Vector2(0f, 224f), new Vector2(700f, 44f), 28f, Color.FromBytes(255, 140, 120));
        Button done = MenuButton(panel.transform, "Done", "OK", 290f, intro.OnClickUserNameDone, 240f);
        // MenuButton centres what it makes, so the pair is moved apart afterwards. At 240 wide and
        // 140 off centre, OK spans -260 to -20 and CANCEL 20 to 260, leaving a gap of 40.
        done.GetComponent<UIRect>()!.anchoredPosition = new Vector2(-140f, 290f);
        Button cancel = MenuButton(panel.transform, "Cancel", "CANCEL", 290f, intro.OnClickUserInputPanelCancel, 240f);
        cancel.GetComponent<UIRect>()!.anchoredPosition = new Vector2(140f, 290f);
        intro.userNameInputPanel = dim;
        dim.SetActive(false);
    }

    /// <summary>
    /// The last two lines promise controls to the player, so they must be kept in step with how the
    /// credits respond to input.
    /// </summary>
    private const string CreditsText =
        "EMBERHOLD\n\n\nDesign, code, pictures and sounds\nmade in code by the Emberhold team\n\n\n" +
        "Thanks for holding the fire\n\n\nPress and hold to scroll faster\nEscape to leave";

    private static GameObject BuildCredits(Transform c)
    {
        var go = new GameObject("Credits", c);
        go.AddComponent<UIRect>().Stretch();
        Image shade = go.AddComponent<Image>();
        shade.sprite = Art.White;
        shade.color = Color.FromBytes(4, 4, 8, 245);
        // The shade covers the whole screen and takes the pointer, so the menu underneath does not
        // react while the credits are open.
        shade.raycastTarget = true;
        var block = new GameObject("CreditText", go.transform);
        // Starts just below the screen and rises through it.
        block.AddComponent<UIRect>().SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)).pivot = new Vector2(0.5f, 0f);
        UIRect r = block.GetComponent<UIRect>()!;
        r.sizeDelta = new Vector2(1000f, 560f);
        Text t = block.AddComponent<Text>();
        t.text = CreditsText;
        t.fontSize = 36f;
        t.color = ColorConst.LIGHT_YELLOW;
        t.alignment = TextAnchor.UpperCenter;
        block.AddComponent<CreditComponent>();
        // Hidden until a menu entry opens it; the whole subtree, scrolling text included, is
        // inactive up to then.
        go.SetActive(false);
        return go;
    }

    // ---- leaderboard ---------------------------------------------------------------------------------------

    public static void BuildLeaderBoard()
    {
        Camera();
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("LeaderBoardRepo").AddComponent<LeaderBoardRepo>();
        GameObject canvas = Canvas();
        Transform c = canvas.transform;
        Text title = Hud.Label(c, "Title", "LEADERBOARD", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 90f), 64f, Ember);
        title.bold = true;
        Text caption = Hud.Label(c, "Caption", "Highest Stage", new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(1000f, 40f), 28f, ColorConst.LIGHT_YELLOW);

        GameObject view = Hud.Panel(c, "ScrollView", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(1080f, 620f));
        var contentGo = new GameObject("Content", view.transform);
        UIRect content = contentGo.AddComponent<UIRect>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        // Must match the 72 height of ItemLine. With the spacing, rows repeat every 78, and eight
        // rows with seven gaps need 8 x 72 + 7 x 6 = 618, which just fits the view's 620.
        scroll.rowHeight = 72f;
        scroll.spacing = 6f;
        Text status = Hud.Label(view.transform, "Status", LeaderBoardManager.MSG_LOADING, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 60f), 34f, ColorConst.LIGHT_YELLOW);

        // Level with the player's line and clear of its left edge.
        Hud.Label(c, "MineCaption", "You", new Vector2(0.5f, 0f), new Vector2(-616f, 820f), new Vector2(120f, 72f), 30f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleRight);
        LeaderBoardItemUI mine = ItemLine(c, "MyRecord");
        mine.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 820f), new Vector2(1080f, 72f));
        // Giving the normal colour the highlight's value makes the player's line look the same in
        // either state; the SetHighlighted call then applies it.
        mine.normalColor = mine.highlightColor;
        mine.SetHighlighted(false);
        Placeholder(mine);

        var manager = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        manager.itemPrefab = ItemTemplate;
        manager.myRecordItem = mine;
        // The field named scrollView receives the content object that the ScrollRect moves, not
        // the object named ScrollView around it.
        manager.scrollView = contentGo;
        manager.status = status;
        LeaderBoardTabs.Add(c, manager, caption);

        GameObject back = Hud.Panel(c, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 940f), new Vector2(320f, 78f));
        back.AddComponent<Button>().onClick.Add(static () => GameManager.instance?.LoadStartScene());
        Hud.Label(back.transform, "Label", "BACK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 64f), 34f, Color.white).raycastTarget = false;
    }

    /// <summary>What the player's line shows until the leaderboard answers.</summary>
    private static void Placeholder(LeaderBoardItemUI line)
    {
        // The texts of a line may be null, hence the checks. A missing or empty user name gives
        // "you"; otherwise the name is shown in its shortened form.
        if (line.rank is not null) line.rank.text = "-";
        if (line.userName is not null) line.userName.text = LeaderBoardRepo.GetUserName() is { Length: > 0 } n ? LeaderBoardItemUI.ShortName(n) : "you";
        if (line.stage is not null) line.stage.text = "";
        if (line.damages is not null) line.damages.text = "";
    }

    /// <summary>
    /// Filled on the first read of ItemTemplate and kept from then on, so later readers get the
    /// same template.
    /// </summary>
    private static Template? itemTemplate;

    /// <summary>One list line: rank, icon, name, stage, damage on a panel.</summary>
    public static Template ItemTemplate => itemTemplate ??= new Template("LeaderBoardItem", static () => ItemLine(null, "LeaderBoardItem").gameObject);

    /// <summary>
    /// Makes a line with empty texts; callers position it themselves, as the zero placement here is
    /// only a start. Across the 1080 width, rank takes 16 to 106, the icon 124 to 168, the name 184
    /// to 554 and the stage starts at 560. Damages and Watch hang from the right edge, ending at
    /// 904 and 1068. Everything is anchored at mid-height, so the game-over panel can use a height
    /// of 68 without moving the parts.
    /// </summary>
    private static LeaderBoardItemUI ItemLine(Transform? parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1080f, 72f));
        LeaderBoardItemUI line = go.AddComponent<LeaderBoardItemUI>();
        line.background = Hud.PanelLook(go, Hud.PanelFill, Color.FromBytes(120, 80, 50), 10f);
        Transform t = go.transform;
        line.rank = Hud.Label(t, "Rank", "", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 60f), 32f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleRight, wrap: false);
        line.rank.bold = true;
        var iconGo = new GameObject("Icon", t);
        iconGo.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(44f, 44f));
        line.icon = iconGo.AddComponent<Image>();
        line.icon.sprite = Art.IconFever;
        line.icon.raycastTarget = false;
        line.userName = Hud.Label(t, "UserName", "", new Vector2(0f, 0.5f), new Vector2(184f, 0f), new Vector2(370f, 60f), 32f, Color.white, TextAnchor.MiddleLeft, wrap: false);
        line.stage = Hud.Label(t, "Stage", "", new Vector2(0f, 0.5f), new Vector2(560f, 0f), new Vector2(180f, 60f), 32f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft, wrap: false);
        line.damages = Hud.Label(t, "Damages", "", new Vector2(1f, 0.5f), new Vector2(-176f, 0f), new Vector2(220f, 60f), 28f, Color.FromBytes(190, 185, 170), TextAnchor.MiddleRight, wrap: false);
        // Watch: rows whose replay the online board keeps; hidden until a row says so.
        GameObject watch = Hud.Panel(t, "Watch", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(148f, 56f), 10f);
        line.watch = watch.AddComponent<Button>();
        line.watch.onClick.Add(line.OnClickWatch);
        line.watchLabel = Hud.Label(watch.transform, "Label", RowReplay.WATCH, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 48f), 26f, Color.white, wrap: false);
        line.watchLabel.raycastTarget = false;
        // Only the button object is switched off; line.watch still points at it, which is how a
        // row can bring it back.
        watch.SetActive(false);
        return line;
    }

    // ---- game over -----------------------------------------------------------------------------------------

    /// <summary>The main scene's game-over panel, hidden until the run ends.</summary>
    /// <summary>Draws above the notices, the banners and the tutorial's mask: nothing of the run sits on the result.</summary>
    public const int GAME_OVER_CANVAS_ORDER = ShopLayout.HELP_CANVAS_ORDER + 1;
    /// <summary>The game-over screen's button row: its height below the middle, and the buttons' height.</summary>
    public const float GAME_OVER_BUTTON_Y = 358f, GAME_OVER_BUTTON_HEIGHT = 80f;

    /// <summary>
    /// The result screen, on a canvas of its own. Laid out within the smallest canvas the interface is
    /// ever drawn at (<see cref="Canvas.MinCanvasSize"/>), so it fits every window at every interface size.
    /// </summary>
    public static GameObject BuildGameOver()
    {
        // The canvas stays active and is not returned. The caller gets the GameOver object below
        // it, which is switched off at the end and has to be activated to show the result.
        var canvasGo = new GameObject("GameOverCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = GAME_OVER_CANVAS_ORDER;
        var go = new GameObject("GameOver", canvasGo.transform);
        go.AddComponent<UIRect>().Stretch();
        Image dim = go.AddComponent<Image>();
        dim.sprite = Art.White;
        // Dark enough that the HUD behind does not show through the title.
        dim.color = Color.FromBytes(0, 0, 0, 236);
        // The backdrop takes the pointer so nothing underneath reacts after the run ends.
        dim.raycastTarget = true;
        GameOverUI ui = go.AddComponent<GameOverUI>();
        Transform t = go.transform;
        var mid = new Vector2(0.5f, 0.5f);

        // From the middle: -405 (title) to +400 (buttons), 1390 wide, inside 1440×840 with a margin.
        // The warrior red is too dark to read on black; its light buff shade is not.
        Text title = Hud.Label(t, "Title", "GAME OVER", mid, new Vector2(0f, -366f), new Vector2(900f, 78f), 62f, ColorConst.RED_BUFF);
        title.bold = true;
        ui.reason = Hud.Label(t, "Reason", "", mid, new Vector2(0f, -302f), new Vector2(1100f, 44f), 30f, ColorConst.LIGHT_YELLOW);
        // The stage loop writes its plain summary here; the panel shows the same facts laid out below.
        Hud.Label(t, "EnemyCount", "", mid, Vector2.Zero, new Vector2(10f, 10f), 10f, Color.white).gameObject.SetActive(false);

        // The two panels mirror each other: 680 wide and 350 off centre, this one spans -690 to
        // -10 and the other 10 to 690. Both run from -265 to 165 vertically, which leaves room for
        // the leaderboard caption starting at 172.
        GameObject left = Hud.Panel(t, "Run", mid, new Vector2(-350f, -50f), new Vector2(680f, 430f));
        ui.stage = Hud.Label(left.transform, "Stage", "", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(640f, 60f), 50f, Color.white);
        ui.stage.bold = true;
        ui.enemies = Hud.Label(left.transform, "Enemies", "", new Vector2(0f, 0f), new Vector2(24f, 82f), new Vector2(632f, 40f), 28f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft);
        ui.damages = Hud.Label(left.transform, "Damages", "", new Vector2(0f, 0f), new Vector2(24f, 124f), new Vector2(632f, 40f), 28f, ColorConst.LIGHT_YELLOW, TextAnchor.MiddleLeft);
        ui.statisticUI = BuildChart(left.transform);

        GameObject right = Hud.Panel(t, "Units", mid, new Vector2(350f, -50f), new Vector2(680f, 430f));
        Hud.Label(right.transform, "Caption", "Your units by level", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(640f, 48f), 30f, ColorConst.LIGHT_YELLOW);
        UnitBoard[] boards = new UnitBoard[3];
        // The row number doubles as the class index for Art.ClassIcon, so rows 0, 1 and 2 must
        // stay warrior, archer and magician to match the three assignments that follow.
        for (int row = 0; row < 3; row++) boards[row] = BoardRow(right.transform, row);
        ui.warriorBoard = boards[0];
        ui.archerBoard = boards[1];
        ui.magicianBoard = boards[2];

        Hud.Label(t, "MineCaption", "Your place on the leaderboard", mid, new Vector2(0f, 190f), new Vector2(900f, 36f), 24f, ColorConst.LIGHT_YELLOW);
        LeaderBoardItemUI mine = ItemLine(t, "MyLeaderBoardItem");
        // The panel has its own Watch replay for the run just played.
        mine.watch = null;
        mine.GetComponent<UIRect>()!.Place(mid, new Vector2(0f, 246f), new Vector2(1080f, 68f));
        Placeholder(mine);
        // Has to come after Placeholder, which blanks the stage text.
        if (mine.stage is not null) mine.stage.text = "waiting...";
        ui.myLeaderBoardItemUI = mine;

        Button retry = GameOverButton(t, "Retry", "RETRY", new Vector2(-190f, GAME_OVER_BUTTON_Y));
        retry.onClick.Add(static () => GameManager.instance?.LoadMainScene());
        Button home = GameOverButton(t, "Title", "TITLE", new Vector2(190f, GAME_OVER_BUTTON_Y));
        home.onClick.Add(static () => GameManager.instance?.LoadStartScene());
        // Called once both buttons exist, since it is given them along with the panel.
        RunScreens.AddGameOverWatch(t, retry, home);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Unlike MenuButton, this measures from the middle of the parent and attaches no handler; the
    /// caller adds its own to onClick.
    /// </summary>
    private static Button GameOverButton(Transform parent, string name, string label, Vector2 pos)
    {
        GameObject go = Hud.Panel(parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(320f, GAME_OVER_BUTTON_HEIGHT));
        Button b = go.AddComponent<Button>();
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 66f), 34f, Color.white).raycastTarget = false;
        return b;
    }

    private static StatisticUI BuildChart(Transform parent)
    {
        var go = new GameObject("Chart", parent);
        go.AddComponent<UIRect>().Place(new Vector2(0f, 0f), new Vector2(24f, 176f), new Vector2(632f, 230f));
        StatisticUI chart = go.AddComponent<StatisticUI>();
        chart.sliders = new Slider[3];
        chart.texts = new Text[3];
        chart.fills = new Image[3];
        chart.icons = new Image?[3];
        chart.names = new Text?[3];
        // Indexed by class, while the loop below is indexed by bar position. The bars get no
        // sprite or name here, so which class a bar stands for is left to StatisticUI. The array
        // itself is not created here either and must already hold three places.
        for (int k = 0; k < 3; k++) chart.classIcons[k] = Art.ClassIcon(k);
        for (int i = 0; i < 3; i++)
        {
            // Each bar says its class by icon and name, not by colour alone.
            var iconGo = new GameObject("Icon" + i, go.transform);
            // Bars repeat every 74, so the icons start at 8, 82 and 156 and the last ends at 208
            // of 230. Icon, bar and figure share a centre line: 8 + 26 and 14 + 20 both give 34 in
            // the first row.
            iconGo.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(0f, 8f + i * 74f), new Vector2(52f, 52f));
            Image icon = iconGo.AddComponent<Image>();
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            chart.icons[i] = icon;
            var bar = new GameObject("Bar" + i, go.transform);
            bar.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(62f, 14f + i * 74f), new Vector2(330f, 40f));
            Slider s = bar.AddComponent<Slider>();
            // The slider only displays a value: it cannot be dragged, has no handle and lets the
            // pointer through.
            s.interactable = false;
            s.showHandle = false;
            s.raycastTarget = false;
            // The fill image draws the bar in the class colour; the slider keeps the figures.
            s.fillColor = Color.clear;
            var fillGo = new GameObject("Fill", bar.transform);
            fillGo.AddComponent<UIRect>().Stretch();
            Image fill = fillGo.AddComponent<Image>();
            fill.sprite = Art.White;
            fill.type = ImageType.Filled;
            // The bar is drawn by this amount, from 0 empty to 1 full, so setting the slider alone
            // would change nothing on screen.
            fill.fillAmount = 0f;
            fill.raycastTarget = false;
            chart.sliders[i] = s;
            chart.fills[i] = fill;
            // Added after the fill, so the name is drawn on top of the coloured bar.
            Text name = Hud.Label(bar.transform, "Name", "", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(200f, 40f), 24f, Color.white, TextAnchor.MiddleLeft, wrap: false);
            name.bold = true;
            chart.names[i] = name;
            chart.texts[i] = Hud.Label(go.transform, "Text" + i, "", Vector2.Zero, new Vector2(402f, 8f + i * 74f), new Vector2(230f, 52f), 28f, Color.white, TextAnchor.MiddleLeft, wrap: false);
        }
        return chart;
    }

    private static UnitBoard BoardRow(Transform parent, int row)
    {
        const float cell = 58f;
        var r = new GameObject("Row" + row, parent);
        // Rows start at 96, 206 and 316, the last ending at 396 inside the panel's 430.
        r.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(20f, 96f + row * 110f), new Vector2(650f, 80f));
        UnitBoard ub = r.AddComponent<UnitBoard>();
        ub.thumb = Art.ClassIcon(row);
        var thumb = new GameObject("Thumb", r.transform);
        thumb.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        ub.thumbImage = thumb.AddComponent<Image>();
        ub.thumbImage.raycastTarget = false;
        // Levels count from 1 and the arrays from 0, hence k - 1. levelColors and rankTexts both
        // need at least LEVELS entries, or the loop fails with an index error.
        for (int k = 1; k <= UnitBoard.LEVELS; k++)
        {
            // The first 70 units are kept for the 56-wide thumbnail. Level 1 starts at 70, level 2
            // at 128; ten cells end at 70 + 10 x 58 = 650, exactly the row's width, so more levels
            // would need a narrower cell.
            float x = 70f + (k - 1) * cell;
            Hud.Label(r.transform, "H" + k, "Lv" + k, Vector2.Zero, new Vector2(x, 0f), new Vector2(cell, 28f), 18f, UnitLooks.levelColors[k - 1]);
            ub.rankTexts[k - 1] = Hud.Label(r.transform, "C" + k, "0", Vector2.Zero, new Vector2(x, 30f), new Vector2(cell, 44f), 30f, Color.white);
        }
        return ub;
    }
}
