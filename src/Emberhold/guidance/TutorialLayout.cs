using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The tutorial's overlay, wired into the scene's <see cref="TutorialManager"/>: the dimming mask, the
/// step help with its NEXT button, the markers it moves to, and the skip button. It has a canvas of its
/// own above the run's HUD, so every HUD piece is dimmed, whichever was built last. The holes sit on the
/// shop and HUD widgets as <see cref="ShopLayout"/> and the main HUD place them (same anchors, so they
/// stay on them at any window shape); the help boxes keep clear of the skill slot at the left edge.
/// </summary>
public static class TutorialLayout
{
    private const float M = ShopLayout.MARGIN;
    private const float SLOT = ShopLayout.SLOT;
    private const float PAD = 14f;
    private const float BIG = 6000f;

    private static readonly Color Shade = Color.FromBytes(2, 3, 8, 175);
    private static readonly Color Frame = Color.FromBytes(255, 206, 120);
    private static readonly Color TipFill = Color.FromBytes(14, 11, 16, 242);
    private static readonly Color TitleColor = ColorConst.LIGHT_YELLOW;
    private static readonly Color TextColor = Color.FromBytes(240, 232, 214);

    public static readonly Vector2 TipSize = new(530f, 300f);
    /// <summary>Above the run's HUD, below the notices and the options.</summary>
    public const int CANVAS_ORDER = 10;
    /// <summary>Left edge of the help boxes at the left: right of the skill slot.</summary>
    private const float LEFT = 24f + 132f + 20f;

    /// <summary>The hole of each step (5 and 7 show no mask).</summary>
    public static FocusSpot[] Spots()
    {
        var br = new Vector2(1f, 1f);
        float col = -M - SLOT - 40f;
        return new[]
        {
            // 0: the camp and the road around it.
            FocusSpot.World(Vector3.Zero, new Vector2(6.2f, 6.2f)),
            // 1: the enemy counter, top left.
            new FocusSpot(Vector2.Zero, new Vector2(24f - PAD, 18f - PAD), new Vector2(360f + 2 * PAD, 150f + 2 * PAD)),
            // 2: the purse and the buy button.
            new FocusSpot(br, new Vector2(col + PAD, -M + PAD), new Vector2(200f + 2 * PAD, 198f + 2 * PAD)),
            // 3: the roster board, top right (it moves with the window's shape, the hole with it).
            FocusSpot.Around("UnitBoard", PAD),
            // 4: the buy button.
            new FocusSpot(br, new Vector2(col + PAD, -M + PAD), new Vector2(200f + 2 * PAD, 120f + 2 * PAD)),
            default,
            // 6: the bonfire in the middle of the camp.
            FocusSpot.World(Vector3.Zero, new Vector2(1.9f, 1.9f)),
        };
    }

