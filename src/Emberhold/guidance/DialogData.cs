using Emberhold.Engine;

namespace Emberhold;

/// <summary>What one notice says. The icon is carried along but never drawn.</summary>
public sealed class DialogData
{
    public string message;
    public Sprite? icon;

    public DialogData(string message, Sprite? icon)
    {
        this.message = message;
        this.icon = icon;
    }
}
