using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Builds the player's side of the "Main" scene: the shop and roster controllers with their class
/// containers, the hand, the buffs, the hit flashes, and the shop HUD on the canvas (bottom right: held
/// slot, buy button, gold, class upgrades; top right: roster board; the hover help, which opens beside its control).
/// </summary>
public static class ShopLayout
{
    public static readonly Color Panel = Color.FromBytes(16, 14, 20, 220);
    public static readonly Color Warm = Color.FromBytes(210, 160, 90);
    public static readonly Color TextColor = Color.FromBytes(240, 232, 214);

    public const float SLOT = 260f;
    public const float MARGIN = 36f;
    /// <summary>Top of the roster board, below the stage panel at any window shape.</summary>
    public const float BOARD_TOP = 160f;

    /// <summary>Builds everything under the scene's "Canvas"; returns the shop controller.</summary>
    public static UnitManager Build(GameObject canvas)
    {
        // Controllers. An existing "UnitManager" object (the scene's) is reused.
        GameObject umGo = GameObject.Find("UnitManager") ?? new GameObject("UnitManager");
        UnitManager um = umGo.GetComponent<UnitManager>() ?? umGo.AddComponent<UnitManager>();
        um.warriorManager = Child(umGo, "WarriorManager");
        um.archerManager = Child(umGo, "ArcherManager");
        um.magicianManager = Child(umGo, "MagicianManager");
        um.warriorPrefab = UnitTemplates.Warrior();
        um.archerPrefab = UnitTemplates.Archer();
        um.magicianPrefab = UnitTemplates.Magician();
        um.levelColors = UnitLooks.levelColors;
        um.buyClip = Sounds.Get("coin");
        um.placeClip = Sounds.Get("place");
        um.upgradeClip = Sounds.Get("upgrade");
        um.exchangeClip = Sounds.Later("exchange");

        var holdGo = new GameObject("UnitOnHold");
        UnitOnHold hold = holdGo.AddComponent<UnitOnHold>();
        um.unitOnHold = hold;

        new GameObject("BuffManager").AddComponent<BuffManager>();
        new GameObject("EffectManager").AddComponent<EffectManager>();
        var handGo = new GameObject("HandManager");
        HandManager hand = handGo.AddComponent<HandManager>();

        Transform c = canvas.transform;

        // Held slot and its anchor (the anchor must be a direct child of the canvas). The anchor is the
        // slot's lower part, so the held unit sits a little below the middle and its badge, above its
        // head to the right, stays inside the frame.
        var anchor = Ui("UnitHolder", c).Place(new Vector2(1, 1), new Vector2(-MARGIN, -MARGIN), new Vector2(SLOT, SLOT * 0.84f));
        _ = anchor;
        UIRect slotRect = Ui("HeldSlot", c).Place(new Vector2(1, 1), new Vector2(-MARGIN, -MARGIN), new Vector2(SLOT, SLOT));
        slotRect.gameObject.AddComponent<HudCover>();
        Image slotImg = slotRect.gameObject.AddComponent<Image>();
        slotImg.type = ImageType.Panel;
        slotImg.color = Color.FromBytes(16, 14, 20, 110);
        slotImg.cornerRadius = 22f;
        slotImg.borderWidth = 3f;
        slotImg.borderColor = Warm.WithAlpha(0.7f);
        UnitOnHoldUI slotUi = slotRect.gameObject.AddComponent<UnitOnHoldUI>();
        UIRect hover = Ui("Border", slotRect.transform).Stretch(-6, -6, -6, -6);
        Image hoverImg = hover.gameObject.AddComponent<Image>();
        hoverImg.type = ImageType.Panel;
        hoverImg.color = Color.clear;
        hoverImg.cornerRadius = 26f;
        hoverImg.borderWidth = 7f;
        hoverImg.borderColor = Color.FromBytes(255, 240, 180);
        hoverImg.raycastTarget = false;
        hover.gameObject.SetActive(false);
        slotUi.border = hover.gameObject;
        slotUi.sellToolTip = new ToolTipData("Sell", "Drop a unit here to sell it for half its price.");
        slotUi.rerollTooltip = new ToolTipData(UnitOnHoldUI.EXCHANGE_TITLE, UnitOnHoldUI.EXCHANGE_HELP);
        slotUi.placeToolTip = new ToolTipData("Place", "Drag the waiting unit onto a free tile, or drop it back here (or press E) to place it on the nearest free tile.");
        slotUi.defaultToolTip = new ToolTipData("Held unit", "A bought unit waits here. Press Q or the buy button to buy one.");
        Label(slotRect.transform, "HoldLabel", "HELD", 18f, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(SLOT, 28), Warm);
        hand.unitOnHold = slotUi;
        PlaceButtonView.Build(c, new Vector2(-MARGIN, -MARGIN - SLOT - 10), new Vector2(SLOT, 50));

        // "Exchange" / "Sell" while a placed unit is carried.
        Text exchange = Label(c, "ExchangeOrSell", "Sell", 32f, new Vector2(1, 1), new Vector2(-MARGIN, -MARGIN - SLOT - 12), new Vector2(SLOT, 44), Color.FromBytes(255, 214, 120));
        exchange.bold = true;
        exchange.outlineWidth = 2f;
        exchange.gameObject.SetActive(false);
        hand.exchangeOrBuyText = exchange;

        // Buy button with its price, and the purse above it.
        float col = -MARGIN - SLOT - 40f;
        UIRect buy = Ui("BuyButton", c).Place(new Vector2(1, 1), new Vector2(col, -MARGIN), new Vector2(200, 120));
        Image buyPanel = Hud.PanelLook(buy.gameObject, ShopColors.BuyPanel, Warm.WithAlpha(0.55f));
        buy.gameObject.AddComponent<HudCover>();
        Button buyButton = buy.gameObject.AddComponent<Button>();
        buyButton.onClick.Add(static () =>
        {
            if (!StageManager.RunOver) UnitManager.instance?.BuyUnit();
        });
        Text buyTitle = Label(buy.transform, "Title", KeyBindings.Relabel("BUY  (Q)"), 24f, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(200, 34), TextColor);
        Coin(buy.transform, new Vector2(-34, 23));
        um.buyButtonText = Label(buy.transform, "Price", UnitManager.BUY_COST.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f,
            new Vector2(0.5f, 1f), new Vector2(22, -12), new Vector2(110, 50), ShopColors.Price);
        um.buyButtonText.bold = true;
        // The price sits on the button's warm brown, lighter still under the pointer: a ring of its own
        // (two pixels at 720p) keeps the short-of-gold red readable there.
        um.buyButtonText.outlineWidth = 3f;
        BuyButtonView buyView = buy.gameObject.AddComponent<BuyButtonView>();
        buyView.panel = buyPanel;
        buyView.price = um.buyButtonText;
        buyView.title = buyTitle;
        buyView.shaker = Shaker(buy.gameObject);

        UIRect purse = Ui("Gold", c).Place(new Vector2(1, 1), new Vector2(col, -MARGIN - 134), new Vector2(200, 64));
        PanelImage(purse.gameObject, Panel);
        purse.gameObject.AddComponent<HudCover>();
        Coin(purse.transform, new Vector2(-62, 0));
        um.goldText = Label(purse.transform, "Value", "50", 40f, new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 56), Color.FromBytes(255, 214, 90));
        um.goldText.bold = true;

