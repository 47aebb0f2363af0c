using System.Text.Json;

namespace Storybook.Platform;

/// <summary>A transition out of a state: when trigger <see cref="on"/> is set (a plain trigger is
/// used up by it; a flag stays set), or while flag <see cref="off"/> is not set.</summary>
public sealed class AnimatorTransition
{
    public string? on;
    public string? off;
    public required string to;
}
