using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>The mark under the unit the info panel shows: a bright ring with a dark rim, so it reads on grass and on dirt.</summary>
internal static class SelectionPainter
{
    public static Sprite Ring()
    {
        Pixmap c = Pixmap.Design(100, 100, 1.28f);
        c.Fill(Shapes.Ring(50, 50, 44, 9f), Palette.Ink, 0.55f, soft: 2f);
        c.Fill(Shapes.Ring(50, 50, 44, 5.5f), Color.white, 1f, soft: 0.8f);
        c.Glow(50, 50, 44, Color.white, 0.18f, power: 3f);
        // 128 px across at 128 per unit: one world unit, the size of a tile.
        return c.ToSprite("selection", 128f);
    }
}
