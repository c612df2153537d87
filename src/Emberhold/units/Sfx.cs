using Emberhold.Engine;

namespace Emberhold;

/// <summary>The shop's and the units' effects go through the scene's audio manager; silent without one.</summary>
public static class Sfx
{
    public static void Play(AudioClip? clip)
    {
        if (clip is not null && AudioManager.instance is { IsDestroyed: false } audio) audio.PlaySE(clip);
    }
}
