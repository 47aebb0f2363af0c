using System.Globalization;
using System.Numerics;

namespace Storybook.Platform;

/// <summary>Random numbers for game code.</summary>
public static class Random
{
    sealed class State { public System.Random rng = new(); }

    static System.Random _rng => Engine.Local<State>().rng;

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Makes the sequence repeatable (tests and benchmarks).</summary>
    public static void Seed(int seed) => Engine.Local<State>().rng = new System.Random(seed);
}
