using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Helpers of the long-lived single components (registry, sound manager).</summary>
public static class SingleInstance
{
    /// <summary>Whether a stored instance is still alive in the running engine. An instance left
    /// over from an engine that has since been replaced (a new run in the same process) counts as
    /// gone, so the first component of the new run becomes the instance.</summary>
    public static bool IsLive(Component instance)
    {
        if (instance == null || instance.gameObject == null) return false;
        var engine = Engine.Current;
        if (engine == null) return false;
        var scene = instance.gameObject.Scene;
        if (scene == null) return false;
        return ReferenceEquals(scene, engine.Scenes.Persistent) || engine.Scenes.LoadedScenes.Contains(scene);
    }
}
