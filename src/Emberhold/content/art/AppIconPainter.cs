using Emberhold.Engine;
using static Emberhold.Content.Palette;

namespace Emberhold.Content;

/// <summary>
/// The program's icon for desktop menus and the window: a grass tile with a bonfire on it, ringed by the
/// road, painted at any size on the same 64-unit design square as the interface icons.
/// </summary>
internal static class AppIconPainter
{
    public static Sprite Paint(int pixels)
    {
        if (pixels < 16 || pixels > 1024) throw new ArgumentOutOfRangeException(nameof(pixels), "An icon is 16 to 1024 pixels.");
        float scale = pixels / 64f;
        Pixmap g = new(pixels, pixels, scale);
        // The road's ring, then the grass tile inside it.
        g.Fill(Shapes.Hexagon(32, 32, 31), Brushes.Vertical(2, 62, Hex("E7B778"), Hex("B77B42")));
        g.Fill(Shapes.Hexagon(32, 32, 31).Expand(-0.6f).Subtract(Shapes.Hexagon(32, 32, 29.6f)), Hex("7A4E27"));
        Shape grass = Shapes.Hexagon(32, 32, 23);
        g.Fill(grass, Brushes.Radial(28, 26, 30, Hex("8FCB5A"), Hex("3F7F34")));
        g.Fill(grass.Expand(0.8f).Subtract(grass), Hex("2E5A2A"));
        // Logs under the fire.
        g.Fill(Shapes.Capsule(19, 48, 45, 42, 3.4f), Wood);
        g.Fill(Shapes.Capsule(19, 42, 45, 48, 3.4f), WoodDark);
        // The flame, three tongues of heat like the fever icon, with a glow behind it.
        g.Glow(32, 34, 17, Ember, 0.5f, Blend.Add);
        g.Fill(Shapes.Flame(32, 45, 11, 28, 2.5f, 1.5f, 1f), Brushes.Vertical(17, 45, Hex("FFB347"), Hex("E0482A")));
        g.Fill(Shapes.Flame(32.4f, 44.5f, 6.5f, 18, 1.2f, 1f, 2f), Brushes.Vertical(27, 44, Hex("FFE08A"), Hex("FF9A3C")));
        g.Fill(Shapes.Flame(32.4f, 44, 3.2f, 9, 0.4f), Hex("FFF6D8"));
        g.OutlineBehind(Ink.WithAlpha(0.85f), 1.2f);
        return g.ToSprite("app.icon." + pixels, pixels);
    }
}
