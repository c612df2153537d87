using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberhold.Desktop;

public static class RunReport
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Writes the report through a temporary file so a reader never sees half of it.</summary>
    public static void Write(string path, JsonObject report)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllText(tmp, report.ToJsonString(indented) + "\n");
        File.Move(tmp, full, true);
    }
}
