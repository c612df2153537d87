using System.Security.Cryptography;

namespace Emberhold.Engine;

/// <summary>
/// The install's unique id: 32 lower-case hex characters, made once and kept in the data directory.
/// Things to be aware of:
/// - A damaged file (bad contents, or not a regular file: a pipe there would block the start) is moved
///   aside to the first free name of "install-id.bad", "install-id.bad.1", … and a fresh id is made.
/// - The new file is created exclusively and whole: two first starts at the same moment agree on one id
///   (the one that lost the race reads the winner's).
/// - Never throws for file trouble: if the id cannot be kept, this run still gets one, says so in the log
///   and reports it through <c>kept</c>.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";
    public const int Length = 32;
    private const int MaxSetAsideNames = 1000;

    public static string LoadOrCreate(string dataDir) => LoadOrCreate(dataDir, out _);

    public static string LoadOrCreate(string dataDir, out bool kept)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        string path = Path.Combine(dataDir, FileName);
        // Not GameRandom: a seeded run must not give every install the same id. Made only when there is
        // none yet: the system's random source loads its crypto library, a tenth of a second at start-up.
        string? made = null;
        string Made() => made ??= RandomNumberGenerator.GetHexString(Length, lowercase: true);
        kept = false;
        try
        {
            Directory.CreateDirectory(dataDir);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (TryRead(path) is { } existing)
                {
                    kept = true;
                    return existing;
                }
                if (SafeFile.CreateExclusively(path, System.Text.Encoding.ASCII.GetBytes(Made() + "\n")))
                {
                    kept = true;
                    return Made();
                }
                // Another start made it first: its id is the install's.
            }
            Log.Error($"Could not keep the install id in {path}: the file keeps changing under us");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the install id in {path}: {e.Message}");
        }
        return Made();
    }

    // The id in the file; null when there is none (a damaged file is moved aside first). Throws when a
    // damaged file cannot be moved, as a new id could then never be kept.
    private static string? TryRead(string path)
    {
        string text;
        if (SafeFile.Kind(path, followLinks: false) == SafeFile.FileKind.Missing) return null;
        try
        {
            text = SafeFile.ReadAllText(path, 4096, "an install id").Trim();
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({e.Message})");
            return null;
        }
        if (IsValid(text)) return text.ToLowerInvariant();
        SetAside(path, "is damaged");
        return null;
    }

    private static void SetAside(string path, string problem)
    {
        for (int n = 0; n < MaxSetAsideNames; n++)
        {
            string bad = n == 0 ? path + ".bad" : $"{path}.bad.{n}";
            if (SafeFile.Kind(bad, followLinks: false) != SafeFile.FileKind.Missing) continue;
            try
            {
                if (SafeFile.Kind(path, followLinks: false) == SafeFile.FileKind.Directory) Directory.Move(path, bad);
                else File.Move(path, bad, overwrite: false);
            }
            catch (FileNotFoundException)
            {
                // Another start moved it first.
                return;
            }
            catch (DirectoryNotFoundException)
            {
                return;
            }
            Log.Warning($"The install id in {path} {problem}; moved it to {bad} and made a new one.");
            return;
        }
        throw new IOException($"{path} {problem} and there is no free name to move it aside");
    }

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != Length) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
