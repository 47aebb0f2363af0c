/*
 * Checks how an Animator moves between states, poses its object and calls clip events, using the
 * "Stage" scene of the "anim" fixture. Each test builds its own host through Stage, sets triggers,
 * moves time forward by hand and then looks at the state name, the pose or the calls that
 * EventProbe has recorded. State changes caused by a trigger are asserted without advancing time;
 * clip ends and events need Advance.
 */
namespace Storybook.Tests.Animation;

/// <summary>Receives the clip events of the stage's actors.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Calls are kept in the order they arrive, each with its engine time, so one comparison checks
    /// order, count and timing together.
    /// </summary>
    public readonly List<string> calls = new();
    string Now => Time.timeAsDouble.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    public void Note(string s) => calls.Add($"Note({s})@{Now}");
    public void Note(float f) => calls.Add($"Note({f})@{Now}");
    /// <summary>
    /// The "int " prefix keeps this overload apart from the float one, which would otherwise record
    /// the same text for 3.
    /// </summary>
    public void Note(int i) => calls.Add($"Note(int {i})@{Now}");
    public void Done() => calls.Add($"Done@{Now}");
    public void Pass() => calls.Add($"Pass@{Now}");
    /// <summary>
    /// Sets a trigger from inside a clip event, so the state changes while the old state's timeline
    /// is still being worked through.
    /// </summary>
    public void Jump() { calls.Add($"Jump@{Now}"); GetComponent<Animator>().SetTrigger("Spin"); }
}

public class AnimatorTests
{
    static HeadlessHost Stage(out GameObject a, out GameObject b)
    {
        var host = new HeadlessHost(Fixtures.Content("anim"));
        host.Start("Stage");
        a = GameObject.Find("A");
        b = GameObject.Find("B");
        return host;
    }

    static void AssertNear(Vector2 want, Vector2 got) => Assert.True(Vector2.Distance(want, got) < 0.01f, $"want {want}, got {got}");

    [Fact]
    public void OneClipMovesEachObjectFromItsOwnRestPoseAndCallsItsEventsOnTime()
    {
        var host = Stage(out var a, out var b);
        double t0 = host.Time;
        a.GetComponent<Animator>().SetTrigger("Move");
        b.GetComponent<Animator>().SetTrigger("Move");
        Assert.Equal("Move", a.GetComponent<Animator>().currentStateName);

        host.Advance(0.5);
        host.Step(0);   // evaluate the pose at exactly 0.5 s
        // The end of this test shows A resting at (100, 50), so halfway through the clip it is 100
        // lower. B plays the same trigger but ends up elsewhere, because the movement is applied
        // to each object's own rest position.
        AssertNear(new Vector2(100, -50), a.transform.localPosition);
        AssertNear(new Vector2(-300, -100), b.transform.localPosition);
        Assert.Equal(30f, a.transform.localRotation, 3);
        AssertNear(new Vector2(4, 1), a.transform.localScale);
        Assert.Equal(0.5f, a.GetComponent<SpriteRenderer>().color.a, 3);

        // This brings the total to 1.1 s, just past the Done event at 1 s, so the one-shot has
        // ended by the time the rest pose is checked.
        host.Advance(0.6);
        string T(double dt) => (t0 + dt).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        // The whole list is compared, so a missing, repeated or late event fails the test. The
        // three Note entries also show that a text, a float and an int argument each reach the
        // matching overload.
        Assert.Equal(new[] { $"Note(a)@{T(0.25)}", $"Note(2.5)@{T(0.5)}", $"Note(int 3)@{T(0.75)}", $"Done@{T(1)}" },
            a.GetComponent<EventProbe>().calls);
        // back at rest once the one-shot has gone on to its next state
        var anim = a.GetComponent<Animator>();
        Assert.Equal("Idle", anim.currentStateName);
        AssertNear(new Vector2(100, 50), a.transform.localPosition);
        Assert.Equal(10f, a.transform.localRotation, 3);
        AssertNear(new Vector2(2, 2), a.transform.localScale);
        Assert.Equal(1f, a.GetComponent<SpriteRenderer>().color.a, 3);
    }

    [Fact]
    public void LoopingStateCallsItsEventOncePerPassUntilItsTrigger()
    {
        var host = Stage(out var a, out _);
        var anim = a.GetComponent<Animator>();
        var probe = a.GetComponent<EventProbe>();
        anim.SetTrigger("Spin");
        // Stopping half a second after the third pass keeps the count clear of a pass boundary.
        host.Advance(3.5);
        Assert.Equal(3, probe.calls.Count(c => c.StartsWith("Pass")));
        anim.SetTrigger("stop");
        Assert.Equal("Idle", anim.currentStateName);
        // Two more seconds would add further Pass calls if the loop's timeline were still running
        // after "stop".
        host.Advance(2);
        Assert.Equal(3, probe.calls.Count(c => c.StartsWith("Pass")));
        Assert.Equal(10f, a.transform.localRotation, 3);
    }

