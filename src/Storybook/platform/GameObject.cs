using System.Collections;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so a
/// reference to something that has gone away no longer counts as set. Test with <c>== null</c>
/// or <c>!= null</c> (the <c>is null</c> pattern does not see destroyed objects).
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => !(o is null || o.destroyed);

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a game object (with everything below it) or a single component, at once.</summary>
    public static void Destroy(EngineObject o)
    {
        if (o == null) return;
        if (o is GameObject go) Engine.Current.DestroyObject(go);
        else if (o is Component c) Engine.Current.DestroyComponent(c);
    }

    /// <summary>Destroys the object after a delay in seconds.</summary>
    public static void Destroy(EngineObject o, float delay)
    {
        if (o == null) return;
        if (delay <= 0) { Destroy(o); return; }
        Engine.Current.Schedule(null, "Destroy", delay, () => Destroy(o));
    }

    /// <summary>Keeps a root object (or the root of the given one) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go == null) return;
        Engine.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Creates a new instance of a template, optionally below a parent.</summary>
    public static GameObject Instantiate(Template template, Transform parent = null)
    {
        if (template == null) return null;
        return SceneLoader.Instantiate(template, parent);
    }
}

public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    internal bool activeSelf = true;
    internal Scene scene;
    internal readonly List<Component> components = new();
    public readonly Transform transform;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
    }

    public GameObject gameObject => this;

    public bool activeSelfFlag => activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed || !activeSelf) return false;
            var p = transform.parent;
            return p == null ? scene != null : p.gameObject.activeInHierarchy;
        }
    }

    public Scene Scene => transform.root.gameObject.scene;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Activates or deactivates the object; its components are told when their active state changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool before = activeInHierarchy;
        activeSelf = value;
        bool after = activeInHierarchy;
        if (before != after) Engine.Current.OnActiveChanged(this, after);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below it, parent before children.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in go.transform.children)
            Collect(child.gameObject, list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type, true);
        Attach(c);
        Engine.Current?.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without running its lifecycle (the loader runs it later).</summary>
    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    /// <summary>The active object with this name, or a path "Parent/Child"; null if none.</summary>
    public static GameObject Find(string name) => Engine.Current.FindObject(name);

    /// <summary>The first active object with this tag; null if none.</summary>
    public static GameObject FindWithTag(string tag) => Engine.Current.FindWithTag(tag, false);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindAllWithTag(tag).ToArray();

    public override string ToString() => name;
}

/// <summary>
/// A piece of behaviour on a game object. Override the lifecycle steps you need:
/// Awake (created, first time the object is active), OnEnable, Start (before the first frame
/// step), Update (every frame), OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool awoken, started, enabledState, enabledFlag = true;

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

    public bool isActiveAndEnabled => enabledFlag && gameObject != null && gameObject.activeInHierarchy;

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

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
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
        Engine.Current.Schedule(this, methodName, delay, () => method.Invoke(this, null));
    }

    /// <summary>Cancels every pending delayed call of this component with that name.</summary>
    public void CancelInvoke(string methodName) => Engine.Current.CancelScheduled(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Engine.Current.CancelScheduled(this, null);

    public bool IsInvoking(string methodName) => Engine.Current.IsScheduled(this, methodName);

    // ---- stepwise routines ----

    /// <summary>Starts a routine; it runs to its first wait at once. Routines end when the component's
    /// object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => Engine.Current.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    static readonly Dictionary<(Type, string), MethodInfo> methodCache = new();

    internal static MethodInfo FindMethod(Type type, string name)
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

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Marks a non-public field as set by the scene's author (the loader fills it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }
