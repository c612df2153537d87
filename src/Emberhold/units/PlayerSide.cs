/*
 * Register hooks the player's side into the game's shared lists: the shop layout for the main
 * scene, the report writer and, when the options ask for it, the autoplay's input driver and tally
 * writer. The game calls those hooks later, so WriteReport reads the unit manager as it stands at
 * that moment. The autoplay is held per world, so worlds running side by side don't overwrite each
 * other's.
 */
using Emberhold.Drivers;
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Boot-time wiring of the player's side: checks the unit data, adds the shop to "Main", writes the
/// shop's part of the run report, and installs the autoplay or a script when the launch asks for one.
/// </summary>
public static class PlayerSide
{
    /// <summary>
    /// Kept in a field so that Register removes the very delegate it added before; a repeated call
    /// then leaves one shop layout in the list, not two.
    /// </summary>
    private static readonly Action<GameObject> layout = static canvas => ShopLayout.Build(canvas);

    /// <summary>The autoplay of this run, if any (its tallies go into the report).</summary>
    public static Autoplay? autoplay { get => autoplaySlot.Value; private set => autoplaySlot.Value = value; }

    private static readonly WorldLocal<Autoplay?> autoplaySlot = new(static () => null);

    public static void Register()
    {
        UnitData.LoadAll();
        MainScene.extraLayout.Remove(layout);
        MainScene.extraLayout.Add(layout);
        Game.reportWriters.Add(WriteReport);
        autoplay = null;
        if (Game.options.autoplay)
        {
            autoplay = new Autoplay();
            Game.inputDrivers.Add(autoplay.Drive);
            Game.reportWriters.Add(autoplay.Write);
        }
        // An already loaded script wins over a script path; either can run alongside the autoplay.
        if (Game.options.loadedScript is { } script) script.Install();
        else if (Game.options.script is { } path) ScriptPlayer.Install(path);
    }

    public static void WriteReport(JsonObject o)
    {
        UnitManager? um = UnitManager.instance;
        // Without a live unit manager the report gets none of these keys.
        if (um is null || um.IsDestroyed) return;
        o["gold"] = um.gold;
        o["goldPerEnemy"] = um.goldPerEnemy;
        o["buyCost"] = um.buyCost;
        o["classLevels"] = new JsonObject
        {
            ["warrior"] = um.warriorLevel,
            ["archer"] = um.archerLevel,
            ["magician"] = um.magicianLevel,
        };
        UnitComponent? held = UnitOnHold.instance?.GetUnitOnHold();
        // With an empty slot the key is still written, as JSON null.
        o["held"] = held is null ? null : Entry(held);
        var units = new JsonArray();
        // The held unit is skipped here because it is already reported under "held".
        for (int c = 0; c < 3; c++)
            foreach (UnitComponent u in um.GetUnits((UnitType)c))
                if (u != held) units.Add(Entry(u));
        o["units"] = units;
        var bought = new JsonObject();
        // Index 0 is left out: a length of 4 gives the keys "1", "2" and "3".
        for (int k = 1; k < um.boughtLevels.Length; k++) bought[k.ToString(System.Globalization.CultureInfo.InvariantCulture)] = um.boughtLevels[k];
        o["boughtLevels"] = bought;
    }

    private static JsonObject Entry(UnitComponent u)
    {
        Vector3 p = u.transform.position;
        return new JsonObject
        {
            ["type"] = u.unitType,
            ["level"] = u.stat.level,
            ["x"] = Math.Round(p.X, 4),
            ["y"] = Math.Round(p.Y, 4),
            ["isNew"] = u.isNew,
            ["classLevel"] = u.classLevel,
            ["isBuffed"] = u.isBuffed,
            ["totalDamages"] = Math.Round(u.totalDamages, 2),
        };
    }
}
