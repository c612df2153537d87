using Emberhold.Engine;

namespace Emberhold;

/// <summary>Scene objects the units and the hand find by name.</summary>
public static class SceneRefs
{
    /// <summary>The scene's "Canvas".</summary>
    public static GameObject? Canvas() =>
        GameManager.instance is { IsDestroyed: false, canvas: { IsDestroyed: false } c } ? c : GameObject.Find("Canvas");

    /// <summary>The held slot's anchor "UnitHolder" under the canvas.</summary>
    public static UIRect? UnitHolder()
    {
        if (UnitOnHold.instance is { IsDestroyed: false, unitHolder: { IsDestroyed: false } h }) return h;
        return Canvas()?.transform.Find("UnitHolder")?.gameObject.GetComponent<UIRect>();
    }
}
