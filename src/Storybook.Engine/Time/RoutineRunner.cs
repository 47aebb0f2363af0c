/*
 * Drives each routine until it ends, throws, is stopped or its owner is destroyed. Start runs the
 * first steps at once, and Resume steps the innermost enumerator until it yields a real wait.
 * Timed waits come back through a callback scheduled with the engine, the others through
 * frameWaiters, which ResumeFrameWaiters works off. A routine stays in running during its waits,
 * and its finished flag makes late wake-ups do nothing.
 */
using System.Collections;

namespace Storybook.Platform;

/// <summary>Runs stepwise routines: each yields null (next frame), a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitUntil"/>, another routine (nested) or a started <see cref="Coroutine"/>.</summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> frameWaiters = new();

    internal RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator? routine)
    {
        var co = new Coroutine(owner);
        if (routine == null) { co.finished = true; return co; }
        if (owner != null && !owner.isActiveAndEnabled)
        {
            Log.System($"Routine not started: {owner} is inactive");
            co.finished = true;
            return co;
        }
        co.stack.Push(routine);
        running.Add(co);
        // Runs to the first wait before returning, so the caller may get a routine that is already
        // finished.
        Resume(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co == null || co.finished) return;
        co.finished = true;
        running.Remove(co);
        frameWaiters.Remove(co);
    }

    internal void StopAll(Component owner)
    {
        // Goes backwards because Stop removes entries from this list.
        for (int i = running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(running[i].owner, owner)) Stop(running[i]);
    }

    void Resume(Coroutine co)
    {
        while (!co.finished)
        {
            if (co.owner.destroyed) { Stop(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportException(e, co.owner, "routine");
                Stop(co);
                return;
            }
            // The step itself may have stopped this routine; without this check its yield would
            // queue it again.
            if (co.finished) return;
            if (!moved)
            {
                // A nested routine that ends hands back to its parent within the same call, with
                // no frame between.
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    frameWaiters.Add(co);
                    return;
                case WaitForSeconds w:
                    // Stop does not withdraw this callback, so it checks finished when it fires.
                    engine.Schedule(null, null, w.seconds, () => { if (!co.finished) Resume(co); });
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (u.condition()) continue;
                    co.until = u.condition;
                    frameWaiters.Add(co);
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.finished) continue;
                    co.waitingOn = other;
                    frameWaiters.Add(co);
                    return;
                default:
                    frameWaiters.Add(co);
                    return;
            }
        }
    }

    void Finish(Coroutine co)
    {
        co.finished = true;
        running.Remove(co);
    }

    internal void ResumeFrameWaiters()
    {
        if (frameWaiters.Count == 0) return;
        // Works on a copy and empties the list first, so a routine that waits again is queued for
        // the next call, not run twice in this one.
        var batch = frameWaiters.ToArray();
        frameWaiters.Clear();
        foreach (var co in batch)
        {
            // Stop cannot take a routine out of the copy, so one stopped earlier in this batch is
            // skipped here.
            if (co.finished) continue;
            if (co.until != null)
            {
                if (!co.until()) { frameWaiters.Add(co); continue; }
                co.until = null;
            }
            if (co.waitingOn != null)
            {
                if (!co.waitingOn.finished) { frameWaiters.Add(co); continue; }
                co.waitingOn = null;
            }
            Resume(co);
        }
    }
}