    [Fact]
    public void FlagsStaySetUntilResetAndPlainTriggersNobodyWantsAreDropped()
    {
        var host = Stage(out var a, out _);
        var anim = a.GetComponent<Animator>();
        anim.SetTrigger("stop");                 // nothing in Idle uses it: dropped
        anim.SetTrigger("Ready");
        Assert.Equal("Ready", anim.currentStateName);
        anim.SetTrigger("Move");                 // any-state trigger
        Assert.Equal("Move", anim.currentStateName);
        // Move lasts 1 s, so 1.1 s is enough for it to finish and for the waiting flag to lead on
        // from Idle.
        host.Advance(1.1);
        Assert.Equal("Ready", anim.currentStateName);   // back to Idle, and the flag is still set
        // Clearing the flag is itself enough to leave Ready; no time has to pass.
        anim.ResetTrigger("Ready");
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetTrigger("Spin");
        Assert.Equal("Spin", anim.currentStateName);     // the dropped "stop" did not wait for it
    }

    [Fact]
    public void TriggersSetWhileInactiveWaitAndAReplacedDefinitionRestartsKeepingFlags()
    {
        var host = Stage(out var a, out _);
        // Sleeper is inactive at this point. It is taken from the scene's root objects because, in
        // Unity, GameObject.Find returns only active ones.
        var sleeper = SceneManager.GetActiveScene().GetRootGameObjects().First(g => g.name == "Sleeper");
        var anim = sleeper.GetComponent<Animator>();
        anim.SetTrigger("Ready");
        anim.SetTrigger("Move");
        sleeper.SetActive(true);
        // Both triggers were kept while the object slept. Move can start from any state, so it is
        // the one showing after activation, even with the Ready flag set.
        Assert.Equal("Move", anim.currentStateName);

        var other = a.GetComponent<Animator>();
        // The flag is set before the definition is swapped, so that the later return to Ready can
        // only come from a flag that survived the swap.
        other.SetTrigger("Ready");
        other.definition = Resources.Load<AnimatorDefinition>("Animators/ProbeChild");
        Assert.Equal("Spin", other.currentStateName);         // the new entry state
        other.SetTrigger("Move");
        host.Advance(0.35);
        Assert.Equal("Ready", other.currentStateName);        // the replaced Move is 0.3 s long; the flag stayed
        Assert.DoesNotContain(a.GetComponent<EventProbe>().calls, c => c.StartsWith("Done"));
    }

    [Fact]
    public void SpriteFramesFollowTheRestSpriteAndBadContentIsReportedOnce()
    {
        var host = Stage(out var a, out _);
        var anim = a.GetComponent<Animator>();
        var sr = a.GetComponent<SpriteRenderer>();
        anim.SetTrigger("Frames");
        // The first frame is the rest sprite's path with "_alt" added. The later checks fall at
        // 0.5, 0.7 and 1.1 s: a suffix with no sprite behind it, a different sprite altogether,
        // and the rest sprite again after the clip.
        Assert.Equal("Sprites/Hero_alt", sr.sprite.resourcePath);
        host.Advance(0.5);
        Assert.Equal("Sprites/Hero", sr.sprite.resourcePath);      // "_nothing" does not exist: rest sprite
        host.Advance(0.2);
        Assert.Equal("Sprites/Other", sr.sprite.resourcePath);
        host.Advance(0.4);
        Assert.Equal("Sprites/Hero", sr.sprite.resourcePath);

        anim.SetTrigger("Broken");
        anim.SetTrigger("Shout");
        host.Advance(0.3);
        // Shout is played a second time so that Assert.Single fails if the same problem is logged
        // at each playing rather than once.
        anim.SetTrigger("Shout");
        host.Advance(0.3);
        Assert.Single(host.Log, l => l.Text.Contains("'Animations/Nope'"));
        Assert.Single(host.Log, l => l.Text.Contains("'NobodyListens'"));
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void AnEventThatChangesTheStateEndsTheOldStatesTimeline()
    {
        var host = Stage(out var a, out _);
        var anim = a.GetComponent<Animator>();
        // The test never sets "Spin" itself, so reaching that state depends on a clip event such
        // as EventProbe.Jump setting it while Chain plays.
        anim.SetTrigger("Chain");
        host.Advance(0.6);
        Assert.Equal("Spin", anim.currentStateName);     // Chain's own exit at 0.5 s did not happen
        host.Advance(1.0);
        // A Pass call proves that Spin's own timeline runs after the switch, not just that its
        // name is current.
        Assert.Contains(a.GetComponent<EventProbe>().calls, c => c.StartsWith("Pass"));
    }
}
