using Emberhold.Engine;

namespace Emberhold;

/// <summary>Analytics: a screen view per scene change and custom events with text parameters.</summary>
public static class LogManager
{
    // The analytics platform's predefined names.
    public const string EVENT_SCREEN_VIEW = "screen_view";
    public const string PARAM_SCREEN_NAME = "screen_name";
    public const string EVENT_LEVEL_END = "level_end";
    public const string EVENT_SELECT_ITEM = "select_item";
    public const string PARAM_ITEM_NAME = "item_name";

    public static void LogPv(string screenName)
    {
        if (Device.isDebugBuild) Engine.Log.Info("screenname" + screenName);
        Services.analytics.LogEvent(EVENT_SCREEN_VIEW, [new KeyValuePair<string, string>(PARAM_SCREEN_NAME, screenName)]);
    }

    public static void Log(string eventName, Dictionary<string, string> extras) =>
        Services.analytics.LogEvent(eventName, map(extras, static kv => kv));

    /// <summary>The mapper applied to every entry, in the map's order.</summary>
    public static T[] map<T>(Dictionary<string, string> dict, Func<KeyValuePair<string, string>, T> mapper)
    {
        var result = new T[dict.Count];
        int i = 0;
        foreach (KeyValuePair<string, string> kv in dict) result[i++] = mapper(kv);
        return result;
    }
}

/// <summary>The hook the stage loop reports stage achievements through. It has no effect.</summary>
public sealed class SteamAchievementManager : Behaviour
{
    private static readonly WorldLocal<SteamAchievementManager?> instanceSlot = new(static () => null);
    public static SteamAchievementManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetSteamAchievement(string archivement) { }
}

/// <summary>The store integration's status; no store is integrated.</summary>
public static class SteamManager
{
    public static bool Initialized => false;
}
