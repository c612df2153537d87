using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold.Tests.Content;

/// <summary>Painting ahead on workers gives the very sprites, and the very pixels, that painting on first use gives.</summary>
public class ArtPaintAheadTests
{
    [Fact]
    public async Task Painting_ahead_while_the_scene_asks_paints_each_sprite_once_with_the_same_pixels()
    {
        Task ahead = Art.PaintAhead();
        // The scene asks at the same time: it waits for a painting in flight rather than painting again.
        AnimationController[] bosses = Art.BossLooks;
        await ahead;
        for (int i = 0; i < Art.BossLookCount; i++) Assert.Same(Art.EnemyLook(i, true), bosses[i]);
        Assert.Same(Art.TileGrassVariant(1), Art.TileGrassVariant(1));

        Assert.Equal(TilePainter.Grass(1).pixels, Art.TileGrassVariant(1).pixels);
        Assert.Equal(TilePainter.Path().pixels, Art.TilePath.pixels);
        Sprite[] frames = CreaturePainter.Paint(3, true);
        Assert.Equal(frames[0].pixels, Art.EnemyFrames(3, true)[0].pixels);
    }
}
