/*
 * Covers small rules and stores the game shares: class words, epic levels, colour tags,
 * preferences, the speed cycle and the run statistics. TimeManager and StatisticsManager are used
 * through static members, so within a test each step builds on what the calls before it left
 * behind. Most tests need no scene and build the few objects they use, while the record dictionary
 * is checked in a loaded main scene, because it reads gold and levels from UnitManager.
 */
using Emberhold.Engine;
using Emberhold.Tests.Battle;

namespace Emberhold.Tests.Core;

public class GameDataTests : BattleTest
{
    // One mapping: the units' own entry point and the exact-word check agree with it.
    [Theory]
    [InlineData("warrior", UnitType.WARRIOR, true)]
    [InlineData("archer", UnitType.ARCHER, true)]
    [InlineData("magician", UnitType.MAGICIAN, true)]
    [InlineData("Warrior", UnitType.MAGICIAN, false)]
    [InlineData("ARCHER", UnitType.MAGICIAN, false)]
    [InlineData("all", UnitType.MAGICIAN, false)]
    [InlineData("", UnitType.MAGICIAN, false)]
    [InlineData(null, UnitType.MAGICIAN, false)]
    public void Class_words_map_only_when_exact(string? word, UnitType expected, bool isClass)
    {
        Assert.Equal(expected, UnitTypes.FromString(word));
        Assert.Equal(expected, UnitComponent.getTypeFromString(word!));
        // A word that is no class still fills the out value with MAGICIAN, the same fallback
        // FromString returns, so callers who care must look at the returned bool.
        Assert.Equal(isClass, UnitTypes.TryGetClass(word, out UnitType cls));
        Assert.Equal(expected, cls);
    }

    /// <summary>
    /// Levels 4 and 5 pin the two sides of the threshold.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(10, true)]
    public void Levels_five_and_up_are_epic(int level, bool epic) => Assert.Equal(epic, new UnitStat { level = level }.isEpic());

    [Fact]
    public void Colour_tags_write_rgb_and_drop_alpha()
    {
        Assert.Equal("<color=#A53537>abc</color>", StringUtil.ApplyColor("abc", ColorConst.RED));
        // This colour has an alpha of 200, as checked below, and the tag shows no trace of it.
        Assert.Equal("<color=#000000>x</color>", StringUtil.ApplyColor("x", ColorConst.BLACK_80));
        Assert.Equal("<color=#D2D5AB>STAGE</color>", StringUtil.ApplyColor("STAGE", ColorConst.LIGHT_YELLOW));
        // Channels outside 0–1 are clamped.
        Assert.Equal("<color=#FF0080></color>", StringUtil.ApplyColor("", new Color(1.7f, -0.2f, 128f / 255f)));
        // A8 is the alpha as a byte, so even a colour meant to be see-through can report 255.
        Assert.Equal(200, ColorConst.BLACK_80.A8);
        Assert.Equal(255, ColorConst.RED_TRANSPARENT.A8);
    }

    [Fact]
    public void Set_alpha_keeps_the_colour()
    {
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.color = ColorConst.GREEN;
        SpriteUtil.SetAlpha(sr, 0.25f);
        Assert.Equal(ColorConst.GREEN.WithAlpha(0.25f), sr.color);
    }

    /// <summary>
    /// Its data are public fields, not properties, so the round trip below works only while the
    /// object serialiser includes fields.
    /// </summary>
    private sealed class Row
    {
        public int stage;
        public string? displayName;
    }

    [Fact]
    public void Preferences_read_absent_keys_as_empty_and_only_objects_flush()
    {
        Assert.Equal("", PrefManager.Get(PrefKey.USER_NAME));
        Assert.Equal(0f, PrefManager.GetFloat(PrefKey.BGM_VOLUME));
        PrefManager.Set(PrefKey.USER_NAME, "Ash");
        PrefManager.SetFloat(PrefKey.SE_VOLUME, -12.5f);
        // Set and SetFloat only change values in memory as far as the store's save count shows;
        // the SetObject call below raises it to one.
        Assert.Equal(0, prefs.saves);
        // Reading by literal names pins the key strings, since changing them would orphan
        // preferences players have already stored.
        Assert.Equal(("Ash", -12.5f), (PrefManager.Get("USER_NAME"), PrefManager.GetFloat("SE_VOLUME")));

        PrefManager.SetObject(PrefKey.RECORD, new Row { stage = 42, displayName = "Ash" });
        Assert.Equal(1, prefs.saves);
        Assert.Contains("\"stage\":42", prefs.GetString("RECORD"));
        Row back = PrefManager.GetObject<Row>(PrefKey.RECORD);
        Assert.Equal((42, "Ash"), (back.stage, back.displayName));

        // An absent object throws, unlike an absent text or number, which reads as empty or 0.
        // Callers have to check for the key or catch.
        Assert.ThrowsAny<Exception>(() => PrefManager.GetObject<Row>(PrefKey.KESTRA_ID));
        PrefManager.Set(PrefKey.KESTRA_ID, "{not json");
        Assert.ThrowsAny<Exception>(() => PrefManager.GetObject<Row>("KESTRA"));
    }

