/*
 * Checks JsonUtility on a record with public fields of many types and one private field. It covers
 * a full round trip, text that must throw, and JSON whose members do not match the record.
 */
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

public class JsonUtilityTests
{
    public enum Kind { WARRIOR, ARCHER, MAGICIAN, NONE }

    public sealed class RunRecord
    {
        public int stage;
        public float damage;
        public string name = "";
        public Kind best;
        public Dictionary<Kind, float> damages = new();
        public DateTime when;
        public int[] levels = Array.Empty<int>();
        /// <summary>
        /// The starting value 7 shows later whether reading touched this field.
        /// </summary>
        private int hidden = 7;
        public int Hidden => hidden;
        public void SetHidden(int v) => hidden = v;
    }

    [Fact]
    public void Plain_record_survives_a_round_trip_field_by_field()
    {
        var r = new RunRecord
        {
            stage = 37,
            damage = 1234.5678f,
            name = "Ro \"the\" 名前",
            best = Kind.ARCHER,
            damages = { [Kind.WARRIOR] = 10.25f, [Kind.MAGICIAN] = 3e7f },
            when = new DateTime(2026, 12, 22, 23, 59, 58, 123, DateTimeKind.Utc),
            levels = new[] { 1, 5, 10 },
        };
        // 99 differs from the initial 7, so finding 7 in the copy proves the private value was not
        // carried over.
        r.SetHidden(99);
        string json = JsonUtility.ToJson(r);

        using (JsonDocument doc = JsonDocument.Parse(json))
        {
            // Members are named as the fields; only public fields are written.
            Assert.Equal(37, doc.RootElement.GetProperty("stage").GetInt32());
            // Enum keys are written by name, so renaming a Kind member would change the JSON.
            Assert.True(doc.RootElement.GetProperty("damages").TryGetProperty("WARRIOR", out _));
            Assert.False(doc.RootElement.TryGetProperty("hidden", out _));
        }

        RunRecord back = JsonUtility.FromJson<RunRecord>(json);
        Assert.Equal(r.stage, back.stage);
        Assert.Equal(r.damage, back.damage);
        Assert.Equal(r.name, back.name);
        Assert.Equal(r.best, back.best);
        Assert.Equal(r.damages, back.damages);
        Assert.Equal(r.when, back.when);
        // DateTime equality compares ticks and ignores Kind, so the line above would pass even if
        // UTC were lost.
        Assert.Equal(DateTimeKind.Utc, back.when.Kind);
        Assert.Equal(r.levels, back.levels);
        Assert.Equal(7, back.Hidden);
    }

    /// <summary>
    /// Blank text and "null" must throw as well, so the caller gets an exception instead of a null
    /// record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"stage\":")]
    [InlineData("{\"stage\":\"many\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void Bad_or_empty_text_throws_to_the_caller(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<RunRecord>(text));
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // The unknown member holds a nested object, so the reader has to skip a whole value and
        // not just one token.
        RunRecord r = JsonUtility.FromJson<RunRecord>("{\"stage\":3,\"extra\":{\"a\":1}}");
        Assert.Equal(3, r.stage);
        Assert.Equal("", r.name);
        Assert.Empty(r.damages);
    }
}
