using Emberhold.Engine;

namespace Emberhold;

/// <summary>The roster and shop. Only the gold the battlefield pays into is here so far.</summary>
public sealed class UnitManager : Behaviour
{
    public static UnitManager? instance;

    public int gold;
    public int goldPerEnemy = 5;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddGold(int amount) => gold += amount;
}
