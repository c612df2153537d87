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
    internal readonly IEnumerator root;
    // The innermost running iterator; the outer ones wait in parents (made only when a routine nests).
    internal IEnumerator? current;
    private Stack<IEnumerator>? parents;
    internal Coroutine? waitingOn;
    internal double gameResumeAt = double.NegativeInfinity;
    internal double realResumeAt = double.NegativeInfinity;
    internal bool running = true;
    internal int lastFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        current = root;
    }

    public bool isRunning => running;

    public void Stop()
    {
        if (!running) return;
        running = false;
        current = null;
        parents?.Clear();
        owner.routines?.Remove(this);
        World.Current.routines.someStopped = true;
    }

    internal void Push(IEnumerator nested)
    {
        parents ??= new Stack<IEnumerator>(2);
        parents.Push(current!);
        current = nested;
    }

    internal void Pop() => current = parents is { Count: > 0 } ? parents.Pop() : null;
}

/// <summary>
/// Steps every routine once per frame, after the updates. A routine moves at most once a frame; one that
/// waits on another resumes in the frame the other ends, whichever of the two was started first.
/// </summary>
internal sealed class RoutineScheduler
{
    // Small tolerance so a wait of 3 s at 1/60 s frames ends on frame 180, not 181, despite rounding.
    private const double Epsilon = 1e-7;
    private readonly List<Coroutine> active = new(1024);
    private readonly List<Coroutine> added = new(256);
    private readonly World world;
    internal bool someStopped;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].running) n++;
            for (int i = 0; i < added.Count; i++) if (added[i].running) n++;
            return n;
        }
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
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
        try
        {
            someStopped = false;
            // Routines started from here on wait in 'added' for the next frame.
            int n = active.Count;
            for (int i = 0; i < n; i++) Visit(active[i]);
            // Routines that waited on one that has just ended resume in this frame too.
            while (someStopped)
            {
                someStopped = false;
                for (int i = 0; i < n; i++)
                {
                    Coroutine co = active[i];
                    if (co.running && co.waitingOn is { running: false }) Visit(co);
                }
            }
        }
        finally
        {
            // Done in one go at the end, so a routine that throws leaves the list whole.
            int write = 0;
            for (int i = 0; i < active.Count; i++)
                if (active[i].running) active[write++] = active[i];
            active.RemoveRange(write, active.Count - write);
        }
    }

    private void Visit(Coroutine co)
    {
        if (!co.running) return;
        if (co.owner.IsDestroyed)
        {
            co.Stop();
            return;
        }
        // Paused while the object is inactive; it goes on when the object is shown again.
        if (co.owner.gameObjectRef is { } go && go.activeInHierarchy && Ready(co)) Advance(co);
    }

    public void Clear()
    {
        foreach (Coroutine c in active) c.running = false;
        foreach (Coroutine c in added) c.running = false;
        active.Clear();
        added.Clear();
    }

    private bool Ready(Coroutine co)
    {
        // A routine moves at most once a frame: one started or resumed this frame waits for the next.
        if (co.lastFrame == world.frameCount) return false;
        if (co.waitingOn is { running: true }) return false;
        co.waitingOn = null;
        if (world.gameTime + Epsilon < co.gameResumeAt) return false;
        if (world.realTime + Epsilon < co.realResumeAt) return false;
        return true;
    }

    private void Advance(Coroutine co)
    {
        co.lastFrame = world.frameCount;
        co.gameResumeAt = double.NegativeInfinity;
        co.realResumeAt = double.NegativeInfinity;
        try
        {
            while (co.running && co.current is { } top)
            {
                if (!top.MoveNext())
                {
                    co.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return;
                    case WaitForSeconds w:
                        co.gameResumeAt = world.gameTime + w.seconds;
                        return;
                    case WaitForSecondsRealtime r:
                        co.realResumeAt = world.realTime + r.seconds;
                        return;
                    case IEnumerator nested:
                        co.Push(nested);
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
        }
        catch
        {
            // A routine that throws is finished: its iterator cannot go on.
            co.Stop();
            throw;
        }
        if (co.running && co.current is null) co.Stop();
    }
}
