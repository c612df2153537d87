using System.Text;

namespace Emberhold.Server.Api;

/// <summary>Display names: the game's own rules, and the key two names clash on.</summary>
public static class Names
{
    /// <summary>The first rule the name breaks, in the game's words, or null.</summary>
    public static string? Problem(string? name) => LeaderBoardRepo.NameProblem(name);

    /// <summary>Names that read alike clash: compatibility-normalised and without letter case, so "Ｅｍｂｅｒ",
    /// "EMBER" and "ember" are one name.</summary>
    public static string Key(string name) =>
        name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>The owner a replay names: lowercase hex SHA-256 of the login id, so replays never show the id itself.</summary>
    public static string OwnerOf(string customId) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(customId)));
}
