using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Headless;

namespace Storybook.Tests.Core;

/// <summary>Builds small object trees in code for the core tests.</summary>
static class CoreTestKit
{
    /// <summary>A fresh headless run with the game's static instances cleared.</summary>
    public static HeadlessHost Host(string content = null)
    {
        MainGameController.Instance = null;
        SoundManager.instance = null;
        Constants.Words.Clear();
        Constants.Pages.Clear();
        Constants.RoundUpWords.Clear();
        return new HeadlessHost(content ?? Fixtures.Content("core"));
    }

    /// <summary>Adds a root object to the running scene and runs its creation steps.</summary>
    public static GameObject AddRoot(GameObject go)
    {
        Engine.Current.Scenes.AddRoot(go);
        return go;
    }

    public static T Attach<T>(this GameObject go) where T : Component, new() => go.AddComponent<T>();

    public static GameObject Child(this GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParentRaw(parent.transform);
        return go;
    }
}
