using System.Numerics;

namespace Storybook.Platform.Headless;

public readonly record struct HeardSound(double Time, string Clip, string Source, bool Loop, float Volume);
