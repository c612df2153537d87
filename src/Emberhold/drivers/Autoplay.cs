using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// A built-in player for "Main". It plays through the same input a person uses — key taps (Q E R 1 2 3)
/// and pointer presses, drags and releases in screen pixels — and decides from what the screen shows:
/// buys while there is room, drags the held unit onto the free tile that reaches most of the path,
/// replaces the weakest unit once the map is full, upgrades the class where +1 damage pays most,
/// exchanges an epic unit when one class carries the army alone, skips ahead with fever charges
/// while the field is calm, picks reward cards, carries class bonfires to their units and fires the
/// queued strike at the thickest crowd.
/// </summary>
public sealed class Autoplay
{
    private readonly PointerSteps steps = new();
    private int cooldown = 30;
    private int lastExchangeStage = -100;

    /// <summary>Stages between two exchanges: the mix needs time to show in the damage before it is judged again.</summary>
    public const int EXCHANGE_GAP = 5;
    private int lastFeverFrame = -100000;

    /// <summary>Gold put into upgrades for each gold put into purchases, once the map is full.</summary>
    public const float UPGRADE_SHARE = 0.8f;

    public int buys, placements, sells, upgrades, exchanges, fevers;
    public int goldOnBuys, goldOnUpgrades, goldOnExchanges;

    /// <summary>The input driver: plays queued steps, and plans the next action when idle.</summary>
    public void Drive(InputState s)
    {
        // The built-in player needs no teaching: it skips the tutorial into a normal run.
        if (TutorialManager.instance is { IsDestroyed: false, isTutorialActivated: true } tutorial)
        {
            ReplayRecorder.Note(ReplayRecorder.ActionSkipTutorial);
            tutorial.SkipTutorial();
            return;
        }
        if (!steps.busy)
        {
            if (cooldown > 0) cooldown--;
            else Think();
        }
        steps.Play(s);
    }

    private static bool Live(Behaviour? b) => b is not null && !b.IsDestroyed;

    private void Think()
    {
        UnitManager? um = UnitManager.instance;
        StageManager? sm = StageManager.instance;
        TileManager? tm = TileManager.instance;
        HandManager? hand = HandManager.instance;
        UnitOnHold? slot = UnitOnHold.instance;
        if (Live(sm) && !sm!.isGameOver && RewardManager.instance is { isOpen: true } cards)
        {
            ChooseCard(cards, um);
            return;
        }
        if (!Live(um) || !Live(sm) || !Live(tm) || !Live(hand) || !Live(slot) || sm!.isGameOver || Time.timeScale == 0f || sm.stage < 1)
        {
            cooldown = 10;
            return;
        }
        // A person acts a few times a second, not every frame.
        cooldown = 6;

        List<PlayerTileComponent> free = FreeTiles(tm!);
        // Something left in hand (a refused drop): put it down on a free tile.
        if (hand!.itemOnHand is { } item)
        {
            if (free.Count > 0) steps.Click(Pos(BestTile(tm!, free, item as UnitComponent)), true);
            return;
        }

        UnitComponent? held = slot!.GetUnitOnHold();
        if (held is not null && held.runningVolleys == 0 && HeldReady(held))
        {
            if (free.Count > 0)
            {
                steps.Drag(Pos(held.transform.position), true, Pos(BestTile(tm!, free, held)), true);
                placements++;
                cooldown = 3;
                return;
            }
            UnitComponent? weakest = Weakest(um!);
            if (weakest is not null && Worth(held, um!) > Worth(weakest, um!) * 1.05f)
            {
                SellByDrag(weakest);
                return;
            }
        }

        if (TryStrike(sm)) return;
        if (TryMoveBonfire(um!, tm!, free)) return;
        if (TryExchange(um!, sm, slot, free, out bool saving) || saving) return;
        if (TryFever(sm)) return;
        Spend(um!, held, free.Count);
    }

    private static bool HeldReady(UnitComponent held)
    {
        // The held unit follows the slot's anchor from its first physics step on.
        if (SceneRefs.UnitHolder() is not { } holder) return true;
        Vector3 a = holder.worldPosition, p = held.transform.position;
        return MathF.Abs(a.X - p.X) < 0.01f && MathF.Abs(a.Y - p.Y) < 0.01f && held.transform.localScale.X > 1.01f;
    }

