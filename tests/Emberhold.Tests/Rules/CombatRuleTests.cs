using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Rules;

/// <summary>What a volley may hit, what the unit credits itself, and a bonfire's effect on the blow itself.</summary>
public class CombatRuleTests : UnitFixture
{
    public CombatRuleTests() => BuildScene(tiles: false);

    private const float Layer = 1e4f; // deep enough to absorb any hit, small enough for exact sums

    private static EnemyComponent[] Ring(int n, float radius = 1f)
    {
        var es = new EnemyComponent[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            es[i] = MakeEnemy(new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0), Layer);
        }
        return es;
    }

    private static int HitCount(EnemyComponent[] es) => Array.FindAll(es, e => Lost(e, Layer) > 0f).Length;

    // Two volleys: the first fills the list from the query, the second starts from the targets kept.
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 5)]
    [InlineData(3, 2)]
    public void A_volley_never_hits_more_enemies_than_the_target_limit(int limit, int inRange)
    {
        EnemyComponent[] es = Ring(inRange);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, targets: limit));
        int expected = Math.Min(limit, inRange);
        for (int volley = 0; volley < 2; volley++)
        {
            u.isAttackReady = true;
            Step(40);
            Assert.Equal(expected, HitCount(es));
            Assert.Equal(expected, u.targets.Count);
        }
    }

    [Fact]
    public void A_full_target_list_stays_on_its_enemies_when_another_comes_in_reach()
    {
        // The newcomer was made first, so a fresh query would list it before the kept target.
        EnemyComponent newcomer = MakeEnemy(new Vector3(5, 0, 0), Layer);
        EnemyComponent kept = MakeEnemy(new Vector3(1, 0, 0), Layer);
        MagicianComponent u = MakeUnit<MagicianComponent>(Vector3.Zero, 1, Levels(1, targets: 1));
        u.isAttackReady = true;
        Step(40);
        float first = Lost(kept, Layer);
        Assert.True(first > 0f);
        newcomer.transform.position = new Vector3(0, 1, 0);
        newcomer.cachedNextPosition = newcomer.transform.position;
        Step();
        u.isAttackReady = true;
        Step(40);
        Assert.True(Lost(kept, Layer) > first, "the kept target was hit again");
        Assert.Equal(0f, Lost(newcomer, Layer));
        Assert.Same(kept.gameObject, Assert.Single(u.targets));
    }

    [Fact]
    public void A_units_own_damage_total_grows_by_what_each_hit_removed()
    {
        EnemyComponent e = MakeEnemy(new Vector3(1, 0, 0), Layer);
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(1, targets: 1, speed: 40f));
        float last = 0f;
        for (int f = 0; f < 120; f++)
        {
            Step();
            Assert.True(u.totalDamages >= last, $"total fell from {last} to {u.totalDamages}");
            last = u.totalDamages;
        }
        Assert.True(last > 50f, $"several hits expected, total {last}");
        Assert.Equal(Lost(e, Layer), u.totalDamages, 0.01f);
    }

    [Fact]
    public void A_chain_hop_credits_the_drawn_damage_even_when_the_enemy_had_less()
    {
        EnemyComponent weak = MakeEnemy(new Vector3(1, 0, 0), 0.5f);
        ArcherComponent u = MakeUnit<ArcherComponent>(Vector3.Zero, 1, Levels(1, damage: 10f));
        u.ApplyDamageToEnemy(weak);
        Assert.Equal(1.5f, Lost(weak, 0.5f), 1e-4f); // every layer emptied
        Assert.InRange(u.totalDamages, 7.5f, 12.5f); // the draw itself, spread around 10
    }

    // The same seeded blow from a warrior, with the one bonfire near it lit for different classes: the
    // warrior's own or an all-class bonfire raises its shield factor from 1.5 to 2.25.
    [Fact]
    public void A_unit_beside_a_bonfire_of_its_class_strikes_with_the_buffed_factor()
    {
        GameObject fires = GameObject.Find("FirePlaceManager")!;
        FirePlace fire = World.Instantiate(TileLooks.Bonfire("archer"), new Vector3(0, 1, 0), 0f, fires.transform).GetComponent<FirePlace>()!;
        WarriorComponent u = MakeUnit<WarriorComponent>(Vector3.Zero, 1, Levels(1, targets: 1));
        var cases = new (string bonfire, float factor)[] { ("archer", 1.5f), ("warrior", 2.25f), ("magician", 1.5f), ("all", 2.25f) };
        float? draw = null;
        foreach ((string kind, float factor) in cases)
        {
            fire.unitType = kind;
            EnemyComponent e = MakeEnemy(new Vector3(1, 0, 0), Layer);
            GameRandom.InitState(77);
            u.isAttackReady = true;
            Step(20);
            float lost = Layer - e.shield;
            Assert.Equal(lost, Lost(e, Layer), 0.01f); // all of it on the shield
            Assert.Equal(factor > 1.5f, u.isBuffed);
            draw ??= lost / factor;
            Assert.Equal(draw.Value * factor, lost, 0.01f);
            World.Destroy(e.gameObject);
            Step();
        }
        Assert.InRange(draw!.Value, 7.5f, 12.5f);
    }

    [Fact]
    public void A_unit_built_after_a_range_buff_starts_with_it()
    {
        BuffManager.instance!.AddBuff(new BuffData(0.1f), UnitType.ARCHER);
        ArcherComponent a = MakeUnit<ArcherComponent>(Vector3.Zero, 1, Levels(1, range: 2f));
        WarriorComponent w = MakeUnit<WarriorComponent>(new Vector3(1, 0, 0), 1, Levels(1, range: 2f));
        Assert.Equal(2.2f, a.stat.attackRange, 4);
        Assert.Equal(2f, a.initStat.attackRange);
        Assert.Equal(2f, w.stat.attackRange);
    }
}
