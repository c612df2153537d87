using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>The preference store and install id for a data directory.</summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    public static IPreferenceStore Open(string dataDir) => new JsonFilePreferenceStore(Path.Combine(dataDir, FileName));

}
