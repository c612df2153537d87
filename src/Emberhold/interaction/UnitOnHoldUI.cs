using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The held slot on screen: its rectangle is the hand's drop target, and hovering it outlines it and
/// picks the help text that says what a drop would do. The chosen help is shown in the tooltip while
/// the pointer stays on the slot.
/// </summary>
public class UnitOnHoldUI : MouseOverUI
{
    public const string EXCHANGE_TITLE = "Exchange (-100G)";
    public const string EXCHANGE_HELP = "Drop an epic unit here to swap it for a unit of another class at the same level.";
    public const string EXCHANGE_SLOT_TAKEN = "The held slot is taken: place the waiting unit first. Dropped here now, this unit goes back on a tile.";
    public const string EXCHANGE_GOLD_SHORT = "Not enough gold: an exchange costs 100. Dropped here now, this unit goes back on a tile.";
    public const string EXCHANGE_NO_ROOM = "Every tile is taken: an exchange needs a free tile.";

    public ToolTipData? sellToolTip;
    public ToolTipData? rerollTooltip;
    public ToolTipData? placeToolTip;
    public ToolTipData? defaultToolTip;
    public GameObject? border;
    // The exchange help's text last put in the panel: it changes with the gold and the slot while the data stays the same.
    private string? shownDesc;

    public UIRect? rect => GetComponent<UIRect>();

    protected override void Awake()
    {
        OnMouseOver = isOver =>
        {
            OnHover(isOver);
            return true;
        };
    }

    private void OnHover(bool isOver)
    {
        border?.SetActive(isOver);
        if (!isOver)
        {
            toolTipData = null;
            return;
        }
        toolTipData = ChooseHelp();
        shownDesc = toolTipData?.desc;
        if (toolTipData is not null) Tooltip.Show(toolTipData, float.MaxValue, rect);
    }

    /// <summary>While hovered, the help follows the hand: a drop, a purchase or an exchange changes what a drop would do.</summary>
    protected override void Update()
    {
        base.Update();
        if (!isMouseOverUI) return;
        ToolTipData? help = ChooseHelp();
        if (ReferenceEquals(help, toolTipData) && ReferenceEquals(help?.desc, shownDesc)) return;
        // The same data with a new reason: the panel only redraws for data it does not hold.
        if (ReferenceEquals(help, toolTipData)) Tooltip.Hide();
        toolTipData = help;
        shownDesc = help?.desc;
        if (help is not null) Tooltip.Show(help, float.MaxValue, rect);
        else Tooltip.Hide();
    }

    /// <summary>
    /// The help for what a drop on the slot would do now: exchange an epic placed unit, sell any other
    /// placed unit, place a new one (carried from the slot, or still waiting in it).
    /// </summary>
    public ToolTipData? ChooseHelp()
    {
        if (HandManager.instance?.GetUnitOnHand() is { } unit)
        {
            if (unit.isNew) return placeToolTip;
            if (!unit.stat.isEpic()) return sellToolTip;
            if (rerollTooltip is not null)
            {
                rerollTooltip.title = EXCHANGE_TITLE;
                rerollTooltip.desc = ExchangeHelp();
            }
            return rerollTooltip;
        }
        return UnitOnHold.instance?.GetUnitOnHold() is not null ? placeToolTip : defaultToolTip;
    }

    /// <summary>What an exchange would do now, or why it cannot happen, so the player knows before the drop.</summary>
    public static string ExchangeHelp()
    {
        if (TileManager.instance is not { } tm || tm.IsAllOccupied()) return EXCHANGE_NO_ROOM;
        if (UnitOnHold.instance?.GetUnitOnHold() is not null) return EXCHANGE_SLOT_TAKEN;
        if (UnitManager.instance is not { } um || um.gold < UnitManager.EXCHANGE_COST) return EXCHANGE_GOLD_SHORT;
        return EXCHANGE_HELP;
    }
}
