using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// What each decade of stages (1–10, 11–20, …) was like, for balancing: the fullest the field got against
/// the limit, the most gold left unspent, the last stage played and the damage each class dealt in it.
/// Sampled once a frame after the stage loop; a new decade costs one entry, a frame nothing.
/// </summary>
public sealed class DecadeLog : Behaviour
{
    private static readonly WorldLocal<DecadeLog?> instanceSlot = new(static () => null);
    public static DecadeLog? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public sealed class Decade
    {
        public int index;
        public int lastStage;
        /// <summary>Most living enemies as a share of the limit of the moment, and the two numbers then.</summary>
        public float peakShare;
        public int peakEnemies, peakLimit;
        public int peakGold, endGold;
        /// <summary>Class damage dealt during the decade: warrior, archer, magician.</summary>
        public readonly float[] damages = new float[3];
        public readonly float[] damagesAtStart = new float[3];
    }

    public readonly List<Decade> decades = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void LateUpdate()
    {
        if (StageManager.instance is not { IsDestroyed: false } sm || sm.stage < 1) return;
        Sample(sm.stage, sm.enemyNum, sm.maxEnemyNum, UnitManager.instance is { IsDestroyed: false } um ? um.gold : 0,
            StatisticsManager.damages);
    }

    /// <summary>Folds one moment of the run into its decade.</summary>
    public void Sample(int stage, int enemyNum, int maxEnemyNum, int gold, Dictionary<UnitType, float> damages)
    {
        int index = (stage - 1) / 10;
        Decade? d = decades.Count > 0 ? decades[^1] : null;
        if (d is null || d.index != index)
        {
            d = new Decade { index = index };
            d.damagesAtStart[0] = damages[UnitType.WARRIOR];
            d.damagesAtStart[1] = damages[UnitType.ARCHER];
            d.damagesAtStart[2] = damages[UnitType.MAGICIAN];
            decades.Add(d);
        }
        d.lastStage = stage;
        float share = maxEnemyNum > 0 ? (float)enemyNum / maxEnemyNum : 0f;
        if (share > d.peakShare)
        {
            d.peakShare = share;
            d.peakEnemies = enemyNum;
            d.peakLimit = maxEnemyNum;
        }
        if (gold > d.peakGold) d.peakGold = gold;
        d.endGold = gold;
        d.damages[0] = damages[UnitType.WARRIOR] - d.damagesAtStart[0];
        d.damages[1] = damages[UnitType.ARCHER] - d.damagesAtStart[1];
        d.damages[2] = damages[UnitType.MAGICIAN] - d.damagesAtStart[2];
    }

    public static void Write(JsonObject o)
    {
        if (instance is not { IsDestroyed: false } log) return;
        var list = new JsonArray();
        foreach (Decade d in log.decades)
            list.Add(new JsonObject
            {
                ["firstStage"] = d.index * 10 + 1,
                ["lastStage"] = d.lastStage,
                ["peakShare"] = Math.Round(d.peakShare, 4),
                ["peakEnemies"] = d.peakEnemies,
                ["peakLimit"] = d.peakLimit,
                ["peakGold"] = d.peakGold,
                ["endGold"] = d.endGold,
                ["damages"] = new JsonObject
                {
                    ["WARRIOR"] = Math.Round(d.damages[0], 1),
                    ["ARCHER"] = Math.Round(d.damages[1], 1),
                    ["MAGICIAN"] = Math.Round(d.damages[2], 1),
                },
            });
        o["decades"] = list;
    }
}
