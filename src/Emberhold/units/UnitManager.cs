using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The player's purse and unit shop. Every unit lives under its class container ("WarriorManager",
/// "ArcherManager", "MagicianManager"), so the containers are the roster. Things to be aware of:
/// - Refused actions change nothing and say nothing; only the exchange reports its refusal (its result).
/// - Units removed earlier in the same step are still children until the frame ends; the roster skips them.
/// </summary>
public class UnitManager : Behaviour
{
    private static readonly WorldLocal<UnitManager?> instanceSlot = new(static () => null);
    public static UnitManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const int BUY_COST = 20;
    public const int EXCHANGE_COST = 100;

    public int goldPerEnemy = 5;
    public int upgradeCost = 3;
    public int warriorLevel = 1;
    public int archerLevel = 1;
    public int magicianLevel = 1;
    public GameObject? warriorManager;
    public GameObject? archerManager;
    public GameObject? magicianManager;
    public UnitOnHold? unitOnHold;
    public int buyCost = BUY_COST;
    public Text? goldText;
    public Template? warriorPrefab;
    public Template? archerPrefab;
    public Template? magicianPrefab;
    public Text? buyButtonText;
    public int gold = 50;
    public UpgradeUI? warriorUpgradeUI;
    public UpgradeUI? archerUpgradeUI;
    public UpgradeUI? magicianUpgradeUI;
    public AudioClip? buyClip;
    public AudioClip? placeClip;
    public AudioClip? upgradeClip;
    /// <summary>An epic unit changing class, heard over the gold sound.</summary>
    public AudioClip? exchangeClip;
    public Color[] levelColors = Array.Empty<Color>();
    public Vector3 spawnPos;
    public ParticleSystem[] fireworks = Array.Empty<ParticleSystem>();
    public UnitBoard?[] unitBoards = new UnitBoard?[3];

    /// <summary>Refused purchases and class upgrades (entry by class) so far: the buttons shake when these grow.</summary>
    public int refusedBuys;
    public readonly int[] refusedUpgrades = new int[3];

    /// <summary>Levels drawn by purchases this run, by level (for the run report).</summary>
    public readonly int[] boughtLevels = new int[UnitData.MAX_LEVEL + 1];

    private static readonly string[] exchangeOrder = { "magician", "warrior", "archer" };

    // Published on creation rather than at the first frame: units made while the scene is built find it.
    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        warriorManager = transform.Find("WarriorManager")?.gameObject ?? warriorManager;
        archerManager = transform.Find("ArcherManager")?.gameObject ?? archerManager;
        magicianManager = transform.Find("MagicianManager")?.gameObject ?? magicianManager;
        if (DevMode.instance is { isDevMode: true } dev) gold = dev.initGold;
        AddGold(0, false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (StageManager.RunOver) return;
        if (Input.GetKeyDown(Key.Q)) BuyUnit();
        else if (Input.GetKeyDown(Key.E)) PlaceHeldUnit();
        else if (Input.GetKeyDown(Key.R) && !RerollUnit()) Feedback.Refused(Feedback.ExchangeHelp(WhyNoExchange()));
        else if (Input.GetKeyDown(Key.Alpha1)) UpgradeMagician();
        else if (Input.GetKeyDown(Key.Alpha2)) UpgradeArcher();
        else if (Input.GetKeyDown(Key.Alpha3)) UpgradeWarrior();
    }

    private UnitOnHold? Slot => unitOnHold is { IsDestroyed: false } s ? s : UnitOnHold.instance;

    private static bool AllOccupied => TileManager.instance is not { } tm || tm.IsAllOccupied();

    // ---- gold ------------------------------------------------------------------------------------

    public void AddGold(int goldToAdd) => AddGold(goldToAdd, true);

    public void AddGold(int goldToAdd, bool se)
    {
        gold += goldToAdd;
        if (goldText is not null) goldText.SetNumber(gold); // PERF: changes on every kill
        if (se) Sfx.Play(buyClip);
    }

    /// <summary>20, less half the held unit's price: buying while holding trades the held unit in.</summary>
    public void SetBuyCost()
    {
        buyCost = BUY_COST;
        if (Slot?.GetUnitOnHold() is { } held) buyCost -= held.stat.price / 2;
        // While an epic unit waits no purchase is possible, and its trade-in would read as a price below zero.
        if (buyButtonText is not null) {
            if (HeldIsEpic) buyButtonText.text = NO_PRICE;
            else buyButtonText.SetNumber(buyCost);
        }
    }

