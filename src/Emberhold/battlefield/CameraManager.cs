using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Pans the main camera by dragging (mouse or one finger), zooms it by pinch, buttons and the wheel, and
/// moves it to a point on request. Things to be aware of:
/// - A drag keeps the grabbed world point under the pointer, so its first frame moves nothing; a press
///   that starts on the HUD never drags, and nothing pans while the hand carries an item.
/// - The view's centre stays inside the path's rectangle, so every tile can be brought to the middle;
///   the farthest zoom is never closer than the size that shows the whole map.
/// - A move or zoom by the player hands the view to the player (<see cref="CameraFit"/> then only keeps
///   the path in the free band as the map grows); Centre (the button or C) gives it back to the framing.
/// - <see cref="SetTarget"/> is the info panel's: it moves the view without ending a peek.
/// </summary>
public sealed class CameraManager : Behaviour
{
    private static readonly WorldLocal<CameraManager?> instanceSlot = new(static () => null);
    public static CameraManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const float PINCH_MIN = 1f;
    public const float PINCH_MAX = 6f;
    public const float BUTTON_MIN = 4f;
    public const float BUTTON_MAX = 10f;
    public const float ZOOM_STEP = 0.8f;
    /// <summary>World units beyond the path's tile centres that still belong to the map (the boundary ring).</summary>
    public const float MAP_MARGIN = 1.6f;

    public Vector3 origin;
    public Vector3 difference;
    public bool isDragging;
    public float zoomSpeed = 0.05f;

    private bool pressOnHud;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static Camera? Cam => Camera.main is { IsDestroyed: false } c ? c : null;

    protected override void Update()
    {
        if (Cam is not { } cam) return;
        if (Input.touchCount == 2)
        {
            Pinch(cam, Input.GetTouch(0), Input.GetTouch(1));
            return;
        }
        if (HandManager.instance is { IsDestroyed: false } hand && (hand.GetUnitOnHand() is not null || hand.GetFirePlaceOnHand() is not null)) return;

        bool touching = Input.touchCount > 0;
        bool held = touching || Input.GetMouseButton(0);
        if (held)
        {
            if (!isDragging)
            {
                pressOnHud = EventSystem.IsPointerOverUI;
                isDragging = true;
                Vector3 grabbed = cam.ScreenToWorldPoint(Pointer(touching));
                origin = grabbed;
                difference = grabbed - cam.transform.position;
            }
            // The first frame of a drag grabs only: origin − difference is where the camera already is.
            else if (!pressOnHud)
            {
                Vector3 w = cam.ScreenToWorldPoint(Pointer(touching));
                difference = w - cam.transform.position;
                MoveTo(cam, LimitPosition(origin - difference), byPlayer: true);
            }
        }
        else
        {
            isDragging = false;
            pressOnHud = false;
        }

        if (Input.GetKeyDown(Key.C) && EventSystem.focused is null && !StageManager.RunOver) Centre();

        float wheel = Input.mouseScrollDelta;
        if (wheel != 0f && !EventSystem.IsPointerOverUI && !isDragging)
        {
            float size = cam.orthographicSize;
            float next = wheel > 0f ? MathF.Max(size * MathF.Pow(ZOOM_STEP, wheel), BUTTON_MIN) : MathF.Min(size / MathF.Pow(ZOOM_STEP, -wheel), MaxButtonSize(cam));
            ZoomAt(cam, Input.mousePosition, next);
        }
    }

    private static Vector2 Pointer(bool touching) => touching ? Input.GetTouch(0).position : Input.mousePosition;

    private void Pinch(Camera cam, Touch a, Touch b)
    {
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        float now = Vector2.Distance(a.position, b.position);
        float size = cam.orthographicSize + (before - now) * zoomSpeed;
        size = MathF.Min(size, MathF.Max(PINCH_MAX, FitSize(cam)));
        size = MathF.Max(size, PINCH_MIN);
        SetSize(cam, size);
    }

    /// <summary>Gives the view back to the automatic framing (the Centre button and the C key).</summary>
    public void Centre()
    {
        if (Cam?.GetComponent<CameraFit>() is { } fit) fit.Centre();
    }

    /// <summary>Zooms so that the world point under <paramref name="screen"/> stays under it (until a limit stops the view).</summary>
    public void ZoomAt(Camera cam, Vector2 screen, float size)
    {
        Vector3 before = cam.ScreenToWorldPoint(screen);
        SetSize(cam, size);
        Vector3 after = cam.ScreenToWorldPoint(screen);
        MoveTo(cam, LimitPosition(cam.transform.position + (before - after)), byPlayer: true);
    }

    public void ZoomIn()
    {
        if (Cam is { } cam) SetSize(cam, MathF.Max(cam.orthographicSize * ZOOM_STEP, BUTTON_MIN));
    }

    public void ZoomOut()
    {
        if (Cam is { } cam) SetSize(cam, MathF.Min(cam.orthographicSize / ZOOM_STEP, MaxButtonSize(cam)));
    }

    public void SetTarget(Vector3 target)
    {
        if (Cam is { } cam) MoveTo(cam, LimitPosition(new Vector3(target.X, target.Y, -10f)), byPlayer: false);
    }

    /// <summary>x and y into the path's rectangle (upper bound first, then lower); z unchanged.</summary>
    public Vector3 LimitPosition(Vector3 target)
    {
        if (TileManager.instance is not { IsDestroyed: false } tm) return target;
        float x = target.X, y = target.Y;
        if (x > tm.xUpperLimit) x = tm.xUpperLimit;
        if (x < tm.xLowerLimit) x = tm.xLowerLimit;
        if (y > tm.yUpperLimit) y = tm.yUpperLimit;
        if (y < tm.yLowerLimit) y = tm.yLowerLimit;
        return new Vector3(x, y, target.Z);
    }

    /// <summary>The zoom-out bound of the buttons and the wheel: 10, or more once the map outgrows it.</summary>
    public static float MaxButtonSize(Camera cam) => MathF.Max(BUTTON_MAX, FitSize(cam));

    /// <summary>The size that shows the whole map with the view centred on it.</summary>
    public static float FitSize(Camera cam)
    {
        if (TileManager.instance is not { IsDestroyed: false } tm) return 0f;
        float halfH = (tm.yUpperLimit - tm.yLowerLimit) * 0.5f + MAP_MARGIN;
        float halfW = (tm.xUpperLimit - tm.xLowerLimit) * 0.5f + MAP_MARGIN;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        return MathF.Max(halfH, halfW / aspect);
    }

    private static void SetSize(Camera cam, float size)
    {
        if (size == cam.orthographicSize) return;
        TakeOver(cam, byPlayer: true);
        cam.orthographicSize = size;
    }

    private static void MoveTo(Camera cam, Vector3 p, bool byPlayer)
    {
        if (p == cam.transform.position) return;
        TakeOver(cam, byPlayer);
        cam.transform.position = p;
    }

    /// <summary>The view is steered from now on: by the player (which also ends a peek), or by the info panel.</summary>
    internal static void TakeOver(Camera cam, bool byPlayer)
    {
        if (cam.GetComponent<CameraFit>() is not { enabled: true } fit) return;
        if (byPlayer) fit.CancelPeek();
        fit.TakeOver();
    }
}