        // Class upgrades, left of the buy button: warrior (3), archer (2), magician (1).
        string[] keys = { "3", "2", "1" };
        UpgradeUI[] ups = new UpgradeUI[3];
        for (int i = 0; i < 3; i++)
        {
            float x = col - 240f - i * 140f;
            UIRect r = Ui($"Upgrade{i}", c).Place(new Vector2(1, 1), new Vector2(x, -MARGIN), new Vector2(126, 190));
            PanelImage(r.gameObject, Panel);
            r.gameObject.AddComponent<HudCover>();
            Image icon = Ui("Icon", r.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(56, 56)).gameObject.AddComponent<Image>();
            icon.sprite = Art.ClassIcon(i);
            icon.raycastTarget = false;
            UpgradeUI up = r.gameObject.AddComponent<UpgradeUI>();
            up.unitType = (UnitType)i;
            up.levelText = Label(r.transform, "Level", "LV\n1", 26f, new Vector2(0.5f, 0f), new Vector2(0, 68), new Vector2(120, 70), TextColor);
            up.levelText.lineSpacing = 0.9f;
            up.priceText = Label(r.transform, "Price", "20", 26f, new Vector2(0.5f, 1f), new Vector2(12, -8), new Vector2(80, 34), Color.FromBytes(255, 214, 90));
            Coin(r.transform, new Vector2(-26, -12), 26f, new Vector2(0.5f, 1f));
            Label(r.transform, "Key", keys[i], 18f, new Vector2(1f, 0f), new Vector2(-6, 4), new Vector2(24, 24), Warm);
            Button b = r.gameObject.AddComponent<Button>();
            b.onClick.Add(up.OnClickUpgrade);
            up.shaker = Shaker(r.gameObject);
            ups[i] = up;
        }
        um.warriorUpgradeUI = ups[0];
        um.archerUpgradeUI = ups[1];
        um.magicianUpgradeUI = ups[2];