    private void SellByDrag(UnitComponent unit)
    {
        steps.Press(Pos(unit.transform.position), true);
        Vector2 slotCentre = SlotCentre();
        steps.Move(slotCentre, false);
        steps.Move(slotCentre, false);
        steps.Release(slotCentre, false);
        sells++;
        cooldown = 3;
    }

    private static Vector2 SlotCentre()
    {
        if (HandManager.instance?.unitOnHold?.rect is { } r) return r.screenRect.center;
        return new Vector2(Screen.width - 100, Screen.height - 100);
    }

    // ---- spending ------------------------------------------------------------------------------

    private void Spend(UnitManager um, UnitComponent? held, int freeTiles)
    {
        // Value per gold of each choice, in expected damage per second added.
        float buyValue = 0f;
        if (held is null || !held.stat.isEpic())
        {
            if (freeTiles > 0 && held is null) buyValue = ExpectedGainOver(um, 0f) / Math.Max(1, um.buyCost);
            else if (freeTiles == 0 && Weakest(um) is { } weak)
            {
                // A roll pays only when it beats the unit it would replace.
                float floor = Worth(weak, um);
                if (held is not null) floor = MathF.Max(floor, Worth(held, um));
                buyValue = ExpectedGainOver(um, floor) / Math.Max(1, um.buyCost);
            }
        }
        int bestClass = -1;
        float bestUp = 0f;
        Span<float> share = stackalloc float[3];
        DamageShares(um, share);
        for (int c = 0; c < 3; c++)
        {
            float v = UpgradeGain(um, (UnitType)c) / um.UpgradePrice(um.ClassLevelOf((UnitType)c));
            // A class falling behind hits its own layer plainly for the others: lift it first.
            if (share[c] < 0.25f) v *= 2f;
            if (v > bestUp)
            {
                bestUp = v;
                bestClass = c;
            }
        }
        if (buyValue <= 0f && bestClass < 0) return;
        // A new player's habit: fill the map first, then split the purse between rolls and upgrades.
        bool upgradeTurn = bestClass >= 0 && (freeTiles == 0 || held is not null) && goldOnUpgrades < UPGRADE_SHARE * goldOnBuys;
        if (!upgradeTurn && buyValue > 0f)
        {
            if (um.gold >= um.buyCost)
            {
                goldOnBuys += um.buyCost;
                buys++;
                steps.Tap(Key.Q);
                cooldown = 3;
            }
            return;
        }
        if (bestClass < 0) return;
        int price = um.UpgradePrice(um.ClassLevelOf((UnitType)bestClass));
        if (um.gold < price) return;
        goldOnUpgrades += price;
        upgrades++;
        steps.Tap(bestClass switch { 0 => Key.Alpha3, 1 => Key.Alpha2, _ => Key.Alpha1 });
        cooldown = 3;
    }

    /// <summary>A rough damage-per-second figure: base damage with the class level, volleys per second, targets.</summary>
    private static float Power(UnitComponent u, UnitManager um) => Power(u.stat, um.ClassLevelOf(UnitComponent.getTypeFromString(u.unitType)));

    private static float Power(UnitStat s, int classLevel) =>
        (s.attackDamage + classLevel - 1) * MathF.Min(s.maxTagetNum, 2.5f) * s.attackSpeed * 0.5f * MathF.Min(1.6f, 0.6f + s.attackRange * 0.4f);

    /// <summary>Expected power above <paramref name="floor"/> of a random purchase (class and level drawn as the shop does).</summary>
    private static float ExpectedGainOver(UnitManager um, float floor)
    {
        float sum = 0f;
        for (int c = 0; c < 3; c++)
        {
            List<UnitStat> stats = UnitData.Stats(c);
            int cl = um.ClassLevelOf((UnitType)c);
            for (int k = 0; k < stats.Count; k++)
            {
                float p = k == 0 ? 0.5f + UnitComponent.GetPossibilityByLevel(stats.Count) : UnitComponent.GetPossibilityByLevel(k + 1);
                sum += p * MathF.Max(0f, Power(stats[k], cl) - floor);
            }
        }
        return sum / 3f;
    }

