using Emberhold.Engine;

namespace Emberhold;

/// <summary>Scene objects the units and the hand find by name, cached while they live.</summary>
public static class SceneRefs
{
    private static GameObject? canvas;
    private static UIRect? unitHolder;

    /// <summary>The scene's "Canvas".</summary>
    public static GameObject? Canvas()
    {
        if (canvas is null || canvas.IsDestroyed) canvas = GameManager.instance is { IsDestroyed: false, canvas: { IsDestroyed: false } c } ? c : GameObject.Find("Canvas");
        return canvas;
    }

    /// <summary>The held slot's anchor "UnitHolder" under the canvas.</summary>
    public static UIRect? UnitHolder()
    {
        if (unitHolder is null || unitHolder.IsDestroyed)
            unitHolder = Canvas()?.transform.Find("UnitHolder")?.gameObject.GetComponent<UIRect>();
        return unitHolder;
    }
}
