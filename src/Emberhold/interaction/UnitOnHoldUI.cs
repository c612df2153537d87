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
        if (HandManager.instance?.GetUnitOnHand() is { } unit)
        {
            if (unit.stat.isEpic())
            {
                toolTipData = rerollTooltip;
                if (rerollTooltip is not null) rerollTooltip.title = EXCHANGE_TITLE;
            }
            else
            {
                toolTipData = sellToolTip;
            }
        }
        else if (UnitOnHold.instance?.GetUnitOnHold() is not null)
        {
            toolTipData = placeToolTip;
        }
        else
        {
            toolTipData = defaultToolTip;
        }
        if (toolTipData is not null) Tooltip.Show(toolTipData, float.MaxValue);
    }
}
