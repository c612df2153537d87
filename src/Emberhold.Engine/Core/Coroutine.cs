using System.Collections;

namespace Emberhold.Engine;

/// <summary>Wait this many seconds of game time (stops while paused, shortens when fast).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the game-time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new(4);
    internal Coroutine? waitingOn;
    internal double gameResumeAt = double.NegativeInfinity;
    internal double realResumeAt = double.NegativeInfinity;
    internal bool running = true;
    internal int lastFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        stack.Push(root);
    }

    public bool isRunning => running;

    public void Stop()
    {
        if (!running) return;
        running = false;
        owner.routines.Remove(this);
    }
}

/// <summary>Steps every routine once per frame, after the updates.</summary>
internal sealed class RoutineScheduler
{
    // Small tolerance so a wait of 3 s at 1/60 s frames ends on frame 180, not 181, despite rounding.
    private const double Epsilon = 1e-7;
    private readonly List<Coroutine> active = new();
    private readonly List<Coroutine> added = new();

    public int Count => active.Count + added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        owner.routines.Add(co);
        if (owner.IsDestroyed)
        {
            co.Stop();
            return co;
        }
        Advance(co);
        if (co.running) added.Add(co);
        return co;
    }

    public void Tick()
    {
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
        int write = 0;
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine co = active[i];
            if (co.running && co.owner.IsDestroyed) co.Stop();
            if (co.running && co.owner.gameObjectRef is { } go && go.activeInHierarchy && Ready(co)) Advance(co);
            if (co.running) active[write++] = co;
        }
        active.RemoveRange(write, active.Count - write);
    }

    public void Clear()
    {
        foreach (Coroutine c in active) c.running = false;
        foreach (Coroutine c in added) c.running = false;
        active.Clear();
        added.Clear();
    }

    private static bool Ready(Coroutine co)
    {
        // A routine moves at most once a frame: one started or resumed this frame waits for the next.
        if (co.lastFrame == Time.frameCount) return false;
        if (co.waitingOn is { running: true }) return false;
        co.waitingOn = null;
        if (Time.gameTime + Epsilon < co.gameResumeAt) return false;
        if (Time.realTime + Epsilon < co.realResumeAt) return false;
        return true;
    }

    private static void Advance(Coroutine co)
    {
        co.lastFrame = Time.frameCount;
        co.gameResumeAt = double.NegativeInfinity;
        co.realResumeAt = double.NegativeInfinity;
        while (co.running && co.stack.Count > 0)
        {
            IEnumerator top = co.stack.Peek();
            if (!top.MoveNext())
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.gameResumeAt = Time.gameTime + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.realResumeAt = Time.realTime + r.seconds;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.running)
                    {
                        co.waitingOn = other;
                        return;
                    }
                    continue;
                default:
                    return;
            }
        }
        if (co.running && co.stack.Count == 0) co.Stop();
    }
}
