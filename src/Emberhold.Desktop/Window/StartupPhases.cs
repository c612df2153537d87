using System.Diagnostics;
using System.Text;

namespace Emberhold.Desktop;

/// <summary>Named stretches of the start-up, for the log: "window 120 ms, devices 80 ms, …".</summary>
internal sealed class StartupPhases
{
    /// <summary>The process's own: started first thing in Main, marked by the launcher and the window host.</summary>
    public static readonly StartupPhases process = new();

    private readonly StringBuilder text = new(128);
    private long last = Stopwatch.GetTimestamp();

    public void Restart()
    {
        text.Clear();
        last = Stopwatch.GetTimestamp();
    }

    public void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        if (text.Length > 0) text.Append(", ");
        text.Append(name).Append(' ').Append(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        last = now;
    }

    public override string ToString() => text.ToString();
}
