using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The queue of aimed strikes and the icon that starts the next one. Things to be aware of:
/// - Using a skill hides the icon even when more are queued; the next <see cref="AddSkill(SkillData)"/>
///   shows it again.
/// - The run starts with one strike queued, and clearing each boss stage queues the next decade's
///   (entering stage 11, 21, … can only follow a cleared boss: fever skips are refused there);
///   strikes still queued then become the new decade's too.
/// </summary>
public sealed class SkillManager : Behaviour
{
    private static readonly WorldLocal<SkillManager?> instanceSlot = new(static () => null);
    public static SkillManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public List<SkillData> skills = new();
    public Template? skillPrefab;
    public Image? skillImage;
    public bool isHoldingSkill;
    /// <summary>The strikes granted as the run goes on, one per decade (the last repeats).</summary>
    public List<SkillData> skillsByDecade = new();

    private int grantedForStage = -1;

    protected override void Awake() => instance = this;

    protected override void Start() => UpdateSkillIcon(skills.Count > 0 ? skills[0] : null);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (StageManager.instance is not { IsDestroyed: false } sm || skillsByDecade.Count == 0) return;
        int s = sm.stage;
        if (s > 10 && s % 10 == 1 && s != grantedForStage)
        {
            grantedForStage = s;
            SkillData next = skillsByDecade[Math.Min(s / 10, skillsByDecade.Count - 1)];
            // Strikes saved up keep their worth: they grow with the decade, then one more joins them.
            for (int i = 0; i < skills.Count; i++) skills[i] = next;
            AddSkill(next);
        }
    }

    public void OnClickSkill()
    {
        if (skills.Count == 0 || skillPrefab is null) return;
        SkillData next = skills[0];
        GameObject go = Instantiate(skillPrefab, HandManager.PointerPosition());
        if (go.GetComponent<Skill>() is { } skill) skill.data = next;
        RemoveSkill(next);
        isHoldingSkill = true;
    }

    public void RemoveSkill(SkillData skill)
    {
        skills.Remove(skill);
        UpdateSkillIcon(null);
    }

    public void AddSkill(SkillData skill)
    {
        skills.Add(skill);
        UpdateSkillIcon(skill);
    }

    /// <summary>Skills do not come from reward cards.</summary>
    public void AddSkill(RewardType type) { }

    public void UpdateSkillIcon(SkillData? skill)
    {
        if (skillImage is null) return;
        if (skill is not null)
        {
            skillImage.sprite = skill.skillIcon;
            skillImage.gameObject.SetActive(true);
        }
        else
        {
            skillImage.sprite = null;
            skillImage.gameObject.SetActive(false);
        }
    }
}

/// <summary>The skill icon: a primary press takes the next strike in hand; the secondary button does nothing.</summary>
public sealed class SkillMouseOverUI : MouseOverUI
{
    protected override void Awake()
    {
        OnMouseClick = static isClick =>
        {
            if (isClick) SkillManager.instance?.OnClickSkill();
            return true;
        };
    }
}
