using System.Text;
using Emberhold.Engine;

namespace Emberhold.Server.Api;

/// <summary>Display names: the game's own rules, and the key two names clash on.</summary>
public static class Names
{
    /// <summary>A name as it is judged and kept: its composed form, as the game sends it.</summary>
    public static string Normalize(string? name) => DisplayNames.Normalize(name ?? "");

    /// <summary>The first rule the (normalised) name breaks, in the game's words, or null.</summary>
    public static string? Problem(string? name) => LeaderBoardRepo.NameProblem(name);

    /// <summary>Names that read alike clash: compatibility-normalised and without letter case, so "Ｅｍｂｅｒ",
    /// "EMBER" and "ember" are one name.</summary>
    public static string Key(string name) => DisplayNames.Key(name);

    /// <summary>The owner a replay names: lowercase hex SHA-256 of the login id, so replays never show the id itself.</summary>
    public static string OwnerOf(string customId) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(customId)));
}
