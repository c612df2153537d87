using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A class-upgrade button: "LV\n{level}" and the price of the next step, in a warning colour while the
/// gold is short; a refused upgrade (click or key) shakes the button.
/// </summary>
public class UpgradeUI : Behaviour
{
    public Text? levelText;
    public Text? priceText;
    public UnitType unitType = UnitType.NONE;
    public Animator? shaker;
    private int seenRefusals;

    protected override void Update()
    {
        if (UnitManager.instance is not { IsDestroyed: false } um || unitType == UnitType.NONE) return;
        int cls = (int)unitType;
        if (priceText is not null)
            priceText.color = um.gold < um.UpgradePrice(um.ClassLevelOf(unitType)) ? ShopColors.PriceShort : ShopColors.Price;
        if (um.refusedUpgrades[cls] != seenRefusals)
        {
            seenRefusals = um.refusedUpgrades[cls];
            shaker?.SetTrigger("Shake");
        }
    }

    public void SetLevel(int level)
    {
        if (levelText is not null) levelText.text = "LV\n" + level;
    }

    public void SetPrice(int price)
    {
        if (priceText is not null) priceText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClickUpgrade()
    {
        if (UnitManager.instance is not { } um || StageManager.RunOver) return;
        switch (unitType)
        {
            case UnitType.WARRIOR: um.UpgradeWarrior(); break;
            case UnitType.ARCHER: um.UpgradeArcher(); break;
            case UnitType.MAGICIAN: um.UpgradeMagician(); break;
        }
    }
}
