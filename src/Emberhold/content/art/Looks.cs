using Emberhold.Engine;

namespace Emberhold.Content;

/// <summary>Animation controllers: frames plus procedural poses (offsets in world units, y up).</summary>
internal static class Looks
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Scale about the sprite centre with the feet kept on the ground.</summary>
    private static Pose Planted(float sx, float sy, float feetBelowCentre, float dx = 0f, float dy = 0f, float rot = 0f) =>
        new(new Vector2(dx, dy + feetBelowCentre * (sy - 1f)), new Vector2(sx, sy), rot);

    public static AnimationController Unit(int classIndex, int band, Sprite body, Sprite strike)
    {
        const float feet = UnitPainter.FeetBelowCentre;
        var look = new AnimationController { name = $"unit.{classIndex}.{band}" };
        look.AddState(new AnimationState
        {
            name = "Idle",
            frames = new[] { body },
            length = 2.4f,
            loop = true,
            // A 2.5 % breath: taller while a touch narrower, the feet planted.
            pose = t =>
            {
                float b = MathF.Sin(t * Tau);
                return Planted(1f - 0.012f * b, 1f + 0.025f * b, feet);
            },
        });
        // Quick out, slower back: most of the motion is over by the first hit (0.1 s), so an early
        // return to idle barely shows.
        look.AddState(new AnimationState
        {
            name = "Attack",
            // The strike holds for the first two thirds, then the body settles back.
            frames = new[] { strike, strike, body },
            length = 0.24f,
            loop = false,
            next = "Idle",
            pose = t =>
            {
                float k = t < 0.18f ? t / 0.18f : MathF.Exp(-(t - 0.18f) * 9f);
                k = k * k * (3 - 2 * k);
                return classIndex switch
                {
                    // Warrior: a forward lunge with the swing leaning into it.
                    0 => Planted(1f + 0.05f * k, 1f - 0.04f * k, feet, 0.05f * k, 0f, -7f * k),
                    // Archer: a small recoil as the string is loosed.
                    1 => Planted(1f - 0.03f * k, 1f + 0.02f * k, feet, -0.035f * k),
                    // Magician: rises and swells as the spell leaves the staff.
                    _ => Planted(1f + 0.05f * k, 1f + 0.06f * k, feet, 0f, 0.02f * k),
                };
            },
        });
        look.triggers["Attack"] = "Attack";
        look.triggers["TriggerAttackNormal"] = "Attack";
        look.triggers["Idle"] = "Idle";
        look.triggers["TriggerIdle"] = "Idle";
        return look;
    }

    public static AnimationController Enemy(int lookIndex, bool boss, Sprite[] frames)
    {
        const float feet = 0.29f;
        var look = new AnimationController { name = $"enemy.{lookIndex}{(boss ? ".boss" : "")}" };
        look.AddState(new AnimationState
        {
            name = "Walk",
            frames = frames,
            length = boss ? 0.8f : 0.56f,
            loop = true,
            // One hop per step: up off the ground, squashed on landing.
            pose = t =>
            {
                float step = MathF.Abs(MathF.Sin(t * Tau));
                float land = MathF.Cos(t * Tau * 2f);
                return Planted(1f + 0.035f * land, 1f - 0.035f * land, feet, 0f, 0.03f * step, 3f * MathF.Sin(t * Tau));
            },
        });
        look.triggers["Walk"] = "Walk";
        return look;
    }

    public static AnimationController Bonfire(string kind, Sprite[] frames)
    {
        const float feet = 0.3f;
        var look = new AnimationController { name = $"fire.{kind}" };
        look.AddState(new AnimationState
        {
            name = "Burn",
            frames = frames,
            length = 0.48f,
            loop = true,
            pose = t => Planted(1f + 0.015f * MathF.Sin(t * Tau + 1f), 1f + 0.03f * MathF.Sin(t * Tau * 2f), feet),
        });
        look.triggers["Burn"] = "Burn";
        return look;
    }
}
