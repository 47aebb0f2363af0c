using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>A moment of a clip that calls an operation, by name, of the components on the animated
/// object, with at most one argument (text, number or whole number).</summary>
public sealed class AnimationEvent
{
    public float time;
    public required string function;
    public string? stringParameter;
    public float? floatParameter;
    public int? intParameter;

    public override string ToString() => function;
}
