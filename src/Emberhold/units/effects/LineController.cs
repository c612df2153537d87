using Emberhold.Engine;

namespace Emberhold;

/// <summary>A two-point line whose texture cycles through its frames at <see cref="fps"/>.</summary>
public sealed class LineController : Behaviour, IPoolable
{
    public LineRenderer? line;
    public Sprite[] textures = Array.Empty<Sprite>();
    public int animationStep;
    public float fps = 30f;
    public float fpsCounter;
    public Vector3 from;
    public Vector3 to;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    public void OnSpawn()
    {
        animationStep = 0;
        fpsCounter = 0f;
        if (line is not null && textures.Length > 0) line.texture = textures[0];
    }

    public void SetTarget(Vector3 from, Vector3 to)
    {
        this.from = from;
        this.to = to;
        // Drawn before its next update, so the ends go to the drawer now.
        if (line is null) return;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
    }

    protected override void Update()
    {
        if (line is null) return;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        fpsCounter += Time.deltaTime;
        if (fpsCounter >= 1f / fps && textures.Length > 0)
        {
            animationStep = (animationStep + 1) % textures.Length;
            line.texture = textures[animationStep];
            fpsCounter = 0f;
        }
    }
}

/// <summary>
/// The ghost of a chain hop just left: the segment stays where it was and fades out over <see cref="life"/>,
/// so a still picture shows where the chain came from as well as where it is.
/// </summary>
public sealed class LineFade : Behaviour, IPoolable
{
    public LineRenderer? line;
    public float life = 0.15f;
    public float alpha = 0.7f;
    private float age;
    private int bornFrame = -1;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    /// <summary>Shows the segment with the texture the chain's line had.</summary>
    public void Show(Vector3 from, Vector3 to, Sprite? texture)
    {
        if (line is null) return;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        if (texture is not null) line.texture = texture;
    }

    public void OnSpawn()
    {
        age = 0f;
        bornFrame = Time.frameCount;
        if (line is not null) line.color = line.color.WithAlpha(alpha);
    }

    protected override void Update()
    {
        if (bornFrame == Time.frameCount) return;
        age += Time.deltaTime;
        if (age >= life)
        {
            EffectManager.Release(gameObject);
            return;
        }
        if (line is not null) line.color = line.color.WithAlpha(alpha * (1f - age / life));
    }
}
