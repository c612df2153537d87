using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Builds the rewards' part of "Main": the reward panel (a dimmed screen, a heading, two cards and
/// fireworks) over every other HUD piece, and the skill controller with its icon at the left edge.
/// </summary>
public static class RewardLayout
{
    /// <summary>
    /// Card size and gap in canvas units. Build centres the pair on the screen: (400 + 60) / 2 puts
    /// the card centres at x = -230 and 230, so their inner edges stand 60 apart.
    /// </summary>
    public const float CARD_W = 400f;
    public const float CARD_H = 540f;
    public const float CARD_GAP = 60f;
    /// <summary>The cards sit a little below the centre so the heading clears the stage panel at the top.</summary>
    public const float CARD_Y = 30f;

    /// <summary>
    /// Returns the manager with its panel hidden. The content is read through RewardContent.Data,
    /// which throws if a data file is bad or a card pool is empty, so a draw can rely on each pool
    /// holding a card.
    /// </summary>
    public static RewardManager Build(GameObject canvas)
    {
        RewardContent.Loaded data = RewardContent.Data;
        var rmGo = new GameObject("RewardManager");
        RewardManager rm = rmGo.AddComponent<RewardManager>();
        // The lists are copied, the cards in them are not. Changing the manager's lists leaves the
        // loaded content alone, but the level suffix that a draw writes into a unit card shows up
        // in the shared data too.
        rm.goldRewards = new List<RewardData>(data.gold);
        rm.unitRewards = new List<RewardData>(data.units);
        rm.fireRewards = new List<RewardData>(data.fires);

        // Comes before the panel so the skill slot is an earlier child of the canvas and the
        // dimmed screen covers it.
        BuildSkills(canvas.transform, data);

        Transform c = canvas.transform;
        var panel = new GameObject("RewardPanel", c);
        panel.AddComponent<UIRect>().Stretch();
        Image dim = panel.AddComponent<Image>();
        dim.sprite = Art.White;
        dim.color = Color.FromBytes(4, 4, 10, 190);
        // The backdrop takes the pointer: nothing underneath reacts while the cards are up.
        dim.raycastTarget = true;

        // Canvas y points down, so smaller values are higher. The cards' top edge is at 30 - 270 =
        // -240. The heading centres 105 above it at -345 and the prompt 42 above it at -282, which
        // leaves 20 units between the prompt's box and the cards.
        Text heading = Hud.Label(panel.transform, "Heading", "BOSS DEFEATED", new Vector2(0.5f, 0.5f), new Vector2(0f, CARD_Y - CARD_H * 0.5f - 105f),
            new Vector2(900f, 80f), 64f, ColorConst.LIGHT_YELLOW, wrap: false);
        heading.bold = true;
        heading.outlineWidth = 3f;
        heading.outlineColor = Color.FromBytes(60, 24, 10);
        Hud.Label(panel.transform, "Prompt", "Choose one reward", new Vector2(0.5f, 0.5f), new Vector2(0f, CARD_Y - CARD_H * 0.5f - 42f),
            new Vector2(900f, 44f), 32f, ShopLayout.TextColor, wrap: false);

        // Two widgets match the two cards GetRandomRewards returns. ShowReward fills them by
        // index, so the left one gets the earlier category in the order gold, unit, bonfire.
        rm.rewardCardUIs = new RewardCardUI[2];
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * (CARD_W + CARD_GAP) * 0.5f;
            rm.rewardCardUIs[i] = Card(panel.transform, $"Card{i}", new Vector2(x, CARD_Y));
        }

