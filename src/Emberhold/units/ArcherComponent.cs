using System.Collections;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// An archer: strong against armour. Levels 1–4 shoot arrows, 5–8 epic arrows aimed past the enemy with
/// a flash at the bow; from level 9 a volley hits one enemy at once and a chain arrow hops on from it.
/// Every volley runs on the unit's clock; <see cref="Attack"/> is the same volley as a routine.
/// </summary>
public class ArcherComponent : UnitComponent
{
    public Template? arrow;
    public Template? arrowEpic;
    public Template? chainArrow;
    public Template? shootEffect;
    public Transform? effectManagerTransform;


    protected override void Awake()
    {
        base.Awake();
        unitType = "archer";
        effectManagerTransform = EffectManager.instance?.transform;
    }

    protected override bool VolleysOnClock() => true;

    protected override void StartVolley()
    {
        if (stat.level >= 9) TopVolley();
        else base.StartVolley();
    }

    public override IEnumerator Attack()
    {
        if (stat.level < 9) return base.Attack();
        return TopVolleyRoutine();
    }

    private IEnumerator TopVolleyRoutine()
    {
        if (!TopVolley()) yield return null;
    }

    /// <summary>The top band's volley: one target, hit at once; false when there was none.</summary>
    private bool TopVolley()
    {
        CheckBuff();
        FindEnemies(1);
        if (targets.Count == 0) return false; // still ready: tries again next frame
        animator?.SetTrigger("TriggerAttackNormal");
        Vector3 d = targets[0].transform.position - transform.position;
        float len = d.Length();
        dir = len < 0.00001f ? Vector2.Zero : new Vector2(d.X / len, d.Y / len);
        transform.localRotationY = dir.X > 0f ? 180f : 0f;
        isAttackReady = false;
        for (int i = 0; i < targets.Count; i++)
            if (IsLiveTarget(i)) SingleAttack(targets[i]);
        animator?.SetTrigger("TriggerIdle");
        return true;
    }

    public override void AttackEffect(GameObject enemy)
    {
        PlayAttackClip();
        if (EffectManager.instance is not { } fx) return;
        Vector3 me = transform.position, at = enemy.transform.position;
        if (stat.level >= 9)
        {
            if (chainArrow is null) return;
            ChainComponent? chain = fx.Spawn(chainArrow, me, 0f, effectManagerTransform).GetComponent<ChainComponent>();
            if (chain is null) return;
            chain.SetEnemyCount(stat.maxTagetNum);
            chain.SetOwner(this);
            chain.Fire(gameObject, enemy);
            return;
        }
        Template? template = stat.level <= 4 ? arrow : arrowEpic;
        if (stat.level >= 5 && shootEffect is not null)
        {
            Vector3 d = at - me;
            float len = d.Length();
            Vector3 u = len < 1e-5f ? Vector3.Zero : d / len;
            GameObject flash = fx.Spawn(shootEffect, me + u * 0.6f, 0f, effectManagerTransform);
            LookAt(flash, at);
            fx.ReleaseAfter(flash, 2f);
        }
        if (template is null) return;
        BulletComponent? bullet = fx.Spawn(template, me, 0f, effectManagerTransform).GetComponent<BulletComponent>();
        if (bullet is null) return;
        Vector3 aimPoint = at;
        if (stat.level >= 5)
        {
            float len = at.Length();
            Vector3 outward = len < 1e-5f ? Vector3.Zero : at / len;
            // A look only: the hit has already landed, so it must not move the game's random stream.
            aimPoint += outward * CosmeticRandom.Range(1f, 2f);
        }
        bullet.Fire(aimPoint, at);
    }

    /// <summary>Turns <paramref name="obj"/> in the screen plane to face <paramref name="target"/>.</summary>
    public static void LookAt(GameObject obj, Vector3 target)
    {
        Vector3 p = obj.transform.position;
        obj.transform.localRotation = Trig.Atan2(target.Y - p.Y, target.X - p.X) * 57.29578f;
    }
}
