using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Controls;

/// <summary>A booted "Main" run with a one-frame input helper and a few placed units on demand.</summary>
public abstract class ControlsFixture : RunFixture
{
    protected Camera Cam => Camera.main!;

    /// <summary>One frame whose input <paramref name="set"/> writes after the edges were cleared.</summary>
    protected new void Frame(Action<InputState>? set = null)
    {
        input.State.BeginFrame();
        set?.Invoke(input.State);
        Game.DriveInput(input.State);
        world.Step(1f / 60f);
    }

    protected static T Find<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    /// <summary>A unit of the class standing placed at the point, as if carried there.</summary>
    protected UnitComponent Placed(Template template, Vector3 at, int level = 1)
    {
        UnitComponent u = World.Instantiate(template, at).GetComponent<UnitComponent>()!;
        u.InitStat(level);
        UnitManager.instance!.PlaceNewUnitOnUnitManager(u);
        Frames(1);
        u.transform.localScale = Vector3.One;
        u.OnPickDown(at);
        return u;
    }
}
