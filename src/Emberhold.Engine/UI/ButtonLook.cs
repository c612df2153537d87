namespace Emberhold.Engine;

/// <summary>What a button shows: at rest, under the pointer, held down, or switched off.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// The one look every button of the game shares, worked out from the button's own panel colours and its
/// state. Hosts draw it: the panel (or a plate behind an icon) in <see cref="fill"/> and <see cref="border"/>,
/// a glow ring outside it when <see cref="glow"/> is above 0, the rectangle shrunk by <see cref="inset"/>
/// and moved down by <see cref="sink"/> (content included), and every colour inside passed through
/// <see cref="Content"/>. The four states differ in more than one way each, so they read at a glance
/// without relying on colour alone: hover lights and rings, a press sinks and shrinks into a dark rim, off
/// is flat grey.
/// </summary>
public readonly record struct ButtonLook(ButtonState state, Color fill, Color border, float borderWidth, float glow, float inset, float sink)
{
    /// <summary>The warm light of a hovered or pressed button.</summary>
    public static readonly Color Glow = Color.FromBytes(255, 206, 130);
    public static readonly Color Ember = Color.FromBytes(236, 140, 60);
    public static readonly Color PressedRim = Color.FromBytes(70, 30, 8);
    public static readonly Color OffFill = Color.FromBytes(44, 44, 48);
    public static readonly Color OffBorder = Color.FromBytes(96, 96, 102);

    /// <summary>The look of a panel button whose resting colours are <paramref name="fill"/> and <paramref name="border"/>.</summary>
    public static ButtonLook For(ButtonState state, Color fill, Color border, float borderWidth)
    {
        float a = fill.a;
        switch (state)
        {
            case ButtonState.Hover:
                return new ButtonLook(state, Color.Lerp(fill, Ember, 0.28f).WithAlpha(MathF.Max(a, 0.9f)), Glow, MathF.Max(3f, borderWidth * 1.5f), 6f, 0f, 0f);
            case ButtonState.Pressed:
                // Pushed in: a deep ember face, a thick dark rim, smaller and lower, no ring.
                return new ButtonLook(state, Color.Lerp(fill, Ember, 0.62f).WithAlpha(MathF.Max(a, 0.95f)), PressedRim, MathF.Max(4f, borderWidth * 2f), 0f, 5f, 3f);
            case ButtonState.Disabled:
                return new ButtonLook(state, OffFill.WithAlpha(MathF.Max(a, 0.85f)), OffBorder, borderWidth, 0f, 0f, 0f);
            default:
                return new ButtonLook(state, fill, border, borderWidth, 0f, 0f, 0f);
        }
    }

    /// <summary>The plate an icon button (a picture, no panel) shows behind its picture.</summary>
    public static ButtonLook ForIcon(ButtonState state) => state switch
    {
        ButtonState.Hover => new ButtonLook(state, Glow.WithAlpha(0.28f), Glow, 3f, 5f, 0f, 0f),
        ButtonState.Pressed => new ButtonLook(state, Ember.WithAlpha(0.7f), PressedRim, 4f, 0f, 5f, 3f),
        _ => new ButtonLook(state, Color.clear, Color.clear, 0f, 0f, 0f, 0f),
    };

    /// <summary>The rectangle the button and its content take in this state.</summary>
    public Rect Shape(Rect r)
    {
        if (inset <= 0f && sink == 0f) return r;
        float i = MathF.Min(inset, MathF.Min(r.width, r.height) * 0.25f);
        return new Rect(r.x + i, r.y + i + sink, r.width - 2 * i, r.height - 2 * i);
    }

    /// <summary>A colour drawn on the button (its label, its icon) in this state: switched off, it turns grey.</summary>
    public Color Content(Color c) => state == ButtonState.Disabled ? Greyed(c) : c;

    /// <summary>Grey at a little under the colour's own lightness, so a switched-off label still reads on its halo.</summary>
    public static Color Greyed(Color c)
    {
        float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        float v = 0.25f + l * 0.4f;
        return new Color(v, v, v * 1.04f, c.a);
    }
}
