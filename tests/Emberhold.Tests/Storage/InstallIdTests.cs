/*
 * Exercises InstallId.LoadOrCreate against a missing folder, damaged content, things that are not
 * files, simultaneous starts and a place that takes no files. In each case the caller gets 32
 * lower-case hex digits; what varies is whether the id is read, made anew or reported as not kept.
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
    /// The cases are an empty file, 16 digits, 32 characters ending in a non-hex g, 33 digits, and
    /// JSON.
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
        Assert.Equal(id, InstallId.LoadOrCreate(dir));
        // Two loads, one log line: the replacement is reported, and the second load finds a good
        // id.
        Assert.Single(logLines);
    }

    [Fact]
    public void Hand_written_upper_case_id_is_kept_as_the_same_id()
    {
        File.WriteAllText(PathOf(InstallId.FileName), "  0123456789ABCDEF0123456789ABCDEF\r\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", InstallId.LoadOrCreate(dir));
        Assert.Empty(logLines);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task An_id_file_that_is_not_a_regular_file_is_set_aside_without_blocking(string what)
    {
        string path = PathOf(InstallId.FileName);
        if (what == "fifo") Fifo.Make(path);
        else Directory.CreateDirectory(path);
        // The exclamation mark is added when the id was not kept, so the pattern below checks that
        // flag too.
        string made = await Task.Run(() => InstallId.LoadOrCreate(dir, out bool kept) + (kept ? "" : "!")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal(made, File.ReadAllText(path).Trim());
        Assert.True(SafeFile.Kind(path + ".bad", followLinks: false) is SafeFile.FileKind.Fifo or SafeFile.FileKind.Directory);
    }

    [Fact]
    public void Starts_at_the_same_moment_agree_on_one_id()
    {
        for (int round = 0; round < 20; round++)
        {
            string data = PathOf($"round{round}");
            Directory.CreateDirectory(data);
            var ids = new string[6];
            // The barrier releases the six workers together. Fewer parallel workers than
            // participants would leave it waiting for ones that cannot start.
            using var start = new Barrier(ids.Length);
            Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = ids.Length }, i =>
            {
                start.SignalAndWait();
                ids[i] = InstallId.LoadOrCreate(data);
            });
            Assert.Single(ids.Distinct());
            Assert.Equal(ids[0], File.ReadAllText(Path.Combine(data, InstallId.FileName)).Trim());
        }
    }

    [Fact]
    public void An_id_that_cannot_be_kept_is_said_so()
    {
        // Files cannot be created under /proc/1, yet an id is still returned for this run.
        string id = InstallId.LoadOrCreate("/proc/1", out bool kept);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.False(kept);
        Assert.Contains(logLines, l => l.Contains("Could not keep the install id", StringComparison.Ordinal));
    }
}
