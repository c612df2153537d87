/*
 * Runs tile pixels and bar colours through ColourVision.Simulate and compares the luminance of the
 * results, so that differences in hue alone do not count. MeanLuminance reduces a whole tile to
 * one number for this. The remaining tests check the simulation itself and that PngRead returns
 * what PngFile wrote.
 */
using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Tests.Content;

/// <summary>What a red–green colour-blind player sees still tells the road from the grass, and the tool that shows it reads its own files.</summary>
public class ColourVisionTests
{
    [Theory]
    [InlineData(ColourVision.Kind.Deuteranopia)]
    [InlineData(ColourVision.Kind.Protanopia)]
    public void The_road_and_every_grass_stay_apart_by_lightness(ColourVision.Kind kind)
    {
        float road = MeanLuminance(ColourVision.Simulate(Art.TilePath.pixels, kind));
        for (int v = 0; v < Art.GrassVariantCount; v++)
        {
            float grass = MeanLuminance(ColourVision.Simulate(Art.TileGrassVariant(v).pixels, kind));
            // This is the WCAG contrast ratio with the road on top, so the road must be the
            // lighter one: 0.41 against 0.20 gives 0.46 / 0.25 = 1.84 and passes.
            float ratio = (road + 0.05f) / (grass + 0.05f);
            Assert.True(ratio >= 1.8f, $"grass {v} against the road under {kind}: {ratio:0.00}:1");
        }
    }

    [Theory]
    [InlineData(ColourVision.Kind.Deuteranopia)]
    [InlineData(ColourVision.Kind.Protanopia)]
    public void The_enemy_layers_bars_stay_apart_by_lightness(ColourVision.Kind kind)
    {
        float L(Color c) => Contrast.Luminance(ColourVision.Simulate(c, kind));
        float shield = L(EnemyLooks.ShieldColor), armour = L(EnemyLooks.ArmorColor), health = L(EnemyLooks.HpColor);
        // Together these fix an order, shield lightest and health darkest. With health at 0.10,
        // armour needs 0.25 and shield then 0.40.
        Assert.True((shield + 0.05f) / (armour + 0.05f) >= 1.5f, $"shield {shield:0.000} against armour {armour:0.000}");
        Assert.True((armour + 0.05f) / (health + 0.05f) >= 2f, $"armour {armour:0.000} against health {health:0.000}");
    }

    [Fact]
    public void Simulation_keeps_greys_and_merges_red_with_green()
    {
        foreach (ColourVision.Kind kind in Enum.GetValues<ColourVision.Kind>())
        {
            Color grey = ColourVision.Simulate(Color.FromBytes(128, 128, 128), kind);
            Assert.InRange(grey.r * 255f, 126f, 130f);
            Assert.InRange(grey.b * 255f, 126f, 130f);
        }
        // A red and a green of the same lightness come out nearly alike under deuteranopia.
        Color red = ColourVision.Simulate(Color.FromBytes(200, 90, 60), ColourVision.Kind.Deuteranopia);
        // Before simulation the two differ by (90 + 50) / 255 ≈ 0.55 over the channels; afterwards
        // less than 0.2 may remain.
        Color green = ColourVision.Simulate(Color.FromBytes(110, 140, 60), ColourVision.Kind.Deuteranopia);
        Assert.True(MathF.Abs(red.r - green.r) + MathF.Abs(red.g - green.g) + MathF.Abs(red.b - green.b) < 0.2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Png_written_either_way_reads_back_the_same_pixels(bool quick)
    {
        Sprite s = Art.TileGrassVariant(2);
        (byte[] rgba, int w, int h) = PngRead.Decode(PngFile.Encode(s.pixels, s.width, s.height, quick));
        Assert.Equal((s.width, s.height), (w, h));
        Assert.Equal(s.pixels, rgba);
        Assert.Throws<InvalidDataException>(() => PngRead.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    private static float MeanLuminance(byte[] rgba)
    {
        double sum = 0, weight = 0;
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            float a = rgba[i + 3] / 255f;
            // Leaves out the clear corners around the hexagon: alpha 127 is skipped, 128 counts. A
            // picture with no pixel that solid would give 0 / 0, NaN, which fails the ratio check.
            if (a < 0.5f) continue;
            sum += Contrast.Luminance(Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2])) * a;
            weight += a;
        }
        return (float)(sum / weight);
    }
}
