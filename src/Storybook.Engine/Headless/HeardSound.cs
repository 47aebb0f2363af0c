using System.Numerics;

namespace Storybook.Platform.Headless;

/// <summary>A sound started: when, the clip (its resource path, else its name; null for a clip made
/// in code without either), the source that played it, and how.</summary>
public readonly record struct HeardSound(double Time, string? Clip, string Source, bool Loop, float Volume);
