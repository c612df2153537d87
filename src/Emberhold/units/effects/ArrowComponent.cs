/*
 * Moves its object in a straight line to the point Fire captured, destroying it on arrival or once
 * it is one second old.
 */
using Emberhold.Engine;

namespace Emberhold;

/// <summary>A plain straight arrow (nothing in the game fires it): flies at the target's position and goes.</summary>
public sealed class ArrowComponent : Behaviour
{
    public float speed = 10f;
    private Vector3 targetPosition;
    private Vector3 dir;
    private float age;
    private bool fired;

    public void Fire(GameObject target)
    {
        targetPosition = target.transform.position;
        Vector3 d = targetPosition - transform.position;
        float len = d.Length();
        // Avoids dividing by a near-zero length.
        dir = len < 1e-5f ? Vector3.Zero : d / len;
        fired = true;
    }

    protected override void Update()
    {
        // Age also runs before Fire, so an unfired arrow expires too.
        age += Time.deltaTime;
        if (age >= 1f)
        {
            Destroy(gameObject);
            return;
        }
        if (!fired) return;
        // Radians to degrees, less a quarter turn: direction (0, 1) gives 90 - 90 = 0.
        transform.localRotation = Trig.Atan2(dir.Y, dir.X) * 57.29578f - 90f;
        transform.position += dir * speed * Time.deltaTime;
        if (Vector3.Distance(transform.position, targetPosition) < 0.1f) Destroy(gameObject);
    }
}
