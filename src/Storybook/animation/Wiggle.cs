using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>
/// A small shake of an object's rotation, dying away over <see cref="Seconds"/>: the answer of a
/// character to a tap that starts nothing else (a title-menu character, a page character that is
/// not awake yet). It touches only the rotation, and puts it back as it was.
/// </summary>
public sealed class Wiggle : Component
{
    public const float Seconds = 0.5f;
    public const float Degrees = 7f;
    const float PerSecond = 3.5f;

    float baseRotation;
    double since = double.NaN;

    public bool IsWiggling => !double.IsNaN(since);

    /// <summary>Starts (or starts again) the object's wiggle.</summary>
    public static Wiggle Play(GameObject go)
    {
        var w = go.GetComponent<Wiggle>() ?? go.AddComponent<Wiggle>();
        if (!w.IsWiggling) w.baseRotation = go.transform.localRotation;
        w.since = Engine.Current.Time;
        return w;
    }

    public override void Update()
    {
        if (!IsWiggling) return;
        float t = (float)(Engine.Current.Time - since);
        if (t >= Seconds)
        {
            transform.localRotation = baseRotation;
            since = double.NaN;
            return;
        }
        transform.localRotation = baseRotation + Degrees * MathF.Sin(2 * MathF.PI * PerSecond * t) * (1 - t / Seconds);
    }

    public override void OnDisable()
    {
        if (IsWiggling) transform.localRotation = baseRotation;
        since = double.NaN;
    }
}
