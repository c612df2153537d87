using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Spins about the vertical axis at 100° a second of game time, keeping its other angles. On a flat
/// sprite the spin shows as the width following the cosine (a turning coin).
/// </summary>
public sealed class Rotate : Behaviour
{
    public const float DEGREES_PER_SECOND = 100f;

    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public Vector3 angle;
    private SpriteRenderer? sprite;
    private float startY;
    private bool started;

    protected override void Start()
    {
        angle = new Vector3(angle.X, transform.localRotationY, transform.localRotation);
        startY = angle.Y;
        started = true;
        sprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>Back to the turn it started with, for an object shown again (a reused coin starts face-on).</summary>
    public void Restart()
    {
        if (!started) return;
        angle.Y = startY;
        transform.localRotationY = startY;
        if (sprite is not null) sprite.poseScale = new Vector2(MathF.Max(0.12f, MathF.Abs(MathF.Cos(startY * (MathF.PI / 180f)))), 1f);
    }

    protected override void Update()
    {
        // PERF: the turn is only drawn (a coin, the magician's charge spark); nobody watches a checked replay.
        if (!Application.looksShown) return;
        angle.Y = (angle.Y + DEGREES_PER_SECOND * Time.deltaTime) % 360f;
        transform.localRotationY = angle.Y;
        if (sprite is not null)
        {
            float w = MathF.Abs(MathF.Cos(angle.Y * (MathF.PI / 180f)));
            sprite.poseScale = new Vector2(MathF.Max(0.12f, w), 1f);
        }
    }
}
