namespace Storybook.Platform;

/// <summary>
/// A multicast list of (object, operation) pairs. Subscribing appends an entry (the same pair twice
/// gives two entries); unsubscribing removes the last matching entry and does nothing when none
/// matches; raising calls the subscribers as the list stood when the raise began, so a handler may
/// unsubscribe itself while it is being called.
/// </summary>
public abstract class MulticastBase<TDelegate> where TDelegate : Delegate
{
    protected readonly List<TDelegate> handlers = new();

    public int Count => handlers.Count;
    public bool HasSubscribers => handlers.Count > 0;

    public void Subscribe(TDelegate handler)
    {
        if (handler != null) handlers.Add(handler);
    }

    public void Unsubscribe(TDelegate handler)
    {
        if (handler == null) return;
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (handlers[i].Equals(handler)) { handlers.RemoveAt(i); return; }
    }

    public void Clear() => handlers.Clear();

    /// <summary>How many entries name this object (tests of subscriptions that must not outlive an opening).</summary>
    public int CountFor(object target) => handlers.Count(h => ReferenceEquals(h.Target, target));

    protected TDelegate[] Snapshot() => handlers.Count == 0 ? Array.Empty<TDelegate>() : handlers.ToArray();
}