    [Fact]
    public void Speed_cycles_and_highlights_its_icon()
    {
        var tm = new GameObject("TimeManager").AddComponent<TimeManager>();
        tm.pause = new GameObject("p").AddComponent<Image>();
        tm.play = new GameObject("1").AddComponent<Image>();
        tm.fastForward = new GameObject("2").AddComponent<Image>();
        tm.fastForward4 = new GameObject("4").AddComponent<Image>();
        Image[] icons = { tm.pause, tm.play, tm.fastForward, tm.fastForward4 };
        // The cycle starts from normal speed, so the first switch gives 2 and the fourth comes
        // back to 1.
        TimeManager.Resume();
        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            TimeManager.SwitchSpeed();
            scales.Add(Time.timeScale);
        }
        Assert.Equal(new[] { 2f, 4f, 0f, 1f }, scales);
        // After the full cycle the scale is 1 again, so only the second icon, play, is red.
        Assert.Equal(new[] { false, true, false, false }, icons.Select(i => i.color == ColorConst.RED));

        // A scale outside the cycle lights no icon, and the switch after it changes nothing.
        TimeManager.FastForward(3f);
        Assert.Equal(3f, Time.timeScale);
        Assert.All(icons, i => Assert.Equal(ColorConst.LIGHT_YELLOW, i.color));
        TimeManager.SwitchSpeed();
        Assert.Equal(3f, Time.timeScale);
    }

    [Fact]
    public void Statistics_clear_installs_a_fresh_map_and_records_share_the_live_one()
    {
        Record fresh = StatisticsManager.GetRecord();
        // An untouched run counts as stage 1, not 0, and its map already holds the three classes,
        // so readers need no check for a missing key.
        Assert.Equal((1, 0, 0f), (fresh.stage, fresh.enemyCount, fresh.totalDamages));
        Assert.Equal(new[] { UnitType.WARRIOR, UnitType.ARCHER, UnitType.MAGICIAN }, fresh.damages!.Keys.OrderBy(k => k));

        StatisticsManager.AddDamage(10f, UnitType.WARRIOR);
        StatisticsManager.AddDamage(4f, UnitType.MAGICIAN);
        // NONE is not a class: this damage is dropped, adds no key to the map and does not enter
        // the total.
        StatisticsManager.AddDamage(99f, UnitType.NONE);
        StatisticsManager.AddEnemy();
        StatisticsManager.SetStage(7);
        StatisticsManager.rollCount = 3;
        Record before = StatisticsManager.GetRecord();
        StatisticsManager.AddDamage(1f, UnitType.ARCHER);
        Assert.Equal(1f, before.damages![UnitType.ARCHER]); // the live map, not a copy
        // The total was summed when the record was taken: 10 + 4 = 14. The archer's later 1 shows
        // in the shared map but not here, so an older record's total and map can disagree.
        Assert.Equal(14f, before.totalDamages);
        Assert.Equal((7, 1), (before.stage, before.enemyCount));
        Assert.False(StatisticsManager.damages.ContainsKey(UnitType.NONE));

        // Clear puts a new map in place instead of emptying the old one, which earlier records
        // still point to; emptying it would wipe their figures.
        StatisticsManager.Clear();
        Assert.Equal(10f, before.damages[UnitType.WARRIOR]); // an earlier record keeps its figures
        Record after = StatisticsManager.GetRecord();
        Assert.Equal((1, 0, 0, 0f), (after.stage, after.enemyCount, StatisticsManager.rollCount, after.totalDamages));
        Assert.NotSame(before.damages, after.damages);
        // GetRecord leaves the date and the rank at their defaults, so whoever needs them must
        // fill them in.
        Assert.Equal(DateTime.MinValue, after.dateTime);
        Assert.Equal(0, after.rank);
    }
}

/// <summary>
/// Checks the flat text form of the statistics: the key order, and how values from UnitManager and
/// StatisticsManager are written as strings.
/// </summary>
public class RecordDictTests : BattleTest
{
    [Fact]
    public void Record_dict_lists_ten_entries_in_order_with_zero_averages_for_empty_classes()
    {
        LoadMain();
        Step();
        UnitManager um = UnitManager.instance!;
        um.gold = 123;
        um.archerLevel = 4;
        StatisticsManager.stage = 12;
        StatisticsManager.rollCount = 7;
        StatisticsManager.enemyCount = 99;
        // Whatever the shop set up, an empty class averages to "0".
        foreach (UnitType t in new[] { UnitType.WARRIOR, UnitType.ARCHER, UnitType.MAGICIAN })
            foreach (UnitComponent u in um.GetUnits(t)) Emberhold.Engine.EngineObject.Destroy(u.gameObject);
        // The step lets the destroyed units drop out before the averages are read.
        Step();

        Dictionary<string, string> d = StatisticsManager.GetRecordDict();
        // Pins the order as well as the names, because the values below are matched to the keys by
        // position alone.
        Assert.Equal(new[] { "stage", "gold", "level_w", "level_a", "level_m", "level_av_w", "level_av_a", "level_av_m", "rolls", "enemyCount" }, d.Keys);
        // The gold is read back at this point, so the check does not depend on its staying at 123.
        // The warrior and magician levels were not set here and show their starting 1.
        Assert.Equal(new[] { "12", um.gold.ToString(), "1", "4", "1", "0", "0", "0", "7", "99" }, d.Values);
        // An empty list gives 0 instead of the not-a-number that dividing zero by zero would
        // produce.
        Assert.Equal(0.0, StatisticsManager.GetAverageUnitLevel(Array.Empty<UnitComponent>(), u => u.stat.level));
    }
}
