using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The app-services platform behind analytics and crash reports. On the desktop both are local (the
/// analytics file, the host's crash reports), so the dependency check has nothing to fetch and answers
/// "Available" on the next frame.
/// </summary>
public static class AppServices
{
    public const string Available = "Available";

    public static bool defaultAppCreated { get; private set; }

    /// <summary>Uncaught exceptions are reported as fatal once the app exists.</summary>
    public static bool reportUncaughtExceptionsAsFatal;

    public static void CheckAndFixDependenciesAsync(Action<string> completed) => MainThread.Post(() => completed(Available));

    public static void CreateDefaultApp() => defaultAppCreated = true;
}
