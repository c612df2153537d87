using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The pause after a cleared boss stage: draws two cards of different categories, fills the card widgets
/// and grants the one the player picks. Things to be aware of:
/// - The stage loop pauses the game and sets <c>isOnReward</c> before <see cref="ShowReward"/>;
///   <see cref="AddReward"/> is what resumes it, so the panel must always end in a pick.
/// - A draw takes one random index from every pool, the left-out one included, so each pool needs a card.
/// - The unit card's description is rewritten on the shared card itself (the level suffix).
/// </summary>
public sealed class RewardManager : Behaviour
{
    private static readonly WorldLocal<RewardManager?> instanceSlot = new(static () => null);
    public static RewardManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private static readonly WorldLocal<Action<string>?> logSelectItemSlot = new(static () => LogSelectItem);
    /// <summary>
    /// The analytics hook: called with the chosen reward's kind name ("GOLD", "FIRE_M", …). By default it
    /// sends the select-item event with that name as the item name.
    /// </summary>
    public static Action<string>? logSelectItem { get => logSelectItemSlot.Value; set => logSelectItemSlot.Value = value; }

    private static void LogSelectItem(string itemName) =>
        LogManager.Log(LogManager.EVENT_SELECT_ITEM, new Dictionary<string, string> { [LogManager.PARAM_ITEM_NAME] = itemName });

    public List<RewardData> goldRewards = new();
    public List<RewardData> unitRewards = new();
    public List<RewardData> fireRewards = new();
    public List<RewardData> obtainedRewards = new();
    public RewardCardUI[] rewardCardUIs = Array.Empty<RewardCardUI>();
    public GameObject? rewardUI;
    public Fireworks[] fireworks = Array.Empty<Fireworks>();

    public const string GOLD_NOTICE_HEAD = "Earn ";
    public const string GOLD_NOTICE_TAIL = " per Enemy";

    protected override void Awake()
    {
        instance = this;
        obtainedRewards = new List<RewardData>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool isOpen => rewardUI is { activeSelf: true };

    public void ShowReward()
    {
        for (int i = 0; i < fireworks.Length; i++) if (fireworks[i] is { IsDestroyed: false } f) f.Play();
        rewardUI?.SetActive(true);
        List<RewardData> rewards = GetRandomRewards();
        for (int i = 0; i < rewards.Count && i < rewardCardUIs.Length; i++) rewardCardUIs[i].SetData(rewards[i]);
    }

    /// <summary>Two cards in the order gold, unit, bonfire, with one category left out at random.</summary>
    public List<RewardData> GetRandomRewards()
    {
        var gold = new List<RewardData>(goldRewards);
        var units = new List<RewardData>(unitRewards);
        var fires = new List<RewardData>(fireRewards);
        var result = new List<RewardData>(2);
        int skip = GameRandom.Range(0, 3);
        RewardData g = gold[GameRandom.Range(0, gold.Count)];
        if (skip != 0) result.Add(g);
        RewardData u = units[GameRandom.Range(0, units.Count)];
        int level = RewardLevel(StageManager.instance?.stage ?? 0);
        u.description = WithLevel(u.description, level);
        if (skip != 1) result.Add(u);
        RewardData f = fires[GameRandom.Range(0, fires.Count)];
        if (skip != 2) result.Add(f);
        return result;
    }

    /// <summary>The level a unit card grants at a stage; below the first boss there is none (0).</summary>
    public static int RewardLevel(int stage) => stage switch
    {
        >= 90 => 9,
        >= 70 => 8,
        >= 50 => 7,
        >= 30 => 6,
        >= 10 => 5,
        _ => 0,
    };

    /// <summary>
    /// The text before its first "(", followed by " (lv.N)". The head loses its trailing blanks, or every
    /// rewrite would add one more space before the suffix.
    /// </summary>
    public static string WithLevel(string description, int level)
    {
        int cut = description.IndexOf('(');
        string head = (cut < 0 ? description : description[..cut]).TrimEnd();
        return head + " (lv." + level.ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>The player's pick: grants it, closes the panel and lets the run go on.</summary>
    public void AddReward(RewardData rewardData)
    {
        obtainedRewards.Add(rewardData);
        HandleReward(rewardData);
        rewardUI?.SetActive(false);
        TimeManager.Resume();
        AudioManager.instance?.PlayBgm();
        if (StageManager.instance is { } sm) sm.isOnReward = false;
        logSelectItem?.Invoke(rewardData.rewardType.ToString());
    }

    public void HandleReward(RewardData rewardData)
    {
        UnitManager? um = UnitManager.instance;
        TileManager? tm = TileManager.instance;
        switch (rewardData.rewardType)
        {
            case RewardType.GOLD:
                if (um is null) return;
                um.goldPerEnemy += 1;
                Notice(GOLD_NOTICE_HEAD + um.goldPerEnemy.ToString(CultureInfo.InvariantCulture) + GOLD_NOTICE_TAIL);
                break;
            case RewardType.UNIT_W: um?.RewardUnit(0); Notice("Summoned Warrior"); break;
            case RewardType.UNIT_A: um?.RewardUnit(1); Notice("Summoned Archer"); break;
            case RewardType.UNIT_M: um?.RewardUnit(2); Notice("Summoned Magician"); break;
            case RewardType.FIRE_W: tm?.RewardFireTile(0); Notice("Warrior Bonfire"); break;
            case RewardType.FIRE_A: tm?.RewardFireTile(1); Notice("Archer Bonfire"); break;
            case RewardType.FIRE_M: tm?.RewardFireTile(2); Notice("Magician Bonfire"); break;
        }
    }

    private static void Notice(string text) => Emberhold.Notice.Post(text);

    /// <summary>Developer action: a random bonfire card granted at once, without the panel.</summary>
    public void AddFireRewardTest()
    {
        if (fireRewards.Count == 0) return;
        HandleReward(fireRewards[GameRandom.Range(0, fireRewards.Count)]);
    }
}
