using Emberhold.Engine;

namespace Emberhold;

/// <summary>What a reusable hit or kill marker (a damage number, a gold coin) offers its pool.</summary>
internal interface IPooledFeedback
{
    /// <summary>The template it was made from; a marker is only handed out again for the same one.</summary>
    Template? source { get; set; }

    /// <summary>Starts its life over, as a fresh one would.</summary>
    void Begin();
}

internal static class FeedbackPool
{
    /// <summary>A marker at the position under the parent: a finished one if there is one, else a new one.</summary>
    // PERF: finished markers wait in the pool and come back here, so hits and kills allocate nothing.
    public static T Spawn<T>(Stack<T> idle, Template prefab, Vector3 position, Transform? parent) where T : Behaviour, IPooledFeedback, new()
    {
        while (idle.Count > 0)
        {
            T p = idle.Pop();
            if (p.IsDestroyed || p.source != prefab || p.transform.parent != parent) continue;
            p.transform.position = position;
            p.gameObject.SetActive(true);
            p.Begin();
            return p;
        }
        GameObject go = World.Instantiate(prefab, position, 0f, parent);
        T made = go.GetComponent<T>() ?? go.AddComponent<T>();
        made.source = prefab;
        made.Begin();
        return made;
    }
}
