namespace Emberhold;

/// <summary>
/// What the shop and the hand ask of the tutorial. While it has no steps of its own (no locks, no forced
/// level), the answers are the quiet defaults, so the shop works the same in every scene.
/// The constants below must be wired to the tutorial's steps when it gets them: while a tutorial is
/// active every purchase takes <see cref="forcedUnitLevel"/>, which is 1 for now.
/// </summary>
public static class TutorialGate
{
    public static bool active => TutorialManager.instance is { IsDestroyed: false, isTutorialActivated: true };
    public static int forcedUnitLevel => 1;
    public static bool buyLock => false;
    public static bool upgradeLock => false;
    public static int step => -1;
    public static void Proceed() { }
    public static void UnitPlaced() { }
    public static void FirePlaced() { }
}