    public const string NO_PRICE = "—";

    /// <summary>An epic unit waits in the held slot: a purchase is refused until it is placed or exchanged.</summary>
    public bool HeldIsEpic => Slot?.GetUnitOnHold() is { } held && held.stat.isEpic();

    public int UpgradePrice(int classLevel) => upgradeCost * (classLevel - 1) + 20;

    // ---- buying ----------------------------------------------------------------------------------

    public void BuyUnit()
    {
        UnitOnHold? slot = Slot;
        UnitComponent? held = slot?.GetUnitOnHold();
        if ((TutorialGate.active && TutorialGate.buyLock) || gold < buyCost || (held is not null && held.stat.isEpic()))
        {
            refusedBuys++;
            Feedback.Refused(TutorialGate.active && TutorialGate.buyLock ? Feedback.TUTORIAL_LOCK
                : held is not null && held.stat.isEpic() ? Feedback.EPIC_WAITS : Notice.NOT_ENOUGH_GOLD);
            return;
        }

        StatisticsManager.rollCount += 1;
        AddGold(-buyCost);
        spawnPos = SlotPosition(slot);
        if (held is not null)
        {
            held.OnDie();
            slot!.RemoveUnit();
        }
        int cls = GameRandom.Range(0, 3);
        UnitComponent? unit = CreateHeld(TemplateOf(cls));
        if (unit is null) return;
        unit.InitStat();
        if (unit.stat.level >= 1 && unit.stat.level < boughtLevels.Length) boughtLevels[unit.stat.level]++;
        DialogHelper.instance?.AddUnitNotice(new DialogData(GetUnitNotice(unit), null), unit);
        if (unit.stat.level >= 5)
            foreach (ParticleSystem fx in fireworks) if (Alive(fx)) fx.Play();
        SetBuyCost();
        OnUnitsChanged();
        TutorialGate.UnitPurchased();
    }

    /// <summary>The exchange: for 100 gold the epic unit in hand becomes one of another class at its level.</summary>
    public bool RerollUnit()
    {
        UnitComponent? onHand = HandManager.instance?.GetUnitOnHand();
        UnitOnHold? slot = Slot;
        if (AllOccupied || onHand is null || slot?.GetUnitOnHold() is not null || gold < EXCHANGE_COST || !onHand.stat.isEpic())
            return false;
        int skip = Array.IndexOf(exchangeOrder, onHand.unitType);
        int pick = GameRandom.Range(0, 2);
        if (skip >= 0 && pick >= skip) pick++;
        int level = onHand.stat.level;
        onHand.OnDie();
        UnitComponent? unit = CreateHeld(TemplateOf(exchangeOrder[pick]));
        if (unit is null) return false;
        unit.InitStat(level);
        AddGold(-EXCHANGE_COST);
        Sfx.Play(exchangeClip);
        Feedback.Exchanged(unit);
        SetBuyCost();
        OnUnitsChanged();
        TutorialGate.UnitExchanged();
        return true;
    }

    /// <summary>Why the exchange would be refused now, the most useful reason first.</summary>
    public Feedback.ExchangeRefusal WhyNoExchange()
    {
        UnitComponent? onHand = HandManager.instance?.GetUnitOnHand();
        UnitComponent? waiting = Slot?.GetUnitOnHold();
        if (onHand is null) return waiting is not null && waiting.stat.isEpic() ? Feedback.ExchangeRefusal.WaitsInSlot : Feedback.ExchangeRefusal.NothingCarried;
        if (!onHand.stat.isEpic()) return Feedback.ExchangeRefusal.NotEpic;
        if (waiting is not null) return Feedback.ExchangeRefusal.SlotBusy;
        if (AllOccupied) return Feedback.ExchangeRefusal.NoFreeTile;
        return gold < EXCHANGE_COST ? Feedback.ExchangeRefusal.NotEnoughGold : Feedback.ExchangeRefusal.None;
    }

