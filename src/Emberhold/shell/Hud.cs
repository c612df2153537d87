using Emberhold.Engine;

namespace Emberhold;

/// <summary>The HUD's shared pieces: dark rounded panels with a warm border, and plain labels.</summary>
public static class Hud
{
    public static readonly Color PanelFill = Color.FromBytes(12, 14, 22, 218);
    public static readonly Color PanelBorder = Color.FromBytes(196, 120, 58);

    /// <summary>Gives the object a panel image; panels only show, the widgets on them take the pointer.</summary>
    public static Image PanelLook(GameObject go, Color fill, Color border, float cornerRadius = 14f)
    {
        Image img = go.AddComponent<Image>();
        img.type = ImageType.Panel;
        img.color = fill;
        img.cornerRadius = cornerRadius;
        img.borderWidth = 2f;
        img.borderColor = border;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A full-window darkening that takes the pointer, so nothing under a dialog reacts while it is open.
    /// </summary>
    public static GameObject Veil(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch();
        Image shade = go.AddComponent<Image>();
        shade.sprite = Content.Art.White;
        shade.color = ColorConst.BLACK_80;
        shade.raycastTarget = true;
        return go;
    }

    /// <summary>A panel placed at an anchor point of its parent.</summary>
    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float cornerRadius = 14f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(anchor, pos, size);
        PanelLook(go, PanelFill, PanelBorder, cornerRadius);
        return go;
    }

    /// <summary>A label placed at an anchor point of its parent.</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool wrap = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(anchor, pos, size);
        Text t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.wrap = wrap;
        // Every HUD text reads at 4.5:1 or better whatever lies behind it, the class colours included.
        t.halo = true;
        return t;
    }
}
