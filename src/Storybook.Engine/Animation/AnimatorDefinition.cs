/*
 * Builds an animation state machine from JSON and answers lookups by state name or by trigger.
 * Parse first loads any base definition recursively, then lays the file's own entry, flags and
 * states over it. Only when the state list is merged does it fill the two dictionaries and check
 * that every state referred to exists. Find, EnteredBy and Triggers read those dictionaries, so a
 * state added to the list after parsing is not found by them.
 */
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>
/// An animation state machine definition, stored as Animators/NAME.json: states named after the
/// sequences they play, entered by triggers; flags (triggers that stay set until reset, such as
/// "FirstTap"); and an optional base definition whose states it inherits and may replace by name.
/// </summary>
public sealed class AnimatorDefinition : Asset
{
    /// <summary>The state it starts in; null for the first state.</summary>
    public string? entryState;
    public readonly HashSet<string> flags = new();
    public readonly List<AnimatorState> states = new();
    readonly Dictionary<string, AnimatorState> byName = new();
    /// <summary>
    /// Keyed by the state's trigger, or by its name when it has none; an entry state without a
    /// trigger is left out.
    /// </summary>
    readonly Dictionary<string, AnimatorState> byTrigger = new();

    public AnimatorState? Find(string? stateName) =>
        stateName != null && byName.TryGetValue(stateName, out var s) ? s : null;

    /// <summary>The state that a trigger enters from any state, or null.</summary>
    public AnimatorState? EnteredBy(string? trigger) =>
        trigger != null && byTrigger.TryGetValue(trigger, out var s) ? s : null;

    /// <summary>
    /// An entry name that matches no state also falls back to the first state.
    /// </summary>
    public AnimatorState? Entry => Find(entryState) ?? (states.Count > 0 ? states[0] : null);

    public IEnumerable<string> Triggers => byTrigger.Keys;

    internal static AnimatorDefinition FromFile(string file) => Parse(Resources.ReadText(file, SafeFile.JsonBytes), file, 0);

    public static AnimatorDefinition Parse(string json, string source) => Parse(json, source, 0);

    static AnimatorDefinition Parse(string json, string source, int depth)
    {
        using var doc = JsonDocument.Parse(json, SceneLoader.DocumentOptions);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"{source}: a definition is an object");
        var def = new AnimatorDefinition { name = Path.GetFileNameWithoutExtension(source) };

        if (e.TryGetProperty("base", out var b) && b.ValueKind == JsonValueKind.String)
        {
            // The file asked for has depth 0, so a chain may hold eight bases. Definitions that
            // name each other as base end here with an error instead of recursing without end.
            if (depth >= 8) throw new JsonException($"{source}: base definitions nest too deep");
            string basePath = b.GetString() ?? "";
            string file = FindDefinitionFile(basePath) ?? throw new JsonException($"{source}: base definition '{basePath}' not found");
            // The base goes through the same checks on its own, so its states can't refer to
            // states that only the derived file adds.
            var baseDef = Parse(Resources.ReadText(file, SafeFile.JsonBytes), file, depth + 1);
            // Parsing has already put the base's first state here if the base names no entry, so a
            // derived file must give "entry" to start elsewhere.
            def.entryState = baseDef.entryState;
            foreach (var f in baseDef.flags) def.flags.Add(f);
            def.states.AddRange(baseDef.states);
        }

        if (e.TryGetProperty("entry", out var en)) def.entryState = en.GetString();
        if (e.TryGetProperty("flags", out var fl) && fl.ValueKind == JsonValueKind.Array)
            foreach (var f in fl.EnumerateArray())
                if (f.GetString() is string flag) def.flags.Add(flag);

        if (e.TryGetProperty("states", out var sts) && sts.ValueKind == JsonValueKind.Array)
        {
            foreach (var se in sts.EnumerateArray())
            {
                var st = ReadState(se, source);
                int at = def.states.FindIndex(x => x.name == st.name);
                // A state of the same name is replaced whole, keeping its place in the list;
                // fields the new one omits are not inherited.
                if (at >= 0) def.states[at] = st; else def.states.Add(st);
            }
        }
        def.entryState ??= def.states.Count > 0 ? def.states[0].name : null;

        foreach (var st in def.states)
        {
            if (!def.byName.TryAdd(st.name, st)) throw new JsonException($"{source}: two states named '{st.name}'");
            if (st.name == def.entryState && st.trigger == null) continue;
            // A state "Walk" without a trigger is entered by "Walk"; an empty trigger registers
            // nothing.
            string trig = st.trigger ?? st.name;
            if (trig.Length > 0 && !def.byTrigger.TryAdd(trig, st))
                throw new JsonException($"{source}: trigger '{trig}' enters two states");
        }
        // This waits until all names are registered, so a state may refer to one listed after it.
        foreach (var st in def.states)
        {
            if (st.next != null && def.Find(st.next) == null) throw new JsonException($"{source}: state '{st.name}' goes on to unknown state '{st.next}'");
            foreach (var t in st.transitions)
                if (def.Find(t.to) == null) throw new JsonException($"{source}: state '{st.name}' has a transition to unknown state '{t.to}'");
        }
        return def;
    }

    static string? FindDefinitionFile(string path)
    {
        // Path.Combine would drop the root if the second path began with a slash.
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.Contains("..")) return null;
        string file = Path.Combine(Resources.Root, path + ".json");
        return File.Exists(file) ? file : null;
    }

    static AnimatorState ReadState(JsonElement se, string source)
    {
        string? name = se.TryGetProperty("name", out var n) ? n.GetString() : null;
        if (string.IsNullOrEmpty(name)) throw new JsonException($"{source}: a state without a name");
        var st = new AnimatorState { name = name };
        // An explicit null becomes "", which keeps it distinct from a missing property, where the
        // state's name serves as trigger.
        if (se.TryGetProperty("trigger", out var tr)) st.trigger = tr.ValueKind == JsonValueKind.Null ? "" : tr.GetString();
        if (se.TryGetProperty("clip", out var c))
        {
            if (c.ValueKind == JsonValueKind.String) st.clipPath = c.GetString();
            else if (c.ValueKind == JsonValueKind.Object) st.inlineClip = AnimationClip.Parse(c, $"{source} ({st.name})");
        }
        if (se.TryGetProperty("loop", out var lp)) st.loop = lp.GetBoolean();
        if (se.TryGetProperty("next", out var nx)) st.next = nx.GetString();
        if (se.TryGetProperty("exitTime", out var et)) st.exitTime = et.GetSingle();
        if (se.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
        {
            foreach (var te in ts.EnumerateArray())
            {
                string? on = te.TryGetProperty("on", out var onValue) ? onValue.GetString() : null;
                string? off = te.TryGetProperty("off", out var offValue) ? offValue.GetString() : null;
                string? to = te.TryGetProperty("to", out var toValue) ? toValue.GetString() : null;
                // The two null tests are equal when both "on" and "off" are given or neither is,
                // so exactly one passes.
                if (to == null || (on == null) == (off == null))
                    throw new JsonException($"{source}: a transition of '{st.name}' needs \"to\" and one of \"on\" / \"off\"");
                var t = new AnimatorTransition { on = on, off = off, to = to };
                st.transitions.Add(t);
            }
        }
        return st;
    }
}
