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
    /// numbers, texts, enumerations, and arrays and the framework's generic collections of those
    /// (a page's word timings, say, which would otherwise be walked item by item).</summary>
    static bool IsPlain(Type t)
    {
        lock (plainCache)
        {
            if (plainCache.TryGetValue(t, out bool plain)) return plain;
            plain = t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
                || (t.IsArray && IsPlain(t.GetElementType()!))
                || (t.IsGenericType && t.Namespace == "System.Collections.Generic" && t.GetGenericArguments().All(IsPlain));
            plainCache[t] = plain;
            return plain;
        }
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
