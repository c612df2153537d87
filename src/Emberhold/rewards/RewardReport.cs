/*
 * Adds the reward figures to a JSON report object supplied by the caller. Each section depends on
 * its own manager, and a missing or destroyed one leaves its key out instead of writing an empty
 * value.
 */
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>The rewards' part of the run report: the cards chosen, the bonfires standing, the strikes queued.</summary>
public static class RewardReport
{
    public static void Write(JsonObject o)
    {
        if (RewardManager.instance is { IsDestroyed: false } rm)
        {
            var chosen = new JsonArray();
            // Kept in the order picked, repeats included. Bonfires granted by the developer action
            // are not listed, since that path skips AddReward.
            foreach (RewardData r in rm.obtainedRewards) chosen.Add(r.rewardType.ToString());
            o["obtainedRewards"] = chosen;
        }
        if (TileManager.instance is { IsDestroyed: false, fireplaceManager: { } fires })
        {
            var list = new JsonArray();
            foreach (Transform t in fires.Children)
            {
                // Children without a FirePlace component are passed over.
                if (t.gameObject.GetComponent<FirePlace>() is not { } f) continue;
                list.Add(new JsonObject
                {
                    ["unitType"] = f.unitType,
                    ["x"] = Math.Round(t.position.X, 4),
                    ["y"] = Math.Round(t.position.Y, 4),
                    ["isPickable"] = f.isPickable,
                });
            }
            o["bonfires"] = list;
        }
        if (SkillManager.instance is { IsDestroyed: false } sm) o["skills"] = sm.skills.Count;
    }
}
