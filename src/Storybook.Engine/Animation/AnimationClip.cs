/*
 * Turns clip JSON into keyframed tracks and timed events, and samples the tracks at a given
 * moment. Parsing reads the root object's own tracks, then those of each child path, then the
 * events, and derives the length from the latest moment found unless the JSON gives one. Tracks
 * are sorted by time during parsing, and the samplers count on that order. A clip holds no
 * playback state: Animator keeps the clock, loops or clamps the time, samples the tracks present
 * and sends the events.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>
/// An animation clip: keyframed tracks over time and events at marked moments, one-shot or
/// looping. Stored as Animations/NAME.json (see platform/Animation/README.md) or written inline in
/// an animator definition.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// In seconds, and not negative after parsing. At zero Animator does not loop and samples only
    /// at time 0.
    /// </summary>
    public float length;
    public bool loop;
    /// <summary>Tracks of the animated object itself.</summary>
    public ClipCurves curves = new();
    /// <summary>Tracks of objects below it, by path ("Lid", "Wings/Left").</summary>
    public Dictionary<string, ClipCurves> children = new();
    /// <summary>Events in time order.</summary>
    public List<AnimationEvent> events = new();

    internal static AnimationClip FromFile(string file) => Parse(Resources.ReadText(file, SafeFile.JsonBytes), file);

    public static AnimationClip Parse(string json, string source)
    {
        // The document is disposed on return, so the clip may keep only copied strings and
        // numbers, not a JsonElement.
        using var doc = JsonDocument.Parse(json, SceneLoader.DocumentOptions);
        return Parse(doc.RootElement, source);
    }

    public static AnimationClip Parse(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"{source}: a clip is an object");
        var clip = new AnimationClip { name = Path.GetFileNameWithoutExtension(source) };
        clip.curves = ReadCurves(e, source);
        if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Object)
            foreach (var p in ch.EnumerateObject())
                clip.children[p.Name] = ReadCurves(p.Value, source);
        if (e.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
        {
            foreach (var ev in evs.EnumerateArray())
            {
                string? function = ev.TryGetProperty("function", out var f) ? f.GetString() : null;
                if (string.IsNullOrEmpty(function)) throw new JsonException($"{source}: an event without a function");
                var a = new AnimationEvent
                {
                    time = ev.TryGetProperty("time", out var t) ? t.GetSingle() : 0,
                    function = function,
                };
                // An event may carry several arguments here, but Animator passes just one: the
                // string first, then the float, then the int.
                if (ev.TryGetProperty("string", out var s)) a.stringParameter = s.GetString();
                if (ev.TryGetProperty("float", out var fl)) a.floatParameter = fl.GetSingle();
                if (ev.TryGetProperty("int", out var i)) a.intParameter = i.GetInt32();
                clip.events.Add(a);
            }
            clip.events = clip.events.OrderBy(x => x.time).ToList();   // stable: authored order within a moment
        }
        // Without children Max would throw on an empty sequence, hence the default of 0. Own keys
        // ending at 0.5, a child's at 0.8 and an event at 1.2 give 1.2.
        float last = Math.Max(clip.curves.LastKeyTime, clip.children.Values.Select(c => c.LastKeyTime).DefaultIfEmpty(0).Max());
        if (clip.events.Count > 0) last = Math.Max(last, clip.events[^1].time);
        // A given length wins even over later keys: with keys up to 2 and a length of 1, Animator
        // samples nothing past 1.
        clip.length = e.TryGetProperty("length", out var len) ? len.GetSingle() : last;
        if (clip.length < 0) clip.length = 0;
        clip.loop = e.TryGetProperty("loop", out var lp) && lp.GetBoolean();
        return clip;
    }

    /// <summary>
    /// Values are relative to the rest pose: Animator adds position and rotation to it, and
    /// multiplies scale and colour by it.
    /// </summary>
    static ClipCurves ReadCurves(JsonElement e, string source)
    {
        var c = new ClipCurves();
        if (e.TryGetProperty("position", out var p)) c.position = Keys(p, source, "position", ReadVector);
        if (e.TryGetProperty("rotation", out var r)) c.rotation = Keys(r, source, "rotation", v => v.GetSingle());
        if (e.TryGetProperty("scale", out var s)) c.scale = Keys(s, source, "scale", ReadVector);
        if (e.TryGetProperty("color", out var col)) c.color = Keys(col, source, "color", ReadColor);
        if (e.TryGetProperty("sprite", out var sp)) c.sprite = Keys(sp, source, "sprite", v => v.GetString() ?? "");
        return c;
    }

    static Vector2 ReadVector(JsonElement v) => SceneLoader.ReadVector2(v);

    static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw new JsonException($"bad colour '{v.GetString()}'");
        // Channels left out of the array count as 1, so [0.5] reads as (0.5, 1, 1, 1).
        float Get(int i, float d) => v.GetArrayLength() > i ? v[i].GetSingle() : d;
        return new Color(Get(0, 1), Get(1, 1), Get(2, 1), Get(3, 1));
    }

    /// <summary>A track's keys in time order; null for a track without keys.</summary>
    static List<Keyframe<T>>? Keys<T>(JsonElement arr, string source, string track, Func<JsonElement, T> read)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new JsonException($"{source}: track '{track}' is a list of keys");
        var list = new List<Keyframe<T>>();
        foreach (var k in arr.EnumerateArray())
        {
            if (!k.TryGetProperty("t", out var t) || !k.TryGetProperty("v", out var v))
                throw new JsonException($"{source}: a key of '{track}' needs \"t\" and \"v\"");
            list.Add(new Keyframe<T>(t.GetSingle(), read(v)));
        }
        list.Sort((a, b) => a.time.CompareTo(b.time));
        // The samplers read keys[0] unchecked, so an empty track must become null, which Animator
        // takes as not animated.
        return list.Count == 0 ? null : list;
    }

    // ------------------------------------------------------------ sampling

    static (int i, float k) Segment<T>(List<Keyframe<T>> keys, float t)
    {
        // Gives the key at or before t and the fraction of the way to the next. With keys at 0,
        // 0.5 and 2, t = 0.8 gives (1, 0.2), and t = 0.5 gives (1, 0) because a key's own moment
        // opens its segment.
        if (t <= keys[0].time) return (0, 0);
        for (int i = 0; i < keys.Count - 1; i++)
        {
            if (t < keys[i + 1].time)
            {
                float span = keys[i + 1].time - keys[i].time;
                return (i, span <= 0 ? 1 : (t - keys[i].time) / span);
            }
        }
        // From the last key on there is no next key; the samplers check i + 1 and hold the last
        // value.
        return (keys.Count - 1, 0);
    }

    public static Vector2 Sample(List<Keyframe<Vector2>> keys, float t)
    {
        var (i, k) = Segment(keys, t);
        return i + 1 < keys.Count ? Vector2.Lerp(keys[i].value, keys[i + 1].value, k) : keys[i].value;
    }

    public static float Sample(List<Keyframe<float>> keys, float t)
    {
        var (i, k) = Segment(keys, t);
        // Rotation is blended as a plain number, with no shortest way round: halfway from 350 to
        // 10 is 180.
        return i + 1 < keys.Count ? keys[i].value + (keys[i + 1].value - keys[i].value) * k : keys[i].value;
    }

    public static Color Sample(List<Keyframe<Color>> keys, float t)
    {
        var (i, k) = Segment(keys, t);
        return i + 1 < keys.Count ? Color.Lerp(keys[i].value, keys[i + 1].value, k) : keys[i].value;
    }

    /// <summary>Sprite frames step: the last key at or before the moment.</summary>
    public static string Sample(List<Keyframe<string>> keys, float t)
    {
        string v = keys[0].value;
        foreach (var key in keys)
        {
            // The small tolerance lets a frame show when rounding leaves t just short of its key.
            if (key.time <= t + 1e-6f) v = key.value;
            else break;
        }
        return v;
    }

    public override string ToString() => resourcePath ?? name ?? "clip";

    internal static string Invariant(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
