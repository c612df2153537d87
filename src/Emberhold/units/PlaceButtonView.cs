using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The PLACE button over the held slot: what E does, for a pointer or a pad. Shown while a unit waits in
/// the slot and the hand is empty (the hand's Sell / Exchange word takes the place while it carries).
/// </summary>
public sealed class PlaceButtonView : Behaviour
{
    public GameObject? button;

    public static void Build(Transform canvas, Vector2 pos, Vector2 size)
    {
        var holder = new GameObject("PlaceHolder", canvas);
        holder.AddComponent<UIRect>().Place(new Vector2(1, 1), pos, size);
        PlaceButtonView view = holder.AddComponent<PlaceButtonView>();
        Button b = ControlsLayout.TextButton(holder.transform, "PlaceButton", KeyBindings.Relabel("PLACE  (E)"), Vector2.Zero, size, 24f,
            new ToolTipData(KeyBindings.Relabel("Place (E)"), "Puts the waiting unit on the nearest free tile."), static () =>
            {
                if (!StageManager.RunOver) UnitManager.instance?.PlaceHeldUnit();
            });
        view.button = b.gameObject;
        b.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        bool waiting = UnitOnHold.instance is { IsDestroyed: false } slot && slot.GetUnitOnHold() is not null;
        bool carrying = HandManager.instance is { IsDestroyed: false, itemOnHand: not null };
        bool show = waiting && !carrying && !StageManager.RunOver;
        if (button is not null && button.activeSelf != show) button.SetActive(show);
    }
}
