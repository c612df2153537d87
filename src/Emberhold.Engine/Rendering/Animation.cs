namespace Emberhold.Engine;

/// <summary>A procedural pose at a moment of a state: offset, scale and rotation added to the sprite.</summary>
public readonly record struct Pose(Vector2 offset, Vector2 scale, float rotation)
{
    public static readonly Pose identity = new(Vector2.Zero, Vector2.One, 0f);
}

/// <summary>One state: frames shown in turn over <see cref="length"/> seconds, and/or a pose curve.</summary>
public sealed class AnimationState
{
    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float length = 1f;
    public bool loop = true;
    /// <summary>Pose at normalised time t in [0, 1]; null for none.</summary>
    public Func<float, Pose>? pose;
    /// <summary>State to go to when a non-looping state ends; null stays on the last frame.</summary>
    public string? next;
}

/// <summary>
/// A look: named states and the triggers that switch between them. Shared between every animator using
/// it (it is a data asset).
/// </summary>
public sealed class AnimationController
{
    public string name = "";
    public readonly List<AnimationState> states = new();
    /// <summary>Trigger name to target state name.</summary>
    public readonly Dictionary<string, string> triggers = new();
    public string defaultState = "";

    public AnimationState? GetState(string state)
    {
        foreach (AnimationState s in states) if (s.name == state) return s;
        return null;
    }

    public AnimationController AddState(AnimationState s)
    {
        states.Add(s);
        if (defaultState.Length == 0) defaultState = s.name;
        return this;
    }

    public override string ToString() => $"AnimationController({name})";
}

/// <summary>Plays an <see cref="AnimationController"/> on the sprite renderer of the same object.</summary>
public sealed class Animator : Behaviour
{
    private AnimationController? controller;
    private AnimationState? current;
    private float stateTime;
    public float speed = 1f;
    /// <summary>Advance with real time (for menus shown while the game is paused).</summary>
    public bool unscaledTime;
    private SpriteRenderer? target;
    private UIRect? uiTarget;
    private Image? image;
    // Marks of the kept lookups below (see GameObject.Kept).
    private int targetLookedAt = -1, uiTargetLookedAt = -1, imageLookedAt = -1;

    public AnimationController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            current = value?.GetState(value.defaultState);
            stateTime = 0;
            Apply(World.Current);
        }
    }

    public string CurrentStateName => current?.name ?? "";

    /// <summary>Length in seconds of the state being played (0 with none).</summary>
    public float GetCurrentStateLength() => current?.length ?? 0f;

    public float NormalizedTime => current is null || current.length <= 0 ? 0 : stateTime / current.length;

    public void SetTrigger(string trigger)
    {
        if (controller is null) return;
        if (controller.triggers.TryGetValue(trigger, out string? to)) Play(to);
    }

    public void Play(string state)
    {
        AnimationState? s = controller?.GetState(state);
        if (s is null) return;
        current = s;
        stateTime = 0;
        Apply(World.Current);
    }

    protected override void Awake()
    {
        target = GetComponent<SpriteRenderer>();
        uiTarget = GetComponent<UIRect>();
    }

    protected override void Update()
    {
        if (current is null) return;
        World w = World.Current;
        stateTime += (unscaledTime ? w.unscaledDeltaTime : w.deltaTime) * speed;
        if (stateTime >= current.length && current.length > 0)
        {
            if (current.loop) stateTime %= current.length;
            else if (current.next is not null && controller?.GetState(current.next) is { } n)
            {
                current = n;
                stateTime = 0;
            }
            else stateTime = current.length;
        }
        Apply(w);
    }

    private void Apply(World w)
    {
        // PERF: the lookups walk the components only when their answer may have changed; the rectangle
        // is only read without a sprite renderer.
        if (gameObjectRef is { } go && go.Kept(ref target, ref targetLookedAt) is null) go.Kept(ref uiTarget, ref uiTargetLookedAt);
        if (current is null) return;
        // PERF: a sprite renderer's frame and pose are read by the picture alone; a world nobody watches
        // skips them (the state and its time above still advance: rules may read those).
        bool posed = w.looksShown;
        if (!posed && target is not null) return;
        float t = current.length > 0 ? Math.Clamp(stateTime / current.length, 0f, 1f) : 0f;
        Pose p = posed ? current.pose?.Invoke(t) ?? Pose.identity : Pose.identity;
        if (target is not null)
        {
            if (current.frames.Length > 0)
            {
                int i = Math.Min(current.frames.Length - 1, (int)(t * current.frames.Length));
                target.sprite = current.frames[i];
            }
            target.poseOffset = p.offset;
            target.poseScale = p.scale;
            target.poseRotation = p.rotation;
        }
        else if (uiTarget is not null)
        {
            // A UI image shows the frames too (portraits and badges on panels).
            if (current.frames.Length > 0 && gameObjectRef?.Kept(ref image, ref imageLookedAt) is { } img)
                img.sprite = current.frames[Math.Min(current.frames.Length - 1, (int)(t * current.frames.Length))];
            if (!posed) return;
            // UI poses are in canvas pixels: offsets of a pose are read as pixels here.
            uiTarget.poseOffset = p.offset;
            uiTarget.poseScale = p.scale;
            uiTarget.poseRotation = p.rotation;
        }
    }
}
