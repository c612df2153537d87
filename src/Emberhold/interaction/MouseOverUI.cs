using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Hover base for screen widgets and world objects: tracks whether the pointer is over it and calls the
/// hover callback on enter and leave (leaving also hides the tooltip). PERF: no per-frame handler, so
/// the many tiles that only show an outline cost the frame loop nothing.
/// </summary>
public class HoverUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public bool isMouseOverUI;
    protected ToolTipData? toolTipData;
    public Func<bool, bool>? OnMouseOver;

    /// <summary>The help text chosen for the current hover.</summary>
    public ToolTipData? chosenToolTip => toolTipData;

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isMouseOverUI = true;
        OnMouseOver?.Invoke(true);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isMouseOverUI = false;
        OnMouseOver?.Invoke(false);
        Tooltip.Hide();
    }

    // Hidden under the pointer, a widget hears no leave: without this it would take the first press
    // anywhere after it shows again (the skill icon, hidden while a strike is used, did).
    protected override void OnDisable() => isMouseOverUI = false;
}

/// <summary>A hover widget that also turns presses into clicks while hovered (primary → true, secondary → false).</summary>
public class MouseOverUI : HoverUI
{
    public Func<bool, bool>? OnMouseClick;

    protected override void Update()
    {
        if (!isMouseOverUI || OnMouseClick is null) return;
        if (Input.GetMouseButtonDown(0)) OnMouseClick(true);
        else if (Input.GetMouseButtonDown(1)) OnMouseClick(false);
    }
}

/// <summary>A hover widget with an outline shown while the pointer is over it.</summary>
public class BorderMouseOverUI : HoverUI
{
    public GameObject? border;

    protected override void Awake()
    {
        OnMouseOver = isOver =>
        {
            OnMouseOverInternal(isOver);
            return true;
        };
    }

    public virtual void OnMouseOverInternal(bool isOver) => border?.SetActive(isOver);
}
