using System.Globalization;
using System.Numerics;

namespace Storybook.Platform;

/// <summary>Random numbers for game code.</summary>
public static class Random
{
    static System.Random _rng = new();

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Makes the sequence repeatable (tests and benchmarks).</summary>
    public static void Seed(int seed) => _rng = new System.Random(seed);
}
