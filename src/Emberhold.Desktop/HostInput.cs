using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>The frame's input as the host fills it. Headless it only holds what drivers put in.</summary>
public sealed class HostInput : IInputSource
{
    public InputState State { get; } = new();
    /// <summary>Set by the window to reach the system clipboard.</summary>
    public Func<string>? readClipboard;
    public Action<string>? writeClipboard;
    private string local = "";

    public string ClipboardText
    {
        get => readClipboard?.Invoke() ?? local;
        set
        {
            local = value ?? "";
            writeClipboard?.Invoke(local);
        }
    }
}
