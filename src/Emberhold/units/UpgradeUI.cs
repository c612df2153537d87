using Emberhold.Engine;

namespace Emberhold;

/// <summary>A class-upgrade button: "LV\n{level}" and the price of the next step.</summary>
public class UpgradeUI : Behaviour
{
    public Text? levelText;
    public Text? priceText;
    public UnitType unitType = UnitType.NONE;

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
