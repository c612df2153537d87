/*
 * Runs the desktop program against a private Xvfb display and judges it by exit code, files
 * written and screenshot pixels. One test starts the built program as a separate process; the
 * other calls the launcher inside the test process with a scene that throws. Both start Xvfb
 * first, point DISPLAY at the number it reports, and on the way out stop it and delete their
 * temporary directory. The PNG decoder below turns a screenshot into a size and a set of colours,
 * so the tests need no image library.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Emberhold.Tests.Desktop;

/// <summary>Runs only where Xvfb can give the program a display.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// The search runs when the attribute is constructed. A non-null Skip makes xUnit report the
    /// test as skipped with this reason instead of running it.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (WindowSmokeTest.FindOnPath("Xvfb") is null)
            Skip = "Xvfb is not on PATH (Debian: apt-get install xvfb); the window smoke test needs a virtual display";
    }
}

/// <summary>Starts the real program in a window on a private Xvfb display and checks it drew a picture.</summary>
[Collection(ProcessWide.Name)]
public sealed class WindowSmokeTest
{
    [XvfbFact]
    public void The_window_draws_the_showcase_and_saves_a_screenshot()
    {
        string dir = Directory.CreateTempSubdirectory("emberhold-smoke-").FullName;
        string png = Path.Combine(dir, "shot.png");
        string report = Path.Combine(dir, "report.json");
        using Process xvfb = StartXvfb(out int display);
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each item as one argument, so a path with spaces needs no
            // quoting. The 30 frames asked for here are the count the report must give back below.
            foreach (string a in new[] { ProgramPath(), "--scene", "Showcase", "--frames", "30", "--screenshot", png, "--report", report, "--data-dir", dir })
                psi.ArgumentList.Add(a);
            // Only the child's environment is changed; this process keeps its own DISPLAY.
            psi.Environment["DISPLAY"] = $":{display}";
            using Process run = Process.Start(psi)!;
            // Both pipes are drained while the program runs. If they were read only after the
            // wait, a full pipe would block the program and the wait would end in the timeout.
            Task<string> err = run.StandardError.ReadToEndAsync();
            Task<string> output = run.StandardOutput.ReadToEndAsync();
            if (!run.WaitForExit(60_000))
            {
                // Kill(true) ends the whole process tree, so nothing the program started outlives
                // the test.
                run.Kill(true);
                Assert.Fail("the program did not stop within 60 s");
            }
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{output.Result}\n{err.Result}");
            Assert.True(File.Exists(png), "no screenshot was written\n" + err.Result);

            (int width, int height, int colours) = Png.Inspect(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (width, height));
            // A window that never drew would give one uniform colour, so a second colour is the
            // least proof of a picture.
            Assert.True(colours > 1, "the screenshot is a single colour");
            // The report is taken while the scene still stands, as a headless run's is.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal("Showcase", doc.RootElement.GetProperty("scene").GetString());
            Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        }
        finally
        {
            // Xvfb serves until it is killed, so this must run on failure too. The bounded wait
            // lets it exit before the directory goes.
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Fails on its third frame, the way a fault in play would.</summary>
    private sealed class Breaks : Emberhold.Engine.Behaviour
    {
        private int frames;

        protected override void Update()
        {
            // The increment comes before the comparison, so two updates pass and the third throws.
            if (++frames == 3) throw new InvalidOperationException("the ring came apart");
        }
    }

    [XvfbFact]
    public void A_failure_in_the_window_shows_a_plain_message_and_leaves_a_report()
    {
        string dir = Directory.CreateTempSubdirectory("emberhold-crash-").FullName;
        string png = Path.Combine(dir, "shot.png");
        // Read before SetDisplay overwrites it. Null means the variable was not set, and the
        // finally block then removes it again.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        using Process xvfb = StartXvfb(out int number);
        var stderr = new StringWriter();
        try
        {
            SetDisplay($":{number}");
            Emberhold.Desktop.Launcher.extraScenes.Add("Breaks");
            // The scene is registered from the boot hook, under the same name that is added to
            // extraScenes and passed to --scene.
            Emberhold.Desktop.Launcher.afterBoot = _ => Emberhold.Engine.SceneManager.Register("Breaks",
                static () => new Emberhold.Engine.GameObject("Breaks").AddComponent<Breaks>());
            int code = Emberhold.Desktop.Launcher.Run(["--data-dir", dir, "--scene", "Breaks", "--screenshot", png], new StringWriter(), stderr);

            Assert.Equal(1, code);
            Assert.Contains("the ring came apart", stderr.ToString());
            // Single fails on no report as well as on two, and returns the one path for the next
            // check.
            string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Contains("the ring came apart", File.ReadAllText(report));
            // The picture is the message: the headline's ember on the dark backdrop, not an empty frame.
            (_, _, HashSet<int> colours) = Png.Decode(File.ReadAllBytes(png));
            // Decode gives colours as 0xRRGGBB, so both must occur as exact pixel values; a
            // blended or slightly different shade would not match.
            Assert.Contains(0x080910, colours);
            Assert.Contains(0xEC8C3C, colours);
        }
        finally
        {
            // These hooks are static and the launcher ran in this process, so anything left in
            // them would carry over into later tests.
            Emberhold.Desktop.Launcher.afterBoot = null;
            Emberhold.Desktop.Launcher.extraScenes.Clear();
            SetDisplay(display);
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    // The window library reads the process environment, which .NET's own setter does not change on Unix.
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    private static void SetDisplay(string? display)
    {
        // Both copies are written: .NET's own, which managed code reads, and the C library's,
        // which native code reads. Null removes the variable from both.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    // -displayfd lets Xvfb pick a free display and print its number once it is ready.
    internal static Process StartXvfb(out int display, string screen = "1280x720x24")
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Descriptor 1 is standard output, so the display number arrives as the first line of the
        // redirected stream.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen, "-noreset", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        // Nobody looks at this text, but it is read so that a full error pipe cannot stall Xvfb.
        _ = p.StandardError.ReadToEndAsync();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        // Result is read only once the wait has succeeded. If Xvfb exits without printing, the
        // line is null, TryParse returns false, and the start counts as failed.
        if (!line.Wait(15_000) || !int.TryParse(line.Result, out display))
        {
            p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return p;
    }

    private static string ProgramPath()
    {
        // The test build copies the program next to the tests.
        string path = Path.Combine(AppContext.BaseDirectory, "emberhold.dll");
        Assert.True(File.Exists(path), $"{path} is missing: build the solution first");
        return path;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none. Empty entries are
    /// skipped, since combining one with the name would look in the current directory.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        foreach (string d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            string p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Just enough PNG decoding to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int width, int height, int colours) Inspect(byte[] file)
    {
        (int width, int height, HashSet<int> colours) = Decode(file);
        return (width, height, colours.Count);
    }

    /// <summary>The size and the set of 0xRRGGBB colours of the picture.</summary>
    public static (int width, int height, HashSet<int> colours) Decode(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        int width = 0, height = 0, channels = 0;
        // The picture data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before anything is inflated.
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is not
        // verified. The first starts at 8, after the signature; a 13-byte IHDR there has its data
        // at 16, and the next chunk starts at 16 + 13 + 4 = 33.
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int len = BigEndian(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(file, data);
                height = BigEndian(file, data + 4);
                Assert.Equal(8, file[data + 8]);
                // Colour type 2 is RGB with three bytes a pixel and 6 is RGBA with four. Others
                // throw, because the stride and the filters depend on this count.
                channels = file[data + 9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"colour type {t}") };
                Assert.Equal(0, file[data + 12]);
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // The row above the first one counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var row = new byte[stride];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(row);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left, of the one above
                // and of the one above left. Left of the first pixel they are 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256 as the format demands: 200 + 100 gives 44. Rows are decoded
                // in place, so the left neighbour is already restored when it is read.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            // Alpha is left out of the colour, so pixels that differ only in opacity count once.
            for (int x = 0; x < width; x++) colours.Add(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
            (prev, row) = (row, prev);
        }
        return (width, height, colours);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 0, 0, 5, 0 reads as 5 × 256 = 1280.
    /// </summary>
    private static int BigEndian(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
}
