using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Storybook.Platform;

public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    internal bool activeSelf = true;
    internal Scene? scene;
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

    /// <summary>The scene the object (through its root) is in; null while it is in none.</summary>
    public Scene? Scene => transform.root.gameObject.scene;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Activates or deactivates the object; its components are told when their active state changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool before = activeInHierarchy;
        activeSelf = value;
        bool after = activeInHierarchy;
        if (before != after) Engine.Running.OnActiveChanged(this, after);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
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
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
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

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = NewComponent(type);
        Attach(c);
        Engine.Current?.OnComponentAdded(c);
        return c;
    }

    /// <summary>A new component of the type, on no object yet.</summary>
    internal static Component NewComponent(Type type) =>
        Activator.CreateInstance(type, true) as Component ?? throw new ArgumentException($"{type.Name} is not a component", nameof(type));

    /// <summary>Adds a component without running its lifecycle (the loader runs it later).</summary>
    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        Engine.Current?.StructureChanged();
    }

    /// <summary>The active object with this name, or a path "Parent/Child"; null if none.</summary>
    public static GameObject? Find(string name) => Engine.Running.FindObject(name);

    /// <summary>The first active object with this tag; null if none.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Running.FindWithTag(tag, false);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Running.FindAllWithTag(tag).ToArray();

    public override string ToString() => name;
}
