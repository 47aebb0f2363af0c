using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Storybook.Platform;

/// <summary>
/// Builds scenes and templates from their data files (books/&lt;book&gt;/Scenes/NAME.json and templates under
/// books/&lt;book&gt;/Resources/). A file holds {"objects": [ ... ]} (a template: one object). An object:
/// <code>
/// { "name": "Next", "tag": "Untagged", "active": true,
///   "position": [x, y], "scale": [1, 1], "rotation": 0,
///   "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [w, h],
///   "template": "Prefabs/Thing",            (optional: build this template here)
///   "components": [ { "type": "Image", "sprite": "Sprites/UI/Next" }, ... ],
///   "children": [ ... ] }
/// </code>
/// A component's other keys set its public fields (or fields marked [Authored]) by name. Values:
/// numbers, strings, booleans, enums by name or number, vectors as [x, y], colours as "#RRGGBBAA",
/// resources (sprites, clips, templates, texts) by resource path, links to objects or components as
/// {"ref": "Root/Child"} (a path from a root object of the same file, or a unique object name), and
/// click lists as [{"target": path, "component": type, "method": name, "arg": value}].
/// </summary>
public static class SceneLoader
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = SafeFile.JsonDepth };

    /// <summary>The most JSON objects (game objects, components, values in braces) a scene file may
    /// hold: the book's largest has under a thousand; beyond this it is not read at all.</summary>
    public const int MaxObjects = 100_000;

    [ThreadStatic] static BuildContext? context;
    /// <summary>How many builds are under way on this thread (components added then wait for the build's end).</summary>
    [ThreadStatic] internal static int Building;

    public static string ScenesRoot => Path.Combine(Engine.Running.Backends.ContentRoot ?? "content", "Scenes");

    static string ScenePath(string name) => Path.Combine(ScenesRoot, name + ".json");

    public static bool SceneExists(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..") && File.Exists(ScenePath(name));

    /// <summary>The scene file's data, or null with what is wrong: no file, or a file that is not
    /// a scene (<paramref name="problem"/> names the file and what is wrong in it).</summary>
    /// <summary>A scene's file as the log names it: within the running book's folder ("books/&lt;book&gt;/Scenes/NAME.json").</summary>
    internal static string ShownFile(string name) => $"{Resources.ContentLabel}/Scenes/{name}.json";

    internal static JsonElement? ReadScene(string name, out string? problem)
    {
        if (!SceneExists(name))
        {
            problem = $"no scene file {ShownFile(name)}";
            return null;
        }
        var data = ReadSceneFile(ScenePath(name), out problem);
        if (data == null) problem = $"its file {ShownFile(name)} {problem}";
        return data;
    }

    /// <summary>What is wrong with a scene file for building a scene from it, or null when it can
    /// be built (its objects may still hold values of the wrong type: those are skipped one by one).
    /// A file whose list holds no object is one: the scene would build nothing, and a scene
    /// that replaces the one on screen would leave nothing to show, for good.</summary>
    /// <remarks>The file is read through once with the plain reader, building nothing: before the
    /// first window this is asked on the way to it, and a document's first parse costs the
    /// start-up tens of milliseconds more. It finds what <see cref="ReadSceneFile"/> finds.</remarks>
    public static string? SceneFileProblem(string file)
    {
        var bytes = SafeFile.Read(file, SafeFile.JsonBytes, out var problem);
        if (bytes == null) return problem!.StartsWith("cannot", StringComparison.Ordinal) ? problem : "cannot be read: it " + problem;
        return Shape(bytes.Length - SafeFile.WithoutMark(bytes).Length, bytes);
    }

    /// <summary>What is wrong with a scene file's text for building a scene from it (read through
    /// once with the plain reader), or null.</summary>
    static string? Shape(int start, byte[] bytes)
    {
        int objects = 0;
        var text = bytes.AsSpan(start);
        if (text.Trim(" \t\r\n"u8).IsEmpty) return "is empty";
        var reader = new Utf8JsonReader(text, new JsonReaderOptions
        {
            AllowTrailingCommas = DocumentOptions.AllowTrailingCommas,
            CommentHandling = DocumentOptions.CommentHandling,
            MaxDepth = DocumentOptions.MaxDepth,
        });
        try
        {
            string? root = null, objectsKind = null;
            int braces = 0;
            bool inList = false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.StartObject && ++braces > MaxObjects)
                    return $"holds more than {MaxObjects} objects, more than a scene may have";
                if (root == null) root = Describe(ref reader);
                else if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && root == ObjectKind && reader.ValueTextEquals("objects"))
                {
                    // the last of the name counts, as for a build
                    reader.Read();
                    objectsKind = Describe(ref reader);
                    objects = 0;
                    inList = reader.TokenType == JsonTokenType.StartArray;
                    if (reader.TokenType == JsonTokenType.StartObject) braces++;
                }
                else if (inList && reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.EndArray) inList = false;
                else if (inList && reader.CurrentDepth == 2 && reader.TokenType == JsonTokenType.StartObject)
                    objects++;
            }
            if (root != ObjectKind) return $"holds {root}, not a scene object";
            if (objectsKind == null) return "has no \"objects\" list";
            if (objectsKind != ListKind) return $"is malformed: \"objects\" is {objectsKind}, not a list";
            return objects == 0 ? "has no objects: it builds nothing" : null;
        }
        catch (JsonException e)
        {
            return $"is malformed: {e.Message}";
        }
    }

    const string ObjectKind = "an object", ListKind = "a list";

    /// <summary>The value starting at the reader's token, as <see cref="Describe(JsonElement)"/> tells it.</summary>
    static string Describe(ref Utf8JsonReader reader)
    {
        var kind = reader.TokenType switch
        {
            JsonTokenType.StartObject => JsonValueKind.Object,
            JsonTokenType.StartArray => JsonValueKind.Array,
            JsonTokenType.Null => JsonValueKind.Null,
            JsonTokenType.True => JsonValueKind.True,
            JsonTokenType.False => JsonValueKind.False,
            JsonTokenType.String => JsonValueKind.String,
            _ => JsonValueKind.Number,
        };
        // a text's value is read without its quotes, still as written
        string raw = Encoding.UTF8.GetString(reader.ValueSpan);
        return Describe(kind, kind == JsonValueKind.String ? "\"" + raw + "\"" : raw);
    }

    static JsonElement? ReadSceneFile(string file, out string? problem)
    {
        var bytes = SafeFile.Read(file, SafeFile.JsonBytes, out problem, Path.GetDirectoryName(ScenesRoot));
        if (bytes == null)
        {
            if (!problem!.StartsWith("cannot", StringComparison.Ordinal)) problem = "cannot be read: it " + problem;
            return null;
        }
        int start = bytes.Length - SafeFile.WithoutMark(bytes).Length;
        // the whole file is looked through before anything of it is kept: too many objects or
        // too deep a nesting is refused at once
        problem = Shape(start, bytes);
        if (problem != null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), DocumentOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problem = $"is malformed: {e.Message}";
        }
        return null;
    }

    /// <summary>A JSON value as a log line shows it: its kind, and a short value.</summary>
    static string Describe(JsonElement e) => Describe(e.ValueKind, e.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? "" : e.GetRawText());

    /// <summary>A value of this kind, as written in the file, as a log line shows it.</summary>
    static string Describe(JsonValueKind kind, string raw)
    {
        switch (kind)
        {
            case JsonValueKind.Object: return ObjectKind;
            case JsonValueKind.Array: return ListKind;
            case JsonValueKind.Null: return "null";
            case JsonValueKind.True: case JsonValueKind.False: return raw;
        }
        if (raw.Length > 40) raw = raw.Substring(0, 37) + "...";
        return (kind == JsonValueKind.String ? "the text " : "the number ") + raw;
    }

    /// <summary>A structural value of the wrong type: the object (or component) that holds it is skipped.</summary>
    sealed class FieldException : Exception
    {
        public readonly string Field;
        public FieldException(string field, string message) : base(message) { Field = field; }
    }

    [return: NotNullIfNotNull(nameof(fallback))]
    static string? GetString(JsonElement node, string field, string? fallback)
    {
        if (!node.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new FieldException(field, $"is {Describe(v)}, not a text");
        // escapes that leave half a character make no text
        try { return v.GetString(); }
        catch (InvalidOperationException) { throw new FieldException(field, "is not valid text"); }
    }

    static bool? GetBool(JsonElement node, string field)
    {
        if (!node.TryGetProperty(field, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        throw new FieldException(field, $"is {Describe(v)}, not true or false");
    }

    static bool TryGetList(JsonElement node, string field, out JsonElement list)
    {
        if (!node.TryGetProperty(field, out list)) return false;
        if (list.ValueKind == JsonValueKind.Array) return true;
        throw new FieldException(field, $"is {Describe(list)}, not a list");
    }

    sealed class BuildContext
    {
        public readonly Dictionary<string, GameObject> byPath = new();
        public readonly Dictionary<string, List<GameObject>> byName = new();
        public readonly List<(Component c, JsonElement node, string path)> pending = new();
        /// <summary>The file being read, for the lines about it (null for a template made in code).</summary>
        public string? source;
    }

    /// <summary>Builds a file's objects into a scene (or below a parent) without running their lifecycle.</summary>
    internal static List<GameObject> Build(JsonElement data, Scene? scene, Transform? parent, string? source)
    {
        var ctx = new BuildContext { source = source };
        var roots = new List<GameObject>();
        Building++;
        var outer = context;
        context = ctx;
        try
        {
            if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                foreach (var o in objs.EnumerateArray())
                {
                    var go = CreateObjectOrSkip(o, null, "", index++, ctx);
                    if (go != null) roots.Add(go);
                }
            }
            else if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("name", out _))
            {
                var go = CreateObjectOrSkip(data, null, "", 0, ctx);
                if (go != null) roots.Add(go);
            }
            foreach (var go in roots)
            {
                if (parent != null) go.transform.SetParentRaw(parent);
                else if (scene != null) { go.scene = scene; scene.roots.Add(go); Engine.Current?.StructureChanged(); }
            }
            foreach (var (c, node, path) in ctx.pending) ApplyValues(c, node, path, ctx);
            foreach (var (c, _, _) in ctx.pending.ToArray())
            {
                try { c.OnAuthored(); }
                catch (Exception e) { Engine.Running.ReportException(e, c, "authoring"); }
            }
        }
        finally
        {
            context = outer;
            Building--;
        }
        return roots;
    }

    /// <summary>Creates an instance of a template below a parent (or in the active scene) and runs its lifecycle; null when it builds no object.</summary>
    internal static GameObject? Instantiate(Template template, Transform? parent)
    {
        var scene = parent == null ? Engine.Running.Scenes.ActiveScene : null;
        var roots = Build(template.root, scene, parent, template.resourcePath);
        if (roots.Count == 0) return null;
        foreach (var r in roots) Engine.Running.Activate(r);
        return roots[0];
    }

    /// <summary>Where an object stands in its file, for a line about it: its path of names, or,
    /// when its name cannot be read, its place in its parent's list.</summary>
    static string Place(string parentPath, int index, string? name) =>
        name != null ? (parentPath.Length == 0 ? name : parentPath + "/" + name)
        : parentPath.Length == 0 ? $"objects[{index}]" : $"{parentPath}/children[{index}]";

    /// <summary>Builds one object of a file; one whose structural values (name, tag, flags, place,
    /// size, template, lists) are of the wrong type is left out, with its children, and reported
    /// in one line naming the file, the object's path and the field. The rest of the file loads.</summary>
    static GameObject? CreateObjectOrSkip(JsonElement node, GameObject? parent, string parentPath, int index, BuildContext ctx)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Log.System($"{ctx.source}: object '{Place(parentPath, index, null)}' skipped: it is {Describe(node)}, not an object");
            return null;
        }
        string? name = null;
        try
        {
            name = GetString(node, "name", "GameObject");
            Check(node);
        }
        catch (FieldException e)
        {
            Log.System($"{ctx.source}: object '{Place(parentPath, index, e.Field == "name" ? null : name)}' skipped: field '{e.Field}' {e.Message}");
            return null;
        }
        try
        {
            return CreateObject(node, parent, parentPath, ctx);
        }
        catch (Exception e) when (e is FieldException or InvalidOperationException or JsonException or FormatException)
        {
            string field = e is FieldException fe ? $"field '{fe.Field}' {fe.Message}" : e.Message;
            Log.System($"{ctx.source}: object '{Place(parentPath, index, name)}' skipped: {field}");
            return null;
        }
    }

    /// <summary>Throws for the first structural value of the wrong type in an object's own fields.</summary>
    static void Check(JsonElement node)
    {
        GetString(node, "name", null);
        GetString(node, "tag", null);
        GetString(node, "template", null);
        GetBool(node, "active");
        foreach (var field in new[] { "position", "scale", "anchorMin", "anchorMax", "anchor", "pivot", "size" })
            if (node.TryGetProperty(field, out var v) && !IsVector2(v))
                throw new FieldException(field, $"is {Describe(v)}, not [x, y]");
        if (node.TryGetProperty("rotation", out var r) && r.ValueKind != JsonValueKind.Number)
            throw new FieldException("rotation", $"is {Describe(r)}, not a number");
        TryGetList(node, "components", out _);
        TryGetList(node, "children", out _);
    }

    static bool IsVector2(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => e.EnumerateArray().Take(2).All(x => x.ValueKind == JsonValueKind.Number),
        JsonValueKind.Object => (!e.TryGetProperty("x", out var x) || x.ValueKind == JsonValueKind.Number)
                             && (!e.TryGetProperty("y", out var y) || y.ValueKind == JsonValueKind.Number),
        JsonValueKind.Number => true,
        _ => false,
    };

    static GameObject? CreateObject(JsonElement node, GameObject? parent, string parentPath, BuildContext ctx)
    {
        if (GetString(node, "template", null) is string templatePath)
        {
            var t = Resources.Load<Template>(templatePath);
            if (t == null)
            {
                Log.System($"{ctx.source}: template '{templatePath}' not found");
                return null;
            }
            var inner = t.root.TryGetProperty("objects", out var arr) && arr.ValueKind == JsonValueKind.Array ? (arr.GetArrayLength() > 0 ? arr[0] : default) : t.root;
            if (inner.ValueKind != JsonValueKind.Object)
            {
                Log.System($"{ctx.source}: template '{templatePath}' holds no object");
                return null;
            }
            var outer = ctx.source;
            ctx.source = t.resourcePath ?? templatePath;
            GameObject? built;
            try { built = CreateObjectOrSkip(inner, parent, parentPath, 0, ctx); }
            finally { ctx.source = outer; }
            if (built == null) return null;
            if (GetString(node, "name", null) is string newName) Rename(built, newName, parentPath, ctx);
            ApplyTransform(built, node);
            if (GetBool(node, "active") is bool act2) built.activeSelf = act2;
            return built;
        }

        string name = GetString(node, "name", "GameObject");
        var go = new GameObject(name);
        if (GetString(node, "tag", null) is string tag) go.tag = tag;
        if (GetBool(node, "active") is bool act) go.activeSelf = act;
        if (parent != null) go.transform.SetParentRaw(parent.transform);
        ApplyTransform(go, node);
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        Register(go, path, ctx);

        if (TryGetList(node, "components", out var comps))
        {
            int index = 0;
            foreach (var cs in comps.EnumerateArray())
            {
                int number = index++;
                string? typeName, problem = null;
                bool? enabled = null;
                try
                {
                    if (cs.ValueKind != JsonValueKind.Object) throw new FieldException("components", $"[{number}] is {Describe(cs)}, not an object");
                    typeName = GetString(cs, "type", null);
                    enabled = GetBool(cs, "enabled");
                }
                catch (FieldException e)
                {
                    typeName = null;
                    problem = $"field '{e.Field}' {e.Message}";
                }
                if (problem != null)
                {
                    Log.System($"{ctx.source}: component {number} of object '{path}' skipped: {problem}");
                    continue;
                }
                var type = ComponentType(typeName);
                if (type == null)
                {
                    Log.System($"{ctx.source}: object '{path}' names an unknown component type '{typeName}'");
                    continue;
                }
                Component c = type == typeof(Transform) ? go.transform : GameObject.NewComponent(type);
                if (c != go.transform) go.Attach(c);
                if (enabled is bool en) c.enabledFlag = en;
                ctx.pending.Add((c, cs, path));
            }
        }
        if (TryGetList(node, "children", out var children))
        {
            int index = 0;
            foreach (var ch in children.EnumerateArray())
                CreateObjectOrSkip(ch, go, path, index++, ctx);
        }
        return go;
    }

    static void Register(GameObject go, string path, BuildContext ctx)
    {
        ctx.byPath.TryAdd(path, go);
        if (!ctx.byName.TryGetValue(go.name, out var list)) ctx.byName[go.name] = list = new List<GameObject>();
        list.Add(go);
    }

    static void Rename(GameObject go, string newName, string parentPath, BuildContext ctx)
    {
        go.name = newName;
        string path = parentPath.Length == 0 ? newName : parentPath + "/" + newName;
        Register(go, path, ctx);
    }

    static void ApplyTransform(GameObject go, JsonElement node)
    {
        var t = go.transform;
        if (node.TryGetProperty("position", out var p)) t.localPosition = ReadVector2(p);
        if (node.TryGetProperty("scale", out var s)) t.localScale = ReadVector2(s);
        if (node.TryGetProperty("rotation", out var r)) t.localRotation = r.GetSingle();
        if (node.TryGetProperty("anchorMin", out var amin)) t.anchorMin = ReadVector2(amin);
        if (node.TryGetProperty("anchorMax", out var amax)) t.anchorMax = ReadVector2(amax);
        if (node.TryGetProperty("anchor", out var anc)) t.anchorMin = t.anchorMax = ReadVector2(anc);
        if (node.TryGetProperty("pivot", out var pv)) t.pivot = ReadVector2(pv);
        if (node.TryGetProperty("size", out var sz)) t.sizeDelta = ReadVector2(sz);
    }

    internal static Vector2 ReadVector2(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            float x = e.GetArrayLength() > 0 ? e[0].GetSingle() : 0;
            float y = e.GetArrayLength() > 1 ? e[1].GetSingle() : 0;
            return new Vector2(x, y);
        }
        if (e.ValueKind == JsonValueKind.Object)
            return new Vector2(e.TryGetProperty("x", out var x) ? x.GetSingle() : 0, e.TryGetProperty("y", out var y) ? y.GetSingle() : 0);
        if (e.ValueKind == JsonValueKind.Number) { var v = e.GetSingle(); return new Vector2(v, v); }
        throw new JsonException("expected [x, y]");
    }

    /// <summary>The component class with this name, or null.</summary>
    public static Type? ComponentType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return componentTypes.Value.TryGetValue(name, out var type) ? type : null;
    }

    // listed once, by whichever thread asks first (the others wait for that list)
    static readonly Lazy<Dictionary<string, Type>> componentTypes = new(ListComponentTypes, LazyThreadSafetyMode.ExecutionAndPublication);

    static Dictionary<string, Type> ListComponentTypes()
    {
        var map = new Dictionary<string, Type>();
        foreach (var t in ProgramAssemblies().SelectMany(SafeTypes))
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
            map[t.FullName!] = t;
            map.TryAdd(t.Name, t);
        }
        return map;
    }

    /// <summary>
    /// Works out ahead, on any thread, what reading authored values will need: the component
    /// types, their authored members, and the value reader's contract for each member's type
    /// (made once per type, a millisecond or more for a list of records), then reads a small
    /// sample of each simple type once so that its reading code is compiled. No object of the
    /// book is created and no resource is loaded; the first scenes then only read their values.
    /// </summary>
    public static void PrepareAuthoring()
    {
        var seen = new HashSet<Type>();
        foreach (var t in componentTypes.Value.Values)
        {
            if (!seen.Add(t) || t.ContainsGenericParameters) continue;
            foreach (var member in Members(t).Values)
            {
                var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                if (!seen.Add(type) || type.ContainsGenericParameters) continue;
                try
                {
                    ValueOptions.GetTypeInfo(type);
                    if (SampleOf(type, 2) is string sample)
                        using (var doc = JsonDocument.Parse(sample)) ReadValue(doc.RootElement, type);
                }
                catch (Exception) { }   // a type the reader cannot take is reported when a scene sets it
            }
        }
    }

    /// <summary>A value of a type in authored form that reading creates nothing of the book for
    /// (numbers, names, vectors, colours, empty links), or null for other types.</summary>
    internal static string? SampleOf(Type type, int depth)
    {
        if (type.IsEnum) return Enum.GetNames(type) is { Length: > 0 } names ? JsonSerializer.Serialize(names[0]) : "0";
        if (type == typeof(bool)) return "false";
        if (type == typeof(string)) return "\"\"";
        if (type.IsPrimitive) return "0";
        if (type == typeof(Vector2)) return "[0, 0]";
        if (type == typeof(Vector3)) return "[0, 0, 0]";
        if (type == typeof(Color)) return "\"#FFFFFFFF\"";
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type)) return "null";
        if (type == typeof(ActionList)) return "[]";
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element == null) return null;
        // a list of records is read empty: reading one would create it
        return depth > 0 && SampleOf(element, depth - 1) is string one ? $"[{one}]" : "[]";
    }

    /// <summary>The program's own assemblies: those loaded, and those they refer to (the game's
    /// components live in an assembly that may not be loaded yet when the first scene is read),
    /// leaving out the runtime's, the test framework's and the libraries'.</summary>
    static List<Assembly> ProgramAssemblies()
    {
        static bool Own([NotNullWhen(true)] string? name) => name != null && !name.StartsWith("System") && !name.StartsWith("Microsoft")
            && !name.StartsWith("xunit") && !name.StartsWith("netstandard") && !name.StartsWith("mscorlib");
        var found = new List<Assembly>();
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && Own(a.GetName().Name)));
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.GetName().Name is not string name || !seen.Add(name)) continue;
            found.Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (!Own(r.Name) || seen.Contains(r.Name)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return found;
    }

    static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    // ------------------------------------------------------------------ values

    static readonly Dictionary<Type, Dictionary<string, MemberInfo>> memberCache = new();

    static Dictionary<string, MemberInfo> Members(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() != null) && !f.IsInitOnly) m.TryAdd(f.Name, f);
                foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (p.SetMethod is { } setter && p.GetIndexParameters().Length == 0 && (setter.IsPublic || p.GetCustomAttribute<AuthoredAttribute>() != null))
                        m.TryAdd(p.Name, p);
            }
            memberCache[t] = m;
            return m;
        }
    }

    static void ApplyValues(Component c, JsonElement node, string path, BuildContext ctx)
    {
        var members = Members(c.GetType());
        foreach (var prop in node.EnumerateObject())
        {
            string name;
            try { name = prop.Name; }
            catch (InvalidOperationException)
            {
                Log.System($"{ctx.source}: {c.GetType().Name} on '{path}' has a field whose name is not valid text");
                continue;
            }
            if (name is "type" or "enabled") continue;
            if (!members.TryGetValue(name, out var member))
            {
                Log.System($"{ctx.source}: {c.GetType().Name} on '{path}' has no field '{name}'");
                continue;
            }
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                var value = ReadValue(prop.Value, type);
                if (member is FieldInfo fi) fi.SetValue(c, value);
                else ((PropertyInfo)member).SetValue(c, value);
            }
            catch (Exception e)
            {
                Log.System($"{ctx.source}: value of {c.GetType().Name}.{name} on '{path}' could not be read: {e.Message}");
            }
        }
    }

    /// <summary>Reads one authored value of a type (used by the loader and by tests).</summary>
    public static object? ReadValue(JsonElement value, Type type) => value.Deserialize(type, ValueOptions);

    static readonly Lazy<JsonSerializerOptions> valueOptions = new(MakeOptions, LazyThreadSafetyMode.ExecutionAndPublication);

    public static JsonSerializerOptions ValueOptions => valueOptions.Value;

    static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions
        {
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        o.Converters.Add(new BookCastEnumConverterFactory());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new ActionListConverter());
        o.Converters.Add(new ConverterForEach(typeof(EngineObject), typeof(RefConverter<>)));
        o.Converters.Add(new ConverterForEach(typeof(Asset), typeof(AssetConverter<>)));
        return o;
    }

    internal static GameObject? ResolvePath(string? path)
    {
        var ctx = context;
        if (string.IsNullOrEmpty(path)) return null;
        if (ctx != null)
        {
            if (ctx.byPath.TryGetValue(path, out var go)) return go;
            if (ctx.byName.TryGetValue(path, out var list) && list.Count >= 1) return list[0];
        }
        var found = GameObject.Find(path);
        if (found == null) Log.System($"{ctx?.source}: link to '{path}' names no object");
        return found;
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            return ReadVector2(doc.RootElement);
        }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray();
        }
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var e = doc.RootElement;
            float Get(int i) => e.GetArrayLength() > i ? e[i].GetSingle() : 0;
            return new Vector3(Get(0), Get(1), Get(2));
        }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
        }
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var e = doc.RootElement;
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(e.GetString(), out var c) ? c : throw new JsonException($"bad colour '{e.GetString()}'");
            float Get(int i, float d) => e.GetArrayLength() > i ? e[i].GetSingle() : d;
            return new Color(Get(0, 0), Get(1, 0), Get(2, 0), Get(3, 1));
        }
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); w.WriteEndArray();
        }
    }

    /// <summary>Reads every type deriving from <paramref name="baseType"/> with its own
    /// <paramref name="converter"/>&lt;T&gt; (links to objects or components, resources by path).</summary>
    sealed class ConverterForEach(Type baseType, Type converter) : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => baseType.IsAssignableFrom(t);
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
            (JsonConverter)Activator.CreateInstance(converter.MakeGenericType(t))!;
    }

    sealed class RefConverter<T> : JsonConverter<T> where T : EngineObject
    {
        public override T? Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var e = doc.RootElement;
            string? path = e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Object when e.TryGetProperty("ref", out var r) => r.GetString(),
                JsonValueKind.Null => null,
                _ => throw new JsonException("expected {\"ref\": path}"),
            };
            var go = ResolvePath(path);
            if (go == null) return null;
            if (typeof(T) == typeof(GameObject)) return (T)(object)go;
            if (typeof(T) == typeof(Transform)) return (T)(object)go.transform;
            var c = go.GetComponent(typeof(T));
            if (c == null) Log.System($"{context?.source}: '{path}' has no {typeof(T).Name}");
            return c as T;
        }
        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => w.WriteNullValue();
    }

    sealed class AssetConverter<T> : JsonConverter<T> where T : Asset
    {
        public override T? Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            string? path = reader.GetString();
            if (string.IsNullOrEmpty(path)) return null;
            var a = (T?)Resources.Load(typeof(T), path);
            if (a == null) Log.System($"{context?.source}: resource '{path}' ({typeof(T).Name}) not found");
            return a;
        }
        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => w.WriteStringValue(v?.resourcePath);
    }

    sealed class ActionListConverter : JsonConverter<ActionList>
    {
        public override ActionList Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var list = new ActionList();
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var call in doc.RootElement.EnumerateArray())
            {
                var action = ResolveCall(call, o);
                if (action != null) list.persistent.Add(action);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter w, ActionList v, JsonSerializerOptions o) => w.WriteNullValue();
    }

    static Action? ResolveCall(JsonElement call, JsonSerializerOptions o)
    {
        string? target = call.TryGetProperty("target", out var tg) ? tg.GetString() : null;
        string? compName = call.TryGetProperty("component", out var cn) ? cn.GetString() : null;
        string? methodName = call.TryGetProperty("method", out var mn) ? mn.GetString() : null;
        bool hasArg = call.TryGetProperty("arg", out var arg);
        var go = ResolvePath(target);
        if (go == null || methodName == null) return null;
        Component? comp = null;
        MethodInfo? method = null;
        foreach (var c in go.components)
        {
            if (compName != null && c.GetType().Name != compName && c.GetType().FullName != compName) continue;
            var m = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length == (hasArg ? 1 : 0));
            if (m != null) { comp = c; method = m; break; }
        }
        if (method == null)
        {
            Log.System($"{context?.source}: click target '{target}' has no operation {compName}.{methodName}");
            return null;
        }
        object?[]? args = hasArg ? new[] { arg.Deserialize(method.GetParameters()[0].ParameterType, o) } : null;
        var owner = comp;
        var mi = method;
        return () =>
        {
            if (owner == null) return;
            try { mi.Invoke(owner, args); }
            catch (Exception e) { Engine.Running.ReportException(e, owner, mi.Name); }
        };
    }
}
