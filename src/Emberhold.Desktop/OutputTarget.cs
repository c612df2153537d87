using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>
/// Checks a file the command line asks us to write (--report, --screenshot, --text-map) before anything is touched.
/// It may not be, or lead to, a file the game keeps in its data directory or the script being played:
/// a link, a "..", another spelling of the folder or a second hard link to the same file all count as
/// that file. Its folder must already exist: a mistyped folder is an error, never a new folder.
/// </summary>
public static class OutputTarget
{
    // The files the game keeps in its data directory, by exact name and by the start of the name.
    private static readonly string[] ownNames =
    [
        Preferences.FileName, InstallId.FileName, JsonLinesAnalytics.FileName, HostLog.FileName, HostLog.PreviousFileName,
    ];
    private static readonly string[] ownPrefixes =
    [
        Preferences.FileName + ".bad", InstallId.FileName + ".bad", "crash-",
        // The leaderboard's database with its journals, and anything it keeps beside them.
        "leaderboard", "outbox",
    ];

    /// <summary>Null when <paramref name="flag"/>'s <paramref name="path"/> may be written; else why not.</summary>
    public static string? Refusal(string flag, string path, string dataDir, string? script)
    {
        string target = Canonical(path);
        string folder = Path.GetDirectoryName(target) ?? "/";
        if (SafeFile.Kind(folder, followLinks: true) != SafeFile.FileKind.Directory)
            return $"{flag} {path}: the folder {folder} does not exist";
        if (SafeFile.Kind(target, followLinks: true) == SafeFile.FileKind.Directory)
            return $"{flag} {path} is a folder; name a file in it";

        string data = Canonical(dataDir);
        string name = Path.GetFileName(target);
        if (folder == data && IsOwn(name)) return Says(flag, path, name);
        if (script is not null && SameFile(target, Canonical(script))) return $"{flag} {path} would overwrite the script";

        // A hard link is another name for the same file: compare what the names lead to.
        if (Posix.Identity(target) is { } id && SafeFile.Kind(dataDir, followLinks: true) == SafeFile.FileKind.Directory)
        {
            try
            {
                foreach (string own in Directory.EnumerateFileSystemEntries(dataDir))
                {
                    string ownName = Path.GetFileName(own);
                    if (IsOwn(ownName) && Posix.Identity(own) == id) return Says(flag, path, ownName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{flag} {path}: cannot make sure it is not one of the game's own files ({e.Message})";
            }
        }
        return null;
    }

    private static string Says(string flag, string path, string name) => name == Preferences.FileName
        ? $"{flag} {path} would overwrite the preferences file"
        : $"{flag} {path} would overwrite {name}, a file the game keeps in its data directory";

    /// <summary>A name the game keeps for itself in its data directory (temporaries of its writes too).</summary>
    public static bool IsOwn(string name)
    {
        if (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal)) return true;
        foreach (string n in ownNames)
            if (name == n) return true;
        foreach (string p in ownPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The first of <paramref name="others"/> that names the same file as <paramref name="path"/>, or null.</summary>
    public static string? SameAsAny(string path, params string?[] others)
    {
        string target = Canonical(path);
        foreach (string? o in others)
            if (o is not null && SameFile(target, Canonical(o))) return o;
        return null;
    }

    private static bool SameFile(string a, string b) =>
        a == b || Posix.Identity(a) is { } ia && Posix.Identity(b) is { } ib && ia == ib;

    // The place a path ends at: links followed to their last target, the folder resolved in full.
    internal static string Canonical(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            for (int hops = 0; hops < 40 && SafeFile.Kind(full, followLinks: false) == SafeFile.FileKind.Link; hops++)
            {
                string? to = new FileInfo(full).LinkTarget;
                if (to is null) break;
                full = Path.GetFullPath(to, Path.GetDirectoryName(full) ?? "/");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (Posix.RealPath(full) is { } real) return real;
        string? dir = Path.GetDirectoryName(full);
        if (dir is null) return full;
        return Path.Combine(Posix.RealPath(dir) ?? dir, Path.GetFileName(full));
    }
}
