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

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !(o is null || o.destroyed);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a game object (with everything below it) or a single component, at once.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o == null) return;
        if (o is GameObject go) Engine.Running.DestroyObject(go);
        else if (o is Component c) Engine.Running.DestroyComponent(c);
    }

    /// <summary>Destroys the object after a delay in seconds.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (o == null) return;
        if (delay <= 0) { Destroy(o); return; }
        Engine.Running.Schedule(null, "Destroy", delay, () => Destroy(o));
    }

    /// <summary>Keeps a root object (or the root of the given one) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go == null) return;
        Engine.Running.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Creates a new instance of a template, optionally below a parent; null when there is no template.</summary>
    public static GameObject? Instantiate(Template? template, Transform? parent = null)
    {
        if (template == null) return null;
        return SceneLoader.Instantiate(template, parent);
    }
}
