using System.Collections;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>Finds the resources that live components still refer to, through their fields.</summary>
static class ResourceUsage
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly Dictionary<Type, bool> plainCache = new();

    public static HashSet<Asset> Collect(Engine engine)
    {
        var used = new HashSet<Asset>();
        foreach (var go in engine.AllObjects())
            foreach (var c in go.components)
                if (!c.destroyed) Scan(c, used, 0);
        return used;
    }

    static void Scan(object? o, HashSet<Asset> used, int depth)
    {
        if (o == null || depth > 4) return;
        foreach (var f in Fields(o.GetType()))
        {
            object? v;
            try { v = f.GetValue(o); } catch { continue; }
            switch (v)
            {
                case null: break;
                case var _ when IsPlain(v.GetType()): break;
                case Asset a: used.Add(a); if (a is Sprite s && s.texture != null) used.Add(s.texture); break;
                case string: break;
                case EngineObject: break;
                case IEnumerable list:
                    foreach (var item in list)
                    {
                        if (item is Asset ia) used.Add(ia);
                        else if (item != null && !(item is EngineObject) && !item.GetType().IsPrimitive && !(item is string)) Scan(item, used, depth + 1);
                    }
                    break;
                default:
                    if (!v.GetType().IsPrimitive && !v.GetType().IsEnum && !(v is Delegate) && v.GetType().Namespace?.StartsWith("System") != true)
                        Scan(v, used, depth + 1);
                    break;
            }
        }
    }

    /// <summary>Whether a value of this type can hold no resource at all, however it is filled:
    /// numbers, texts, enumerations; structures and sealed classes made only of those; and arrays
    /// and the framework's generic collections of them (a label's laid-out glyphs or a page's word
    /// timings, say, which would otherwise be walked item by item). A type met again while it is
    /// being looked at counts as able to hold one, so a walk stays on the safe side.</summary>
    static bool IsPlain(Type t)
    {
        lock (plainCache)
        {
            if (plainCache.TryGetValue(t, out bool plain)) return plain;
            plainCache[t] = false;
            plain = t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
                || (t.IsArray && IsPlain(t.GetElementType()!))
                || (t.IsGenericType && t.Namespace == "System.Collections.Generic" && t.GetGenericArguments().All(IsPlain))
                || ((t.IsValueType || (t.IsClass && t.IsSealed && !typeof(Asset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)))
                    && !t.IsGenericTypeDefinition && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
                    && AllFields(t).All(f => IsPlain(f.FieldType)));
            plainCache[t] = plain;
            return plain;
        }
    }

    static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            // a field that can hold no resource is not read at all
            fs = AllFields(t).Where(f => !IsPlain(f.FieldType)).ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
