using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// One reward card: category band and icon, title, description. It grows a little and brightens its frame
/// under the pointer; the game is paused while cards show, so the hover runs on real time.
/// </summary>
public sealed class RewardCardUI : Behaviour
{
    public RewardData? rewardData;
    public Image? icon;
    public Text? title;
    public Text? desc;
    public Image? background;
    /// <summary>The frame and the category band, tinted by the card's category.</summary>
    public Image? frame;
    public Image? band;
    public Text? category;
    public Button? button;

    private float hover;

    public void SetData(RewardData data)
    {
        rewardData = data;
        if (icon is not null) icon.sprite = data.icon;
        if (title is not null) title.text = data.title;
        if (desc is not null) desc.text = data.description;
        Color c = CategoryColor(data.rewardType);
        if (band is not null) band.color = c.WithAlpha(0.9f);
        if (category is not null) category.text = CategoryName(data.rewardType);
        if (frame is not null) frame.borderColor = c;
    }

    public void OnClickReward()
    {
        // A second click in the same frame, or on a card already granted, must not grant twice.
        if (rewardData is null || RewardManager.instance is not { isOpen: true } rm) return;
        rm.AddReward(rewardData);
    }

    protected override void Update()
    {
        float target = button is { isHovered: true } ? 1f : 0f;
        float step = Time.unscaledDeltaTime / 0.12f;
        hover = hover < target ? MathF.Min(target, hover + step) : MathF.Max(target, hover - step);
        if (GetComponent<UIRect>() is { } r) r.poseScale = new Vector2(1f + 0.05f * hover, 1f + 0.05f * hover);
        if (frame is not null) frame.borderWidth = 3f + 4f * hover;
        if (background is not null) background.color = Color.Lerp(CardFill, CardFillHover, hover);
    }

    public static readonly Color CardFill = Color.FromBytes(24, 20, 30, 245);
    public static readonly Color CardFillHover = Color.FromBytes(48, 38, 44, 250);
    public static readonly Color GoldColor = Color.FromBytes(232, 184, 74);

    /// <summary>Gold for gold cards, the class colour for units, the class's buff colour for bonfires.</summary>
    public static Color CategoryColor(RewardType t) => t switch
    {
        RewardType.GOLD => GoldColor,
        RewardType.UNIT_W => ColorConst.RED,
        RewardType.UNIT_A => ColorConst.GREEN,
        RewardType.UNIT_M => ColorConst.BLUE,
        RewardType.FIRE_W => ColorConst.RED_BUFF,
        RewardType.FIRE_A => ColorConst.GREEN_BUFF,
        RewardType.FIRE_M => ColorConst.BLUE_BUFF,
        _ => ColorConst.LIGHT_YELLOW,
    };

    public static string CategoryName(RewardType t) => t switch
    {
        RewardType.GOLD => "GOLD",
        RewardType.UNIT_W or RewardType.UNIT_A or RewardType.UNIT_M => "UNIT",
        RewardType.FIRE_W or RewardType.FIRE_A or RewardType.FIRE_M => "BONFIRE",
        _ => "",
    };
}
