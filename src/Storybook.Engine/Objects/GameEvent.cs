/*
 * Events carrying zero, one or two arguments, kept as handler lists in the shared base. Raising
 * walks an array copied from the list, in subscription order, so handlers added or removed
 * meanwhile take effect at the next raise; an exception from one handler stops the rest.
 */
using System.Diagnostics.CodeAnalysis;

namespace Storybook.Platform;

public sealed class GameEvent : MulticastBase<Action>
{
    public void Invoke()
    {
        foreach (var h in Snapshot()) h();
    }

    /// <summary>
    /// With += on a null field the new event is assigned back, so the field needs no initializer;
    /// -= on null stays null.
    /// </summary>
    public static GameEvent operator +(GameEvent? e, Action a) { e ??= new GameEvent(); e.Subscribe(a); return e; }
    [return: NotNullIfNotNull(nameof(e))]
    public static GameEvent? operator -(GameEvent? e, Action a) { e?.Unsubscribe(a); return e; }
}

public sealed class GameEvent<T> : MulticastBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var h in Snapshot()) h(arg);
    }

    public static GameEvent<T> operator +(GameEvent<T>? e, Action<T> a) { e ??= new GameEvent<T>(); e.Subscribe(a); return e; }
    [return: NotNullIfNotNull(nameof(e))]
    public static GameEvent<T>? operator -(GameEvent<T>? e, Action<T> a) { e?.Unsubscribe(a); return e; }
}

public sealed class GameEvent<T1, T2> : MulticastBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var h in Snapshot()) h(a, b);
    }

    public static GameEvent<T1, T2> operator +(GameEvent<T1, T2>? e, Action<T1, T2> a) { e ??= new GameEvent<T1, T2>(); e.Subscribe(a); return e; }
    [return: NotNullIfNotNull(nameof(e))]
    public static GameEvent<T1, T2>? operator -(GameEvent<T1, T2>? e, Action<T1, T2> a) { e?.Unsubscribe(a); return e; }
}
