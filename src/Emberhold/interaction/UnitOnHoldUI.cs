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

    public ToolTipData? sellToolTip;
    public ToolTipData? rerollTooltip;
    public ToolTipData? placeToolTip;
    public ToolTipData? defaultToolTip;
    public GameObject? border;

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
        if (toolTipData is not null) Tooltip.Show(toolTipData, float.MaxValue);
    }

    /// <summary>While hovered, the help follows the hand: a drop, a purchase or an exchange changes what a drop would do.</summary>
    protected override void Update()
    {
        base.Update();
        if (!isMouseOverUI) return;
        ToolTipData? help = ChooseHelp();
        if (ReferenceEquals(help, toolTipData)) return;
        toolTipData = help;
        if (help is not null) Tooltip.Show(help, float.MaxValue);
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
            if (rerollTooltip is not null) rerollTooltip.title = EXCHANGE_TITLE;
            return rerollTooltip;
        }
        return UnitOnHold.instance?.GetUnitOnHold() is not null ? placeToolTip : defaultToolTip;
    }
}
