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
    /// <summary>The stage a run opens at; the map grows one tile for every stage passed over, as in play.</summary>
    public int startStage = 1;
    /// <summary>A bonfire granted when the first map is built: a class index, <see cref="RANDOM_FIRE"/>, or -1 for none.</summary>
    public int fireReward = -1;

    /// <summary>The <see cref="fireReward"/> that grants a bonfire of any class, as the reward's own test action does.</summary>
    public const int RANDOM_FIRE = 3;

    /// <summary>The highest start stage: a map grown that far is still built in moments.</summary>
    public const int MAX_START_STAGE = 500;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True when a live DevMode has its overrides on.</summary>
    public static bool IsOn => instance is { IsDestroyed: false, isDevMode: true };

    /// <summary>The names --dev takes, as written in the help.</summary>
    public static readonly string[] Names = { "isDevMode", "initGold", "maxEnemy", "forceLevel", "startStage", "fireReward" };

    /// <summary>What each name takes, for the help, in the order of <see cref="Names"/>.</summary>
    public static readonly string[] Values = { "true|false", "N", "N", "-1|1..10", "1.." + MAX_START_STAGE, "warrior|archer|magician|random" };

    /// <summary>True when developer mode is on and the run should open past stage 1.</summary>
    public static int StartStage => IsOn ? Math.Max(1, instance!.startStage) : 1;

    /// <summary>Grants the developer's bonfire, if one is set; called once the first map stands.</summary>
    public static void GrantFireReward()
    {
        if (!IsOn || instance!.fireReward < 0 || RewardManager.instance is not { IsDestroyed: false } rewards) return;
        if (instance.fireReward == RANDOM_FIRE)
        {
            rewards.AddFireRewardTest();
            return;
        }
        RewardType want = RewardType.FIRE_W + instance.fireReward;
        foreach (RewardData d in rewards.fireRewards)
            if (d.rewardType == want)
            {
                rewards.HandleReward(d);
                return;
            }
    }

    /// <summary>Null when every pair names an override with a usable value; else what is wrong, with the names.</summary>
    public static string? Check(IReadOnlyDictionary<string, string> values)
    {
        foreach (KeyValuePair<string, string> kv in values)
        {
            string? problem = Parse(kv.Key, kv.Value, out _);
            if (problem is not null) return problem;
        }
        return null;
    }

    /// <summary>Applies --dev name=value pairs; any override but isDevMode=false switches developer mode on.</summary>
    public void Apply(IReadOnlyDictionary<string, string> values)
    {
        foreach (KeyValuePair<string, string> kv in values)
        {
            // The host checked the pairs before the run; a bad one left here is skipped.
            if (Parse(kv.Key, kv.Value, out int value) is not null) continue;
            switch (kv.Key.ToLowerInvariant())
            {
                case "isdevmode": isDevMode = value != 0; break;
                case "initgold": initGold = value; isDevMode = true; break;
                case "maxenemy": maxEnemy = value; isDevMode = true; break;
                case "forcelevel": forceLevel = value; isDevMode = true; break;
                case "startstage": startStage = value; isDevMode = true; break;
                case "firereward": fireReward = value; isDevMode = true; break;
            }
        }
    }

    // isDevMode comes back as 1 or 0.
    private static string? Parse(string name, string text, out int value)
    {
        value = 0;
        string v = text.Trim();
        switch (name.ToLowerInvariant())
        {
            case "isdevmode":
                if (!bool.TryParse(v, out bool b)) return $"isDevMode needs true or false, not '{text}'";
                value = b ? 1 : 0;
                return null;
            case "initgold":
                return Whole(v, 0, int.MaxValue, out value) ? null : $"initGold needs a whole number of at least 0, not '{text}'";
            case "maxenemy":
                return Whole(v, 1, int.MaxValue, out value) ? null : $"maxEnemy needs a whole number of at least 1, not '{text}'";
            case "forcelevel":
                return Whole(v, -1, UnitData.MAX_LEVEL, out value) && value != 0 ? null : $"forceLevel needs -1 (off) or a level from 1 to {UnitData.MAX_LEVEL}, not '{text}'";
            case "startstage":
                return Whole(v, 1, MAX_START_STAGE, out value) ? null : $"startStage needs a stage from 1 to {MAX_START_STAGE}, not '{text}'";
            case "firereward":
                switch (v.ToLowerInvariant())
                {
                    case "warrior": value = (int)UnitType.WARRIOR; return null;
                    case "archer": value = (int)UnitType.ARCHER; return null;
                    case "magician": value = (int)UnitType.MAGICIAN; return null;
                    case "random": value = RANDOM_FIRE; return null;
                    default: return $"fireReward needs warrior, archer, magician or random, not '{text}'";
                }
            default:
                return $"unknown name '{name}' (names: {string.Join(", ", Names)})";
        }
    }

    private static bool Whole(string s, int min, int max, out int value) =>
        int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)
        && value >= min && value <= max;
}