    private static float UpgradeGain(UnitManager um, UnitType type)
    {
        float g = 0f;
        um.GetUnits(type, scratch);
        foreach (UnitComponent u in scratch)
            if (!u.isNew) g += MathF.Min(u.stat.maxTagetNum, 2.5f) * u.stat.attackSpeed * 0.5f * MathF.Min(1.6f, 0.6f + u.stat.attackRange * 0.4f);
        return g;
    }

    /// <summary>
    /// What a unit is worth keeping: its power, more for a class that deals too little of the damage and less
    /// for one that deals most, so replacements even out the mix rather than pile onto the lucky class.
    /// </summary>
    private static float Worth(UnitComponent u, UnitManager um)
    {
        Span<float> share = stackalloc float[3];
        DamageShares(um, share);
        return Power(u, um) * KeepWeight(share[(int)UnitComponent.getTypeFromString(u.unitType)]);
    }

    private static float KeepWeight(float share) => share < 0.25f ? 1.5f : share > 0.4f ? 0.8f : 1f;

    private static UnitComponent? Weakest(UnitManager um)
    {
        Span<float> share = stackalloc float[3];
        DamageShares(um, share);
        UnitComponent? weakest = null;
        float low = float.MaxValue;
        for (int c = 0; c < 3; c++)
        {
            um.GetUnits((UnitType)c, scratch);
            foreach (UnitComponent u in scratch)
            {
                if (u.isNew || !u.isAttacking) continue;
                float p = Power(u, um) * KeepWeight(share[c]);
                if (p < low)
                {
                    low = p;
                    weakest = u;
                }
            }
        }
        return weakest;
    }

    // ---- reward cards, bonfires and skills ------------------------------------------------------

    public int cardsChosen, bonfireMoves, strikes;

    private readonly List<Vector3> unitsAt = new(64);

    /// <summary>
    /// Cards for the class that deals least: its bonfire or a free epic of it lifts the layer it is strong
    /// against, where the others only hit plainly. The gold card comes last.
    /// </summary>
    private void ChooseCard(RewardManager cards, UnitManager? um)
    {
        Span<float> share = stackalloc float[3];
        DamageShares(um, share);
        RewardCardUI? best = null;
        float bestScore = float.MinValue;
        foreach (RewardCardUI card in cards.rewardCardUIs)
        {
            if (card.rewardData is not { } d || card.GetComponent<UIRect>() is null) continue;
            float score = d.rewardType switch
            {
                RewardType.FIRE_W or RewardType.FIRE_A or RewardType.FIRE_M => 2f - share[(int)d.rewardType - 4],
                RewardType.UNIT_W or RewardType.UNIT_A or RewardType.UNIT_M => 1.8f - share[(int)d.rewardType - 1],
                _ => 1f,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = card;
            }
        }
        if (best is null) return;
        cardsChosen++;
        steps.Click(best.GetComponent<UIRect>()!.screenRect.center, false);
        cooldown = 20;
    }

    /// <summary>Each class's share of the damage its units on the field have dealt (thirds with none yet).</summary>
    private static void DamageShares(UnitManager? um, Span<float> share)
    {
        float total = 0f;
        if (um is not null)
            for (int c = 0; c < 3; c++)
            {
                um.GetUnits((UnitType)c, scratch);
                foreach (UnitComponent u in scratch) if (!u.isNew) share[c] += u.totalDamages;
                total += share[c];
            }
        for (int c = 0; c < 3; c++) share[c] = total > 0f ? share[c] / total : 1f / 3f;
    }

