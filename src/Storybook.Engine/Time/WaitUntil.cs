using System.Collections;

namespace Storybook.Platform;

/// <summary>Yielded by a routine: wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}
