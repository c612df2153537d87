using System.Globalization;
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>One file per crash in the data directory: crash-&lt;time&gt;.txt with the message and the stack.</summary>
public static class CrashReport
{
    /// <summary>
    /// Writes the report and returns its path, or null when it could not be written. The scene and frame
    /// are <paramref name="world"/>'s: the run the failing work belonged to, whichever thread it failed on.
    /// </summary>
    public static string? Write(string dataDir, Exception error, IReadOnlyList<string> args, DateTime utcNow, World world)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            string where;
            using (world.Enter()) where = $"scene: {SceneManager.GetActiveScene().name}, frame {Time.frameCount}";
            string stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataDir, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"crash-{stamp}-{n}.txt");
            string body =
                $"Emberhold {Device.appVersion} crashed at {utcNow.ToString("u", CultureInfo.InvariantCulture)}\n" +
                $"command line: {string.Join(' ', args)}\n" +
                $"os: {Environment.OSVersion}, .NET {Environment.Version}\n" +
                where + "\n\n" +
                error + "\n";
            SafeFile.WriteAllText(path, body);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
