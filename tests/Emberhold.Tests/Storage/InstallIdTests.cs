/*
 * Checks that InstallId.LoadOrCreate gives a data directory one lasting id of 32 lower-case hex
 * digits, stored in a file there.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

public class InstallIdTests : StorageTest
{
    [Fact]
    public void Id_is_made_once_and_kept()
    {
        string dataDir = PathOf("data"); // not there yet
        string first = InstallId.LoadOrCreate(dataDir);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, InstallId.LoadOrCreate(dataDir));
        Assert.NotEqual(first, InstallId.LoadOrCreate(PathOf("other")));
        Assert.Equal(new[] { InstallId.FileName }, Directory.GetFiles(dataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each text breaks the form in its own way: empty, 16 digits, 32 characters ending in g, 33
    /// digits, and JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("{\"id\":\"x\"}")]
    public void Damaged_id_file_is_replaced_by_a_new_id(string content)
    {
        File.WriteAllText(PathOf(InstallId.FileName), content);
        string id = InstallId.LoadOrCreate(dir);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The second load must find the replacement on disk. One log line in all shows that it
        // raised no new complaint.
        Assert.Equal(id, InstallId.LoadOrCreate(dir));
        Assert.Single(logLines);
    }

    [Fact]
    public void Hand_written_upper_case_id_is_kept_as_the_same_id()
    {
        File.WriteAllText(PathOf(InstallId.FileName), "  0123456789ABCDEF0123456789ABCDEF\r\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", InstallId.LoadOrCreate(dir));
        Assert.Empty(logLines);
    }
}
