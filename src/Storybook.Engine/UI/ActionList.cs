/*
 * Runs two sets of click actions, the persistent ones first, then the runtime listeners that the
 * public methods add and remove.
 */
using System.Numerics;

namespace Storybook.Platform;

/// <summary>A click list: authored calls plus listeners added by code.</summary>
public sealed class ActionList
{
    internal readonly List<Action> persistent = new();
    readonly GameEvent runtime = new();

    public void AddListener(Action a) => runtime.Subscribe(a);
    public void RemoveListener(Action a) => runtime.Unsubscribe(a);
    /// <summary>
    /// Persistent actions stay and still count in ListenerCount.
    /// </summary>
    public void RemoveAllListeners() => runtime.Clear();
    public int ListenerCount => runtime.Count + persistent.Count;

    public void Invoke()
    {
        foreach (var p in persistent.ToArray()) p();
        runtime.Invoke();
    }
}
