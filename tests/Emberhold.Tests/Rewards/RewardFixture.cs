using Emberhold.Engine;
using Emberhold.Tests.Units;

namespace Emberhold.Tests.Rewards;

/// <summary>The player's side with the reward panel and the skills, and a stage loop held still at a chosen stage.</summary>
public abstract class RewardFixture : UnitFixture
{
    protected RewardManager rm = null!;
    protected SkillManager skills = null!;
    protected StageManager stage = null!;

    protected RewardFixture()
    {
        BuildScene();
        rm = RewardLayout.Build(GameObject.Find("Canvas")!);
        var sm = new GameObject("StageManager").AddComponent<StageManager>();
        sm.enabled = false; // no clock: the stage is set by hand
        StageManager.instance = stage = sm;
        Step();
        skills = SkillManager.instance!;
    }

    protected static RewardData Card(RewardType t) => new() { rewardType = t, title = t.ToString(), description = "d" };

    protected FirePlace Fire(string kind, Vector3 at)
    {
        Template t = kind switch
        {
            "warrior" => tm.warriorFirePrefab!,
            "archer" => tm.archerFirePrefab!,
            "magician" => tm.magicianFirePrefab!,
            _ => tm.firePlacePrefab!,
        };
        GameObject go = World.Instantiate(t, at, 0f, tm.fireplaceManager);
        Step();
        return go.GetComponent<FirePlace>()!;
    }

    protected GrassBorderMouseOverUI Grass(Vector3 at) => tm.GetNearestPlayerTile(at, false)!.GetComponent<GrassBorderMouseOverUI>()!;
}