    public static void Build()
    {
        // Found by name: while the scene is being built the controllers have not published themselves yet.
        if (GameObject.Find("TutorialManager")?.GetComponent<TutorialManager>() is not { IsDestroyed: false } tm) return;
        var canvasGo = new GameObject("TutorialCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = CANVAS_ORDER;
        Transform c = canvasGo.transform;
        var panel = new GameObject("TutorialPanel", c);
        panel.AddComponent<UIRect>().Stretch();
        tm.tutorialPanel = panel;

        tm.tutorialMask = BuildMask(panel.transform);
        tm.focusPositions = Spots();

        // Markers the help moves to: 0 and 5 at the right between the board and the held slot (the framed
        // camp can reach far left), 1 under the counter right of the skill slot, 2 and 4 above the purse,
        // 3 under the board.
        tm.tooltipPositions = new GameObject?[]
        {
            Marker(panel.transform, "TipAt0", new Vector2(1f, 0.5f), new Vector2(-M, 20f)),
            Marker(panel.transform, "TipAt1", Vector2.Zero, new Vector2(LEFT, 264f)),
            Marker(panel.transform, "TipAt2", new Vector2(1f, 1f), new Vector2(-M - SLOT - 40f, -M - 198f - 2 * PAD - 14f)),
            Marker(panel.transform, "TipAt3", new Vector2(1f, 0f), new Vector2(-M, ShopLayout.BOARD_TOP + 196f + PAD + 14f)),
            Marker(panel.transform, "TipAt4", new Vector2(1f, 1f), new Vector2(-M - SLOT - 40f, -M - 198f - 2 * PAD - 14f)),
            Marker(panel.transform, "TipAt5", new Vector2(1f, 0.5f), new Vector2(-M, 20f)),
        };

        var box = new GameObject("TutorialTooltip", panel.transform);
        box.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(LEFT, 0f), TipSize);
        tm.tooltipContainer = box;

        var tipGo = new GameObject("Tooltip", box.transform);
        tipGo.AddComponent<UIRect>().Stretch();
        Image tipBack = Hud.PanelLook(tipGo, TipFill, Frame.WithAlpha(0.85f), 16f);
        tipBack.borderWidth = 3f;
        Text title = Hud.Label(tipGo.transform, "Title", "", Vector2.Zero, new Vector2(22f, 14f), new Vector2(TipSize.X - 44f, 44f), 32f, TitleColor, TextAnchor.MiddleLeft, wrap: false);
        title.bold = true;
        Text desc = Hud.Label(tipGo.transform, "Description", "", Vector2.Zero, new Vector2(22f, 64f), new Vector2(TipSize.X - 44f, 160f), 24f, TextColor, TextAnchor.UpperLeft);
        desc.lineSpacing = 1.1f;
        // Made after the shop's, so the hover help keeps the shared tooltip and never hides the step's text.
        Tooltip tip = tipGo.AddComponent<Tooltip>();
        tip.titleText = title;
        tip.descriptionText = desc;
        tm.tooltipUI = tip;

        Button next = ControlsLayout.TextButton(box.transform, "Done", KeyBindings.Relabel("NEXT  (Enter)"), new Vector2(-18f, -16f), new Vector2(230f, 60f), 26f, null,
            static () => TutorialManager.instance?.ProceedTutorial(), new Vector2(1f, 1f));
        tm.doneButton = next;

        Button skip = ControlsLayout.TextButton(panel.transform, "Skip", "SKIP TUTORIAL", new Vector2(360f, -M), new Vector2(290f, 70f), 26f, null,
            static () => TutorialManager.instance?.SkipTutorial(), new Vector2(0f, 1f));
        _ = skip;

        tm.tutorialToolTips = TutorialData.Data.steps;
        tm.tutorialStageData = TutorialData.Data.stages;
        panel.SetActive(false);
    }

    private static GameObject Marker(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(anchor, position, TipSize);
        return go;
    }

    /// <summary>The hole's frame, a clear sheet that stops presses, and four shades round the hole.</summary>
    private static GameObject BuildMask(Transform parent)
    {
        var go = new GameObject("TutorialMask", parent);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f));
        Image frame = go.AddComponent<Image>();
        frame.type = ImageType.Panel;
        // Not fully clear: a panel with no fill at all is not drawn, border included.
        frame.color = Color.FromBytes(255, 206, 120, 8);
        frame.cornerRadius = 18f;
        frame.borderWidth = 4f;
        frame.borderColor = Frame;
        frame.raycastTarget = true;

        var sheet = new GameObject("Blocker", go.transform);
        sheet.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * BIG, 2 * BIG));
        Image sheetImg = sheet.AddComponent<Image>();
        sheetImg.color = Color.clear;
        sheetImg.raycastTarget = true;

        ShadePiece(go.transform, "Above", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(2 * BIG, BIG));
        ShadePiece(go.transform, "Below", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(2 * BIG, BIG));
        ShadePiece(go.transform, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0.5f), new Vector2(BIG, 0f));
        ShadePiece(go.transform, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(BIG, 0f));

        go.AddComponent<FocusMask>();
        return go;
    }

    private static void ShadePiece(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject(name, parent);
        UIRect r = go.AddComponent<UIRect>();
        r.anchorMin = min;
        r.anchorMax = max;
        r.pivot = pivot;
        r.sizeDelta = size;
        Image img = go.AddComponent<Image>();
        img.sprite = null;
        img.color = Shade;
        img.raycastTarget = false;
    }
}
