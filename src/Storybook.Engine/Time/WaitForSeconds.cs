using System.Collections;

namespace Storybook.Platform;

/// <summary>Yielded by a routine: wait this many seconds of engine time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}
