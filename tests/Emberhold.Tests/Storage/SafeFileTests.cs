/*
 * Pins down how SafeFile reads, writes, appends, creates and cleans up files, using real links,
 * pipes and devices in a scratch directory. Regular files are replaced through temporaries, while
 * devices and pipes are written in place unless the caller says the file is the game's own. Many
 * tests end by listing the directory, which shows that no temporary stayed behind. Calls that
 * could block on a pipe run on another thread under a time limit. The last test runs the whole
 * game under strace to see the order of system calls.
 */
using System.Text;
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

/// <summary>
/// The attribute only informs the platform analyzer; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SafeFileTests : StorageTest
{
    [Fact]
    public void A_regular_file_is_replaced_whole_keeping_its_mode_and_a_link_stays_a_link()
    {
        string target = PathOf("prefs.json");
        File.WriteAllText(target, "old");
        // The mode is set explicitly so that a replacement made with default permissions would
        // show up below.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        SafeFile.WriteAllText(target, "new");
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));

        File.CreateSymbolicLink(PathOf("link.json"), target);
        // If the write replaced the link itself, the target would still read "new" and the link
        // would have become a regular file.
        SafeFile.WriteAllText(PathOf("link.json"), "through the link");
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
        // The reader starts first on another thread because the two ends of a pipe wait for each
        // other; on one thread neither could go on.
        Task<string> reader = Task.Run(() => File.ReadAllText(fifo));
        SafeFile.WriteAllText(fifo, "{\"frames\": 3}");
        Assert.Equal("{\"frames\": 3}", await reader.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(SafeFile.FileKind.Fifo, SafeFile.Kind(fifo, followLinks: false));

        // A full device fails loudly, not silently short.
        IOException full = Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes("/dev/full", new byte[1 << 16]));
        Assert.Contains("space", full.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Failures_leave_nothing_behind_and_planted_temporaries_are_not_followed()
    {
        // A directory under the target's name makes the write fail, and the listing then proves
        // that the failed attempt cleaned up.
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
        // The planted link is still listed: it was neither followed, nor replaced, nor removed.
        Assert.Equal(["report.json", "report.json.tmp", "victim"], Files());
    }

    /// <summary>
    /// $D stands for the scratch directory, whose name is made per test instance and so cannot
    /// appear in static data.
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
        // One byte over the cap of 1024 passed below.
        File.WriteAllBytes(PathOf("big"), new byte[1025]);
        File.CreateSymbolicLink(PathOf("dangling"), PathOf("nowhere"));
        // The leading byte order mark must be dropped on reading, or the text would not equal "tap
        // 1".
        File.WriteAllText(PathOf("ok"), "\uFEFFtap 1");

        // /dev/zero never ends, so it has to be refused by its kind and not by reading until the
        // cap.
        Exception e = Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllText(path.Replace("$D", dir), 1024, "a script"));
        Assert.Contains(why, e.Message);
        Assert.Equal("tap 1", SafeFile.ReadAllText(PathOf("ok"), 1024, "a script"));
        // The cap is inclusive: the same 1025-byte file is read in full when 1025 bytes are
        // allowed.
        Assert.Equal(1024, SafeFile.ReadAllBytes(PathOf("big"), 1024 + 1, "x").Length - 1);
    }

    [Fact]
    public void Stale_temporaries_of_our_pattern_are_removed_and_nothing_else()
    {
        DateTime now = DateTime.UtcNow;
        // Builds a temporary's name as a dot, the target's name, 32 hex digits and .tmp; the
        // cleanup recognises this shape.
        string Ours(string name) => PathOf("." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        string oldPrefs = Ours("prefs.json"), oldReport = Ours("report.json"), fresh = Ours("prefs.json");
        foreach (string p in new[] { oldPrefs, oldReport, fresh, PathOf(".notes.tmp"), PathOf("prefs.json.tmp") })
            File.WriteAllText(p, "x");
        // All but the fresh one are aged by an hour. The last two are just as old, so only their
        // names can spare them.
        foreach (string p in new[] { oldPrefs, oldReport, PathOf(".notes.tmp"), PathOf("prefs.json.tmp") })
            File.SetLastWriteTimeUtc(p, now.AddHours(-1));

        // Given a target name, the cleanup takes that target's temporaries alone; the call without
        // one then removes the old prefs temporary. Each returns the number removed.
        Assert.Equal(1, SafeFile.RemoveStaleTemporaries(dir, now, "report.json"));
        Assert.False(File.Exists(oldReport));
        Assert.Equal(1, SafeFile.RemoveStaleTemporaries(dir, now));
        Assert.False(File.Exists(oldPrefs));
        // A recent one may be another running instance's write.
        Assert.Equal([".notes.tmp", Path.GetFileName(fresh), "prefs.json.tmp"], Files().Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_pipe_no_program_reads_fails_in_a_bounded_time_with_the_reason()
    {
        string fifo = PathOf("pipe");
        Fifo.Make(fifo);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // If the write hung, WaitAsync would throw a TimeoutException, which is not an
        // IOException, and the test would fail.
        IOException e = await Assert.ThrowsAnyAsync<IOException>(() => Task.Run(() => SafeFile.WriteAllText(fifo, "{}")).WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Contains("no program is reading from the pipe", e.Message);
        // The lower bound shows that the write really waited for a reader before giving up; 0.1 s
        // allows for timer inaccuracy.
        Assert.InRange(clock.Elapsed.TotalSeconds, SafeFile.PipeWait.TotalSeconds - 0.1, SafeFile.PipeWait.TotalSeconds + 5);
    }

    [Fact]
    public void The_folder_of_a_target_must_exist_and_is_never_made()
    {
        Assert.Throws<DirectoryNotFoundException>(() => SafeFile.WriteAllText(PathOf("nope/r.json"), "x"));
        Assert.False(Directory.Exists(PathOf("nope")));
    }

    [Fact]
    public async Task The_games_own_files_are_written_only_as_regular_files()
    {
        string fifo = PathOf("prefs.json");
        Fifo.Make(fifo);
        // Written through, a pipe with no reader would hold the write; refused, it returns at once.
        IOException e = await Assert.ThrowsAnyAsync<IOException>(
            () => Task.Run(() => SafeFile.WriteAllBytes(fifo, "{}"u8, ownFile: true)).WaitAsync(TimeSpan.FromSeconds(1)));
        Assert.Contains("not a regular file", e.Message);
        // Appending takes no ownFile argument here and refuses the pipe all the same.
        e = await Assert.ThrowsAnyAsync<IOException>(() => Task.Run(() => SafeFile.AppendAllBytes(fifo, "line\n"u8)).WaitAsync(TimeSpan.FromSeconds(1)));
        Assert.Contains("not a regular file", e.Message);
        Assert.Equal(SafeFile.FileKind.Fifo, SafeFile.Kind(fifo, followLinks: false));
    }

    [Fact]
    public void Appends_from_many_writers_at_once_keep_every_line_whole()
    {
        // Each writer opens the file for every line, as two runs of the game do: without O_APPEND they
        // write at the end they saw when they opened, over each other's lines.
        string log = PathOf("analytics.jsonl");
        const int writers = 6, lines = 1500;
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            for (int i = 0; i < lines; i++) SafeFile.AppendAllBytes(log, Encoding.UTF8.GetBytes($"{{\"w\":{w},\"i\":{i},\"pad\":\"{new string('x', 40)}\"}}\n"));
        });
        string[] kept = File.ReadAllLines(log);
        Assert.Equal(writers * lines, kept.Length);
        // The writer number is matched as a single digit, so more than ten writers would need a
        // wider pattern.
        Assert.All(kept, l => Assert.Matches("^\\{\"w\":\\d,\"i\":\\d+,\"pad\":\"x{40}\"\\}$", l));
        // Each pair of writer and index occurs once, so 6 * 1500 = 9000 distinct lines means none
        // was lost or doubled.
        Assert.Equal(writers * lines, kept.Distinct().Count());
    }

    [Fact]
    public void Exclusive_creation_gives_the_name_to_one_writer_only_and_never_a_half_file()
    {
        string id = PathOf("install-id");
        bool[] won = new bool[8];
        // Each writer stores its result in its own slot, so the array needs no lock.
        Parallel.For(0, won.Length, i => won[i] = SafeFile.CreateExclusively(id, Encoding.ASCII.GetBytes($"writer {i}\n")));
        int winner = Assert.Single(Enumerable.Range(0, won.Length), i => won[i]);
        // The content must come from the writer that was told it won, which a loser overwriting
        // the file would break.
        Assert.Equal($"writer {winner}\n", File.ReadAllText(id));
        Assert.Equal(["install-id"], Files());
    }

    [Fact]
    public async Task A_replaced_file_has_its_folder_synced_after_the_rename()
    {
        string? strace = Emberhold.Tests.Desktop.WindowSmokeTest.FindOnPath("strace");
        if (strace is null) return;
        string data = PathOf("data");
        Directory.CreateDirectory(data);
        var psi = new System.Diagnostics.ProcessStartInfo(strace) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The -f option follows threads and -y prints the path behind each descriptor, which the
        // fsync check below relies on. Tracing only these calls lets the thread's next line be the
        // folder's sync.
        foreach (string a in new[] { "-f", "-y", "-e", "trace=rename,renameat,renameat2,link,linkat,fsync", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "emberhold.dll"), "--headless", "--autoplay", "--data-dir", data, "--frames", "3" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end;
        // otherwise a full output pipe could stall the game and this read with it.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string trace = p.StandardError.ReadToEnd();
        await p.WaitForExitAsync();
        await output;
        // Where tracing is not permitted there is nothing to examine, and the test passes without
        // checking.
        if (trace.Contains("Operation not permitted", StringComparison.Ordinal) && !trace.Contains("fsync", StringComparison.Ordinal)) return;
        string[] calls = trace.Split('\n');
        foreach (string name in new[] { "install-id", "prefs.json" })
        {
            // Takes the first successful rename or link that mentions the final name; failed
            // attempts end in = -1 and are passed over.
            int placed = Array.FindIndex(calls, l => (l.Contains("rename", StringComparison.Ordinal) || l.Contains("link", StringComparison.Ordinal))
                && l.Contains($"/{name}\"", StringComparison.Ordinal) && !l.Contains("= -1", StringComparison.Ordinal));
            Assert.True(placed >= 0, $"{name} was not put in place:\n{trace}");
            // The same thread's next call syncs the folder (the database's own syncs do not count).
            string thread = calls[placed].StartsWith("[pid", StringComparison.Ordinal) ? calls[placed][..(calls[placed].IndexOf(']') + 1)] : "";
            // Without a pid prefix the thread is an empty string, which matches every line. Lines
            // with "attached" are strace's own notices and not calls.
            string? next = calls.Skip(placed + 1).FirstOrDefault(l => l.StartsWith(thread, StringComparison.Ordinal) && !l.Contains("attached", StringComparison.Ordinal));
            Assert.True(next is not null && next.Contains("fsync(", StringComparison.Ordinal) && next.Contains($"<{data}>", StringComparison.Ordinal),
                $"after {calls[placed]} came {next}");
        }
    }
}
