/*
 * Builds the Linux archive with the release script, unpacks it, installs it under a throwaway
 * home, and starts the game from the path in its menu entry. The steps run strictly in order, each
 * using what the last left on disk: the archive, the unpacked folder, the desktop entry, the
 * screenshot. Run carries out the external commands and fails the test on a timeout or a non-zero
 * exit, so later steps can rely on earlier ones. ExecOf turns the entry's Exec line back into a
 * plain path, which is then the program started.
 */
using System.Diagnostics;

namespace Emberhold.Tests.Desktop;

/// <summary>
/// The Linux release as a player gets it: built by the release script, unpacked into an empty folder,
/// put into the menu by its install script, and started from the menu entry with no .NET on the PATH.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ReleaseArchiveTests
{
    [XvfbFact]
    public void The_linux_archive_starts_from_its_menu_entry_without_dotnet_and_draws()
    {
        string root = RepoRoot();
        string dir = Directory.CreateTempSubdirectory("emberhold-release-").FullName;
        try
        {
            string outDir = Path.Combine(dir, "out");
            // No environment is passed here, so the build inherits this process's own and can find
            // its tools; only the install and the game get the reduced one.
            Run("bash", [Path.Combine(root, "scripts", "release.sh"), outDir, "linux-x64"], root, null, 600_000);
            // Assert.Single fails on none or several and returns the one match, so the version in
            // the name need not be known.
            string archive = Assert.Single(Directory.GetFiles(outDir, "emberhold-*-linux-x64.tar.gz"));

            string unpacked = Path.Combine(dir, "player");
            Directory.CreateDirectory(unpacked);
            Run("tar", ["-xzf", archive, "-C", unpacked], unpacked, null, 60_000);
            // The archive must unpack to exactly one top-level folder.
            string folder = Assert.Single(Directory.GetDirectories(unpacked));
            foreach (string f in new[] { "emberhold", "libraylib.so", "README.txt", "CHANGELOG.md", "THIRD-PARTY.txt", "licenses/Zlib.txt", "install.sh" })
                Assert.True(File.Exists(Path.Combine(folder, f)), $"{f} is missing from the archive");

            string home = Path.Combine(dir, "home");
            Directory.CreateDirectory(home);
            // A null value tells Run to remove that variable, which differs from setting it empty.
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["PATH"] = "/usr/bin:/bin",
                ["DOTNET_ROOT"] = null,
                ["DOTNET_ROOT_X64"] = null,
            };
            Run("sh", [Path.Combine(folder, "install.sh")], home, env, 60_000);
            string entry = File.ReadAllText(Path.Combine(home, "data", "applications", "emberhold.desktop"));
            foreach (int size in new[] { 64, 128, 256 })
            {
                string icon = Path.Combine(home, "data", "icons", "hicolor", $"{size}x{size}", "apps", "emberhold.png");
                // The pattern takes width and height from the decoded picture; if it did not
                // match, (0, 0) would fail the comparison.
                Assert.Equal((size, size), Png.Decode(File.ReadAllBytes(icon)) is var (w, h, _) ? (w, h) : default);
            }
            string exec = ExecOf(entry);
            Assert.Equal(Path.Combine(folder, "emberhold"), exec);

            using Process xvfb = WindowSmokeTest.StartXvfb(out int display);
            try
            {
                // The display number is known only once Xvfb has started, so it joins the
                // environment here, after the install.
                env["DISPLAY"] = $":{display}";
                string shot = Path.Combine(dir, "shot.png");
                string output = Run(exec, ["--data-dir", Path.Combine(dir, "data"), "--scene", "Main", "--frames", "5", "--screenshot", shot], home, env, 120_000);
                (int width, int height, int colours) = Png.Inspect(File.ReadAllBytes(shot));
                Assert.Equal((1280, 720), (width, height));
                Assert.True(colours > 100, "the release drew a near-blank picture\n" + output);
                Assert.StartsWith("emberhold ", Run(exec, ["--version"], home, env, 30_000));
            }
            finally
            {
                // Disposing a Process does not end it, so the server is killed explicitly, even
                // when an assertion above failed.
                if (!xvfb.HasExited) xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The program an entry's Exec line names: one quoted argument, escapes undone.</summary>
    private static string ExecOf(string entry)
    {
        string line = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The length check stops a lone quote from counting as both the opening and the closing
        // one.
        Assert.True(line.Length >= 2 && line[0] == '"' && line[^1] == '"', $"Exec is not one quoted path: {line}");
        // The file's own escapes first (\\ is one backslash), then the quoting's (\" \$ \` \\).
        string s = line[1..^1].Replace(@"\\", "\u0001");
        // U+0001 marks a backslash left by the first pass. In the entry, \\$ becomes U+0001 and $,
        // then $; four backslashes become two marks, then one backslash.
        s = s.Replace("\u0001\"", "\"").Replace("\u0001$", "$").Replace("\u0001`", "`").Replace("\u0001\u0001", "\\");
        return s;
    }

    /// <summary>
    /// Returns standard output followed by standard error, whichever order they were written in.
    /// </summary>
    private static string Run(string file, string[] args, string cwd, Dictionary<string, string?>? env, int timeoutMs)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach ((string k, string? v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using Process p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a full pipe would otherwise block it
        // until the timeout.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Kills the whole process tree, since a script may have children still running.
            p.Kill(true);
            Assert.Fail($"{file} did not finish within {timeoutMs / 1000} s");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{output.Result}\n{err.Result}");
        return output.Result + err.Result;
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first parent holding the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Emberhold.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
