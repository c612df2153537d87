/*
 * Checks that a clip built from a render delegate puts the rendering off past construction, then
 * runs it once and hands out the same buffer again.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class AudioClipTests
{
    [Fact]
    public void A_rendered_clip_renders_once_on_first_use()
    {
        int renders = 0;
        var clip = new AudioClip("lazy", () => { renders++; return new float[22050]; }, 22050);
        Assert.False(clip.isRendered);
        Assert.Equal(0, renders);
        Assert.Equal(1f, clip.length, 4);
        Assert.Same(clip.samples, clip.samples);
        Assert.Equal(1, renders);
        Assert.True(clip.isRendered);
    }
}
