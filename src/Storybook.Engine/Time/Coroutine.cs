/*
 * Keeps one routine's state for RoutineRunner: the stack of nested enumerators, innermost on top,
 * and what it waits for.
 */
using System.Collections;

namespace Storybook.Platform;

/// <summary>A running stepwise routine.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool finished;
    internal Func<bool>? until;
    internal Coroutine? waitingOn;

    internal Coroutine(Component owner) { this.owner = owner; }

    public bool IsFinished => finished;
}
