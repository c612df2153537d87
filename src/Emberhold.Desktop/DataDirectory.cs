namespace Emberhold.Desktop;

/// <summary>Where the player's files live: --data-dir, else $XDG_DATA_HOME/emberhold, else ~/.local/share/emberhold.</summary>
public static class DataDirectory
{
    public static string Resolve(string? flag, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        // The XDG rules say a relative value is to be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberhold");
        return Path.Combine(home, ".local", "share", "emberhold");
    }

    public static string Resolve(string? flag) =>
        Resolve(flag, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
