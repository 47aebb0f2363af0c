/*
 * Registers the .json loaders for animator definitions and clips from a module initializer, which
 * runs before other code of the assembly, so nobody calls it by hand.
 */
using System.Numerics;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>Teaches the resource loader the two animation kinds.</summary>
static class AnimationResourceKinds
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.Register<AnimatorDefinition>(new[] { ".json" }, AnimatorDefinition.FromFile);
        Resources.Register<AnimationClip>(new[] { ".json" }, AnimationClip.FromFile);
    }
}
