using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// Where the player's files live: --data-dir, else $XDG_DATA_HOME/emberhold, else ~/.local/share/emberhold.
/// Only absolute places count: a relative or missing home would put the data under whatever folder the game
/// was started from, and the next start from elsewhere would not find it.
/// </summary>
public static class DataDirectory
{
    /// <summary>The directory, or null and a plain reason.</summary>
    /// <param name="accountHome">The account's home from the user database, used when HOME is not set.</param>
    public static string? Resolve(string? flag, Func<string, string?> env, string? accountHome, Func<string, bool> isDirectory, out string? problem)
    {
        problem = null;
        if (flag is not null)
        {
            if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
            problem = "--data-dir needs a directory";
            return null;
        }
        // The XDG rules say a relative value is to be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberhold");

        string? home = env("HOME");
        string source = "HOME";
        if (string.IsNullOrEmpty(home))
        {
            home = accountHome;
            source = "the account's home directory";
        }
        if (string.IsNullOrEmpty(home)) problem = "HOME is not set";
        else if (!Path.IsPathRooted(home)) problem = $"{source} '{home}' is not an absolute path";
        else if (!isDirectory(home)) problem = $"{source} '{home}' does not exist";
        else return Path.Combine(home, ".local", "share", "emberhold");
        problem = $"no place for the player's data: {problem}; give one with --data-dir DIR";
        return null;
    }

    public static string? Resolve(string? flag, out string? problem) =>
        Resolve(flag, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Directory.Exists, out problem);

    /// <summary>Creates the directory; null when it is ready, else why it cannot be used.</summary>
    public static string? Prepare(string dir)
    {
        try
        {
            switch (SafeFile.Kind(dir, followLinks: true))
            {
                case SafeFile.FileKind.Directory: return null;
                case SafeFile.FileKind.Missing when SafeFile.Kind(dir, followLinks: false) == SafeFile.FileKind.Link:
                    return $"{dir} is a link to {new DirectoryInfo(dir).LinkTarget}, which does not exist";
                case SafeFile.FileKind.Missing:
                    Directory.CreateDirectory(dir);
                    return null;
                default:
                    return $"{dir} is a file, not a directory";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Null when files can be made and written in <paramref name="dir"/>; else why not, in plain words.</summary>
    public static string? WriteProblem(string dir)
    {
        string probe = Path.Combine(dir, "." + "write-check." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(probe, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write }))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(probe); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return e is UnauthorizedAccessException ? $"{dir} may not be written by this user" : e.Message;
        }
    }
}
