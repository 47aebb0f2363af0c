using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Helpers of the long-lived single components (registry, sound manager).</summary>
public static class SingleInstance
{
    /// <summary>Whether a stored instance is still alive in the running engine: its object lies in
    /// a loaded scene or among the objects kept across loads. (Each engine keeps its own instances,
    /// see <see cref="GameState"/>.)</summary>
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
