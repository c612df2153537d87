using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// On the camera: W, A, S and D pan it (in game time, so not while paused), and it is pulled back into
/// the path's rectangle at the start of every frame.
/// </summary>
public sealed class CameraComponent : Behaviour
{
    /// <summary>World units per second of game time.</summary>
    public float keyboardSpeed = 0.2f;

    protected override void Update()
    {
        SetLimit();
        Vector3 step = Vector3.Zero;
        if (Input.GetKey(Key.W)) step.Y += 1f;
        if (Input.GetKey(Key.A)) step.X -= 1f;
        if (Input.GetKey(Key.S)) step.Y -= 1f;
        if (Input.GetKey(Key.D)) step.X += 1f;
        if (step == Vector3.Zero || EventSystem.focused is not null) return;
        float k = keyboardSpeed * Time.deltaTime;
        if (k == 0f) return;
        transform.position += step * k;
        if (GetComponent<Camera>() is { } cam) CameraManager.TakeOver(cam, byPlayer: true);
    }

    public void SetLimit()
    {
        if (TileManager.instance is not { IsDestroyed: false } tm) return;
        Vector3 p = transform.position;
        float x = Math.Min(p.X, tm.xUpperLimit);
        x = Math.Max(x, tm.xLowerLimit);
        float y = Math.Min(p.Y, tm.yUpperLimit);
        y = Math.Max(y, tm.yLowerLimit);
        if (x != p.X || y != p.Y) transform.position = new Vector3(x, y, p.Z);
    }
}
