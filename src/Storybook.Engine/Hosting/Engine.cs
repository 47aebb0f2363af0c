using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// The running engine: objects, scenes, the clock, delayed calls, routines and tweens, and the state
/// of its run. A thread, and the workers it starts, has one current engine; the desktop and headless
/// hosts create it and step it.
/// </summary>
public sealed class Engine
{
    /// <summary>The engine of the calling flow of work: the one its thread last made current, or
    /// the one current where a worker (a thread, a task) was started. Two engines may run at once on
    /// two threads, each seeing its own. Null where no host has made one.</summary>
    public static Engine? Current => current.Value;

    static readonly AsyncLocal<Engine?> current = new();

    /// <summary>The current engine, for the engine's own facades: using one where no host has made
    /// an engine is a fault, told as such.</summary>
    internal static Engine Running =>
        Current ?? throw new InvalidOperationException("No engine is running: a host (the window or the headless host) makes one first");

    public readonly SceneManagerImpl Scenes;
    public readonly RoutineRunner Routines;
    public readonly TweenRunner Tweens = new();
    public readonly Backends Backends;

    /// <summary>Seconds since the engine started (simulated on the headless host, real on the desktop).</summary>
    public double Time { get; private set; }
    /// <summary>Seconds stepped since the engine started, paused or not (the host's own clock).</summary>
    public double RealTime { get; private set; }
    /// <summary>While paused the game's clock stands still: no delayed call, routine, tween, frame
    /// step or sound moves on; only components marked <see cref="IRunsWhilePaused"/> are stepped.</summary>
    public bool Paused { get; private set; }
    /// <summary>The length of the last step, paused or not (interface animations of a pause).</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds stepped while paused, in all.</summary>
    public double PausedTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The frames per second the host keeps to before the game asks for its own rate.</summary>
    public const int DefaultFrameRate = 24;

    /// <summary>Frames per second the host keeps to (0 or less: as fast as they come, or at the
    /// display's pace with vertical sync). Frames are paced from the first one on.</summary>
    public int TargetFrameRate = DefaultFrameRate;
    public int VSyncCount = 1;
    /// <summary>Set when the game asks to end the run; the host closes the window after the frame.</summary>
    public bool QuitRequested;
    /// <summary>Whether the window fills the screen: the game sets it, the host follows it (and
    /// sets it when the window's own key changes it).</summary>
    public bool FullScreen;

    readonly PriorityQueue<ScheduledCall, (double, long)> queue = new();
    readonly List<ScheduledCall> live = new();
    long seq;
    readonly List<Component> pendingStart = new();
    readonly List<Component> updateList = new();

    public Engine(Backends backends)
    {
        Backends = backends;
        Scenes = new SceneManagerImpl(this);
        Routines = new RoutineRunner(this);
    }

    /// <summary>Makes this engine the current one, for the calling thread and the workers it
    /// starts from now on. What the engine's facades and the game keep lives in the engine's own
    /// <see cref="State{T}"/>, so a new engine starts from nothing and an earlier one keeps its own.</summary>
    public void MakeCurrent() => current.Value = this;

    // ---------------------------------------------------------------- state of the run

    static int stateKinds;