    /// <summary>A free unit of class <paramref name="index"/> (0 warrior, 1 archer, 2 magician) at the stage's reward level.</summary>
    public void RewardUnit(int index)
    {
        UnitOnHold? slot = Slot;
        spawnPos = SlotPosition(slot);
        if (slot?.GetUnitOnHold() is { } held)
        {
            held.OnDie();
            slot.RemoveUnit();
        }
        UnitComponent? unit = CreateHeld(TemplateOf(index));
        if (unit is null) return;
        unit.InitStat(RewardLevel(StageManager.instance?.stage ?? 0));
        DialogHelper.instance?.AddUnitNotice(new DialogData(GetUnitNotice(unit), null), unit);
        SetBuyCost();
        OnUnitsChanged();
    }

    /// <summary>Reward levels by stage; stages below 10 (no boss yet) get the first reward level.</summary>
    public static int RewardLevel(int stage) => stage switch
    {
        >= 90 => 9,
        >= 70 => 8,
        >= 50 => 7,
        >= 30 => 6,
        _ => 5,
    };

    private UnitComponent? CreateHeld(Template? template)
    {
        if (template is null) return null;
        GameObject go = Instantiate(template, spawnPos);
        if (go.GetComponent<UnitComponent>() is not { } unit) return null;
        PlaceNewUnitOnUnitManager(unit);
        Slot?.SetUnit(unit);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        return unit;
    }

    // The anchor is where the slot draws its unit; the slot pulls the unit there at the next physics step anyway.
    private static Vector3 SlotPosition(UnitOnHold? slot)
    {
        if (slot is null) return Vector3.Zero;
        Vector3 p = slot.unitHolder is { IsDestroyed: false } h ? h.worldPosition : slot.transform.position;
        return new Vector3(p.X, p.Y, 0f);
    }

    private Template? TemplateOf(int cls) => cls switch
    {
        0 => warriorPrefab,
        1 => archerPrefab,
        _ => magicianPrefab,
    };

    private Template? TemplateOf(string word) => TemplateOf((int)UnitTypes.FromString(word));

    // ---- placing and selling ---------------------------------------------------------------------

    /// <summary>
    /// E: the held unit goes to the free tile nearest to it, as if dropped back on the slot. Unlike that
    /// drop it is the player's way of putting the unit on a tile, so the tutorial hears of it as of a drag.
    /// </summary>
    public void PlaceHeldUnit()
    {
        UnitOnHold? slot = Slot;
        if (slot?.GetUnitOnHold() is not { } unit)
        {
            Feedback.Refused(Feedback.NOTHING_TO_PLACE);
            return;
        }
        if (AllOccupied)
        {
            Feedback.Refused(Feedback.NO_FREE_TILE);
            return;
        }
        slot.RemoveUnit();
        PlaceUnit(unit);
        if (!unit.isNew) TutorialGate.UnitPlaced();
    }

    public void PlaceUnit(UnitComponent? unit)
    {
        if (unit is null || unit.IsDestroyed || AllOccupied) return;
        Sfx.Play(placeClip);
        unit.range?.SetActive(false);
        if (TileManager.instance!.GetNearestPlayerTile(unit.transform.position, true)?.GetComponent<PlayerTileComponent>() is not { } tile) return;
        unit.transform.position = tile.transform.position;
        tile.isOccupied = true;
        unit.isAttacking = true;
        unit.isNew = false;
        SetBuyCost();
        Feedback.Landed(tile.transform.position);
    }

    public void PlaceNewUnitOnUnitManager(UnitComponent unit)
    {
        GameObject? container = !UnitTypes.TryGetClass(unit.unitType, out UnitType cls) ? null : cls switch
        {
            UnitType.WARRIOR => warriorManager,
            UnitType.ARCHER => archerManager,
            _ => magicianManager,
        };
        if (container is not null) unit.transform.SetParent(container.transform, true);
    }

    public void Sell(UnitComponent unitComponent)
    {
        unitComponent.OnDie();
        AddGold(unitComponent.stat.price / 2);
        OnUnitsChanged();
        TutorialGate.UnitSold();
    }

    // ---- class upgrades --------------------------------------------------------------------------

    public void UpgradeWarrior() => Upgrade(ref warriorLevel, warriorUpgradeUI, UnitType.WARRIOR);
    public void UpgradeArcher() => Upgrade(ref archerLevel, archerUpgradeUI, UnitType.ARCHER);
    public void UpgradeMagician() => Upgrade(ref magicianLevel, magicianUpgradeUI, UnitType.MAGICIAN);

