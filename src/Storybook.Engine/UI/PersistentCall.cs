using System.Numerics;

namespace Storybook.Platform;

/// <summary>One authored call of a click list: an operation of a component on a named object.</summary>
public sealed class PersistentCall
{
    public string? target;
    /// <summary>The component's type name; null for the first component that has the operation.</summary>
    public string? component;
    public string? method;
    public System.Text.Json.JsonElement arg;
    internal Action? resolved;
}
