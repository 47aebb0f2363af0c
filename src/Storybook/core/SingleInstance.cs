using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Helpers of the long-lived single components (registry, sound manager, page scene flow).</summary>
public static class SingleInstance
{
    /// <summary>The rule of a single component, called from its creation: the first one created
    /// wins, and its object is kept across scene loads; a later copy, while that one is live,
    /// destroys its own object (with everything below it). True when <paramref name="created"/>
    /// is (or stays) the instance; the caller then stores it.</summary>
    public static bool Claim(Component current, Component created)
    {
        if (IsLive(current) && !ReferenceEquals(current, created))
        {
            EngineObject.Destroy(created.gameObject);
            return false;
        }
        EngineObject.DontDestroyOnLoad(created.gameObject);
        return true;
    }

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
