/*
 * Starts the built program as a child process and checks how it ends: its exit code, its standard
 * error and the files it leaves. Child starts emberhold.dll and gathers both streams; a test
 * typically waits for a log line or for used processor time, disturbs the process, then calls
 * Exit, which fails the test if the child hangs. DisplayFaultTests uses the same Child against an
 * X server it starts itself. TUTORIAL_DONE in prefs.json is the recurring sign that settings were
 * saved, as the built-in player changes it. Much of this depends on Linux tools and on /proc.
 */
using System.Diagnostics;
using Emberhold.Engine;
using Emberhold.Tests.Storage;

namespace Emberhold.Tests.Desktop;

/// <summary>The built program as a child process: for what ends or hangs a process (signals, exits, bad files).</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-proc-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    internal sealed class Child : IDisposable
    {
        public readonly Process process;
        private readonly System.Text.StringBuilder err = new();
        private readonly Task<string> output;

        /// <summary>
        /// The entries of env are laid over the environment inherited from the test process; the
        /// rest stays as it is.
        /// </summary>
        public Child(IEnumerable<string> args, IDictionary<string, string?>? env = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "emberhold.dll"));
            foreach (string a in args) psi.ArgumentList.Add(a);
            if (env is not null)
                foreach ((string k, string? v) in env) psi.Environment[k] = v;
            process = Process.Start(psi)!;
            // The lines arrive on another thread while the test may be reading stderr, hence the
            // lock. A null line marks the end of the stream.
            process.ErrorDataReceived += (_, e) => { lock (err) if (e.Data is not null) err.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            // Both outputs are drained from the start. A child whose pipe filled up would block in
            // its write and look as if it hung.
            output = process.StandardOutput.ReadToEndAsync();
        }

        public string stderr { get { lock (err) return err.ToString(); } }

        public void WaitForLog(string text)
        {
            var clock = Stopwatch.StartNew();
            // The log is polled every 20 ms. A child that has exited fails the test at once with
            // its log, without waiting out the 30 s.
            while (!stderr.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(process.HasExited, $"exited before '{text}':\n{stderr}");
                Assert.True(clock.Elapsed.TotalSeconds < 30, $"no '{text}' within 30 s:\n{stderr}");
                Thread.Sleep(20);
            }
        }

        /// <summary>Waits until the child has used this much processor time: past start-up, into its frames, however loaded the machine.</summary>
        public void WaitForCpu(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (Cpu() < seconds)
            {
                Assert.False(process.HasExited, $"exited early:\n{stderr}");
                Assert.True(clock.Elapsed.TotalSeconds < 60, $"not running after 60 s:\n{stderr}");
                Thread.Sleep(20);
            }
        }

        // utime and stime, the 14th and 15th fields of /proc/PID/stat, in clock ticks of 1/100 s.
        private double Cpu()
        {
            string stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // The second field is the program's name in parentheses and may hold spaces, so the
            // split starts after the last ')' and the blank behind it. That makes f[0] the third
            // field, f[11] the 14th and f[12] the 15th. With 80 and 25 ticks the result is 1.05 s.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }

        /// <summary>
        /// Waits for the end and gives the exit code. A child still running at the limit is killed
        /// together with its own children before the test fails.
        /// </summary>
        public int Exit(int seconds = 30)
        {
            if (!process.WaitForExit(seconds * 1000))
            {
                process.Kill(true);
                Assert.Fail($"still running after {seconds} s:\n{stderr}");
            }
            // The wait with a limit can return before the last error lines have been delivered.
            // This one also waits for the end of the redirected stream, so stderr is complete when
            // the caller checks it.
            process.WaitForExit();
            _ = output.Result;
            return process.ExitCode;
        }

        /// <summary>
        /// A failed assertion leaves the test early, and some children are told to run
        /// 2,000,000,000 frames, so a running one is killed here.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    /// <summary>
    /// The exit code is not looked at: a helper that fails shows only in what the test asserts
    /// afterwards.
    /// </summary>
    internal static void Run(string program, params string[] args)
    {
        using Process p = Process.Start(program, args)!;
        p.WaitForExit();
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("$D/pipe", "is not a regular file")]
    [InlineData("$D", "is a directory, not a script")]
    [InlineData("$D/missing.txt", "no such file")]
    public void A_script_that_is_not_a_regular_file_is_refused_at_once(string script, string why)
    {
        // Opening a pipe that has no writer blocks, and /dev/zero never ends. A child that simply
        // opened and read its script would run into the 30 s limit of Exit, so the kind of file
        // has to be checked first.
        Fifo.Make(Path.Combine(dir, "pipe"));
        using var child = new Child(["--headless", "--data-dir", Path.Combine(dir, "data"), "--frames", "5", "--script", script.Replace("$D", dir)]);
        Assert.Equal(2, child.Exit());
        Assert.Contains(why, child.stderr);
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    [InlineData("TERM")]
    public void A_hang_up_or_quit_signal_saves_like_a_polite_kill(string signal)
    {
        string data = Path.Combine(dir, "data");
        // The built-in player skips the tutorial, which stores its flag: a preference changed by the run.
        using var child = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "2000000000", "--report", Path.Combine(dir, "r.json")]);
        child.WaitForLog("headless, scene Main");
        // The log line comes at the start of the run. A second of processor time takes the child
        // on into its frames, so that there is a changed preference to save when the signal
        // arrives.
        child.WaitForCpu(1.0);
        Run("kill", "-" + signal, child.process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A process ended by the default action of a signal is reported as 128 plus its number,
        // 143 for TERM. Exit code 0 therefore means the signal was handled.
        Assert.Equal(0, child.Exit());
        // The run wrote what a clean stop writes: the preferences it changed and the report.
        Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir, "r.json")), child.stderr);
    }

    [Theory]
    [InlineData("install-id")]
    [InlineData("analytics.jsonl")]
    [InlineData("prefs.json")]
    public void A_pipe_in_place_of_a_file_the_game_keeps_never_holds_the_start(string name)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Fifo.Make(Path.Combine(data, name));
        using var child = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "300"]);
        Assert.Equal(0, child.Exit());
        // If a pipe were still in place, this read would itself wait for a writer. The content so
        // also shows that a regular file took the place of the pipe, both here and for the
        // preferences below.
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(Path.Combine(data, "install-id")).Trim());
        Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_report_into_a_pipe_no_program_reads_fails_in_a_few_seconds_with_the_reason()
    {
        string fifo = Path.Combine(dir, "report.pipe");
        Fifo.Make(fifo);
        using var child = new Child(["--headless", "--data-dir", Path.Combine(dir, "data"), "--frames", "5", "--report", fifo]);
        // With no reader, opening the pipe for writing would normally wait for ever. The child has
        // to give up by itself, well inside these 15 s.
        Assert.Equal(1, child.Exit(15));
        Assert.Contains("no program is reading from the pipe", child.stderr);
        // The failed report must leave the pipe as it was, not replace it with a regular file.
        Assert.Equal(SafeFile.FileKind.Fifo, SafeFile.Kind(fifo, followLinks: false));
    }

    [Fact]
    public void The_first_signal_ends_a_run_stuck_in_a_write_within_a_second_and_keeps_the_settings()
    {
        // A pipe with a reader that never reads, filled up: the report's write waits for ever.
        string fifo = Path.Combine(dir, "report.pipe");
        Fifo.Make(fifo);
        // The reading end is opened first, because a non-blocking open for writing fails while a
        // pipe has no reader.
        int reader = Posix.Open(fifo, Posix.O_RDONLY | Posix.O_NONBLOCK);
        int filler = Posix.Open(fifo, Posix.O_WRONLY | Posix.O_NONBLOCK);
        Assert.True(reader >= 0 && filler >= 0);
        try
        {
            var chunk = new byte[4096];
            // Since the descriptor is non-blocking, a full pipe makes write return -1 instead of
            // waiting, and that ends the loop.
            while (write(filler, chunk, chunk.Length) > 0) { }
            string data = Path.Combine(dir, "data");
            using var child = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "300", "--report", fifo]);
            child.WaitForLog("bytes per frame after warm-up");
            // The awaited log line comes before the report is written. The pause lets the child
            // reach that write, and the check after it shows that the child is stuck there and has
            // not finished.
            Thread.Sleep(300);
            Assert.False(child.process.HasExited, child.stderr);
            var clock = Stopwatch.StartNew();
            Run("kill", "-TERM", child.process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The 20 s only catch a child that hangs; the limit that counts is the 1.5 s below,
            // which includes the time to start kill.
            int code = child.Exit(20);
            Assert.True(clock.Elapsed.TotalSeconds < 1.5, $"took {clock.Elapsed.TotalSeconds:0.00} s to end");
            // The report never got out: a failure, but the player's settings are kept.
            Assert.Equal(1, code);
            Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            // The child is disposed at the end of the try block, before this. Closing the reader
            // while the child was still writing would break the pipe, and the write would fail
            // instead of waiting.
            Posix.Close(filler);
            Posix.Close(reader);
        }
    }

    [Fact]
    public void Signals_in_quick_succession_still_save_and_never_end_with_the_default_exit()
    {
        // Timing differs from run to run, so there are three tries. Each has its own data
        // directory, so preferences saved in one round cannot satisfy the check in the next.
        for (int round = 0; round < 3; round++)
        {
            string data = Path.Combine(dir, $"data{round}");
            using var child = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "2000000000"]);
            child.WaitForLog("headless, scene Main");
            child.WaitForCpu(1.0);
            string pid = child.process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // One shell sends all three signals, which brings them closer together than starting a
            // program for each would.
            Run("sh", "-c", $"kill -TERM {pid}; kill -TERM {pid}; kill -INT {pid}");
            int code = child.Exit();
            // Either a clean stop or a reported failure will do. The default action would show as
            // 143 for TERM or 130 for INT.
            Assert.True(code is 0 or 1, $"exit {code}:\n{child.stderr}");
            Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
    }

    [Fact]
    public async Task A_data_directory_of_another_user_or_on_a_full_disk_fails_the_run()
    {
        // Only root can switch to another user and mount a file system, so for anyone else the
        // test ends here and passes.
        if (OperatingSystem.IsWindows() || Environment.UserName != "root" || WindowSmokeTest.FindOnPath("runuser") is not { } runuser) return;
        string data = Path.Combine(dir, "theirs");
        Directory.CreateDirectory(data);
        // The folder is root's; the game runs as nobody, who may read it but not write in it.
        foreach (string d in new[] { dir, data }) File.SetUnixFileMode(d, (UnixFileMode)0x1ED);
        var psi = new ProcessStartInfo(runuser) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-u", "nobody", "--", "dotnet", Path.Combine(AppContext.BaseDirectory, "emberhold.dll"), "--headless", "--data-dir", data, "--frames", "5" })
            psi.ArgumentList.Add(a);
        // HOME would still name root's home folder, where nobody cannot be expected to write, so
        // it points to a folder open to all users.
        psi.Environment["HOME"] = "/tmp";
        using (Process p = Process.Start(psi)!)
        {
            // One stream is read in the background while the other is read to its end, so neither
            // pipe can fill up and block the child.
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            await output;
            Assert.Equal(1, p.ExitCode);
            Assert.Contains($"settings and records could not be saved in {data}", err);
        }

        // A disk with no room left: a small memory file system, filled up.
        string full = Path.Combine(dir, "full");
        Directory.CreateDirectory(full);
        using (Process mount = Process.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", full])!)
        {
            mount.WaitForExit();
            // Root inside a container is often not allowed to mount; the second half is then left
            // out.
            if (mount.ExitCode != 0) return;
        }
        try
        {
            string fullData = Path.Combine(full, "data");
            // The first run makes the data directory and its files while there is still room, and
            // has to succeed.
            using (var first = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", fullData, "--frames", "5"])) Assert.Equal(0, first.Exit());
            using (var fill = new FileStream(Path.Combine(full, "fill"), FileMode.Create))
            {
                var block = new byte[4096];
                // Fills the 64 KiB in blocks of 4096 bytes; the exception for lack of space is the
                // expected way out of the loop.
                try { while (true) fill.Write(block); }
                catch (IOException) { }
            }
            // The first run has stored the tutorial flag. With the file gone, the second run has a
            // preference to save again, now on a full disk.
            File.Delete(Path.Combine(fullData, "prefs.json"));
            using var second = new Child(["--headless", "--scene", "Main", "--autoplay", "--data-dir", fullData, "--frames", "5"]);
            Assert.Equal(1, second.Exit());
            Assert.Contains("No space left on device", second.stderr);
        }
        finally
        {
            // Unmounting has to come before Dispose, because a folder cannot be removed while a
            // file system is mounted on it.
            Run("umount", full);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint write(int fd, byte[] buffer, nint count);
}

/// <summary>The window on a private Xvfb that asks for authorisation, as a desktop's display does.</summary>
public sealed class DisplayFaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-display-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // An Xauthority entry for any host and display: family 0xFFFF, empty address and number, one cookie.
    private static byte[] AuthorityFile(byte[] cookie)
    {
        var b = new List<byte> { 0xFF, 0xFF };
        // Each field is a 16-bit length, high byte first, followed by its bytes. The 18 letters of
        // the protocol name give 00 12, a 16-byte cookie gives 00 10, and an empty field is just
        // 00 00. The whole entry comes to 44 bytes.
        void Field(byte[] f) { b.Add((byte)(f.Length >> 8)); b.Add((byte)f.Length); b.AddRange(f); }
        Field([]);
        Field([]);
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(cookie);
        return b.ToArray();
    }

    /// <summary>
    /// The caller owns the returned server and must stop it. The display number is valid only on
    /// return, once the server has said that it is up.
    /// </summary>
    private Process StartXvfb(string auth, out int display)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display and writes its number to standard
        // output when it is ready, so parallel runs do not collide. -noreset keeps it from
        // resetting when its last client leaves, as several children connect one after another.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "960x540x24", "-noreset", "-nolisten", "tcp", "-auth", auth })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        // This line is both the display number and the sign that the server accepts connections. A
        // server that ends early gives null, which fails the parse below; one that stays silent
        // ends in a timeout after 15 s.
        string? line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        Assert.True(int.TryParse(line, out display), "Xvfb did not start");
        return p;
    }

    [XvfbFact]
    public void Refused_authorisation_and_missing_screens_say_so_and_a_window_closed_from_outside_stops_cleanly()
    {
        string auth = Path.Combine(dir, "auth");
        // The same file goes to the server and to the clients that are meant to get in, so both
        // hold the same random cookie.
        File.WriteAllBytes(auth, AuthorityFile(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
        using Process xvfb = StartXvfb(auth, out int display);
        try
        {
            string data = Path.Combine(dir, "data");
            // The first case has the right display but no cookie, so the server refuses it. The
            // second has the right cookie but asks for screen 7 where the server has only screen
            // 0. The two must be told apart in the message.
            var cases = new (string display, string? authority, string why)[]
            {
                ($":{display}", Path.Combine(dir, "no-such-authority"), "refused the connection"),
                ($":{display}.7", auth, "has no screen 7"),
            };
            foreach ((string d, string? authority, string why) in cases)
            {
                using var child = new ProcessTests.Child(["--data-dir", data, "--frames", "5"],
                    new Dictionary<string, string?> { ["DISPLAY"] = d, ["XAUTHORITY"] = authority });
                Assert.Equal(1, child.Exit());
                Assert.Contains(why, child.stderr);
                Assert.Contains("--headless", child.stderr);
            }
            var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["XAUTHORITY"] = auth };

            // A full disk under the screenshot is a failure with its reason.
            using (var shot = new ProcessTests.Child(["--data-dir", data, "--frames", "3", "--screenshot", "/dev/full"], env))
            {
                Assert.Equal(1, shot.Exit());
                Assert.Contains("could not save the screenshot to /dev/full", shot.stderr);
                Assert.DoesNotContain("screenshot saved", shot.stderr);
            }

            // Without xdotool the test ends here; the cases above have been checked, and the
            // finally block still stops the server.
            if (WindowSmokeTest.FindOnPath("xdotool") is null) return;
            using var run = new ProcessTests.Child(["--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "100000"], env);
            run.WaitForLog("first picture");
            // Past start-up: a drawable destroyed while the software GL driver is still uploading the
            // first textures can bring the driver itself down (the preferences are saved first either way).
            Thread.Sleep(1500);
            // The windowclose command destroys the window from outside and does not ask the
            // program to close it, so the program finds its window gone.
            var close = new ProcessStartInfo("xdotool", ["search", "--name", "Emberhold", "windowclose"]) { UseShellExecute = false };
            close.Environment["DISPLAY"] = $":{display}";
            close.Environment["XAUTHORITY"] = auth;
            using (Process p = Process.Start(close)!) p.WaitForExit();
            Assert.Equal(0, run.Exit());
            // Calls on a window that no longer exists make Xlib print "X Error", so its absence
            // shows that drawing stopped in time.
            Assert.DoesNotContain("X Error", run.stderr);
            Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    [XvfbFact]
    public void When_the_display_goes_away_the_settings_are_saved_and_the_leaderboard_finishes_before_Xlib_ends_the_program()
    {
        string auth = Path.Combine(dir, "auth");
        File.WriteAllBytes(auth, AuthorityFile(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
        using Process xvfb = StartXvfb(auth, out int display);
        try
        {
            string data = Path.Combine(dir, "data");
            using var run = new ProcessTests.Child(["--scene", "Main", "--autoplay", "--data-dir", data, "--frames", "100000"],
                new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["XAUTHORITY"] = auth });
            run.WaitForLog("first picture");
            Thread.Sleep(1500);
            // Kill gives the server no chance to close its connections in order, so to the program
            // the display simply disappears.
            xvfb.Kill();
            // Xlib ends the program itself once its handler returns: exit 1, with the work done first.
            Assert.Equal(1, run.Exit());
            Assert.Contains("the connection to the display was lost", run.stderr);
            // The program has to get this line and the preferences out before Xlib's exit, as
            // nothing of its normal shutdown can be counted on after that.
            Assert.Contains("the leaderboard finished its work", run.stderr);
            Assert.Contains("TUTORIAL_DONE", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            // On the normal path the server is already dead; this is for a test that failed before
            // killing it. The wait lets it end before the folder with its authority file is
            // deleted.
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }
}
