using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Desktop;

public static class RunReport
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Writes the report through <see cref="SafeFile"/>: a reader sees the old report or the new one.</summary>
    public static void Write(string path, JsonObject report) => SafeFile.WriteAllText(path, report.ToJsonString(indented) + "\n");

    /// <summary>
    /// Null when the report may go to <paramref name="path"/>; else why not. The report must never replace a
    /// file the run itself depends on.
    /// </summary>
    public static string? Refusal(string path, string prefsPath, string? scriptPath)
    {
        string target = Canonical(path);
        if (target == Canonical(prefsPath)) return $"--report {path} would overwrite the preferences file";
        if (scriptPath is not null && target == Canonical(scriptPath)) return $"--report {path} would overwrite the script";
        return null;
    }

    // The file a path ends at, so a link or a "./" cannot hide that two paths are one file.
    private static string Canonical(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (SafeFile.Kind(full, followLinks: false) == SafeFile.FileKind.Link
                && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target)
                full = Path.GetFullPath(target.FullName);
            // The folder may be reached through a link too.
            if (Path.GetDirectoryName(full) is { } dir && Directory.Exists(dir)
                && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } real)
                full = Path.Combine(Path.GetFullPath(real.FullName), Path.GetFileName(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return full;
    }
}
