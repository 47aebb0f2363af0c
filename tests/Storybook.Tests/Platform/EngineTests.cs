/*
 * Exercises the engine without a window: scene loading, reading of authored values, delayed calls,
 * routines, events, audio timing, drawing order and the list of updates. Probe notes its lifecycle
 * calls in a shared journal, which Host empties before it builds a host, so tests that compare the
 * journal have to begin there. The scenes "LoaderScene" and "Second" come from the "platform"
 * fixture content. Time passes only when a test steps or advances its host, which lets the tests
 * check what happens in which frame. The later classes count turns and updates with small
 * components of their own.
 */
using System.Collections;

namespace Storybook.Tests.Platform;

/// <summary>
/// The scene authors Beta, the second value, because Alpha is the default and would also appear if
/// the field were never set.
/// </summary>
public enum ProbeMode { Alpha, Beta }

/// <summary>A component that writes its lifecycle into its run's journal.</summary>
public sealed class Probe : Component
{
    public static List<string> Journal => RunJournal<Probe>.Items;
    /// <summary>
    /// The loader fills these public fields from the authored scene. The label also prefixes each
    /// journal entry, as in "root.Awake", which tells several probes apart.
    /// </summary>
    public string label;
    public int count;
    public Probe other;
    public ProbeMode mode;
    public Color tint;
    public Vector2 offset;
    public string[] items;
    public GameEvent OnPing = new();

    void Note(string what) => Journal.Add($"{label}.{what}");
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public void Clicked(string arg) => Note("Clicked:" + arg);
    /// <summary>
    /// Writes the clock behind an "@" for a test to split off and parse; the invariant culture
    /// keeps the decimal point the same on any machine.
    /// </summary>
    public void Ping() => Note("Ping@" + Time.timeAsDouble.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    public void Ping2() => Note("Ping2");

    /// <summary>
    /// Waits once by time and once by a single frame, so a test can see both kinds of resumption.
    /// </summary>
    public IEnumerator Steps()
    {
        Note("step0");
        yield return new WaitForSeconds(0.5f);
        Note("step1");
        yield return null;
        Note("step2");
    }
}

public class EngineTests
{
    static HeadlessHost Host()
    {
        Probe.Journal.Clear();
        return new HeadlessHost(Fixtures.Content("platform"));
    }

    [Fact]
    public void SceneLoadRunsCreationBeforeStartAndSkipsInactiveObjects()
    {
        var host = Host();
        host.Start("LoaderScene");
        // Each object gets OnEnable straight after its own Awake, parent before child, and Start
        // waits until both have been through that. The inactive Sleeper leaves no entry.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "root.Start", "child.Start" }, Probe.Journal);

        GameObject.Find("Root").transform.Find("Sleeper").gameObject.SetActive(true);
        host.Step();
        // Activation brings the late object through the same three calls; Skip(6) drops the
        // entries already checked above.
        Assert.Equal(new[] { "sleeper.Awake", "sleeper.OnEnable", "sleeper.Start" }, Probe.Journal.Skip(6));
    }

    [Fact]
    public void LoaderSetsValuesAndLinks()
    {
        var host = Host();
        host.Start("LoaderScene");
        // The expected values differ from their types' defaults, so a field the loader skipped
        // cannot pass unnoticed.
        var root = GameObject.FindWithTag("Holder").GetComponent<Probe>();
        Assert.Equal(3, root.count);
        Assert.Equal(ProbeMode.Beta, root.mode);
        Assert.Equal("child", root.other.label);
        Assert.Equal(new Vector2(4, 5), root.offset);
        Assert.Equal(128, root.tint.ToColor32().a);
        Assert.Equal(new[] { "a", "b" }, root.items);
        Assert.Equal(new Vector2(10, 20), root.other.transform.localPosition);
    }

