using Emberhold.Engine;

namespace Emberhold;

/// <summary>Developer overrides; they apply only while <see cref="isDevMode"/> is on.</summary>
public sealed class DevMode : Behaviour
{
    public static DevMode? instance;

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

    /// <summary>The override names --dev accepts, in the order of the fields.</summary>
    public static readonly string[] Names = { "isDevMode", "initGold", "maxEnemy", "forceLevel", "forceType" };

    /// <summary>Applies --dev name=value pairs (see <see cref="Names"/>); unknown names are ignored.</summary>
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
                case "forcetype":
                    // Class words separated by commas ("warrior,archer"); kept for tools, the game reads none.
                    string[] words = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    forceType = new UnitType[words.Length];
                    for (int i = 0; i < words.Length; i++) forceType[i] = UnitTypes.FromString(words[i].ToLowerInvariant());
                    isDevMode = true;
                    break;
            }
        }
    }
}
