using System.Numerics;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// Plays an <see cref="AnimatorDefinition"/> on its object: triggers move it between states, each
/// state's clip is evaluated every frame on the object's transform and sprite (relative to the pose
/// the object had when it was created), and clip events call operations of the object's components
/// by name at their exact moments.
/// Triggers: a plain trigger is used by the first transition that wants it when it is set (the
/// current state's own transitions first, then the state it names); one that nothing wants at that
/// moment is dropped. A flag (listed in the definition's "flags") stays set until reset and is
/// looked at each time a state is entered. Triggers set while the animator is not running (its
/// object inactive, no definition yet) wait until it runs.
/// </summary>
public sealed class Animator : Component
{
    AnimatorDefinition? def;

    /// <summary>The state machine played; replacing it restarts from the new definition's entry state
    /// (flags stay set). Null: none (the object keeps its rest pose).</summary>
    public AnimatorDefinition? definition
    {
        get => def;
        set
        {
            if (ReferenceEquals(def, value)) return;
            def = value;
            if (running) Restart();
        }
    }

    /// <summary>Raised with each trigger name set, before it acts (diagnostics and tests).</summary>
    public readonly GameEvent<string> TriggerSet = new();

    public string? currentStateName => state?.name;
    public AnimatorState? currentState => state;
    /// <summary>Seconds since the current state was entered.</summary>
    public float stateTime => state == null ? 0 : (float)(Time.timeAsDouble - enteredAt);
    public bool IsRunning => running;

    readonly HashSet<string> flagsSet = new();
    readonly List<string> waiting = new();
    AnimatorState? state;
    AnimationClip? clip;
    bool loops;
    int serial;
    double enteredAt;
    int pass, eventIndex;
    bool running;

    double lastEnterTime = double.NaN;
    int entersAtThisTime;

    // ------------------------------------------------------------ rest pose

    /// <summary>An animated object and its rest pose.</summary>
    sealed class Target
    {
        public readonly Transform transform;
        public readonly SpriteRenderer? renderer;
        public readonly Vector2 position, scale;
        public readonly float rotation;
        public readonly Color color;
        public readonly Sprite? sprite;
        public bool pos, rot, scl, col, spr;   // animated by the current clip

        public Target(Transform t)
        {
            transform = t;
            renderer = t.gameObject.GetComponent<SpriteRenderer>();
            position = t.localPosition;
            scale = t.localScale;
            rotation = t.localRotation;
            color = renderer?.color ?? Color.white;
            sprite = renderer?.sprite;
        }
    }

    Target? self;
    // a path that names no object below this one maps to null (told once)
    readonly Dictionary<string, Target?> targets = new();
    // a frame whose picture is missing maps to null (told once)
    readonly Dictionary<string, Sprite?> frames = new();
    readonly HashSet<string> reported = new();

    public override void Awake() => CaptureRestPose();

    /// <summary>Takes the object's present pose (and that of animated children) as the rest pose.</summary>
    public void CaptureRestPose()
    {
        self = new Target(transform);
        targets.Clear();
    }

    Target? TargetFor(string path)
    {
        if (string.IsNullOrEmpty(path)) return self;
        if (targets.TryGetValue(path, out var tg)) return tg;
        var t = transform.Find(path);
        tg = t == null ? null : new Target(t);
        if (tg == null) ReportOnce("child:" + path, $"Animator on '{name}': clip '{clip}' animates '{path}', which is not below it");
        targets[path] = tg;
        return tg;
    }

    // ------------------------------------------------------------ lifecycle

    public override void OnEnable()
    {
        running = true;
        self ??= new Target(transform);
        Restart();
    }

    public override void OnDisable()
    {
        running = false;
        CancelInvoke(nameof(Tick));
        RestoreAll();
        state = null;
        clip = null;
        flagsSet.Clear();
        waiting.Clear();
    }

    void Restart()
    {
        CancelInvoke(nameof(Tick));
        if (def == null) { RestoreAll(); state = null; clip = null; return; }
        var entry = def.Entry;
        if (entry == null) { RestoreAll(); state = null; clip = null; return; }
        var queued = waiting.ToArray();
        waiting.Clear();
        foreach (var w in queued)
            if (def.flags.Contains(w)) flagsSet.Add(w);
        Enter(entry);
        foreach (var w in queued)
            if (!def.flags.Contains(w)) Fire(w);
    }

    public override void Update()
    {
        if (running && state != null && clip != null) Apply(clip, PlayTime(clip));
    }

