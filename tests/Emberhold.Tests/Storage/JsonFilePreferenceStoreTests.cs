/*
 * Exercises JsonFilePreferenceStore against real files in the test's scratch directory. Most cases
 * set values in one store, call Save, and open a second store on the same path, so what is checked
 * comes from disk and not from memory. Others put damaged or odd things at the path first, then
 * check where they went and that saving still works. The captured logLines show whether a problem
 * was reported, and how often.
 */
using System.Text;
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

public class JsonFilePreferenceStoreTests : StorageTest
{
    /// <summary>
    /// A member named File would hide the File class that the tests call, hence the trailing
    /// underscore.
    /// </summary>
    private string File_ => PathOf("prefs.json");

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var store = new JsonFilePreferenceStore(File_);
        string[] texts = { "", "Ünïcødé 名前 🔥", "quote \" back\\slash \n newline", "<color=#FF0000>x</color>", "123" };
        float[] floats = { 0.1f, -80f, -0f, float.Epsilon, float.MaxValue, 1e-20f, 3.4028235e38f };
        for (int i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.Save();

        var again = new JsonFilePreferenceStore(File_);
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], again.GetString("s" + i));
        // Bits are compared because -0 equals 0 as a float, so a lost sign would otherwise go
        // unnoticed.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        // Strings stay strings even when they look like numbers, and the other way round.
        Assert.Equal(7f, again.GetFloat("s4", 7f));
        Assert.Equal("none", again.GetString("f0", "none"));

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(File_));
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("s4").ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("f1").ValueKind);
        Assert.Empty(logLines);
    }

    [Fact]
    public void Missing_file_is_an_empty_store_and_nothing_is_written_until_a_change()
    {
        var store = new JsonFilePreferenceStore(PathOf("sub/dir/prefs.json"));
        Assert.False(store.HasKey("USER_NAME"));
        Assert.Equal("", store.GetString("USER_NAME"));
        Assert.Equal(0f, store.GetFloat("BGM_VOLUME"));
        // Only reads came before, so there is no change to save. The missing "sub" shows that not
        // even the directories are made.
        store.Save();
        Assert.False(Directory.Exists(PathOf("sub")));

        // The first real change makes Save create both missing directory levels along with the
        // file.
        store.SetFloat("BGM_VOLUME", -10f);
        store.Save();
        Assert.Equal(-10f, new JsonFilePreferenceStore(PathOf("sub/dir/prefs.json")).GetFloat("BGM_VOLUME"));
        Assert.Empty(logLines);
    }

    [Fact]
    public void Save_writes_only_after_a_real_change()
    {
        var store = new JsonFilePreferenceStore(File_);
        store.SetString("a", "1");
        store.Save();
        File.Delete(File_); // a write would bring it back

        // Setting the value already held and deleting an absent key must not count as changes.
        store.SetString("a", "1");
        store.DeleteKey("missing");
        store.Save();
        Assert.False(File.Exists(File_));

        // Deleting the last key is a change, so the file is written again although the store is
        // now empty.
        store.DeleteKey("a");
        store.Save();
        Assert.True(File.Exists(File_));
        Assert.False(new JsonFilePreferenceStore(File_).HasKey("a"));

        store.DeleteAll(); // already empty
        Assert.False(store.HasUnsavedChanges);
        store.SetFloat("v", 2f);
        store.DeleteAll();
        store.Save();
        Assert.False(new JsonFilePreferenceStore(File_).HasKey("v"));
        Assert.Equal(new[] { "prefs.json" }, Files()); // no temporary left behind
    }

    /// <summary>
    /// The first column only labels a failing case. "bool value" and "trailing junk" hold a
    /// readable "a", so the HasKey check also proves that nothing is salvaged from a partly good
    /// file.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut short", Encoding.UTF8.GetBytes("{\"USER_NAME\":\"Ro") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "bool value", Encoding.UTF8.GetBytes("{\"a\":\"x\",\"b\":true}") },
        { "nested value", Encoding.UTF8.GetBytes("{\"a\":{\"b\":1}}") },
        { "out of float range", Encoding.UTF8.GetBytes("{\"a\":1e999}") },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x01 } },
        { "trailing junk", Encoding.UTF8.GetBytes("{\"a\":\"x\"} x") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_under_a_free_name_and_the_store_starts_empty(string what, byte[] content)
    {
        // Both ".bad" and ".bad.1" are taken, one by a file and one by a directory, so the first
        // free name is ".bad.2".
        File.WriteAllBytes(File_ + ".bad", Encoding.UTF8.GetBytes("older"));
        Directory.CreateDirectory(File_ + ".bad.1");
        File.WriteAllBytes(File_, content);

        var store = new JsonFilePreferenceStore(File_);

        Assert.False(store.HasKey("a"), what);
        Assert.False(File.Exists(File_));
        // Nothing set aside earlier is replaced, and the damaged copy is kept whole.
        Assert.Equal("older", File.ReadAllText(File_ + ".bad"));
        Assert.Equal(content, File.ReadAllBytes(File_ + ".bad.2"));
        Assert.Single(logLines);
        Assert.Contains(".bad.2", logLines[0]);

        // The store works normally afterwards.
        store.SetString("a", "fresh");
        store.Save();
        Assert.Equal("fresh", new JsonFilePreferenceStore(File_).GetString("a"));
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a fifo")]
    [InlineData("too large")]
    public void Something_that_is_not_a_preferences_file_is_set_aside_at_once_and_saving_works(string what)
    {
        switch (what)
        {
            case "a directory": Directory.CreateDirectory(Path.Combine(File_, "inner")); break;
            // Reading /dev/zero never ends, and opening a fifo that has no writer blocks. The
            // store has to see what kind of thing it is before reading, or the test hangs.
            case "a link to /dev/zero": File.CreateSymbolicLink(File_, "/dev/zero"); break;
            case "a fifo": Fifo.Make(File_); break;
            // One byte over the cap is the smallest size that must be turned away.
            case "too large": File.WriteAllBytes(File_, new byte[JsonFilePreferenceStore.MaxFileBytes + 1]); break;
        }
        var store = new JsonFilePreferenceStore(File_);
        Assert.Single(logLines);
        Assert.Contains("prefs.json.bad", logLines[0]);
        Assert.True(Path.Exists(File_ + ".bad"), what);

        store.SetString("USER_NAME", "Ro");
        store.Save();
        // Still the one line from loading: the save reported nothing, since the path was free
        // again.
        Assert.Single(logLines);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("Ro", new JsonFilePreferenceStore(File_).GetString("USER_NAME"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_set_aside_is_never_saved_over()
    {
        File.WriteAllText(File_, "{ damaged");
        File.WriteAllText(File_ + ".bad", "");
        // Takes ".bad.1" to ".bad.999" as well as ".bad", which leaves the store no name to move
        // the damaged file to.
        for (int n = 1; n < 1000; n++) File.WriteAllText($"{File_}.bad.{n}", "");

        var store = new JsonFilePreferenceStore(File_);
        store.SetString("USER_NAME", "Ro");
        store.Save();

        // The damaged text may be the user's only copy, so the new value is given up rather than
        // written over it.
        Assert.Equal("{ damaged", File.ReadAllText(File_));
        Assert.Contains("left as it is", logLines[0]);
        Assert.Contains("not saved", logLines[^1]);
    }

    [Fact]
    public void A_failed_save_is_retried()
    {
        var store = new JsonFilePreferenceStore(File_);
        // Something takes the file's place after the start: saving over a directory fails.
        Directory.CreateDirectory(Path.Combine(File_, "inner"));
        store.SetString("USER_NAME", "Ro");
        store.Save();
        Assert.Single(logLines);
        // The unsaved mark must outlast the failure, because Save does nothing when there is no
        // change pending.
        Assert.True(store.HasUnsavedChanges);
        Assert.DoesNotContain(Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // With the directory gone, the same Save call succeeds without the value being set again.
        Directory.Delete(File_, recursive: true);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("Ro", new JsonFilePreferenceStore(File_).GetString("USER_NAME"));
    }

    [Fact]
    public void Hand_edited_file_with_a_byte_order_mark_and_duplicate_keys_is_read()
    {
        // The preamble puts the three bytes EF BB BF ahead of the opening brace, as some editors
        // do.
        File.WriteAllBytes(File_, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(
            "{ \"USER_NAME\": \"old\", \"SE_VOLUME\": -12.5, \"USER_NAME\": \"Ro\" }\n")).ToArray());
        var store = new JsonFilePreferenceStore(File_);
        Assert.Equal("Ro", store.GetString("USER_NAME")); // the last one wins
        Assert.Equal(-12.5f, store.GetFloat("SE_VOLUME"));
        Assert.Empty(logLines);
    }

    [Fact]
    public void Floats_that_json_cannot_hold_are_kept_finite_or_refused()
    {
        var store = new JsonFilePreferenceStore(File_);
        store.SetFloat("SE_VOLUME", -5f);
        // NaN is refused and leaves the earlier -5 in place, while negative infinity becomes
        // float.MinValue, the lowest finite float. The two calls together log one line.
        store.SetFloat("SE_VOLUME", float.NaN);
        store.SetFloat("BGM_VOLUME", float.NegativeInfinity);
        store.Save();
        var again = new JsonFilePreferenceStore(File_);
        Assert.Equal(-5f, again.GetFloat("SE_VOLUME"));
        Assert.Equal(float.MinValue, again.GetFloat("BGM_VOLUME"));
        Assert.Single(logLines);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_saved_without_throwing()
    {
        // Pasted text can carry half a surrogate pair; the save must not crash the game.
        var store = new JsonFilePreferenceStore(File_);
        // D800 is the first half of a pair and a plain "c" follows, so it has no valid UTF-8 form.
        // Only the text around it is checked, which leaves open what takes its place.
        store.SetString("USER_NAME", "ab\uD800c");
        store.Save();
        string back = new JsonFilePreferenceStore(File_).GetString("USER_NAME");
        Assert.StartsWith("ab", back);
        Assert.EndsWith("c", back);
    }
}
