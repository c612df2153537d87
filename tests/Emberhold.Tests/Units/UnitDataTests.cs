/*
 * Checks the shipped unit tables and the errors UnitData.Parse raises for bad ones. The error
 * tests build a small file around one valid level, break a single thing in the warrior entry, and
 * expect a DataFileException that names the exact field and the problem.
 */
namespace Emberhold.Tests.Units;

public class UnitDataTests
{
    [Fact]
    public void The_shipped_tables_hold_ten_ascending_levels_per_class_that_grow_stronger()
    {
        for (int c = 0; c < 3; c++)
        {
            List<UnitStat> s = UnitData.Stats(c);
            Assert.Equal(10, s.Count);
            // Starts at 1 because each level is compared with the one before. Damage must strictly
            // rise, while a price may stay the same.
            for (int k = 1; k < s.Count; k++)
            {
                Assert.Equal(k + 1, s[k].level);
                Assert.True(s[k].attackDamage > s[k - 1].attackDamage, $"{UnitData.classes[c]} level {k + 1}");
                Assert.True(s[k].price >= s[k - 1].price);
            }
        }
    }

    /// <summary>
    /// The replacements below search this text literally, so its spacing and commas must stay in
    /// step with them.
    /// </summary>
    private const string Good = """{ "level": 1, "maxTagetNum": 1, "attackSpeed": 1, "attackDamage": 5, "attackRange": 2, "price": 4 }""";

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces are plain JSON. Only
    /// the warrior list varies, so an error can be traced to it.
    /// </summary>
    private static string File(string warrior) => $$"""{ "warrior": [{{warrior}}], "archer": [{{Good}}], "magician": [{{Good}}] }""";

    /// <summary>
    /// Text that cannot be parsed has no field to name, so the error gives the line instead.
    /// </summary>
    [Theory]
    [InlineData("{", "line 1", "not valid JSON")]
    [InlineData("""{ "warrior": [], "archer": [], "magician": [] }""", "warrior", "1 to 10 levels")]
    [InlineData("""{ "archer": [], "magician": [] }""", "warrior", "missing")]
    public void Broken_files_name_the_field(string text, string field, string problem)
    {
        var e = Assert.Throws<DataFileException>(() => UnitData.Parse(text, "data/units.json"));
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Each row swaps one fragment of the valid level; an empty replacement removes the field.
    /// Turning 4 into 44 breaks the price ceiling of 41.
    /// </summary>
    [Theory]
    [InlineData("\"level\": 1,", "\"level\": 2,", "warrior[0].level", "must be 1")]
    [InlineData("\"attackSpeed\": 1,", "\"attackSpeed\": 0,", "warrior[0].attackSpeed", "above 0")]
    [InlineData("\"attackRange\": 2,", "", "warrior[0].attackRange", "missing")]
    [InlineData("\"maxTagetNum\": 1,", "\"maxTagetNum\": 0,", "warrior[0].maxTagetNum", "at least 1")]
    [InlineData("\"price\": 4", "\"price\": 44", "warrior[0].price", "at most 41")]
    [InlineData("\"price\": 4", "\"price\": 1.5", "warrior[0].price", "whole number")]
    public void Bad_levels_name_the_class_index_and_field(string from, string to, string field, string problem)
    {
        // If a fragment no longer matched, Replace would return the valid level unchanged and
        // Assert.Throws would fail, so a stale row shows itself.
        var e = Assert.Throws<DataFileException>(() => UnitData.Parse(File(Good.Replace(from, to)), "data/units.json"));
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.Message);
    }
}
