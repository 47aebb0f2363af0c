using System.Numerics;

namespace Storybook.Platform;

/// <summary>A running linear tween.</summary>
public sealed class Tween
{
    /// <summary>The component the tween dies with; null for one that lives until it ends.</summary>
    internal readonly Component? owner;
    internal readonly float duration;
    internal float elapsed;
    internal readonly Action<float> apply;
    internal Action? onComplete;
    public bool IsFinished { get; internal set; }

    internal Tween(Component? owner, float duration, Action<float> apply)
    {
        this.owner = owner;
        this.duration = Math.Max(0, duration);
        this.apply = apply;
    }

    /// <summary>Calls <paramref name="callback"/> when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    public void Kill() => IsFinished = true;

    /// <summary>Moves an object's local (anchored) position to <paramref name="target"/>.</summary>
    public static Tween Move(Transform t, Vector2 target, float duration)
    {
        var from = t.localPosition;
        return Engine.Running.Tweens.Add(t, duration, k => t.localPosition = Vector2.Lerp(from, target, k));
    }

    /// <summary>Scales an object to <paramref name="target"/>.</summary>
    public static Tween Scale(Transform t, Vector2 target, float duration)
    {
        var from = t.localScale;
        return Engine.Running.Tweens.Add(t, duration, k => t.localScale = Vector2.Lerp(from, target, k));
    }

    /// <summary>Fades a panel group's opacity to <paramref name="target"/>.</summary>
    public static Tween Fade(PanelGroup group, float target, float duration)
    {
        var from = group.alpha;
        return Engine.Running.Tweens.Add(group, duration, k => group.alpha = from + (target - from) * k);
    }

    /// <summary>Fades a picture's or label's alpha to <paramref name="target"/>.</summary>
    public static Tween Fade(Graphic graphic, float target, float duration)
    {
        var from = graphic.color.a;
        return Engine.Running.Tweens.Add(graphic, duration, k => graphic.color = graphic.color.WithAlpha(from + (target - from) * k));
    }

    /// <summary>Drives any value from 0 to 1 over the duration.</summary>
    public static Tween Value(Component? owner, float duration, Action<float> apply) =>
        Engine.Running.Tweens.Add(owner, duration, apply);
}