        // Roster board, top right: a header of level numbers, then one row per class.
        const float cell = 44f, thumbW = 56f;
        float boardW = thumbW + cell * UnitBoard.LEVELS + 24f;
        UIRect board = Ui("UnitBoard", c).Place(new Vector2(1, 0), new Vector2(-MARGIN, BOARD_TOP), new Vector2(boardW, 44f * 4 + 20f));
        PanelImage(board.gameObject, Panel);
        board.gameObject.AddComponent<HudCover>();
        for (int k = 1; k <= UnitBoard.LEVELS; k++)
            Label(board.transform, $"H{k}", k.ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, new Vector2(0, 0),
                new Vector2(12 + thumbW + (k - 1) * cell, 8), new Vector2(cell, 36), UnitLooks.levelColors[k - 1]).alignment = TextAnchor.MiddleCenter;
        for (int row = 0; row < 3; row++)
        {
            UIRect r = Ui($"Row{row}", board.transform).Place(new Vector2(0, 0), new Vector2(12, 8 + 44f * (row + 1)), new Vector2(boardW - 24, 40));
            UnitBoard ub = r.gameObject.AddComponent<UnitBoard>();
            ub.thumb = Art.ClassIcon(row);
            ub.thumbImage = Ui("Thumb", r.transform).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(36, 36)).gameObject.AddComponent<Image>();
            ub.thumbImage.raycastTarget = false;
            for (int k = 1; k <= UnitBoard.LEVELS; k++)
            {
                Text t = Label(r.transform, $"C{k}", "0", 22f, new Vector2(0, 0.5f), new Vector2(thumbW + (k - 1) * cell, 0), new Vector2(cell, 36), TextColor);
                t.alignment = TextAnchor.MiddleCenter;
                ub.rankTexts[k - 1] = t;
            }
            um.unitBoards[row] = ub;
        }

        BuildTooltip();
        return um;
    }

    /// <summary>The hover help draws over the notices and the banners: it opens beside what it explains, which may be under them.</summary>
    public const int HELP_CANVAS_ORDER = FeedbackLayout.CANVAS_ORDER + 1;

    private static void BuildTooltip()
    {
        var canvasGo = new GameObject("HelpCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = HELP_CANVAS_ORDER;
        UIRect panel = Ui("Tooltip", canvasGo.transform).Place(new Vector2(1, 1), new Vector2(-MARGIN, -MARGIN - SLOT - 64f), new Vector2(460, 170));
        PanelImage(panel.gameObject, Color.FromBytes(12, 10, 16, 235));
        Tooltip tip = panel.gameObject.AddComponent<Tooltip>();
        // Opens beside whatever it explains.
        tip.placeBeside = true;
        tip.titleText = Label(panel.transform, "Title", "", 32f, new Vector2(0, 0), new Vector2(18, 12), new Vector2(424, 42), Color.FromBytes(210, 213, 171));
        tip.titleText.alignment = TextAnchor.MiddleLeft;
        tip.titleText.bold = true;
        tip.descriptionText = Label(panel.transform, "Description", "", 24f, new Vector2(0, 0), new Vector2(18, 58), new Vector2(424, 100), TextColor);
        tip.descriptionText.alignment = TextAnchor.UpperLeft;
    }

    /// <summary>
    /// Created on the first call and kept, so the buttons share one controller while each has its
    /// own Animator; a change to its states would reach them all.
    /// </summary>
    private static AnimationController? buttonShake;

    /// <summary>A short sideways shake on "Shake" (a refused press), on real time so it shows while paused too.</summary>
    private static Animator Shaker(GameObject go)
    {
        if (buttonShake is null)
        {
            var c = new AnimationController { name = "ButtonShake" };
            c.AddState(new AnimationState { name = "Idle", length = 1f, loop = true });
            // As t runs from 0 to 1 the sine makes three full swings while 1 − t shrinks them: at
            // t = 1/12 the shift is 10 × 11/12, about 9.2, and at t = 1 it is 0, so the return to
            // Idle does not jump.
            c.AddState(new AnimationState
            {
                name = "Shake",
                length = 0.28f,
                loop = false,
                next = "Idle",
                pose = static t => new Pose(new Vector2(MathF.Sin(t * MathF.Tau * 3f) * 10f * (1f - t), 0f), Vector2.One, 0f),
            });
            c.triggers["Shake"] = "Shake";
            buttonShake = c;
        }
        Animator a = go.AddComponent<Animator>();
        a.unscaledTime = true;
        a.runtimeAnimatorController = buttonShake;
        return a;
    }

    private static GameObject Child(GameObject parent, string name) =>
        parent.transform.Find(name)?.gameObject ?? new GameObject(name, parent.transform);

    private static UIRect Ui(string name, Transform parent) => new GameObject(name, parent).AddComponent<UIRect>();

    private static void PanelImage(GameObject go, Color color) => Hud.PanelLook(go, color, Warm.WithAlpha(0.55f));

    /// <summary>
    /// A default argument must be a compile-time constant, which a centred Vector2 is not, so a
    /// null anchor stands for the centre. The coin ignores the pointer, so a press on it reaches
    /// the button beneath.
    /// </summary>
    private static void Coin(Transform parent, Vector2 pos, float size = 34f, Vector2? anchor = null)
    {
        Image coin = Ui("Coin", parent).Place(anchor ?? new Vector2(0.5f, 0.5f), pos, new Vector2(size, size)).gameObject.AddComponent<Image>();
        coin.sprite = Art.IconGold;
        coin.raycastTarget = false;
    }

    /// <summary>
    /// Reorders the arguments for Hud.Label, which takes size after box. The anchor, pos and box
    /// are all Vector2, so swapping them still compiles.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, Color color)
        => Hud.Label(parent, name, text, anchor, pos, box, size, color);
}
