using Emberhold.Engine;

namespace Emberhold;

/// <summary>Replaces the pointer with the game's own image, its hot spot at the image's top-left corner.</summary>
public sealed class ChangeCursor : Behaviour
{
    public Sprite? cursorImg;

    protected override void Start() => Cursor.SetCursor(cursorImg, Vector2.Zero);
}