    /// <summary>Carries a class bonfire to the free tile that has most units of its class in reach.</summary>
    private bool TryMoveBonfire(UnitManager um, TileManager tm, List<PlayerTileComponent> free)
    {
        if (GameObject.Find("FirePlaceManager") is not { } fires || tm.playerTileManager is not { } tiles) return false;
        foreach (Transform f in fires.transform.Children)
        {
            if (f.gameObject.GetComponent<FirePlace>() is not { isPickable: true } fire) continue;
            UnitType type = UnitTypes.FromString(fire.unitType);
            um.GetUnits(type, scratch);
            // Read once per bonfire: nothing moves while the tiles are weighed.
            HandManager.ClickLookup? under = HandManager.instance?.Gather(fire);
            List<Vector3> at = unitsAt;
            at.Clear();
            foreach (UnitComponent u in scratch) if (!u.isNew) at.Add(u.transform.position);
            Vector3 from = f.position;
            int here = InReach(at, from);
            Vector3 bestAt = from;
            int best = here;
            // Dropped on a unit, the bonfire swaps places with it, so a full map is no obstacle.
            foreach (Transform t in tiles.Children)
            {
                Vector3 p = t.position;
                if (Vector3.Distance(p, from) < 0.5f) continue;
                Pickable? there = under?.At(p);
                if (there is FirePlace) continue;
                int n = InReach(at, p) - (there is UnitComponent { } on && UnitTypes.FromString(on.unitType) == type ? 1 : 0);
                if (n > best)
                {
                    best = n;
                    bestAt = p;
                }
            }
            // Only for a clear gain: every move costs a pick-up and a put-down.
            if (best < here + 2) continue;
            steps.Drag(Pos(f.position), true, Pos(bestAt), true);
            bonfireMoves++;
            cooldown = 6;
            return true;
        }
        return false;
    }

    private static int InReach(List<Vector3> units, Vector3 p)
    {
        int n = 0;
        for (int i = 0; i < units.Count; i++)
            if (Vector3.Distance(units[i], p) < FirePlace.BUFF_REACH) n++;
        return n;
    }

    /// <summary>Fires the queued strike at the thickest crowd when the field is filling up, or at a boss near its timer.</summary>
    private bool TryStrike(StageManager sm)
    {
        if (SkillManager.instance is not { skills.Count: > 0, skillImage: { } icon } skills || !icon.gameObject.activeInHierarchy || skills.isHoldingSkill) return false;
        if (EnemyManager.instance is not { } em) return false;
        bool bossLate = sm.currentStage.enemyCount == 2 && em.bossManager is { childCount: > 0 } && sm.stageTimer < 15f;
        if (!bossLate && sm.enemyNum < sm.maxEnemyNum * 0.5f) return false;
        Transform? pool = bossLate ? em.bossManager : em.monsterManager;
        if (pool is null || pool.childCount == 0) return false;
        int range = skills.skills[0].range;
        Vector3 target = pool.GetChild(0).position;
        int most = -1;
        for (int i = 0; i < pool.childCount; i++)
        {
            Vector3 p = pool.GetChild(i).position;
            int n = 0;
            for (int j = 0; j < pool.childCount; j++) if (Vector3.Distance(pool.GetChild(j).position, p) < range) n++;
            if (n > most)
            {
                most = n;
                target = p;
            }
        }
        strikes++;
        steps.Press(icon.rectTransform.screenRect.center, false);
        steps.Move(Pos(target), true);
        steps.Release(Pos(target), true);
        cooldown = 10;
        return true;
    }

    // ---- exchange and fever --------------------------------------------------------------------

    /// <summary>Exchanges an epic of a class that carries the army alone; <paramref name="saving"/> when it waits for the gold.</summary>
    private bool TryExchange(UnitManager um, StageManager sm, UnitOnHold slot, List<PlayerTileComponent> free, out bool saving)
    {
        saving = false;
        // Taking the epic up frees its tile, so a full map does not stop the exchange.
        if (slot.GetUnitOnHold() is not null || sm.stage - lastExchangeStage < EXCHANGE_GAP || free.Count > 0) return false;
        Span<float> share = stackalloc float[3];
        DamageShares(um, share);
        Array.Clear(bestEpic);
        for (int c = 0; c < 3; c++)
        {
            um.GetUnits((UnitType)c, scratch);
            foreach (UnitComponent u in scratch)
                if (!u.isNew && u.stat.isEpic() && (bestEpic[c] is null || u.stat.level < bestEpic[c]!.stat.level)) bestEpic[c] = u;
        }
        int strong = 0, weak = 0;
        for (int c = 1; c < 3; c++)
        {
            if (share[c] > share[strong]) strong = c;
            if (share[c] < share[weak]) weak = c;
        }
        // One class carrying the army leaves the layers the others are strong against to plain hits:
        // trading one of its epics for another class at the same level evens the mix for 100 gold.
        if (share[weak] >= 0.2f || share[strong] < 0.45f || bestEpic[strong] is not { } epic) return false;
        if (um.gold < UnitManager.EXCHANGE_COST + 20)
        {
            saving = true; // the map is full: rolls can wait
            return false;
        }
        lastExchangeStage = sm.stage;
        steps.Press(Pos(epic.transform.position), true);
        Vector2 slotCentre = SlotCentre();
        steps.Move(slotCentre, false);
        steps.Move(slotCentre, false);
        steps.Release(slotCentre, false);
        exchanges++;
        goldOnExchanges += UnitManager.EXCHANGE_COST;
        cooldown = 4;
        return true;
    }

