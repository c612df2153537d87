using Emberhold.Engine;

namespace Emberhold;

/// <summary>Developer overrides; they apply only while <see cref="isDevMode"/> is on.</summary>
public sealed class DevMode : Behaviour
{
    private static readonly WorldLocal<DevMode?> instanceSlot = new(static () => null);
    public static DevMode? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public bool isDevMode;
    public int initGold = 10;
    public int maxEnemy = 30;
    public int forceLevel = -1;
    public UnitType[] forceType = Array.Empty<UnitType>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True when a live DevMode has its overrides on.</summary>
    public static bool IsOn => instance is { IsDestroyed: false, isDevMode: true };

    /// <summary>Applies --dev name=value pairs (isDevMode, initGold, maxEnemy, forceLevel); unknown names are ignored.</summary>
    public void Apply(IReadOnlyDictionary<string, string> values)
    {
        foreach (KeyValuePair<string, string> kv in values)
        {
            string v = kv.Value;
            switch (kv.Key.ToLowerInvariant())
            {
                case "isdevmode":
                    if (bool.TryParse(v, out bool b)) isDevMode = b;
                    break;
                case "initgold":
                    if (int.TryParse(v, out int g)) { initGold = g; isDevMode = true; }
                    break;
                case "maxenemy":
                    if (int.TryParse(v, out int m)) { maxEnemy = m; isDevMode = true; }
                    break;
                case "forcelevel":
                    if (int.TryParse(v, out int l)) { forceLevel = l; isDevMode = true; }
                    break;
            }
        }
    }
}
