/*
 * Clamps and blends floats; Lerp limits t first, so 1.5 acts as 1.
 */
using System.Globalization;
using System.Numerics;

namespace Storybook.Platform;

public static class Mathf
{
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}
