using System.Security.Cryptography;
using System.Text;

namespace Emberhold.Server.Api;

/// <summary>
/// Signed, expiring session tokens: "playerId.expiresUnixSeconds.mac", the mac an HMAC-SHA256 of the first
/// two parts. Things to be aware of:
/// - The secret comes from the settings or is made once and kept in the data directory, readable by the
///   owner alone. There is no built-in secret; nodes behind one balancer share one through the settings.
/// - A token says who is calling, nothing more: the player row is still looked up on every call.
/// </summary>
public sealed class Tokens(byte[] secret, TimeSpan lifetime, TimeProvider clock)
{
    public const string SecretFileName = "token-secret";
    public const int MinSecretLength = 32;

    public string Issue(string playerId)
    {
        long expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        string body = playerId + "." + expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return body + "." + Mac(body);
    }

    /// <summary>The player id inside a valid, unexpired token; null otherwise.</summary>
    public string? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        int last = token.LastIndexOf('.');
        if (last <= 0) return null;
        string body = token[..last];
        byte[] given;
        try { given = Convert.FromBase64String(FromUrl(token[(last + 1)..])); }
        catch (FormatException) { return null; }
        byte[] expected = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) return null;
        int dot = body.IndexOf('.');
        if (dot <= 0 || !long.TryParse(body[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires)) return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return body[..dot];
    }

    private string Mac(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string FromUrl(string s)
    {
        string b = s.Replace('-', '+').Replace('_', '/');
        return b + new string('=', (4 - b.Length % 4) % 4);
    }

    /// <summary>The secret from the settings, else the one kept in the data directory, made there on first start.</summary>
    public static byte[] LoadSecret(string? setting, string dataDir, Action<string> warn)
    {
        if (!string.IsNullOrEmpty(setting))
        {
            if (setting.Length < MinSecretLength)
                throw new InvalidOperationException($"The token secret setting must be at least {MinSecretLength} characters long.");
            return Encoding.UTF8.GetBytes(setting);
        }
        string path = Path.Combine(dataDir, SecretFileName);
        if (!File.Exists(path))
        {
            string made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var f = new FileStream(path, options);
                f.Write(Encoding.ASCII.GetBytes(made));
                f.Flush(flushToDisk: true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another node on this directory made it first: use that one.
            }
        }
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                warn($"The token secret {path} could be read by others; it is now readable by its owner alone.");
            }
        }
        string text = File.ReadAllText(path).Trim();
        if (text.Length < MinSecretLength)
            throw new InvalidOperationException($"The token secret {path} is too short; remove it to have a new one made (every player then logs in again).");
        return Encoding.UTF8.GetBytes(text);
    }
}
