using Emberhold.Engine;

namespace Emberhold;

/// <summary>The level badge every unit shows: a still mark for levels 1–4, an animated rank from 5 up.</summary>
public class LevelUI : Behaviour
{
    public SpriteRenderer? renderer;
    public Animator? animator;
    /// <summary>Entry k − 1 for level k, levels 1 to 4.</summary>
    public Sprite[] rankImages = Array.Empty<Sprite>();
    /// <summary>Entry k − 5 for level k, levels 5 and up.</summary>
    public AnimationController[] rankControllers = Array.Empty<AnimationController>();
    /// <summary>The level's number on the badge, in the UI font.</summary>
    public Text? levelText;

    private static readonly string[] numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    protected override void Awake()
    {
        renderer = GetComponent<SpriteRenderer>();
        animator = GetComponent<Animator>();
        Badges.Here.Add(this);
    }

    protected override void OnDestroy() => Badges.Here.Remove(this);

    public void SetLevel(int level)
    {
        if (levelText is not null) levelText.text = level >= 0 && level < numbers.Length ? numbers[level] : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level >= 5)
        {
            if (animator is not null && level - 5 < rankControllers.Length) animator.runtimeAnimatorController = rankControllers[level - 5];
            return;
        }
        if (animator is not null) animator.runtimeAnimatorController = null;
        if (renderer is not null && level >= 1 && level - 1 < rankImages.Length) renderer.sprite = rankImages[level - 1];
    }

    // The badge carries digits: keep it readable when the unit turns to face right.
    internal void KeepUpright()
    {
        Transform? p = transform.parent;
        float want = p is not null && p.localRotationY == 180f ? 180f : 0f;
        if (transform.localRotationY != want) transform.localRotationY = want;
    }

    /// <summary>
    /// The badges of one world, kept upright after the frame's late updates while anyone watches. PERF: one
    /// pass instead of a late update per unit, and none in a re-simulation: the badge's turn only feeds the
    /// picture (nothing but its own digits hangs below it, and no rule reads it).
    /// </summary>
    private sealed class Badges
    {
        private static readonly WorldLocal<Badges> perWorld = new(static () => new Badges(World.Current));
        private readonly List<LevelUI> list = new(128);

        private Badges(World w) => w.postUpdateSystems.Add(Keep);

        public static Badges Here => perWorld.Value;

        public void Add(LevelUI badge) => list.Add(badge);

        public void Remove(LevelUI badge) => list.Remove(badge);

        private void Keep()
        {
            if (!Application.looksShown) return;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isActiveAndEnabled) list[i].KeepUpright();
        }
    }
}
