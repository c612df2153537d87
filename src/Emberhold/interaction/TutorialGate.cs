namespace Emberhold;

/// <summary>
/// What the shop and the hand ask of the tutorial, answered by the scene's <see cref="TutorialManager"/>;
/// with none (or none running) the answers are the quiet defaults, so the shop works the same everywhere.
/// The shop and the hand only say what happened; which step an action ends is the tutorial's to know.
/// </summary>
public static class TutorialGate
{
    private static TutorialManager? Live => TutorialManager.instance is { IsDestroyed: false } t ? t : null;

    public static bool active => Live is { isTutorialActivated: true };
    public static int forcedUnitLevel => Live?.forcedUnitLevel ?? 1;
    public static bool buyLock => Live?.isUnitBuyLock ?? false;
    public static bool upgradeLock => Live?.isUnitUpgradeLock ?? false;
    public static int step => Live?.currentTutorialIndex ?? -1;
    public static void UnitPurchased() => Live?.OnUnitPurchased();
    public static void UnitPlaced() => Live?.OnUnitPlaced();
    public static void UnitSold() => Live?.OnUnitSold();
    public static void UnitExchanged() => Live?.OnUnitExchanged();
    public static void FirePlaced() => Live?.OnFirePlaced();
}
