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
