using Emberhold.Engine;

namespace Emberhold;

/// <summary>The shop's price colours: gold that can be paid, and gold that is short.</summary>
public static class ShopColors
{
    public static readonly Color Price = Color.FromBytes(255, 214, 90);
    public static readonly Color PriceShort = Color.FromBytes(255, 112, 100);
    public static readonly Color Unavailable = Color.FromBytes(170, 166, 160);
    public static readonly Color BuyPanel = Color.FromBytes(120, 70, 30, 235);
    public static readonly Color BuyPanelUnavailable = Color.FromBytes(58, 56, 54, 235);
}

/// <summary>
/// The buy button's look follows the shop: its price turns to the warning colour while the gold is
/// short, the button greys out while an epic unit waits in the slot (its help says why), and a refused
/// purchase gives it a short shake. Nothing here changes the rules; the press goes to the shop as before.
/// </summary>
public sealed class BuyButtonView : MouseOverUI
{
    public const string UNAVAILABLE_HELP = "An epic unit waits in the held slot: place it on a tile or exchange it first.";

    public Image? panel;
    public Text? price;
    public Text? title;
    public Animator? shaker;
    public ToolTipData help = new("Buy (Q)", "Buy a unit of a random class and level. A unit waiting in the slot is traded in for half its price.");
    public ToolTipData unavailableHelp = new("Buy unavailable", UNAVAILABLE_HELP);

    private int seenRefusals;
    private ToolTipData? shown;

    public bool unavailable { get; private set; }

    protected override void Awake()
    {
        OnMouseOver = isOver =>
        {
            toolTipData = isOver ? Help : null;
            shown = toolTipData;
            if (toolTipData is not null) Tooltip.Show(toolTipData, float.MaxValue, GetComponent<UIRect>());
            return true;
        };
    }

    private ToolTipData Help => unavailable ? unavailableHelp : help;

    protected override void Update()
    {
        base.Update();
        if (UnitManager.instance is not { IsDestroyed: false } um) return;
        unavailable = um.HeldIsEpic;
        if (price is not null) price.color = unavailable ? ShopColors.Unavailable : um.gold < um.buyCost ? ShopColors.PriceShort : ShopColors.Price;
        if (title is not null) title.color = unavailable ? ShopColors.Unavailable : ShopLayout.TextColor;
        if (panel is not null) panel.color = unavailable ? ShopColors.BuyPanelUnavailable : ShopColors.BuyPanel;
        if (um.refusedBuys != seenRefusals)
        {
            seenRefusals = um.refusedBuys;
            shaker?.SetTrigger("Shake");
        }
        if (isMouseOverUI && !ReferenceEquals(Help, shown))
        {
            toolTipData = shown = Help;
            Tooltip.Show(shown, float.MaxValue, GetComponent<UIRect>());
        }
    }
}
