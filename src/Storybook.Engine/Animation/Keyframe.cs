using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>One keyframe: a value at a moment of the clip (seconds from its start).</summary>
public readonly record struct Keyframe<T>(float time, T value);
