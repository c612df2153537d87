using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A magician: strong against health. Levels 1–8 cast bolts (epic ones larger, carrying a meteor); from
/// level 9 an ice bolt or a fire wall bursts at the enemy, ice for the first ten whole seconds of every
/// twenty since the scene loaded, fire for the rest. Every cast lights the charge glow for 1 s.
/// </summary>
public class MagicianComponent : UnitComponent
{
    public const float CHARGE_SECONDS = 1f;

    public Template? boltPrefab;
    public GameObject? charge;
    public Template? iceBolt;
    public Template? firewall;
    public Transform? effectManagerTransform;
    public Coroutine? chargeCoroutine;

    private static readonly WaitForSeconds chargeWait = new(CHARGE_SECONDS);
    // PERF: the charge display runs on a clock (same timing as Charge()), a routine per cast allocates.
    private float chargeLeft;

    protected override void Awake()
    {
        base.Awake();
        unitType = "magician";
        effectManagerTransform = EffectManager.instance?.transform;
        charge ??= transform.Find("Charge")?.gameObject;
    }

    protected override void Update()
    {
        base.Update();
        if (chargeLeft > 0f)
        {
            chargeLeft -= Time.deltaTime;
            if (chargeLeft <= 1e-6f)
            {
                chargeLeft = 0f;
                charge?.SetActive(false);
            }
        }
    }

    /// <summary>Whether the charge glow is showing.</summary>
    public bool isCharging => charge is { activeSelf: true };

    /// <summary>True when a top-level cast now is an ice bolt (else a fire wall).</summary>
    public static bool IsIceTime(float secondsSinceLoad) => (int)secondsSinceLoad % 20 < 10;

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        if (chargeCoroutine is not null)
        {
            StopCoroutine(chargeCoroutine);
            chargeCoroutine = null;
        }
        charge?.SetActive(true);
        chargeLeft = CHARGE_SECONDS;
        if (EffectManager.instance is not { } fx) return;
        Vector3 at = enemy.transform.position;
        if (stat.level >= 9)
        {
            Template? burst = IsIceTime(Time.timeSinceLevelLoad) ? iceBolt : firewall;
            if (burst is not null) fx.ReleaseAfter(fx.Spawn(burst, at, 0f, effectManagerTransform), 2f);
            return;
        }
        if (boltPrefab is null) return;
        GameObject go = fx.Spawn(boltPrefab, transform.position, 0f, effectManagerTransform);
        if (stat.level >= 5) go.transform.localScale *= 1.5f;
        if (go.GetComponent<BoltComponent>() is not { } bolt) return;
        bolt.Fire(enemy);
        bolt.isEpic = stat.level > 4;
    }

    /// <summary>The charge display as a routine: show, 1 s of game time, hide.</summary>
    public IEnumerator Charge()
    {
        charge?.SetActive(true);
        yield return chargeWait;
        charge?.SetActive(false);
    }
}
