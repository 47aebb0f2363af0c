using System.Collections;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>Marks a non-public field as set by the scene's author (the loader fills it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }
