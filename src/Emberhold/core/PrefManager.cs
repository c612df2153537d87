using Emberhold.Engine;

namespace Emberhold;

/// <summary>Keys of the stored preferences.</summary>
public static class PrefKey
{
    public const string USER_NAME = "USER_NAME";
    /// <summary>"True" once the tutorial is finished or skipped; absent before.</summary>
    public const string TUTORIAL_DONE = "TUTORIAL_DONE";
    public const string BGM_VOLUME = "BGM_VOLUME";
    public const string SE_VOLUME = "SE_VOLUME";
    /// <summary>The player's own leaderboard row as JSON.</summary>
    public const string RECORD = "RECORD";
    public const string KESTRA_ID = "KESTRA";
}

/// <summary>
/// The local preference store. Only <see cref="SetObject"/> flushes at once; other writes reach disk when
/// the store is saved (at the latest on quit).
/// </summary>
public static class PrefManager
{
    public static void Set(string key, string value) => PlayerPrefs.SetString(key, value);

    public static string Get(string key) => PlayerPrefs.GetString(key, "");

    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);

    public static float GetFloat(string key) => PlayerPrefs.GetFloat(key, 0f);

    public static void SetObject(string key, object obj)
    {
        PlayerPrefs.SetString(key, JsonUtility.ToJson(obj));
        PlayerPrefs.Save();
    }

    /// <summary>Throws when the stored text is empty or does not parse.</summary>
    public static T GetObject<T>(string key) => JsonUtility.FromJson<T>(Get(key));
}
