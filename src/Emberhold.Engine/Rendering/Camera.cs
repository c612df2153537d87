namespace Emberhold.Engine;

/// <summary>
/// An orthographic camera looking down -z at its transform's x and y. World y points up; screen y down.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.FromBytes(14, 17, 28);
    /// <summary>
    /// Moves the drawn picture only (a shake), world units: screen and world conversions, and so the
    /// pointer and everything the rules see, ignore it.
    /// </summary>
    public Vector2 shakeOffset;

    public static Camera? main
    {
        get => World.Current.mainCamera;
        private set => World.Current.mainCamera = value;
    }

    protected override void Awake()
    {
        if (main is null || main.IsDestroyed || CompareTag("MainCamera")) main = this;
    }

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    /// <summary>Pixels per world unit at the current window size.</summary>
    public float PixelsPerUnit => Screen.height / (2f * MathF.Max(0.0001f, orthographicSize));

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Vector3 c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.width * 0.5f) / ppu, c.Y - (screen.Y - Screen.height * 0.5f) / ppu, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        Vector3 c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector2(Screen.width * 0.5f + (world.X - c.X) * ppu, Screen.height * 0.5f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * Screen.width / MathF.Max(1, Screen.height);
}
