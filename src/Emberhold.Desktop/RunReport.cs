using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Desktop;

public static class RunReport
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Writes the report through <see cref="SafeFile"/>: a reader sees the old report or the new one.</summary>
    public static void Write(string path, JsonObject report) => SafeFile.WriteAllText(path, report.ToJsonString(indented) + "\n");
}