    // ------------------------------------------------------------ triggers

    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return;
        TriggerSet.Invoke(trigger);
        if (!running || def == null || state == null) { waiting.Add(trigger); return; }
        Fire(trigger);
    }

    public void ResetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return;
        waiting.RemoveAll(w => w == trigger);
        if (!flagsSet.Remove(trigger)) return;
        if (running && state != null) FollowFlags();
    }

    /// <summary>Whether a flag is set (or a trigger waits for the animator to run).</summary>
    public bool GetTrigger(string trigger) => flagsSet.Contains(trigger) || waiting.Contains(trigger);

    /// <summary>Enters a state by name at once, whatever the transitions say.</summary>
    public void Play(string stateName)
    {
        var s = def?.Find(stateName);
        if (s == null) { ReportOnce("play:" + stateName, $"Animator on '{name}': no state '{stateName}'"); return; }
        if (running) Enter(s);
    }

    void Fire(string trigger)
    {
        if (def == null || state == null) return;
        if (def.flags.Contains(trigger))
        {
            flagsSet.Add(trigger);
            FollowFlags();
            return;
        }
        foreach (var t in state.transitions)
            if (t.on == trigger) { Enter(def.Find(t.to)); return; }
        var target = def.EnteredBy(trigger);
        if (target != null) Enter(target);
    }

    void FollowFlags()
    {
        if (def == null || state == null) return;
        foreach (var t in state.transitions)
        {
            bool go = t.on != null ? flagsSet.Contains(t.on) && def.flags.Contains(t.on) : !(t.off != null && flagsSet.Contains(t.off));
            if (go) { Enter(def.Find(t.to)); return; }
        }
    }

    // ------------------------------------------------------------ states

    void Enter(AnimatorState? s)
    {
        if (s == null) return;
        double now = Time.timeAsDouble;
        if (now == lastEnterTime)
        {
            if (++entersAtThisTime > 64)
            {
                ReportOnce("hops", $"Animator on '{name}': states keep changing at one moment (around '{s.name}'); it stays in '{state?.name}'");
                return;
            }
        }
        else { lastEnterTime = now; entersAtThisTime = 0; }

        CancelInvoke(nameof(Tick));
        serial++;
        RestoreAll();
        state = s;
        clip = s.Clip;
        loops = s.Loops && clip != null && clip.length > 0;
        enteredAt = now;
        pass = 0;
        eventIndex = 0;
        if (clip != null) { Mark(clip); Apply(clip, 0); }
        int mine = serial;
        ScheduleTick();
        if (serial == mine) FollowFlags();
    }

    float PlayTime(AnimationClip clip)
    {
        float t = (float)(Time.timeAsDouble - enteredAt);
        if (clip.length <= 0) return 0;
        if (loops) return t % clip.length;
        return Math.Min(t, clip.length);
    }

    /// <summary>The next event or exit of the current state: its moment, and whether it is the exit.</summary>
    (double due, bool exit)? NextItem()
    {
        if (state == null) return null;
        var events = clip?.events;
        int n = events?.Count ?? 0;
        if (loops)
        {
            if (clip == null || events == null || n == 0) return null;
            return (enteredAt + pass * (double)clip.length + events[eventIndex].time, false);
        }
        double? ev = events != null && eventIndex < n ? enteredAt + events[eventIndex].time : null;
        double? exit = null;
        if (state.next != null) exit = enteredAt + (state.exitTime ?? clip?.length ?? 0);
        if (ev != null && (exit == null || ev <= exit)) return (ev.Value, false);
        if (exit != null) return (exit.Value, true);
        return null;
    }

    void ScheduleTick()
    {
        var next = NextItem();
        if (next == null) return;
        Invoke(nameof(Tick), (float)Math.Max(0, next.Value.due - Time.timeAsDouble));
    }

    void Tick()
    {
        int mine = serial;
        double now = Time.timeAsDouble;
        for (int guard = 0; guard < 10000 && running && serial == mine; guard++)
        {
            var next = NextItem();
            if (next == null || next.Value.due > now + 1e-5) break;
            if (next.Value.exit)
            {
                Enter(def?.Find(state?.next));
                return;
            }
            if (clip == null) break;
            var ev = clip.events[eventIndex];
            eventIndex++;
            if (loops && eventIndex >= clip.events.Count) { eventIndex = 0; pass++; }
            Send(ev);
        }
        if (running && serial == mine) ScheduleTick();
    }

    // ------------------------------------------------------------ events

    static readonly Dictionary<(Type, string, int), MethodInfo?> eventMethods = new();

    static MethodInfo? EventMethod(Type type, string function, int kind)
    {
        lock (eventMethods)
        {
            if (eventMethods.TryGetValue((type, function, kind), out var m)) return m;
            Type? want = kind switch { 1 => typeof(string), 2 => typeof(float), 3 => typeof(int), _ => null };
            var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(x => x.Name == function && !x.IsGenericMethodDefinition).ToArray();
            if (want != null)
                m = all.FirstOrDefault(x => x.GetParameters() is { Length: 1 } p && p[0].ParameterType == want);
            m ??= all.FirstOrDefault(x => x.GetParameters().Length == 0);
            eventMethods[(type, function, kind)] = m;
            return m;
        }
    }

    /// <summary>Calls the event's operation on every component of this object that has it.</summary>
    void Send(AnimationEvent ev)
    {
        object? argument = ev.stringParameter ?? (object?)ev.floatParameter ?? ev.intParameter;
        int kind = argument switch { string => 1, float => 2, int => 3, _ => 0 };
        bool any = false;
        foreach (var c in gameObject.GetComponents<Component>())
        {
            if (c.destroyed) continue;
            var m = EventMethod(c.GetType(), ev.function, kind);
            if (m == null) continue;
            any = true;
            object?[]? args = m.GetParameters().Length == 0 ? null : new[] { argument };
            try { m.Invoke(c, args); }
            catch (Exception e) { Engine.Running.ReportException(e, c, "animation event " + ev.function); }
            if (gameObject == null || destroyed) return;
        }
        if (!any) ReportOnce("event:" + clip + ":" + ev.function, $"Animation event '{ev.function}' of clip '{clip}' finds no operation on '{name}'");
    }

    void ReportOnce(string key, string line)
    {
        if (reported.Add(key)) Log.System(line);
    }

    // ------------------------------------------------------------ pose

    void Mark(AnimationClip clip)
    {
        if (self != null) MarkCurves(self, clip.curves);
        foreach (var (path, curves) in clip.children)
        {
            var tg = TargetFor(path);
            if (tg != null) MarkCurves(tg, curves);
        }
    }

    static void MarkCurves(Target tg, ClipCurves c)
    {
        tg.pos = c.position != null;
        tg.rot = c.rotation != null;
        tg.scl = c.scale != null;
        tg.col = c.color != null && tg.renderer != null;
        tg.spr = c.sprite != null && tg.renderer != null;
    }

    void Apply(AnimationClip clip, float t)
    {
        if (self != null) ApplyCurves(self, clip.curves, t);
        foreach (var (path, curves) in clip.children)
        {
            var tg = TargetFor(path);
            if (tg != null && tg.transform != null && !tg.transform.destroyed) ApplyCurves(tg, curves, t);
        }
    }

    void ApplyCurves(Target tg, ClipCurves c, float t)
    {
        var tr = tg.transform;
        if (c.position != null) tr.localPosition = tg.position + AnimationClip.Sample(c.position, t);
        if (c.rotation != null) tr.localRotation = tg.rotation + AnimationClip.Sample(c.rotation, t);
        if (c.scale != null) tr.localScale = tg.scale * AnimationClip.Sample(c.scale, t);
        if (tg.renderer == null) return;
        if (c.color != null) tg.renderer.color = tg.color * AnimationClip.Sample(c.color, t);
        if (c.sprite != null) tg.renderer.sprite = Frame(tg, AnimationClip.Sample(c.sprite, t));
    }

    Sprite? Frame(Target tg, string frame)
    {
        if (string.IsNullOrEmpty(frame)) return tg.sprite;
        string path;
        if (frame.StartsWith('_'))
        {
            // a frame named after the rest sprite: none without a rest sprite
            if (tg.sprite == null) return null;
            path = tg.sprite.resourcePath + frame;
        }
        else path = frame;
        if (!frames.TryGetValue(path, out var sp))
        {
            sp = Resources.Load<Sprite>(path);
            if (sp == null && !frame.StartsWith('_')) ReportOnce("frame:" + path, $"Animator on '{name}': sprite frame '{path}' not found");
            frames[path] = sp;
        }
        return sp ?? tg.sprite;
    }

    void RestoreAll()
    {
        if (self != null) Restore(self);
        foreach (var tg in targets.Values)
            if (tg != null) Restore(tg);
    }

    static void Restore(Target tg)
    {
        var tr = tg.transform;
        if (tr == null || tr.destroyed) return;
        if (tg.pos) tr.localPosition = tg.position;
        if (tg.rot) tr.localRotation = tg.rotation;
        if (tg.scl) tr.localScale = tg.scale;
        if (tg.renderer != null)
        {
            if (tg.col) tg.renderer.color = tg.color;
            if (tg.spr) tg.renderer.sprite = tg.sprite;
        }
        tg.pos = tg.rot = tg.scl = tg.col = tg.spr = false;
    }
}
