using System.Collections;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// A piece of behaviour on a game object. Override the lifecycle steps you need:
/// Awake (created, first time the object is active), OnEnable, Start (before the first frame
/// step), Update (every frame), OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    /// <summary>The object this component is on. Every component made by <see cref="GameObject.AddComponent{T}"/>
    /// or by a scene is on one from the start; reading it on a component constructed on its own is a
    /// fault (test <see cref="IsAttached"/> first where that can happen).</summary>
    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a game object");
        internal set => owner = value;
    }

    /// <summary>Whether the component is on a game object that is not destroyed (one constructed on
    /// its own is on none).</summary>
    public bool IsAttached => owner != null;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool awoken, started, enabledState, enabledFlag = true;
    /// <summary>Whether the component's type has an Update of its own: 0 not yet asked, 1 yes, 2 no
    /// (asked every frame, so kept with the component instead of looked up).</summary>
    internal byte updateKind;

    /// <summary>Whether the component takes part in the frame (its object's activity aside).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Engine.Current?.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && IsAttached && gameObject.activeInHierarchy;

    /// <summary>Runs once after the loader has set the authored values, before Awake: the place for
    /// the preparation a scene's author would otherwise have to do by hand (filling links, adding
    /// helper components).</summary>
    public virtual void OnAuthored() { }
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // ---- delayed calls by name ----

    /// <summary>Calls this component's parameterless operation <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds. Pending calls end with the component.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = FindMethod(GetType(), methodName);
        if (method == null)
        {
            Log.System($"Invoke: {GetType().Name} has no operation named {methodName}");
            return;
        }
        Engine.Running.Schedule(this, methodName, delay, () => method.Invoke(this, null));
    }

    /// <summary>Cancels every pending delayed call of this component with that name.</summary>
    public void CancelInvoke(string methodName) => Engine.Running.CancelScheduled(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Engine.Running.CancelScheduled(this, null);

    public bool IsInvoking(string methodName) => Engine.Running.IsScheduled(this, methodName);

    // ---- stepwise routines ----

    /// <summary>Starts a routine; it runs to its first wait at once. Routines end when the component's
    /// object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Running.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Engine.Running.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Running.Routines.StopAll(this);

    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    internal static MethodInfo? FindMethod(Type type, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            methodCache[(type, name)] = m;
            return m;
        }
    }

    public override string ToString() => $"{owner?.name} ({GetType().Name})";
}
