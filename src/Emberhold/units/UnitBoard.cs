/*
 * SetData recounts the row from scratch for the units it is given and writes each total to its
 * text, and CountOf reads back the totals of the latest SetData; Start fills in the pictures.
 */
using Emberhold.Engine;

namespace Emberhold;

/// <summary>One class's row on the roster board: how many units of each level 1 to 10.</summary>
public class UnitBoard : Behaviour
{
    public const int LEVELS = 10;

    public Sprite? thumb;
    public Sprite[] ranks = Array.Empty<Sprite>();
    public Text?[] rankTexts = new Text?[LEVELS];
    public Image? thumbImage;
    public Image?[] rankeImages = Array.Empty<Image?>();

    /// <summary>
    /// Indexed by the level itself, so there are 11 entries and entry 0 stays 0.
    /// </summary>
    private readonly int[] counts = new int[LEVELS + 1];

    protected override void Start()
    {
        if (thumbImage is not null) thumbImage.sprite = thumb;
        for (int i = 0; i < ranks.Length && i < rankeImages.Length; i++)
            if (rankeImages[i] is { } img) img.sprite = ranks[i];
    }

    public void SetData(UnitComponent[] units)
    {
        Array.Clear(counts);
        foreach (UnitComponent u in units)
        {
            int level = u.stat.level;
            // Units with a level outside 1 to 10 are left out of the row.
            if (level >= 1 && level <= LEVELS) counts[level]++;
        }
        for (int k = 1; k <= LEVELS && k - 1 < rankTexts.Length; k++)
            if (rankTexts[k - 1] is { } text) text.text = counts[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public int CountOf(int level) => level >= 1 && level <= LEVELS ? counts[level] : 0;
}
