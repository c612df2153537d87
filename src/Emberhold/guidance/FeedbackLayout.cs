using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Builds the answers' looks for a run: a canvas of its own above the tutorial's mask and the notices
/// (the stage banner over the stage panel, the PAUSED sign over the middle of the field), the pooled
/// rising texts and rings in the world, and a glow over each LV button.
/// </summary>
public static class FeedbackLayout
{
    public const int CANVAS_ORDER = NoticeLayout.CANVAS_ORDER + 1;
    public const int FLOATERS = 12;
    public const int RINGS = 24;

    private static readonly Color Plate = Color.FromBytes(12, 10, 16, 240);
    private static readonly Color TextColor = Color.FromBytes(240, 232, 214);

    public static FeedbackView Build()
    {
        var canvasGo = new GameObject("FeedbackCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = CANVAS_ORDER;
        Transform c = canvasGo.transform;
        var view = new GameObject("FeedbackView").AddComponent<FeedbackView>();
        view.refusalClip = Content.Sounds.Later("error");

        // The stage banner, laid over the stage panel (which says the same, smaller) rather than over the field.
        GameObject banner = Hud.Panel(c, "StageBanner", new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(FeedbackView.BANNER_MAX_WIDTH, 146f), 18f);
        view.banner = banner;
        view.bannerRect = banner.GetComponent<UIRect>();
        view.bannerPlate = banner.GetComponent<Image>();
        view.bannerPlate!.color = Plate;
        view.bannerTitle = Hud.Label(banner.transform, "Title", "", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(620f, 76f), FeedbackView.TITLE_SIZE, ColorConst.LIGHT_YELLOW, wrap: false);
        view.bannerTitle.bold = true;
        view.bannerLine = Hud.Label(banner.transform, "Line", "", new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(620f, 40f), 30f, FeedbackView.BestColor, wrap: false);
        view.bannerLine.bold = true;
        banner.SetActive(false);
        view.stagePanel = GameObject.Find("StagePanel")?.GetComponent<UIRect>();

        // PAUSED, on the field itself while the player holds the game (the view moves it to the field's middle).
        GameObject paused = Hud.Panel(c, "PausedSign", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 168f), 18f);
        paused.GetComponent<Image>()!.color = Plate.WithAlpha(0.8f); // the field shows through
        Text title = Hud.Label(paused.transform, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(540f, 80f), 68f, ColorConst.LIGHT_YELLOW, wrap: false);
        title.bold = true;
        view.pausedWhy = Hud.Label(paused.transform, "Why", FeedbackView.PAUSED_HELP, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(520f, 66f), 25f, TextColor);
        view.pausedRect = paused.GetComponent<UIRect>();
        paused.SetActive(false);
        view.pausedSign = paused;
        TakeOverFocusBanner(view);

        // Rising texts and rings, in the world over the numbers.
        var floaters = new GameObject("FeedbackTexts");
        view.floaters = new FloatText[FLOATERS];
        for (int i = 0; i < FLOATERS; i++) view.floaters[i] = Floater(floaters.transform);
        var rings = new GameObject("FeedbackRings");
        view.burstRoot = rings.transform;
        for (int i = 0; i < RINGS; i++) view.bursts.Add(RingBurst.Make(rings.transform));

        AddUpgradeGlows(view);
        return view;
    }

    // The focus pause said PAUSED under the tutorial's mask; the sign above it says it for both.
    private static void TakeOverFocusBanner(FeedbackView view)
    {
        if (GameObject.Find("FocusPause")?.GetComponent<FocusPause>() is not { } focus) return;
        view.focus = focus;
        if (focus.banner is { } old)
        {
            focus.banner = null;
            World.Destroy(old);
        }
    }

    private static FloatText Floater(Transform parent)
    {
        var go = new GameObject("FloatText", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        canvas.sortingLayer = SortingLayer.Effects;
        canvas.sortingOrder = 9;
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 60f));
        var label = new GameObject("Text", go.transform);
        label.AddComponent<UIRect>().Stretch();
        Text t = label.AddComponent<Text>();
        t.fontSize = 34f;
        t.bold = true;
        t.wrap = false;
        t.richText = false;
        t.alignment = TextAnchor.MiddleCenter;
        t.outlineWidth = 2.5f;
        t.outlineColor = Color.FromBytes(12, 10, 10);
        FloatText f = go.AddComponent<FloatText>();
        f.text = t;
        f.baseSize = t.fontSize;
        go.SetActive(false);
        return f;
    }

    private static void AddUpgradeGlows(FeedbackView view)
    {
        if ((GameObject.Find("UnitManager")?.GetComponent<UnitManager>() ?? UnitManager.instance) is not { IsDestroyed: false } um) return;
        UpgradeUI?[] ups = { um.warriorUpgradeUI, um.archerUpgradeUI, um.magicianUpgradeUI };
        for (int i = 0; i < 3; i++)
        {
            if (ups[i] is not { IsDestroyed: false } up) continue;
            var glow = new GameObject("UpgradeGlow", up.transform);
            UIRect r = glow.AddComponent<UIRect>().Stretch(-6f, -6f, -6f, -6f);
            Image img = Hud.PanelLook(glow, Color.clear, ColorConst.BuffOf((UnitType)i), 16f);
            img.borderWidth = 5f;
            glow.SetActive(false);
            view.upgradeGlows[i] = r;
        }
    }
}
