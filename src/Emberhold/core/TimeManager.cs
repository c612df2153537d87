using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The game speed: pause, play, double and quadruple. The four icons show the current speed; a scene
/// without a speed panel leaves them unset and only the scale changes.
/// </summary>
public sealed class TimeManager : Behaviour
{
    private static readonly WorldLocal<TimeManager?> instanceSlot = new(static () => null);
    private static TimeManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public Image? pause;
    public Image? play;
    public Image? fastForward;
    public Image? fastForward4;

    protected override void Awake() => instance = this;

    // The icons show the speed the scene starts at.
    protected override void Start() => SetScale(Time.timeScale);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void Resume() => SetScale(1f);

    public static void Pause() => SetScale(0f);

    public static void FastForward(float scale) => SetScale(scale);

    /// <summary>0 → 1 → 2 → 4 → 0; any other scale stays.</summary>
    public static void SwitchSpeed()
    {
        float s = Time.timeScale;
        if (s == 0f) SetScale(1f);
        else if (s == 1f) SetScale(2f);
        else if (s == 2f) SetScale(4f);
        else if (s == 4f) SetScale(0f);
    }

    public static void SetScale(float scale)
    {
        Time.timeScale = scale;
        TimeManager? t = instance;
        if (t is null || t.IsDestroyed) return;
        Tint(t.pause, ColorConst.LIGHT_YELLOW);
        Tint(t.play, ColorConst.LIGHT_YELLOW);
        Tint(t.fastForward, ColorConst.LIGHT_YELLOW);
        Tint(t.fastForward4, ColorConst.LIGHT_YELLOW);
        Image? selected = scale switch
        {
            0f => t.pause,
            1f => t.play,
            2f => t.fastForward,
            4f => t.fastForward4,
            _ => null,
        };
        Tint(selected, ColorConst.RED);
    }

    private static void Tint(Image? image, Color c)
    {
        if (image is not null) image.color = c;
    }
}
