using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>The record a run has reached, the content digest and the other facts a replay is checked against.</summary>
public static class ReplayRecords
{
    /// <summary>The classes in the order a record lists their damage.</summary>
    public static readonly UnitType[] Classes = [UnitType.WARRIOR, UnitType.ARCHER, UnitType.MAGICIAN];

    /// <summary>The current world's run statistics after <paramref name="frames"/> frames.</summary>
    public static ReplayRecord Current(long frames, string digest)
    {
        var damages = new double[Classes.Length];
        double total = 0;
        Dictionary<UnitType, float> d = StatisticsManager.damages;
        for (int i = 0; i < Classes.Length; i++)
        {
            damages[i] = d.TryGetValue(Classes[i], out float v) ? v : 0;
            total += damages[i];
        }
        return new ReplayRecord(StatisticsManager.stage, StatisticsManager.enemyCount, damages, total, frames, digest);
    }

    /// <summary>Equal in every field (the damages exactly: the same run adds the same floats).</summary>
    public static bool Same(ReplayRecord a, ReplayRecord b)
        => a.stage == b.stage && a.enemyCount == b.enemyCount && a.frames == b.frames && a.digest == b.digest
           && a.totalDamage.Equals(b.totalDamage) && a.damages.SequenceEqual(b.damages);

    private static readonly Lazy<string> contentDigest = new(ComputeDigest, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>SHA-256 of the data files the rules run on (every embedded data file, by name), lowercase hex.</summary>
    public static string ContentDigest => contentDigest.Value;

    private static string ComputeDigest()
    {
        Assembly a = typeof(ReplayRecords).Assembly;
        string[] names = a.GetManifestResourceNames().Where(n => n.StartsWith("data/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string n in names)
        {
            using Stream s = a.GetManifestResourceStream(n)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            sha.AppendData(Encoding.UTF8.GetBytes(n));
            sha.AppendData([0]);
            sha.AppendData(BitConverter.GetBytes(ms.Length));
            sha.AppendData(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The game's own version (the program's, without build metadata).</summary>
    public static string GameVersion { get; } = typeof(ReplayRecords).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>A replay names its owner by a hash of the install id, never the id itself (replays are shared).</summary>
    public static string OwnerOf(string installId)
        => string.IsNullOrEmpty(installId) || installId.All(static c => c == '0') ? ""
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(installId)));
}

/// <summary>Names a UI element by its place in the tree, so a replay can find it again in another window.</summary>
public static class ReplayPaths
{
    /// <summary>"Canvas/Shop/Buy", with "#k" after a name that k earlier siblings share.</summary>
    public static string Of(GameObject g)
    {
        var parts = new List<string>(8);
        for (Transform? t = g.transform; t is not null; t = t.parent)
        {
            int same = 0;
            if (t.parent is { } p)
            {
                ChildList siblings = p.Children;
                for (int i = 0; i < siblings.Count && siblings[i] != t; i++)
                    if (siblings[i].gameObject.name == t.gameObject.name) same++;
            }
            else
            {
                IReadOnlyList<GameObject> all = World.AllObjects;
                for (int i = 0; i < all.Count && all[i] != t.gameObject; i++)
                    if (all[i].transform.parent is null && !all[i].IsDestroyed && all[i].name == t.gameObject.name) same++;
            }
            string name = t.gameObject.name;
            parts.Add(same == 0 && !name.Contains('#') ? name : $"{name}#{same}");
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The live element at <paramref name="path"/> in the current world, or null.</summary>
    public static GameObject? Find(string path)
    {
        string[] parts = path.Split('/');
        Transform? at = null;
        foreach (string part in parts)
        {
            (string name, int k) = Split(part);
            Transform? next = null;
            if (at is null)
            {
                IReadOnlyList<GameObject> all = World.AllObjects;
                for (int i = 0; i < all.Count; i++)
                {
                    GameObject o = all[i];
                    if (o.transform.parent is not null || o.IsDestroyed || o.name != name) continue;
                    if (k-- == 0) { next = o.transform; break; }
                }
            }
            else
            {
                ChildList c = at.Children;
                for (int i = 0; i < c.Count; i++)
                {
                    if (c[i].gameObject.name != name) continue;
                    if (k-- == 0) { next = c[i]; break; }
                }
            }
            if (next is null) return null;
            at = next;
        }
        return at?.gameObject is { IsDestroyed: false } g ? g : null;
    }

    private static (string, int) Split(string part)
    {
        int hash = part.LastIndexOf('#');
        if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k))
            return (part[..hash], k);
        return (part, 0);
    }
}
