using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Replays;

/// <summary>
/// One attack of each class and band, watched and unwatched: nobody watching, it makes no looks (no
/// effects, numbers or coins; only the chain arrow, which carries hits of its own) and lands exactly
/// the same hits, kills, gold and rule-stream draws.
/// </summary>
public sealed class LooksLeftOutTests : UnitFixture
{
    private static readonly Template popup = EnemyLooks.Popup();
    private static readonly Template coin = EnemyLooks.Coin();

    private readonly record struct Outcome(string lost, int gold, ulong random, string shown);

    [Theory]
    [InlineData("warrior", 4)]
    [InlineData("warrior", 6)]
    [InlineData("warrior", 9)]
    [InlineData("archer", 4)]
    [InlineData("archer", 6)]
    [InlineData("archer", 9)]
    [InlineData("magician", 4)]
    [InlineData("magician", 6)]
    [InlineData("magician", 9)]
    public void An_attack_nobody_watches_shows_nothing_and_lands_the_same(string cls, int level)
    {
        Outcome watched = Attack(cls, level, looks: true);
        NewWorld();
        Outcome unwatched = Attack(cls, level, looks: false);
        Assert.Equal((watched.lost, watched.gold, watched.random), (unwatched.lost, unwatched.gold, unwatched.random));
        Assert.Equal(cls == "archer" && level >= 9 ? "ChainArrow" : "", unwatched.shown);
        Assert.Contains("DamagePopup", watched.shown);
        Assert.Contains("GoldEarn", watched.shown);
    }

    private Outcome Attack(string cls, int level, bool looks)
    {
        BuildScene(tiles: false);
        Application.looksShown = looks;
        EffectManager fx = EffectManager.instance!;
        var numbers = new GameObject("DamagePopupManager");
        List<UnitStat> stats = Levels(10, range: 2f, targets: 1);
        UnitComponent u = cls switch
        {
            "warrior" => MakeUnit<WarriorComponent>(Vector3.Zero, level, stats),
            "archer" => MakeUnit<ArcherComponent>(Vector3.Zero, level, stats),
            _ => MakeUnit<MagicianComponent>(Vector3.Zero, level, stats),
        };
        u.isAttacking = false; // hits by hand
        // A weak one that dies at the first hit (its coin), and a row for the chain to hop along.
        EnemyComponent weak = Enemy(new Vector3(1f, 0.5f, 0f), 2f);
        var row = new List<EnemyComponent> { Enemy(new Vector3(1f, -0.5f, 0f), 1e6f), Enemy(new Vector3(1.6f, -0.5f, 0f), 1e6f), Enemy(new Vector3(2.2f, -0.5f, 0f), 1e6f) };
        Step();
        var shown = new SortedSet<string>(StringComparer.Ordinal);
        u.SingleAttack(weak.gameObject);
        for (int hit = 0; hit < 3; hit++)
        {
            if (hit > 0) u.SingleAttack(row[0].gameObject);
            for (int f = 0; f < 40; f++)
            {
                Step();
                Collect(fx.transform, shown);
                Collect(numbers.transform, shown);
                foreach (Transform t in u.transform.Children) if (t.gameObject.activeSelf && t.gameObject.name == "Slash") shown.Add(t.gameObject.name);
            }
        }
        for (int f = 0; f < 150; f++) Step(); // past every timed release
        if (!looks)
        {
            // The stand-in the looks were handed: one, hidden, kept (not removed by a release), not piling up scale.
            Transform[] standIns = fx.transform.Children.ToArray().Where(static t => t.gameObject.name == "LookStandIn").ToArray();
            Transform standIn = Assert.Single(standIns);
            Assert.False(standIn.gameObject.activeSelf || standIn.gameObject.IsDestroyed);
            // The most one caller sets: the warrior's swing its reach (2 × 2), an epic bolt 1.5 × (cast after cast).
            float most = cls == "warrior" ? 4f : 1.5f;
            Assert.True(standIn.localScale.X <= most + 1e-4f, $"scale {standIn.localScale.X}");
        }
        string lost = string.Join(' ', row.Select(static e => Lost(e).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        return new Outcome($"{weak.IsDestroyed} {lost}", um.gold, GameRandom.state, string.Join(' ', shown));
    }

    private static void Collect(Transform under, SortedSet<string> into)
    {
        foreach (Transform t in under.Children) if (t.gameObject.activeSelf) into.Add(t.gameObject.name);
    }

    private static EnemyComponent Enemy(Vector3 at, float layer)
    {
        EnemyComponent e = World.Instantiate(EnemyLooks.Enemy(popup, coin), at).GetComponent<EnemyComponent>()!;
        e.stat.speed = 0f;
        e.shield = e.armor = e.hp = layer;
        e.stat.maxShield = e.stat.maxArmor = e.stat.maxHp = layer;
        return e;
    }
}
