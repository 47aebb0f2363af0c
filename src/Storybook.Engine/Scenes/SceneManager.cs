namespace Storybook.Platform;

/// <summary>Loading scenes by name.</summary>
public static class SceneManager
{
    public static GameEvent<Scene, LoadSceneMode> sceneLoaded => Engine.Running.Scenes.SceneLoaded;
    public static GameEvent<Scene> sceneUnloaded => Engine.Running.Scenes.SceneUnloaded;

    /// <summary>Loads a scene; it is built at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Engine.Running.Scenes.Request(name, mode, 0);

    /// <summary>Loads a scene asynchronously; it is built a frame later than <see cref="LoadScene"/>.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Engine.Running.Scenes.Request(name, mode, 1);

    public static AsyncOperation UnloadSceneAsync(string name) => Engine.Running.Scenes.RequestUnload(name);

    public static Scene? GetActiveScene() => Engine.Running.Scenes.ActiveScene;

    public static bool SceneExists(string name) => SceneLoader.SceneExists(name);
}
