namespace Storybook.Tests.Core;

/// <summary>Builds small object trees in code for the core tests.</summary>
static class CoreTestKit
{
    /// <summary>A fresh headless run (its engine starts with none of the game's instances or lists).</summary>
    public static HeadlessHost Host(string content = null) => new(content ?? Fixtures.Content("core"));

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
