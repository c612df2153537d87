using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Hover base for screen widgets and world objects: tracks whether the pointer is over it, calls the
/// hover callback on enter and leave (leaving also hides the tooltip), and turns presses into clicks
/// while hovered (primary → true, secondary → false).
/// </summary>
public class MouseOverUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public bool isMouseOverUI;
    protected ToolTipData? toolTipData;
    public Func<bool, bool>? OnMouseOver;
    public Func<bool, bool>? OnMouseClick;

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

    protected override void Update()
    {
        if (!isMouseOverUI || OnMouseClick is null) return;
        if (Input.GetMouseButtonDown(0)) OnMouseClick(true);
        else if (Input.GetMouseButtonDown(1)) OnMouseClick(false);
    }
}

/// <summary>A hover widget with an outline shown while the pointer is over it.</summary>
public class BorderMouseOverUI : MouseOverUI
{
    public GameObject? border;

    protected override void Awake()
    {
        OnMouseOver = isOver =>
        {
            OnMouseOverInternal(isOver);
            return true;
        };
        OnMouseClick = isClick =>
        {
            OnMouseClickInternal(isClick);
            return true;
        };
    }

    public virtual void OnMouseOverInternal(bool isOver) => border?.SetActive(isOver);

    public virtual void OnMouseClickInternal(bool isClick) { }
}
