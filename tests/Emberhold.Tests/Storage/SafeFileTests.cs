/*
 * Checks SafeFile on real files, links, devices and named pipes. Writes must replace a regular
 * file whole, go straight through to a device or fifo, and clean up after a failure. Reads must
 * refuse whatever is not a regular file within the size cap. The last test covers the clearing of
 * temporaries left by earlier writes, judged by name and age.
 */
using System.Text;
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

/// <summary>
/// The tests need Unix modes, /dev and mkfifo. The attribute informs the platform analyzer and does
/// not skip them at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SafeFileTests : StorageTest
{
    [Fact]
    public void A_regular_file_is_replaced_whole_keeping_its_mode_and_a_link_stays_a_link()
    {
        string target = PathOf("prefs.json");
        File.WriteAllText(target, "old");
        // Sets an owner-only mode, so a replacement created with wider default rights would be
        // noticed.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        SafeFile.WriteAllText(target, "new");
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));

        File.CreateSymbolicLink(PathOf("link.json"), target);
        SafeFile.WriteAllText(PathOf("link.json"), "through the link");
        // Without following links, Kind reports on the link itself. Had the write replaced the
        // link with a file, this would no longer be Link.
        Assert.Equal(SafeFile.FileKind.Link, SafeFile.Kind(PathOf("link.json"), followLinks: false));
        Assert.Equal("through the link", File.ReadAllText(target));
        Assert.Equal(["link.json", "prefs.json"], Files());
    }

    [Fact]
    public async Task A_device_or_a_fifo_is_written_straight_through_and_stays_what_it_was()
    {
        SafeFile.WriteAllText("/dev/null", "gone");
        Assert.Equal(SafeFile.FileKind.Device, SafeFile.Kind("/dev/null", followLinks: false));

        string fifo = PathOf("pipe");
        Fifo.Make(fifo);
        // Opening a fifo for writing blocks until someone opens it for reading, so the reader must
        // start on another thread first.
        Task<string> reader = Task.Run(() => File.ReadAllText(fifo));
        SafeFile.WriteAllText(fifo, "{\"frames\": 3}");
        Assert.Equal("{\"frames\": 3}", await reader.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(SafeFile.FileKind.Fifo, SafeFile.Kind(fifo, followLinks: false));

        // A full device fails loudly, not silently short.
        IOException full = Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes("/dev/full", new byte[1 << 16]));
        // /dev/full answers writes with the out-of-space error, and that cause has to reach the
        // caller.
        Assert.Contains("space", full.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Failures_leave_nothing_behind_and_planted_temporaries_are_not_followed()
    {
        // A directory in the target's place makes the write fail. Finding it alone afterwards
        // shows the temporary was removed.
        Directory.CreateDirectory(PathOf("report.json"));
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllText(PathOf("report.json"), "x"));
        Assert.Equal(["report.json"], Files());
        Directory.Delete(PathOf("report.json"));

        // The old writer used a fixed "<name>.tmp"; a link planted there must not lead the write elsewhere.
        File.WriteAllText(PathOf("victim"), "keep");
        File.CreateSymbolicLink(PathOf("report.json.tmp"), PathOf("victim"));
        SafeFile.WriteAllText(PathOf("report.json"), "report");
        Assert.Equal("keep", File.ReadAllText(PathOf("victim")));
        Assert.Equal("report", File.ReadAllText(PathOf("report.json")));
        Assert.Equal(["report.json", "report.json.tmp", "victim"], Files());
    }

    /// <summary>
    /// "$D" stands for the scratch directory: static data cannot see the instance field dir, so the
    /// test fills it in.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "/dev/zero", "not a regular file" },
        { "$D/pipe", "not a regular file" },
        { "$D/folder", "is a directory, not a script" },
        { "$D/big", "larger than the 1 KB allowed for a script" },
        { "$D/missing", "no such file" },
        { "$D/dangling", "is a link to a file that does not exist" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Reads_take_only_regular_files_up_to_a_cap(string path, string why)
    {
        Fifo.Make(PathOf("pipe"));
        Directory.CreateDirectory(PathOf("folder"));
        // One byte over the 1024 allowed. The last assertion raises the cap to 1025 and gets the
        // whole file, so the cap itself is still accepted.
        File.WriteAllBytes(PathOf("big"), new byte[1025]);
        File.CreateSymbolicLink(PathOf("dangling"), PathOf("nowhere"));
        // The leading byte order mark must not show up in the text that is read.
        File.WriteAllText(PathOf("ok"), "\uFEFFtap 1");

        Exception e = Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllText(path.Replace("$D", dir), 1024, "a script"));
        Assert.Contains(why, e.Message);
        Assert.Equal("tap 1", SafeFile.ReadAllText(PathOf("ok"), 1024, "a script"));
        Assert.Equal(1024, SafeFile.ReadAllBytes(PathOf("big"), 1024 + 1, "x").Length - 1);
    }

    [Fact]
    public void Stale_temporaries_of_our_pattern_are_removed_and_nothing_else()
    {
        DateTime now = DateTime.UtcNow;
        // The pattern is a dot, the target's name, a dot, 32 hex digits and ".tmp".
        string Ours(string name) => PathOf("." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        string oldPrefs = Ours("prefs.json"), oldReport = Ours("report.json"), fresh = Ours("prefs.json");
        foreach (string p in new[] { oldPrefs, oldReport, fresh, PathOf(".notes.tmp"), PathOf("prefs.json.tmp") })
            File.WriteAllText(p, "x");
        // Everything but the fresh one is dated an hour back. So only their names spare
        // ".notes.tmp" and "prefs.json.tmp", and only its age spares the fresh one.
        foreach (string p in new[] { oldPrefs, oldReport, PathOf(".notes.tmp"), PathOf("prefs.json.tmp") })
            File.SetLastWriteTimeUtc(p, now.AddHours(-1));

        // Given a name, the call removes that file's temporaries only; without one it takes the
        // remaining stale ones. It returns the number removed.
        Assert.Equal(1, SafeFile.RemoveStaleTemporaries(dir, now, "report.json"));
        Assert.False(File.Exists(oldReport));
        Assert.Equal(1, SafeFile.RemoveStaleTemporaries(dir, now));
        Assert.False(File.Exists(oldPrefs));
        // A recent one may be another running instance's write.
        Assert.Equal([".notes.tmp", Path.GetFileName(fresh), "prefs.json.tmp"], Files().Order(StringComparer.Ordinal));
    }
}
