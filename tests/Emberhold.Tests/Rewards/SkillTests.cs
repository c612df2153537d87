/*
 * Checks a skill strike from the icon click through aiming and falling to its hit, and how
 * clearing a boss stage refills the queue. xUnit builds a new instance for each test, so the base
 * constructor sets the scene up again with the stage loop disabled. A typical test presses the
 * button, takes a strike through OnClickSkill or TakeStrike, then moves and releases the pointer.
 * It steps frames until LiveSkills reports zero and only then reads the damage. The press comes
 * before the strike is taken, because letting the button go is what drops it.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Rewards;

public class SkillTests : RewardFixture
{
    /// <summary>
    /// Scans the whole world for undestroyed objects carrying a Skill. Zero means no strike is
    /// being aimed or falling, which is the signal the wait loops stop on.
    /// </summary>
    private int LiveSkills()
    {
        int n = 0;
        foreach (GameObject g in World.AllObjects) if (!g.IsDestroyed && g.GetComponent<Skill>() is not null) n++;
        return n;
    }

    /// <summary>
    /// The two refusals are tested apart. The first click has a strike queued, so only the button
    /// (false) can stop it; the second uses the accepted button (true), so only the empty queue
    /// can.
    /// </summary>
    [Fact]
    public void The_icon_starts_nothing_with_an_empty_queue_or_the_secondary_button()
    {
        Assert.Single(skills.skills); // the run opens with one strike
        Assert.True(skills.skillImage!.gameObject.activeSelf);
        var icon = skills.skillImage.gameObject.GetComponent<SkillMouseOverUI>()!;
        icon.OnMouseClick!(false);
        Step();
        Assert.Equal(0, LiveSkills());
        skills.skills.Clear();
        icon.OnMouseClick!(true);
        Step();
        Assert.Equal(0, LiveSkills());
        Assert.False(skills.isHoldingSkill);
    }

    /// <summary>
    /// Each enemy gets shield, armor and health of the given size. The near one holds 3 x 30 = 90,
    /// less than the 100 dealt. The edge one, 1.5 away with range 2, must drop from 3000 to exactly
    /// 2900, so a second hit would show. The far one at distance 3 keeps all 3000.
    /// </summary>
    [Fact]
    public void A_strike_hits_every_enemy_in_range_once_with_no_class_and_hides_the_icon()
    {
        StatisticsManager.Clear();
        skills.skills.Clear();
        skills.AddSkill(new SkillData { range = 2, damage = 100f });
        skills.AddSkill(new SkillData { range = 2, damage = 100f });
        EnemyComponent near = MakeEnemy(new Vector3(0.5f, -3f, 0), 30f);
        EnemyComponent edge = MakeEnemy(new Vector3(-1.5f, -3f, 0), 1000f);
        EnemyComponent far = MakeEnemy(new Vector3(3f, -3f, 0), 1000f);
        Step();

        Press(new Vector3(0, -3f, 0)); // the press on the icon
        skills.OnClickSkill();
        Assert.True(skills.isHoldingSkill);
        Assert.False(skills.skillImage!.gameObject.activeSelf); // hidden though one more is queued
        Assert.Single(skills.skills);
        MoveTo(Screen(new Vector3(0, -3f, 0)));
        ReleaseAt(Screen(new Vector3(0, -3f, 0)));
        Assert.False(skills.isHoldingSkill);
        // The limit of 120 frames turns a strike that never ends into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 120 && LiveSkills() > 0; i++) Step();
        Assert.Equal(0, LiveSkills());

        Assert.True(near.hp < 1f, "three layers of 30 fall to one strike of 100");
        Assert.Equal(100f, 3000f - (edge.shield + edge.armor + edge.hp), 3);
        Assert.Equal(3000f, far.shield + far.armor + far.hp, 3);
        Assert.Equal(0f, StatisticsManager.damages[UnitType.WARRIOR] + StatisticsManager.damages[UnitType.ARCHER] + StatisticsManager.damages[UnitType.MAGICIAN]);
    }

    /// <summary>
    /// Replaces the queue with one strike, takes it and returns its live Skill, still aimed. The
    /// caller must have pressed the button already and must have no other strike alive, since the
    /// scan keeps the last one it finds.
    /// </summary>
    private Skill TakeStrike(float damage, int range = 2)
    {
        skills.skills.Clear();
        skills.AddSkill(new SkillData { range = range, damage = damage });
        skills.OnClickSkill();
        Step(); // its first frame: the ring shows, the strike waits hidden
        Skill? live = null;
        foreach (GameObject g in World.AllObjects) if (!g.IsDestroyed && g.GetComponent<Skill>() is { } k) live = k;
        return live!;
    }

    private static readonly Vector3 Aim = new(0f, -3f, 0f);

    /// <summary>
    /// Three releases happen in all, one that drops the strike and two during its fall. If each one
    /// counted, the enemy would lose 60 instead of 20.
    /// </summary>
    [Fact]
    public void A_strike_hits_once_however_often_the_button_is_released_while_it_falls()
    {
        EnemyComponent e = MakeEnemy(Aim + new Vector3(0.5f, 0f, 0f));
        Press(Aim);
        Skill skill = TakeStrike(20f);
        ReleaseAt(Screen(Aim));
        Assert.False(skill.isTargeting);
        // Two more presses and releases while the strike is still falling.
        for (int k = 0; k < 2; k++)
        {
            Press(Aim);
            ReleaseAt(Screen(Aim));
        }
        for (int i = 0; i < 120 && LiveSkills() > 0; i++) Step();
        Assert.Equal(0, LiveSkills());
        Assert.Equal(20f, Lost(e), 3);
    }

    /// <summary>
    /// The points a and b lie 5 apart and the reach is 2, so one strike can hit only one of the two
    /// enemies, and the damage shows where it landed. The ring's scale of 4 is the reach doubled, a
    /// diameter.
    /// </summary>
    [Fact]
    public void While_aimed_the_strike_follows_the_pointer_and_falls_where_it_was_let_go_after_its_fall()
    {
        Vector3 a = new(-2.5f, -3f, 0f), b = new(2.5f, -3f, 0f);
        EnemyComponent atA = MakeEnemy(a);
        EnemyComponent atB = MakeEnemy(b);
        Press(a);
        Skill skill = TakeStrike(20f, range: 2);
        Step("the ring spans the strike's reach and follows the pointer", () =>
        {
            Assert.True(skill.range!.activeSelf);
            Assert.False(skill.attackAnimation!.activeSelf);
            Assert.Equal(new Vector3(4f, 4f, 0f), skill.range.transform.localScale);
            MoveTo(Screen(b));
            Near(b, skill.transform.position, 1e-3f);
            Assert.True(skills.isHoldingSkill);
        });

        // The length is in seconds, turned into frames at 60 per second. Stepping to 3 frames
        // short and then 6 more brackets the end of the fall without fixing the exact frame.
        float fall = skill.attackAnimation!.GetComponent<Animator>()!.GetCurrentStateLength();
        Step("let go, it stays put and strikes only when the fall ends", () =>
        {
            ReleaseAt(Screen(b));
            Assert.False(skills.isHoldingSkill);
            MoveTo(Screen(a)); // the pointer wanders off: the strike does not follow
            Near(b, skill.transform.position, 1e-3f);
            Assert.True(skill.attackAnimation.activeSelf);
            Assert.False(skill.range!.activeSelf);
            Assert.Equal(0f, Lost(atB));
            Step((int)(fall * 60f) - 3);
            Assert.Equal(0f, Lost(atB));
            Step(6);
            Assert.Equal(20f, Lost(atB), 3);
            Assert.Equal(0f, Lost(atA));
            Assert.False(skill.attackAnimation.activeSelf);
        });
    }

    /// <summary>
    /// The plain collider sits on the aim point and is made first, so with a cap of 1 it would
    /// leave the result empty if it used up a place. Results follow the order of creation, not
    /// distance: the enemy 0.4 away comes before the one at the centre. The fourth enemy, 3 away,
    /// is out of reach even with no real cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(int.MaxValue, 3)]
    public void The_target_search_takes_enemies_in_reach_in_query_order_up_to_exactly_the_cap(int cap, int found)
    {
        var other = new GameObject("NotAnEnemy");
        other.transform.position = Aim;
        other.AddComponent<Collider2D>();
        EnemyComponent[] inReach = { MakeEnemy(Aim + new Vector3(0.4f, 0f, 0f)), MakeEnemy(Aim), MakeEnemy(Aim + new Vector3(-1.5f, 0f, 0f)) };
        MakeEnemy(Aim + new Vector3(3f, 0f, 0f));
        Press(Aim);
        Skill skill = TakeStrike(1f);
        List<GameObject> targets = skill.FindEnemies(cap);
        Assert.Equal(inReach.Take(found).Select(e => e.gameObject), targets);
    }

    /// <summary>
    /// The run opens with one strike, so adding one makes two, using one leaves one, and adding
    /// another makes two again. The later press on the field must leave both queued.
    /// </summary>
    [Fact]
    public void Once_used_from_the_icon_a_strike_shown_again_waits_for_a_press_on_the_icon()
    {
        EventSystem.Install();
        skills.AddSkill(new SkillData { range = 2, damage = 1f });
        Vector2 icon = skills.skillImage!.rectTransform.screenRect.center;
        Vector2 field = Screen(new Vector3(0, -3f, 0));
        MoveTo(icon);
        input.State.BeginFrame();
        input.State.PressButton(0);
        Step();
        Assert.True(skills.isHoldingSkill);
        ReleaseAt(field);
        for (int i = 0; i < 120 && LiveSkills() > 0; i++) Step();

        skills.AddSkill(new SkillData { range = 2, damage = 1f });
        Assert.Equal(2, skills.skills.Count);
        Press(new Vector3(0, -3f, 0));
        ReleaseAt(field);
        Assert.Equal(0, LiveSkills());
        Assert.Equal(2, skills.skills.Count);
    }

    /// <summary>
    /// Subtracting the centre (2, 3) leaves the bare offsets, and rounding removes float error.
    /// Both axes share one set, so 200 draws must produce these two values and no third.
    /// </summary>
    [Fact]
    public void A_range_1_strike_scatters_its_sparks_at_minus_0_6_and_0_only()
    {
        var xs = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            Vector3 p = Skill.ParticleOffset(new Vector3(2f, 3f, 0f), 1);
            xs.Add(MathF.Round(p.X - 2f, 4));
            xs.Add(MathF.Round(p.Y - 3f, 4));
        }
        Assert.Equal(new HashSet<float> { -0.6f, 0f }, xs);
    }

    /// <summary>
    /// Stage 11 gives the strike of decade 1, and a second frame on the same stage must not add
    /// another. Stage 12 is in the same decade and adds nothing. Stage 21 adds the strike of decade
    /// 2 and also replaces the saved one, so both entries are the same object.
    /// </summary>
    [Fact]
    public void Clearing_a_boss_queues_the_next_decades_strike_and_raises_the_saved_ones()
    {
        skills.skills.Clear();
        skills.UpdateSkillIcon(null);
        stage.stage = 11;
        Step();
        Step();
        Assert.Single(skills.skills);
        Assert.Same(skills.skillsByDecade[1], skills.skills[0]);
        Assert.True(skills.skillImage!.gameObject.activeSelf);
        stage.stage = 12;
        Step();
        Assert.Single(skills.skills);
        stage.stage = 21;
        Step();
        Assert.Equal(new[] { skills.skillsByDecade[2], skills.skillsByDecade[2] }, skills.skills);
    }
}