        // Bursts above and beside the cards, one after another.
        (Vector2 at, float delay, Color color)[] bursts =
        {
            (new Vector2(-620f, -260f), 0f, Color.FromBytes(255, 196, 96)),
            (new Vector2(620f, -240f), 0.25f, ColorConst.BLUE_BUFF),
            (new Vector2(0f, -430f), 0.5f, ColorConst.RED_BUFF),
            (new Vector2(-560f, 200f), 0.8f, ColorConst.GREEN_BUFF),
            (new Vector2(580f, 220f), 1.05f, Color.FromBytes(255, 226, 150)),
        };
        // ShowReward plays all of these at once and each waits out its own delay. The last one
        // starts after 1.05 seconds and, with the default lifetime of 1.1, ends about 2.15 seconds
        // after the panel opens.
        rm.fireworks = new Fireworks[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var fw = new GameObject($"Firework{i}", panel.transform);
            fw.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), bursts[i].at, new Vector2(10f, 10f));
            Fireworks f = fw.AddComponent<Fireworks>();
            f.delay = bursts[i].delay;
            f.color = bursts[i].color;
            // Must be set before the burst first makes its sparks, since the sprite is copied into
            // each spark at that moment only.
            f.sprite = Art.Spark;
            rm.fireworks[i] = f;
        }

        rm.rewardUI = panel;
        // Hidden last, once everything is in place. RewardManager.isOpen reads this active flag,
        // so card clicks are ignored until ShowReward turns the panel on.
        panel.SetActive(false);
        return rm;
    }

    /// <summary>
    /// Lays out one card from the top edge down: band 0 to 62, halo 78 to 288, icon 92 to 272,
    /// title 290 to 346, description 354 to 524, inside a height of 540. A taller piece needs the
    /// ones below it moved.
    /// </summary>
    private static RewardCardUI Card(Transform parent, string name, Vector2 pos)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), pos, new Vector2(CARD_W, CARD_H));
        Button button = go.AddComponent<Button>();
        RewardCardUI card = go.AddComponent<RewardCardUI>();
        // The card reads the button's hover state each frame to drive its growth and frame, and
        // without it would stay at rest.
        card.button = button;
        button.onClick.Add(card.OnClickReward);

        var bg = new GameObject("Background", go.transform);
        bg.AddComponent<UIRect>().Stretch();
        card.background = Hud.PanelLook(bg, RewardCardUI.CardFill, Color.clear, 22f);

        var band = new GameObject("Band", go.transform);
        band.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(CARD_W, 62f));
        card.band = Hud.PanelLook(band, ColorConst.LIGHT_YELLOW, Color.clear, 22f);
        card.category = Hud.Label(band.transform, "Category", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_W - 40f, 50f), 30f, Color.FromBytes(14, 12, 18), wrap: false);
        card.category.bold = true;

        var halo = new GameObject("Halo", go.transform);
        halo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 78f), new Vector2(210f, 210f));
        Image haloImg = halo.AddComponent<Image>();
        haloImg.sprite = Art.SoftCircle;
        haloImg.color = Color.FromBytes(255, 200, 120, 70);
        // Halo and icon are decoration and leave the pointer to the card.
        haloImg.raycastTarget = false;

        var icon = new GameObject("Icon", go.transform);
        icon.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(180f, 180f));
        card.icon = icon.AddComponent<Image>();
        card.icon.preserveAspect = true;
        card.icon.raycastTarget = false;

        card.title = Hud.Label(go.transform, "Title", "", new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(CARD_W - 40f, 56f), 40f, ColorConst.LIGHT_YELLOW, wrap: false);
        card.title.bold = true;
        card.desc = Hud.Label(go.transform, "Description", "", new Vector2(0.5f, 0f), new Vector2(0f, 354f), new Vector2(CARD_W - 56f, 170f), 28f, ShopLayout.TextColor);
        card.desc.alignment = TextAnchor.UpperCenter;
        card.desc.lineSpacing = 1.1f;

        // The frame goes on top of everything on the card; it brightens and thickens under the pointer.
        var frame = new GameObject("Frame", go.transform);
        frame.AddComponent<UIRect>().Stretch();
        // The yellow border only lasts until SetData tints it by category. The width of 3 below is
        // the resting value that RewardCardUI.Update starts from, rising to 7 at full hover.
        card.frame = Hud.PanelLook(frame, Color.clear, ColorConst.LIGHT_YELLOW, 22f);
        card.frame.borderWidth = 3f;
        return card;
    }

    private static void BuildSkills(Transform c, RewardContent.Loaded data)
    {
        var smGo = new GameObject("SkillManager");
        SkillManager sm = smGo.AddComponent<SkillManager>();
        sm.skillPrefab = SkillLooks.Skill();
        sm.skillsByDecade = new List<SkillData>(data.skills);
        // The run opens with the first decade's strike queued.
        if (data.skills.Count > 0) sm.skills.Add(data.skills[0]);

        // Right under the notice stack rather than at mid-height: on the shortest canvas (840 high, a large
        // interface size) the middle lies inside the stack's reach, and the unit panel starts at 504.
        GameObject slot = Hud.Panel(c, "SkillSlot", Vector2.Zero, new Vector2(24f, NoticeLayout.StackBottom + 6f), new Vector2(132f, 136f));
        slot.AddComponent<HudCover>();
        Hud.Label(slot.transform, "Caption", "STRIKE", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(120f, 30f), 22f, ShopLayout.Warm, wrap: false);
        var iconGo = new GameObject("SkillIcon", slot.transform);
        iconGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(88f, 88f));
        Image icon = iconGo.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = true;
        iconGo.AddComponent<SkillMouseOverUI>();
        sm.skillImage = icon;
    }
}