    /// <summary>One number per kind of state, the index of its slot in every engine.</summary>
    static class StateKind<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref stateKinds) - 1;
    }

    /// <summary>Where there is no current engine (code run on its own, tools), a thread keeps one of each kind.</summary>
    static class Unattached<T> where T : class
    {
        [ThreadStatic] internal static T? value;
    }

    // a kind's slot is empty until the engine first uses that kind
    object?[] states = new object?[16];
    readonly object statesLock = new();

    /// <summary>This engine's own instance of a kind of state (the facades' input and sound flags,
    /// the loaded resources, the game's long-lived instances and lists), made at its first use.
    /// It lives and dies with the engine: nothing of one run leaks into the next.</summary>
    public T State<T>() where T : class, new()
    {
        int i = StateKind<T>.Index;
        var slots = states;
        if (i < slots.Length && slots[i] is T found) return found;
        return MakeState<T>(i);
    }

    T MakeState<T>(int i) where T : class, new()
    {
        lock (statesLock)
        {
            var slots = states;
            if (i >= slots.Length)
            {
                var grown = new object?[Math.Max(i + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            if (slots[i] is not T made)
            {
                made = new T();
                slots[i] = made;
            }
            states = slots;
            return made;
        }
    }

    /// <summary>The current engine's state of a kind (<see cref="State{T}"/>); without a current
    /// engine, the calling thread's own.</summary>
    public static T Local<T>() where T : class, new() =>
        Current?.State<T>() ?? (Unattached<T>.value ??= new T());

    /// <summary>Stops or restarts the game's clock, and with it every sound.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        if (paused) { soundWasPaused = AudioListener.pause; AudioListener.pause = true; }
        else AudioListener.pause = soundWasPaused;
    }

    bool soundWasPaused;

    // ---------------------------------------------------------------- frame

    /// <summary>Advances the clock by <paramref name="dt"/> seconds and runs one frame. Delayed calls
    /// and routine waits that fall due inside the step run at their exact moments, in order.</summary>
    public void Step(float dt)
    {
        Keyboard.BeginFrame();
        RealTime += dt;
        UnscaledDeltaTime = dt;
        if (Paused)
        {
            DeltaTime = 0;
            PausedTime += dt;
            FrameCount++;
            RunUpdates(pausedOnly: true);
            Backends.Audio.Update();
            return;
        }
        Scenes.ProcessPending();
        RunPendingStarts();

        double target = Time + dt;
        List<ScheduledCall>? deferred = null;
        while (queue.TryPeek(out var call, out var key) && key.Item1 <= target)
        {
            queue.Dequeue();
            if (call.cancelled) continue;
            if (call.immediate && call.frame == FrameCount)
            {
                // a call (or routine wait) of no delay made during this frame runs in the next one,
                // so something that keeps asking for "now" cannot hold the frame for ever
                (deferred ??= new()).Add(call);
                continue;
            }
            live.Remove(call);
            if (key.Item1 > Time) Time = key.Item1;
            call.cancelled = true;
            if (call.owner is not null && call.owner.destroyed) continue;
            try { call.action(); }
            catch (Exception e) { ReportException(e, call.owner, call.name ?? "delayed call"); }
            RunPendingStarts();
        }
        if (deferred != null)
            foreach (var d in deferred) queue.Enqueue(d, (d.due, seq++));
        Time = target;
        DeltaTime = dt;
        FrameCount++;

        RunUpdates();
        Routines.ResumeFrameWaiters();
        Tweens.Advance(dt);
        AudioSource.UpdateAll(this);
        Backends.Audio.Update();
    }

    /// <summary>Exceptions of game code end up here: logged with where they came from, never thrown
    /// through the frame loop.</summary>
    internal void ReportException(Exception e, EngineObject? owner, string what)
    {
        if (e is TargetInvocationException tie && tie.InnerException != null) e = tie.InnerException;
        LastException = e;
        Log.Exception(e, owner == null ? what : $"{owner} {what}");
    }

    /// <summary>The last exception of game code that was reported; null while there was none.</summary>
    public Exception? LastException { get; set; }

    void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started) continue;
                if (!c.isActiveAndEnabled) { continue; }
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { ReportException(e, c, "Start"); }
            }
        }
    }

    static readonly Dictionary<Type, bool> hasUpdate = new();

    static bool HasUpdate(Component c)
    {
        if (c.updateKind == 0) c.updateKind = HasUpdate(c.GetType()) ? (byte)1 : (byte)2;
        return c.updateKind == 1;
    }

    static bool HasUpdate(Type t)
    {
        lock (hasUpdate)
        {
            if (hasUpdate.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            v = m != null && m.DeclaringType != typeof(Component);
            hasUpdate[t] = v;
            return v;
        }
    }

    /// <summary>Bumped whenever objects, components or their order change: the list of components
    /// with an Update is gathered again only then, not every frame.</summary>
    int structureVersion, updateListVersion = -1;

    internal void StructureChanged() => structureVersion++;

    void RunUpdates(bool pausedOnly = false)
    {
        if (updateListVersion != structureVersion)
        {
            updateList.Clear();
            foreach (var scene in Scenes.AllScenes)
                foreach (var root in scene.roots)
                    CollectUpdates(root);
            updateListVersion = structureVersion;
        }
        foreach (var c in updateList)
        {
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            if (!c.started) continue;
            if (pausedOnly && (c is not IRunsWhilePaused || !Paused)) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(e, c, "Update"); }
        }
        RunPendingStarts();
    }

    /// <summary>Every component with an Update below an object, in hierarchy order, active or not
    /// (whether it runs is asked each frame).</summary>
    void CollectUpdates(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var c in go.components)
            if (!c.destroyed && HasUpdate(c)) updateList.Add(c);
        foreach (var child in go.transform.childList)
            CollectUpdates(child.gameObject);
    }

    // ---------------------------------------------------------------- delayed calls

    /// <summary>A delayed call: the component it dies with and its name (both null for the
    /// engine's own calls and routine waits), what it does and when.</summary>
    internal sealed class ScheduledCall(Component? owner, string? name, Action action, double due, bool immediate, long frame)
    {
        public readonly Component? owner = owner;
        public readonly string? name = name;
        public readonly Action action = action;
        public bool cancelled;
        public readonly double due = due;
        public readonly bool immediate = immediate;
        public readonly long frame = frame;
    }

    internal void Schedule(Component? owner, string? name, float delay, Action action)
    {
        var call = new ScheduledCall(owner, name, action, Time + Math.Max(0, delay), delay <= 0, FrameCount);
        queue.Enqueue(call, (call.due, seq++));
        live.Add(call);
    }

    /// <summary>Runs an action after a delay without an owning component (engine-internal use).</summary>
    public void After(float delay, Action action) => Schedule(null, null, delay, action);

    /// <summary>Cancels the component's pending calls of that name (null: of every name).</summary>
    internal void CancelScheduled(Component owner, string? name)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var c = live[i];
            if (ReferenceEquals(c.owner, owner) && (name == null || c.name == name))
            {
                c.cancelled = true;
                live.RemoveAt(i);
            }
        }
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var c in live)
            if (ReferenceEquals(c.owner, owner) && c.name == name && !c.cancelled) return true;
        return false;
    }

    /// <summary>The moment of the earliest pending delayed call or routine wait, if any.</summary>
    public double? NextDueTime
    {
        get
        {
            while (queue.TryPeek(out var call, out var key))
            {
                if (!call.cancelled) return key.Item1;
                queue.Dequeue();
            }
            return null;
        }
    }

    public int PendingCallCount => live.Count;

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Runs creation and activation of every component of a newly built object tree.</summary>
    internal void Activate(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        RunAwakeAndEnable(root);
    }

    void RunAwakeAndEnable(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed || !go.activeInHierarchy) continue;
            AwakeAndEnable(c);
        }
        foreach (var child in go.transform.childList.ToArray())
            RunAwakeAndEnable(child.gameObject);
    }

    void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); }
            catch (Exception e) { ReportException(e, c, "Awake"); }
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabledFlag && !c.enabledState)
        {
            c.enabledState = true;
            try { c.OnEnable(); }
            catch (Exception e) { ReportException(e, c, "OnEnable"); }
            if (!c.started) pendingStart.Add(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.gameObject.activeInHierarchy && SceneLoader.Building == 0)
            AwakeAndEnable(c);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) RunAwakeAndEnable(go);
        else Disable(go);
    }

    void Disable(GameObject go)
    {
        foreach (var c in go.components.ToArray()) DisableComponent(c);
        foreach (var child in go.transform.childList.ToArray()) Disable(child.gameObject);
    }

    void DisableComponent(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        Routines.StopAll(c);
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(e, c, "OnDisable"); }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabledFlag) AwakeAndEnable(c);
        else DisableComponent(c);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        StructureChanged();
        // children first are told nothing special: disable the whole tree, then destroy
        if (go.activeInHierarchy) Disable(go);
        DestroyTree(go);
        if (go.transform.parentT != null) go.transform.SetParentRaw(null);
        else go.scene?.roots.Remove(go);
        go.scene = null;
    }

    void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.childList.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            bool wasAwake = c.awoken;
            Routines.StopAll(c);
            CancelScheduled(c, null);
            Tweens.KillOwner(c);
            if (wasAwake)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { ReportException(e, c, "OnDestroy"); }
            }
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    internal void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyObject(c.gameObject); return; }
        if (c.destroyed) return;
        DisableComponent(c);
        Routines.StopAll(c);
        CancelScheduled(c, null);
        Tweens.KillOwner(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(e, c, "OnDestroy"); }
        }
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        StructureChanged();
    }

    internal void Reparent(GameObject go, Transform? newParent)
    {
        bool before = go.activeInHierarchy;
        StructureChanged();
        var oldScene = go.transform.parentT == null ? go.scene : null;
        if (go.transform.parentT == null) oldScene?.roots.Remove(go);
        go.transform.SetParentRaw(newParent);
        if (newParent == null)
        {
            var s = oldScene ?? Scenes.ActiveScene;
            go.scene = s;
            s?.roots.Add(go);
        }
        else go.scene = null;
        bool after = go.activeInHierarchy;
        if (before != after) OnActiveChanged(go, after);
    }

    // ---------------------------------------------------------------- finding

    internal GameObject? FindObject(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 1)
        {
            foreach (var scene in Scenes.AllScenes)
                foreach (var root in scene.roots)
                {
                    if (root.name != parts[0] || !root.activeInHierarchy) continue;
                    var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeSelf || go.destroyed) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.childList)
        {
            var f = FindByName(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.roots)
            {
                var f = FindTag(root, tag, includeInactive);
                if (f != null) return f;
            }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag, bool includeInactive)
    {
        if ((!includeInactive && !go.activeSelf) || go.destroyed) return null;
        if (go.tag == tag) return go;
        foreach (var c in go.transform.childList)
        {
            var f = FindTag(c.gameObject, tag, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects()) if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list;
    }

    /// <summary>Every live object of every loaded scene, in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in Scenes.AllScenes.ToArray())
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.destroyed) yield break;
        yield return go;
        foreach (var c in go.transform.childList.ToArray())
            foreach (var g in Walk(c.gameObject)) yield return g;
    }

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) yield return t;
        }
    }
}