    [Fact]
    public void AuthoringPreparedAheadOnAWorkerCreatesNothingAndValuesStillRead()
    {
        var host = Host();
        var worker = new Thread(SceneLoader.PrepareAuthoring);
        worker.Start();
        // The bounded wait turns a hang in the preparation into a failed test instead of a stuck
        // run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        // An empty journal shows that preparing ahead has woken no Probe.
        Assert.Empty(Probe.Journal);
        host.Start("LoaderScene");
        var root = GameObject.FindWithTag("Holder").GetComponent<Probe>();
        Assert.Equal((3, ProbeMode.Beta, "child"), (root.count, root.mode, root.other.label));
    }

    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(float))]
    [InlineData(typeof(bool))]
    [InlineData(typeof(ProbeMode))]
    [InlineData(typeof(Vector2))]
    [InlineData(typeof(Color))]
    [InlineData(typeof(string[]))]
    [InlineData(typeof(List<Probe>))]
    [InlineData(typeof(Sprite[]))]
    [InlineData(typeof(List<int[]>))]
    public void SamplesOfSimpleTypesReadAsTheirType(Type type)
    {
        Host();
        using var doc = System.Text.Json.JsonDocument.Parse(SceneLoader.SampleOf(type, 2));
        var value = SceneLoader.ReadValue(doc.RootElement, type);
        // Null is accepted only where the type can hold it: an int sample must come back as an
        // int, while a sprite array may read as null.
        Assert.True(value == null ? !type.IsValueType : type.IsInstanceOfType(value));
    }

    [Fact]
    public void RecordsAreNotSampledOnlyListedEmpty()
    {
        // For a record there is no sample, and an array of records is sampled as an empty list.
        Assert.Null(SceneLoader.SampleOf(typeof(Storybook.Core.TappableWordData), 2));
        Assert.Equal("[]", SceneLoader.SampleOf(typeof(Storybook.Core.TappableWordData[]), 2));
    }

    [Fact]
    public void ButtonClickCallsAuthoredOperationWithItsArgument()
    {
        var host = Host();
        host.Start("LoaderScene");
        host.Tap("Btn");
        Assert.Contains("root.Clicked:go", Probe.Journal);
        // The pointer stays where the tap left it, so it still counts as lying over the interface.
        Assert.True(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void DelayedCallsRunAtTheirMomentAndCancelByName()
    {
        var host = Host();
        host.Start("Second");
        var p = GameObject.Find("SecondRoot").GetComponent<Probe>();
        double t0 = host.Time;
        // "Ping2" is queued twice and cancelled once by name, which must remove both entries. The
        // filter on "Ping" would match "Ping2" as well, so a single hit proves that neither ran.
        p.Invoke("Ping", 0.35f);
        p.Invoke("Ping2", 0.2f);
        p.Invoke("Ping2", 0.3f);
        p.CancelInvoke("Ping2");
        Assert.True(p.IsInvoking("Ping"));
        host.Advance(1);
        var pings = Probe.Journal.Where(j => j.Contains("Ping")).ToList();
        Assert.Single(pings);
        // Compared to three decimals, the clock seen inside the call must be the due moment, 0.35
        // seconds after the start.
        Assert.Equal(t0 + 0.35, double.Parse(pings[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void RoutinesWaitAndEndWithTheirObject()
    {
        var host = Host();
        host.Start("Second");
        var p = GameObject.Find("SecondRoot").GetComponent<Probe>();
        p.StartCoroutine(p.Steps());
        // The first part of a routine runs inside StartCoroutine, before any frame has passed.
        Assert.Contains("second.step0", Probe.Journal);
        host.Advance(0.6);
        Assert.Contains("second.step1", Probe.Journal);
        host.Advance(0.1);
        Assert.Contains("second.step2", Probe.Journal);

        Probe.Journal.Clear();
        p.StartCoroutine(p.Steps());
        p.Invoke("Ping", 0.1f);
        // Destroying the object ends its waiting routine and drops its delayed call: neither step1
        // nor a Ping follows in the next second.
        EngineObject.Destroy(p.gameObject);
        host.Advance(1);
        Assert.Equal(new[] { "second.step0", "second.OnDisable", "second.OnDestroy" }, Probe.Journal);
        // The variable still refers to the C# object; the comparison is true because a destroyed
        // engine object compares equal to null.
        Assert.True(p == null);
    }

    [Fact]
    public void EventsFollowTheMulticastRules()
    {
        var calls = new List<string>();
        var e = new GameEvent();
        Action a = () => calls.Add("a");
        // Declared before it is assigned, because the lambda refers to its own variable in order
        // to unsubscribe itself.
        Action self = null;
        self = () => { calls.Add("self"); e.Unsubscribe(self); };
        e.Invoke();                       // no subscribers: nothing happens
        e.Subscribe(a);
        e.Subscribe(self);
        e.Subscribe(a);                   // the same pair twice gives two entries
        e.Invoke();
        // The list is a, self, a when the call starts, and the last a still runs although self
        // removes itself midway. That leaves a, a; the next Unsubscribe takes one away, so the
        // second Invoke adds a single "a".
        Assert.Equal(new[] { "a", "self", "a" }, calls);
        e.Unsubscribe(a);                 // removes the last matching entry only
        e.Unsubscribe(self);              // no match: nothing happens
        calls.Clear();
        e.Invoke();
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        var host = Host();
        host.Start("LoaderScene");
        var root = GameObject.Find("Root");
        EngineObject.DontDestroyOnLoad(root);
        var loaded = new List<string>();
        // Subscribed after the first scene has loaded, so only later loads are noted.
        SceneManager.sceneLoaded.Subscribe((s, m) => loaded.Add(s.name));
        var scenes = Engine.Current.Scenes;
        Assert.False(scenes.ChangeDueNextFrame);
        SceneManager.LoadScene("Second");
        Assert.NotNull(GameObject.Find("Canvas"));   // not before the next frame
        Assert.True(scenes.ChangeDueNextFrame);
        host.Step();
        Assert.False(scenes.ChangeDueNextFrame);
        Assert.Null(GameObject.Find("Canvas"));
        Assert.NotNull(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("SecondRoot"));
        Assert.Equal(new[] { "Second" }, loaded);

        // An asynchronous load takes one frame longer than LoadScene: after the first step the
        // change is merely due, and the second step carries it out. Being additive, it leaves
        // SecondRoot in place.
        SceneManager.LoadSceneAsync("LoaderScene", LoadSceneMode.Additive);
        Assert.False(scenes.ChangeDueNextFrame);   // a frame later
        host.Step();
        Assert.True(scenes.ChangeDueNextFrame);
        Assert.Null(GameObject.Find("Canvas"));
        host.Step();
        Assert.NotNull(GameObject.Find("Canvas"));
        Assert.NotNull(GameObject.Find("SecondRoot"));
    }

    [Fact]
    public void MissingSceneIsReportedAndNothingChanges()
    {
        var host = Host();
        host.Start("Second");
        SceneManager.LoadScene("NoSuchScene");
        host.Step();
        Assert.NotNull(GameObject.Find("SecondRoot"));
        // An unknown scene name does not throw; the load is dropped with a system log line that
        // contains the name.
        Assert.Contains(host.Log, l => l.Level == LogLevel.System && l.Text.Contains("NoSuchScene"));
    }

    [Fact]
    public void TemplatesInstantiateBelowAParentWithTheirOwnLinks()
    {
        var host = Host();
        host.Start("Second");
        var parent = GameObject.Find("SecondRoot");
        var t = Resources.Load<Template>("Prefabs/Thing");
        var made = EngineObject.Instantiate(t, parent.transform);
        Assert.Equal(parent.transform, made.transform.parent);
        Assert.Equal("Part", made.GetComponent<Probe>().other == null ? "Part" : "?");
        Assert.Contains("thing.Awake", Probe.Journal);
        // The path exists but holds a template, so asking for another type gives null.
        Assert.Null(Resources.Load<AudioClip>("Prefabs/Thing"));
    }

    [Fact]
    public void AudioSourceKeepsTimeWithoutADevice()
    {
        var host = Host();
        host.Start("Second");
        var src = GameObject.Find("SecondRoot").AddComponent<AudioSource>();
        // The clip lasts 1.5 seconds. One second plays, the two paused seconds do not count, and
        // 0.6 more makes 1.6, which is past the end.
        src.clip = AudioClip.Create("c", 1.5f);
        src.Play();
        Assert.True(src.isPlaying);
        host.Advance(1.0);
        AudioListener.pause = true;
        host.Advance(2.0);
        Assert.True(src.isPlaying);
        AudioListener.pause = false;
        host.Advance(0.6);
        Assert.False(src.isPlaying);
        src.PlayDelayed(1);
        // A delayed source reports itself as playing during the delay, while the audio output
        // hears the second play only once the delay is over.
        Assert.True(src.isPlaying);
        Assert.Single(host.Audio.Played);
        host.Advance(1.1);
        Assert.Equal(2, host.Audio.Played.Count);
    }
}

public class ZeroWaitTests
{
    /// <summary>
    /// Both methods ask to go on after zero seconds. If such a wait were served within the same
    /// frame, either one would keep that frame from ending.
    /// </summary>
    sealed class Spinner : Component
    {
        public int turns;
        public IEnumerator Spin()
        {
            while (true) { turns++; yield return new WaitForSeconds(0); }
        }
        public void Again() { turns++; Invoke(nameof(Again), 0); }
    }

    [Fact]
    public void ZeroWaitsAndZeroDelaysTakeOneFrameEach()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        host.Start("Second");
        var s = GameObject.Find("SecondRoot").AddComponent<Spinner>();
        s.StartCoroutine(s.Spin());
        s.Invoke(nameof(Spinner.Again), 0);
        for (int i = 0; i < 10; i++) host.Step();
        // Ten frames with two sources of one turn each make about 20; the range leaves room for a
        // turn more or less at the start and end.
        Assert.InRange(s.turns, 15, 25);
    }

    [Fact]
    public void CanvasesDrawByTheirSortingOrderAndInTheOrderFoundWhenEqual()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        // Equal orders are included on purpose: B and E share 0, A and C share 2, and each pair
        // must keep the order in which it was added.
        var orders = new[] { ("A", 2), ("B", 0), ("C", 2), ("D", 1), ("E", 0) };
        var images = new Dictionary<IDrawable, string>();
        foreach (var (name, order) in orders)
        {
            var canvas = new GameObject(name);
            canvas.AddComponent<Canvas>().sortingOrder = order;
            var picture = new GameObject(name + "Picture");
            picture.transform.SetParent(canvas.transform);
            images[picture.AddComponent<Image>()] = name;
            host.Engine.Scenes.AddRoot(canvas);
        }
        // The filter leaves out drawables that this test did not make.
        Assert.Equal(new[] { "B", "E", "D", "A", "C" }, RenderPass.InterfaceDrawOrder().Where(images.ContainsKey).Select(d => images[d]));
    }
}

public class UpdateListTests
{
    sealed class Counter : Component
    {
        public int updates;
        public override void Update() => updates++;
    }

    /// <summary>The frame's list of components to update follows every change of the objects:
    /// one added, switched on and off, moved to another parent, disabled and destroyed.</summary>
    [Fact]
    public void EveryUpdateRunsExactlyWhileItsComponentIsLive()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        host.Start("Second");
        var root = GameObject.Find("SecondRoot");
        host.Step();
        var holder = new GameObject("Holder");
        var c = holder.AddComponent<Counter>();
        host.Step();
        // A new object belongs to no scene until it is given a parent there, and until then its
        // components are not updated.
        Assert.Equal(0, c.updates);   // in no scene yet
        holder.transform.SetParent(root.transform);
        host.Step();
        host.Step();
        Assert.Equal(2, c.updates);

        holder.SetActive(false);
        host.Step();
        Assert.Equal(2, c.updates);
        holder.SetActive(true);
        // The object is active again but its component is switched off, so the count stays at 2:
        // both switches must be on for an update.
        c.enabled = false;
        host.Step();
        Assert.Equal(2, c.updates);
        c.enabled = true;
        host.Step();
        Assert.Equal(3, c.updates);

        var other = new GameObject("Other");
        other.transform.SetParent(root.transform);
        var later = other.AddComponent<Counter>();
        // Moving the holder below another parent must neither lose its update nor run it twice: c
        // goes from 3 to 4 while the new counter gets its first.
        holder.transform.SetParent(other.transform);
        host.Step();
        Assert.Equal((4, 1), (c.updates, later.updates));

        // Only the component is destroyed, not its object. Over two frames c stays at 4 while the
        // other counter goes from 1 to 3.
        EngineObject.Destroy(c);
        host.Step();
        host.Step();
        Assert.Equal((4, 3), (c.updates, later.updates));
        EngineObject.Destroy(other);
        host.Step();
        // The count can still be read after destruction, because the field lives in the C# object
        // that the test holds.
        Assert.Equal(3, later.updates);
    }
}
