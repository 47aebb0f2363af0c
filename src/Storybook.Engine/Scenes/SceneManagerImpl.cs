namespace Storybook.Platform;

public sealed class SceneManagerImpl
{
    readonly Engine engine;
    readonly List<Scene> loaded = new();
    readonly List<AsyncOperation> pending = new();
    public readonly Scene Persistent = new("DontDestroyOnLoad") { isLoaded = true };
    public readonly GameEvent<Scene, LoadSceneMode> SceneLoaded = new();
    public readonly GameEvent<Scene> SceneUnloaded = new();

    /// <summary>The scene new objects go to; null until a scene is loaded or made.</summary>
    public Scene? ActiveScene { get; private set; }

    internal SceneManagerImpl(Engine engine) { this.engine = engine; }

    /// <summary>Loaded scenes in load order, then the scene of objects kept across loads.</summary>
    public IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in loaded) yield return s;
            yield return Persistent;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public Scene? GetScene(string name) => loaded.FirstOrDefault(s => s.name == name);

    internal AsyncOperation Request(string name, LoadSceneMode mode, int extraFrames)
    {
        var op = new AsyncOperation(extraFrames, () => LoadNow(name, mode));
        pending.Add(op);
        return op;
    }

    internal AsyncOperation RequestUnload(string name)
    {
        var op = new AsyncOperation(1, () =>
        {
            var s = GetScene(name);
            if (s != null) Unload(s);
        });
        pending.Add(op);
        return op;
    }

    /// <summary>Runs the loads whose frame has come (called at the start of each frame).</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        var ready = new List<AsyncOperation>();
        foreach (var op in pending.ToArray())
        {
            if (op.framesToWait > 0) { op.framesToWait--; continue; }
            ready.Add(op);
            pending.Remove(op);
        }
        foreach (var op in ready)
        {
            try { op.work(); }
            catch (Exception e) { engine.ReportException(e, null, "scene load"); }
            op.isDone = true;
            op.completed.Invoke(op);
        }
    }

    public bool HasPendingLoads => pending.Count > 0;

    /// <summary>Whether a load or unload will run at the start of the next frame (a frame loop
    /// need not wait out the frame period for it: the scene on screen is about to go).</summary>
    public bool ChangeDueNextFrame => pending.Exists(op => op.framesToWait == 0);

    /// <summary>Builds a scene now. A scene without a content file, or whose file is not a scene,
    /// is reported in one line and nothing changes (the scene on screen stays): the result is then null.</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode)
    {
        var data = SceneLoader.ReadScene(name, out var problem);
        if (data == null)
        {
            Log.System($"Scene '{name}' couldn't be loaded: {problem}");
            return null;
        }
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);

        var scene = new Scene(name) { isLoaded = true };
        loaded.Add(scene);
        engine.StructureChanged();
        if (mode == LoadSceneMode.Single || ActiveScene == null || !ActiveScene.isLoaded) ActiveScene = scene;
        var roots = SceneLoader.Build(data.Value, scene, null, SceneLoader.ShownFile(name));
        foreach (var r in roots) engine.Activate(r);
        SceneLoaded.Invoke(scene, mode);
        return scene;
    }

    void Unload(Scene s)
    {
        foreach (var r in s.roots.ToArray()) engine.DestroyObject(r);
        s.roots.Clear();
        engine.StructureChanged();
        s.isLoaded = false;
        loaded.Remove(s);
        if (ActiveScene == s) ActiveScene = loaded.LastOrDefault();
        SceneUnloaded.Invoke(s);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent || root.transform.parentT != null) return;
        engine.StructureChanged();
        root.scene?.roots.Remove(root);
        root.scene = Persistent;
        Persistent.roots.Add(root);
    }

    /// <summary>Creates an empty scene and makes it active (tests and tools).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name) { isLoaded = true };
        loaded.Add(s);
        engine.StructureChanged();
        ActiveScene = s;
        return s;
    }

    /// <summary>Adds a root object built by code to the active scene and runs its lifecycle.</summary>
    public GameObject AddRoot(GameObject go, Scene? scene = null)
    {
        scene ??= ActiveScene ?? CreateScene("Untitled");
        go.scene = scene;
        scene.roots.Add(go);
        engine.StructureChanged();
        engine.Activate(go);
        return go;
    }
}
