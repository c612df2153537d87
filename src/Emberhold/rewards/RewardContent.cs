using System.Text.Json;
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The reward cards and the skills, read from the embedded data files once and shared. The unit cards'
/// descriptions are rewritten in place as stages go by, so every reader sees the newest level suffix.
/// </summary>
public static class RewardContent
{
    public const string RewardsFile = "data/rewards.json";
    public const string SkillsFile = "data/skills.json";

    public sealed class Loaded
    {
        public readonly List<RewardData> gold = new();
        public readonly List<RewardData> units = new();
        public readonly List<RewardData> fires = new();
        public readonly List<SkillData> skills = new();
    }

    // The unit cards' descriptions are rewritten in play, so each world reads its own copy.
    private static readonly WorldLocal<Loaded?> loaded = new(static () => null);
    private static readonly Lazy<(string rewards, string skills)> texts =
        new(static () => (DataFile.ReadResource(RewardsFile), DataFile.ReadResource(SkillsFile)));

    public static Loaded Data => loaded.Value ??= Load(texts.Value.rewards, texts.Value.skills);

    /// <summary>Reads and checks both files now (start-up); throws <see cref="DataFileException"/>.</summary>
    public static void LoadAll() => _ = Data;

    public static Loaded Load(string rewardsText, string skillsText, bool withArt = true)
    {
        var d = new Loaded();
        JsonElement[] cards = DataFile.Objects(RewardsFile, rewardsText, 1);
        for (int i = 0; i < cards.Length; i++)
        {
            JsonElement o = cards[i];
            string name = DataFile.String(RewardsFile, i, o, "rewardType");
            if (!Enum.TryParse(name, false, out RewardType type) || type == RewardType.MAX || !Enum.IsDefined(type) || char.IsDigit(name[0]))
                throw new DataFileException(RewardsFile, $"[{i}].rewardType", $"\"{name}\" is not a reward kind (GOLD, UNIT_W/A/M, FIRE_W/A/M)");
            var card = new RewardData
            {
                rewardType = type,
                title = DataFile.String(RewardsFile, i, o, "title"),
                description = DataFile.String(RewardsFile, i, o, "description"),
                icon = withArt ? Art.RewardIcon((int)type) : null,
            };
            PoolOf(d, type).Add(card);
        }
        // A card is drawn from every pool on every draw, the left-out one included.
        if (d.gold.Count == 0) throw new DataFileException(RewardsFile, "(top level)", "needs at least one GOLD card");
        if (d.units.Count == 0) throw new DataFileException(RewardsFile, "(top level)", "needs at least one UNIT card");
        if (d.fires.Count == 0) throw new DataFileException(RewardsFile, "(top level)", "needs at least one FIRE card");

        JsonElement[] skills = DataFile.Objects(SkillsFile, skillsText, 1);
        for (int i = 0; i < skills.Length; i++)
        {
            JsonElement o = skills[i];
            d.skills.Add(new SkillData
            {
                range = DataFile.Int(SkillsFile, i, o, "range", null, 1, 20),
                damage = DataFile.Float(SkillsFile, i, o, "damage", null, 1f, 1e9f),
                skillIcon = withArt ? Art.SkillIcon : null,
            });
        }
        return d;
    }

    private static List<RewardData> PoolOf(Loaded d, RewardType t) => t switch
    {
        RewardType.GOLD => d.gold,
        RewardType.UNIT_W or RewardType.UNIT_A or RewardType.UNIT_M => d.units,
        _ => d.fires,
    };
}