    private bool TryFever(StageManager sm)
    {
        if (sm.feverCount < 1 || sm.currentStage.enemyCount == 2 || sm.stage % 10 == 9 || sm.stage < 3) return false;
        if (sm.enemyNum > sm.maxEnemyNum / 10 || sm.stageTimer < 8f || Time.frameCount - lastFeverFrame < 600) return false;
        if (GameObject.Find("FeverButton")?.GetComponent<UIRect>() is not { } button || !button.gameObject.activeInHierarchy) return false;
        lastFeverFrame = Time.frameCount;
        fevers++;
        steps.Click(button.screenRect.center, false);
        cooldown = 4;
        return true;
    }

    // ---- tiles ---------------------------------------------------------------------------------

    // One per world: worlds on other threads run the same code at the same time.
    private static List<PlayerTileComponent> freeTiles => freeTilesSlot.Value;
    private static readonly WorldLocal<List<PlayerTileComponent>> freeTilesSlot = new(static () => new List<PlayerTileComponent>(64));
    private static List<UnitComponent> scratch => scratchSlot.Value;
    private static readonly WorldLocal<List<UnitComponent>> scratchSlot = new(static () => new List<UnitComponent>(64));
    private static UnitComponent?[] bestEpic => bestEpicSlot.Value;
    private static readonly WorldLocal<UnitComponent?[]> bestEpicSlot = new(static () => new UnitComponent?[3]);

    private static List<PlayerTileComponent> FreeTiles(TileManager tm)
    {
        freeTiles.Clear();
        if (tm.playerTileManager is { } layer)
            foreach (Transform t in layer.Children)
                if (!t.gameObject.IsDestroying && t.gameObject.GetComponent<PlayerTileComponent>() is { isOccupied: false } p) freeTiles.Add(p);
        return freeTiles;
    }

    /// <summary>The free tile from which the unit reaches most path tiles; a bonfire of its class in reach counts extra.</summary>
    private static Vector3 BestTile(TileManager tm, List<PlayerTileComponent> free, UnitComponent? unit)
    {
        float reach = (unit?.stat.attackRange ?? 1.5f) + 0.25f;
        string type = unit?.unitType ?? "";
        Vector3 best = free[0].transform.position;
        float bestScore = float.MinValue;
        GameObject? fires = GameObject.Find("FirePlaceManager");
        foreach (PlayerTileComponent tile in free)
        {
            Vector3 p = tile.transform.position;
            float score = 0f;
            if (tm.enemyTileManager is { } path)
                foreach (Transform e in path.Children)
                {
                    float d = Vector3.Distance(e.position, p);
                    if (d <= reach) score += 1f;
                }
            if (fires is not null)
                foreach (Transform f in fires.transform.Children)
                    if (f.gameObject.GetComponent<FirePlace>() is { } fire && (fire.unitType == "all" || fire.unitType == type)
                        && Vector3.Distance(f.position, p) < FirePlace.BUFF_REACH)
                        score += 1.5f;
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    private static Vector2 Pos(Vector3 p) => new(p.X, p.Y);

    public void Write(JsonObject o)
    {
        o["autoplay"] = new JsonObject
        {
            ["buys"] = buys,
            ["placements"] = placements,
            ["sells"] = sells,
            ["upgrades"] = upgrades,
            ["exchanges"] = exchanges,
            ["fevers"] = fevers,
            ["goldOnBuys"] = goldOnBuys,
            ["goldOnUpgrades"] = goldOnUpgrades,
            ["goldOnExchanges"] = goldOnExchanges,
            ["cardsChosen"] = cardsChosen,
            ["bonfireMoves"] = bonfireMoves,
            ["strikes"] = strikes,
        };
    }
}
