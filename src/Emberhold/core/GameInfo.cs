namespace Emberhold;

/// <summary>Names shared by the host and the game.</summary>
public static class GameInfo
{
    public const string Title = "Emberhold";
}
