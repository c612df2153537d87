/*
 * Checks how embedded JSON becomes game data: the resources under data/ are matched with their
 * loaders, the shipped battle tables must keep certain number rules, and faulty text must raise a
 * DataFileException that names file and field. Enemies, Stages and Bosses are small valid tables.
 * A refusal test replaces just one of them, so the error can only come from the replaced text.
 */
using System.Text.Json;

namespace Emberhold.Tests.Core;

public class DataFileTests
{
    [Fact]
    public void Every_embedded_data_file_has_a_checked_loader_and_loads()
    {
        string[] embedded = typeof(DataFile).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("data/", StringComparison.Ordinal)).Order().ToArray();
        Assert.NotEmpty(embedded);
        // Both sides are sorted and compared whole, so a resource without a loader fails here and
        // so does a loader without a resource.
        Assert.Equal(embedded, DataFile.Loaders.Keys.Order());
        foreach (string file in embedded) DataFile.Loaders[file]();
    }

    [Fact]
    public void Nested_lists_name_the_path_of_the_broken_entry()
    {
        JsonElement root = DataFile.Root("f.json", """{ "a": [ { "x": 1 }, 7 ] }""");
        // The second entry is the number 7 where an object is needed, and the path counts from
        // zero, hence a[1].
        var e = Assert.Throws<DataFileException>(() => DataFile.Objects("f.json", root, "", "a", 1, 5));
        Assert.Equal("a[1]", e.field);
        // The value of x is 1, below the 2 and 3 given here. The path joins the parent a[0] and
        // the key x with a dot.
        e = Assert.Throws<DataFileException>(() => DataFile.Int("f.json", "a[0]", root.GetProperty("a")[0], "x", null, 2, 3));
        Assert.Equal("a[0].x", e.field);
    }

    [Fact]
    public void Shipped_battle_data_loads_and_keeps_the_stage_rules()
    {
        BattleData.Loaded d = BattleData.Load(
            DataFile.ReadResource(BattleData.EnemiesFile),
            DataFile.ReadResource(BattleData.StagesFile),
            DataFile.ReadResource(BattleData.BossStagesFile));
        Assert.Equal(11, d.stages.Length);
        Assert.NotEmpty(d.bossStages);
        // Ordinary stages need more than two enemies of a kind that is no boss, while a boss stage
        // has exactly two and a boss kind.
        Assert.All(d.stages, s => Assert.True(s.enemyCount > 2 && !s.enemyStat.isBoss));
        Assert.All(d.bossStages, s => Assert.True(s.enemyCount == 2 && s.enemyStat.isBoss));
        // Stage times of 20–40 s and limits that never shrink from one decade to the next.
        Assert.All(d.stages, s => Assert.InRange(s.stageTime, 20f, 40f));
        for (int i = 1; i < d.stages.Length; i++) Assert.True(d.stages[i].maxEnemyNum >= d.stages[i - 1].maxEnemyNum);
        // A boss stage counts every enemy left from before: its limit must not be below the decades'.
        int drawable = Math.Max(1, d.bossStages.Length - 1);
        Assert.All(d.bossStages.Take(drawable), b => Assert.True(b.maxEnemyNum >= d.stages[^1].maxEnemyNum));
    }

    /// <summary>
    /// One ordinary kind and one boss kind, so that Stages can name a and Bosses can name b. A boss
    /// stage that names a is refused.
    /// </summary>
    private const string Enemies = """[{ "name": "a" }, { "name": "b", "isBoss": true }]""";
    /// <summary>
    /// Eleven equal rows, the count the shipped file has too; a table with a single row is refused
    /// at the top level.
    /// </summary>
    private static readonly string Stages = "[" + string.Join(",", Enumerable.Repeat("""{ "enemy": "a", "enemyCount": 5, "stageTime": 30, "maxEnemyNum": 20 }""", 11)) + "]";
    private const string Bosses = """[{ "enemy": "b", "enemyCount": 2, "stageTime": 60, "maxEnemyNum": 50 }]""";

    /// <summary>
    /// Each case breaks one rule in one table. Faults in a row give its zero-based index and key, a
    /// wrong shape or row count gives "(top level)", and text that is not complete JSON has no
    /// field to name, so the line takes its place.
    /// </summary>
    [Theory]
    [InlineData("enemies", "[{ \"name\": \"a\" }, { \"name\": \"a\" }]", "data/enemies.json", "[1].name")]
    [InlineData("enemies", "[{ \"name\": \"a\", \"speed\": \"fast\" }]", "data/enemies.json", "[0].speed")]
    [InlineData("enemies", "{ \"name\": \"a\" }", "data/enemies.json", "(top level)")]
    [InlineData("enemies", "[{ \"name\": ", "data/enemies.json", "line 1")]
    [InlineData("stages", "[{ \"enemy\": \"a\", \"enemyCount\": 5, \"stageTime\": 30, \"maxEnemyNum\": 20 }]", "data/stages.json", "(top level)")]
    [InlineData("bosses", "[{ \"enemy\": \"a\", \"enemyCount\": 2, \"stageTime\": 60, \"maxEnemyNum\": 50 }]", "data/bossStages.json", "[0].enemy")]
    [InlineData("bosses", "[{ \"enemy\": \"b\", \"enemyCount\": 3, \"stageTime\": 60, \"maxEnemyNum\": 50 }]", "data/bossStages.json", "[0].enemyCount")]
    [InlineData("bosses", "[{ \"enemy\": \"b\", \"enemyCount\": 2, \"stageTime\": 0, \"maxEnemyNum\": 50 }]", "data/bossStages.json", "[0].stageTime")]
    [InlineData("bosses", "[{ \"enemy\": \"b\", \"enemyCount\": 2, \"stageTime\": 60 }]", "data/bossStages.json", "[0].maxEnemyNum")]
    public void Broken_file_is_refused_naming_the_file_and_the_field(string which, string text, string file, string field)
    {
        var e = Assert.Throws<DataFileException>(() => BattleData.Load(
            which == "enemies" ? text : Enemies,
            which == "stages" ? text : Stages,
            which == "bosses" ? text : Bosses));
        Assert.Equal(file, e.file);
        Assert.Equal(field, e.field);
        Assert.Contains(file, e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Stage_with_an_unknown_enemy_kind_names_it()
    {
        // The replacement changes all eleven rows, and the first of them is the one reported.
        string stages = Stages.Replace("\"enemy\": \"a\"", "\"enemy\": \"ghost\"");
        var e = Assert.Throws<DataFileException>(() => BattleData.Load(Enemies, stages, Bosses));
        Assert.Equal("[0].enemy", e.field);
        Assert.Contains("ghost", e.Message);
    }
}