    private void Upgrade(ref int level, UpgradeUI? ui, UnitType type)
    {
        int price = UpgradePrice(level);
        if ((TutorialGate.active && TutorialGate.upgradeLock) || gold < price)
        {
            refusedUpgrades[(int)type]++;
            Feedback.Refused(TutorialGate.active && TutorialGate.upgradeLock ? Feedback.TUTORIAL_LOCK : Notice.NOT_ENOUGH_GOLD);
            return;
        }
        level += 1;
        AddGold(-price);
        ui?.SetLevel(level);
        ui?.SetPrice(UpgradePrice(level));
        SetClassLevel();
        Sfx.Play(upgradeClip);
        Feedback.Upgraded(type);
    }

    public void SetClassLevel()
    {
        SetLevelOf(warriorManager, warriorLevel);
        SetLevelOf(archerManager, archerLevel);
        SetLevelOf(magicianManager, magicianLevel);
    }

    private static void SetLevelOf(GameObject? container, int level)
    {
        if (container is null) return;
        foreach (Transform c in container.transform.Children)
            if (c.gameObject.GetComponent<UnitComponent>() is { } u) u.classLevel = level;
    }

    public int ClassLevelOf(UnitType type) => type switch
    {
        UnitType.WARRIOR => warriorLevel,
        UnitType.ARCHER => archerLevel,
        UnitType.MAGICIAN => magicianLevel,
        _ => 1,
    };

    // ---- the roster ------------------------------------------------------------------------------

    public void OnUnitsChanged()
    {
        unitBoards[0]?.SetData(GetUnits(UnitType.WARRIOR));
        unitBoards[1]?.SetData(GetUnits(UnitType.ARCHER));
        unitBoards[2]?.SetData(GetUnits(UnitType.MAGICIAN));
    }

    public GameObject? ContainerOf(UnitType type) => type switch
    {
        UnitType.WARRIOR => warriorManager,
        UnitType.ARCHER => archerManager,
        UnitType.MAGICIAN => magicianManager,
        _ => null,
    };

    /// <summary>Every unit of the class, held one included; empty for NONE.</summary>
    public UnitComponent[] GetUnits(UnitType unitType)
    {
        if (ContainerOf(unitType) is not { } container) return Array.Empty<UnitComponent>();
        var list = new List<UnitComponent>(container.transform.childCount);
        foreach (Transform c in container.transform.Children)
            if (!c.gameObject.IsDestroying && c.gameObject.GetComponent<UnitComponent>() is { } u) list.Add(u);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every unit of the class, held one included. Allocates nothing.</summary>
    public void GetUnits(UnitType unitType, List<UnitComponent> into)
    {
        into.Clear();
        if (ContainerOf(unitType) is not { } container) return;
        ChildList children = container.transform.Children; // PERF: the struct itself, not boxed
        for (int i = 0; i < children.Count; i++)
            if (!children[i].gameObject.IsDestroying && children[i].gameObject.GetComponent<UnitComponent>() is { } u) into.Add(u);
    }

    /// <summary>Units placed at least once: warriors by level high to low, then archers, then magicians.</summary>
    public List<UnitComponent> GetUnitsAll()
    {
        var all = new List<UnitComponent>();
        for (int t = 0; t < 3; t++)
        {
            var part = new List<UnitComponent>();
            foreach (UnitComponent u in GetUnits((UnitType)t)) if (!u.isNew) part.Add(u);
            part.Sort(static (a, b) => b.stat.level.CompareTo(a.stat.level));
            all.AddRange(part);
        }
        return all;
    }

    /// <summary>"lv.3 &lt;coloured class&gt; &lt;coloured 12.5%&gt;".</summary>
    public string GetUnitNotice(UnitComponent unit)
    {
        string name = UnitTypes.TryGetClass(unit.unitType, out UnitType cls)
            ? StringUtil.ApplyColor(unit.unitType, ColorConst.OfType(cls))
            : unit.unitType;
        int level = unit.stat.level;
        Color c = level >= 1 && level <= levelColors.Length ? levelColors[level - 1] : Color.white;
        string pct = (UnitComponent.GetPossibilityByLevel(level) * 100f).ToString("0.###", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "lv.{0} {1} <color=#{2}>{3}%</color>", level, name, Hex(c), pct);
    }

    private static string Hex(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}";
}
