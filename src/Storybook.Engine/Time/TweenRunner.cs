/*
 * Drives timed callbacks: Add queues one, Advance feeds it progress up to 1 and then runs its
 * completion, and KillOwner marks tweens finished so that Advance drops them without completion.
 */
using System.Numerics;

namespace Storybook.Platform;

public sealed class TweenRunner
{
    readonly List<Tween> tweens = new();

    public int Count => tweens.Count;

    internal Tween Add(Component? owner, float duration, Action<float> apply)
    {
        var tw = new Tween(owner, duration, apply);
        tweens.Add(tw);
        if (tw.duration == 0) { apply(1); }
        return tw;
    }

    internal void Advance(float dt)
    {
        if (tweens.Count == 0) return;
        // The copy lets callbacks add or remove tweens during the pass; ones added now wait for
        // the next Advance.
        foreach (var tw in tweens.ToArray())
        {
            if (tw.IsFinished || (tw.owner is not null && tw.owner.destroyed)) { tweens.Remove(tw); continue; }
            tw.elapsed += dt;
            // With duration 2 and elapsed 0.5, k is 0.25; a duration of zero or less gives 1
            // without dividing.
            float k = tw.duration <= 0 ? 1 : Math.Min(1, tw.elapsed / tw.duration);
            try { tw.apply(k); }
            catch (Exception e) { Engine.Running.ReportException(e, tw.owner, "tween"); tw.IsFinished = true; }
            if (k >= 1 && !tw.IsFinished)
            {
                tw.IsFinished = true;
                tweens.Remove(tw);
                try { tw.onComplete?.Invoke(); }
                catch (Exception e) { Engine.Running.ReportException(e, tw.owner, "tween completion"); }
            }
        }
    }

    internal void KillOwner(Component owner)
    {
        foreach (var tw in tweens)
            if (ReferenceEquals(tw.owner, owner) || (owner is Transform t && ReferenceEquals(tw.owner?.gameObject, t.gameObject)))
                tw.IsFinished = true;
    }
}
