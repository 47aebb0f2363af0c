/*
 * Checks the shared animator definitions first as data and then in motion. The data tests load
 * definitions through a headless host and compare states, transitions and clip events with the
 * names the story uses. The motion test puts one character in a scene, triggers its sequences one
 * after another and expects it back at rest after each. EventProbeEnd sits on that character and
 * counts the clip events that reach it.
 */
using System.Text.Json;

namespace Storybook.Tests.Animation;

/// <summary>The book's shared clips and character definitions keep the contract the characters rely on.</summary>
public class LibraryTests
{
    [Theory]
    [InlineData("Animators/Character")]
    [InlineData("Animators/CharacterAutoplay")]
    [InlineData("Animators/Prop")]
    [InlineData("Animators/PropAutoplay")]
    public void EverySequenceReportsItsEndAndEveryLoopPassesAndStopsOnEndloop(string path)
    {
        // The host is made first, though its variable is discarded, because Resources.Load reads
        // from the current engine's content.
        _ = new HeadlessHost(Fixtures.BookContent());
        var def = Resources.Load<AnimatorDefinition>(path);
        Assert.NotNull(def);
        Assert.Contains("FirstTap", def.flags);
        Assert.Equal("Idle", def.Entry.name);
        foreach (var st in def.states)
        {
            // These two states are exempt from the clip, end event and return rules below.
            if (st.name is "Idle" or "FirstTap") continue;
            var clip = st.Clip;
            Assert.True(clip != null, $"{st.name}: no clip");
            if (st.Loops)
            {
                Assert.Contains(clip.events, e => e.function == "LoopingAnimation");
                Assert.Contains(st.transitions, t => t.on == "endloop" && t.to == "Idle");
                Assert.DoesNotContain(clip.events, e => e.function == "OnEndOfAnimation");
            }
            else
            {
                // Single fails on no end event as well as on two, and hands back the one found so
                // its time can be checked.
                var end = Assert.Single(clip.events, e => e.function == "OnEndOfAnimation");
                Assert.Equal(clip.length, end.time);
                Assert.Equal("Idle", st.next);
            }
        }
    }

    [Fact]
    public void TheStorysSequenceNamesAllExistInTheSharedDefinition()
    {
        _ = new HeadlessHost(Fixtures.BookContent());
        var def = Resources.Load<AnimatorDefinition>("Animators/Character");
        using var book = JsonDocument.Parse(File.ReadAllText(Path.Combine(Fixtures.BookContent(), "story", "story.json")));
        var names = new HashSet<string> { "Default" };
        foreach (var page in book.RootElement.GetProperty("pages").EnumerateArray())
        {
            names.Add(page.GetProperty("botSequenceName").GetString());
            foreach (var c in page.GetProperty("cast").EnumerateArray()) names.Add(c.GetProperty("tapSequence").GetString());
        }
        // A name passes when EnteredBy finds a state for it; "Default" is checked even if no page
        // uses it.
        Assert.DoesNotContain(names, n => def.EnteredBy(n) == null);
    }

    [Fact]
    public void EachSharedSequencePlaysOnACharacterAndBringsItBackToRest()
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        var go = new GameObject("Hero");
        go.transform.localPosition = new System.Numerics.Vector2(300, 200);
        go.transform.localScale = new System.Numerics.Vector2(0.8f, 0.8f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("Sprites/Characters/Lumeric");
        var probe = go.AddComponent<EventProbeEnd>();
        var anim = go.AddComponent<Animator>();
        anim.definition = Resources.Load<AnimatorDefinition>("Animators/Character");
        host.Engine.Scenes.AddRoot(go);
        foreach (var st in anim.definition.states.Where(s => s.trigger != "" && s.name != "Idle"))
        {
            // The count runs on across sequences, so each one is measured from its own start: 3
            // before must be exactly 4 after.
            int before = probe.ends;
            anim.SetTrigger(st.name);
            Assert.Equal(st.name, anim.currentStateName);
            // The extra 0.05 carries playback past the event at the clip's very end.
            host.Advance(st.Clip.length + 0.05);
            if (st.Loops)
            {
                Assert.True(probe.passes > 0, st.name);
                anim.SetTrigger("endloop");
            }
            else Assert.Equal(before + 1, probe.ends);
            Assert.Equal("Idle", anim.currentStateName);
            host.Step(0);
            Assert.True(System.Numerics.Vector2.Distance(new(300, 200), go.transform.localPosition) < 0.5f, $"{st.name}: {go.transform.localPosition}");
            Assert.Equal(0f, go.transform.localRotation, 1);
            Assert.Equal("Sprites/Characters/Lumeric", sr.sprite.resourcePath);
            Assert.Equal(1f, sr.color.a, 3);
        }
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.System && !l.Text.Contains("is not below it"));
        // Splitting at apostrophes puts the third quoted name at index 5 (0 before the first
        // quote, 1 and 3 the earlier names). Sorting makes log order irrelevant, but a name logged
        // twice fails.
        Assert.Equal(new[] { "Flower", "Lantern", "Lid", "Rainbow", "WingL", "WingR" }, host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text.Split('\x27')[5]).OrderBy(x => x));
    }
}

/// <summary>
/// The method names must match the function names in the clips' events, or nothing is counted.
/// </summary>
public sealed class EventProbeEnd : Component
{
    public int ends;
    public int passes;
    public void OnEndOfAnimation() => ends++;
    public void LoopingAnimation() => passes++;
}
