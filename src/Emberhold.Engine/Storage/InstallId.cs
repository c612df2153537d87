using System.Security.Cryptography;

namespace Emberhold.Engine;

/// <summary>
/// The install's unique id: 32 lower-case hex characters, made once and kept in the data directory.
/// A missing or damaged file gets a fresh id. Never throws for file trouble: if the id cannot be kept,
/// this run still gets one (and says so in the log).
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";
    public const int Length = 32;

    public static string LoadOrCreate(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        string path = Path.Combine(dataDir, FileName);
        string? existing = TryRead(path);
        if (existing is not null) return existing;

        // Not GameRandom: a seeded run must not give every install the same id.
        string id = RandomNumberGenerator.GetHexString(Length, lowercase: true);
        try
        {
            SafeFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the install id in {path}: {e.Message}");
        }
        return id;
    }

    private static string? TryRead(string path)
    {
        string text;
        try
        {
            if (SafeFile.Kind(path, followLinks: false) == SafeFile.FileKind.Missing) return null;
            text = SafeFile.ReadAllText(path, 4096, "an install id").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the install id in {path} ({e.Message}); making a new one.");
            return null;
        }
        if (IsValid(text)) return text.ToLowerInvariant();
        Log.Warning($"The install id in {path} is damaged; making a new one.");
        return null;
    }

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != Length) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
