/*
 * Checks what components and sounds do when something they depend on is missing. The first test
 * compares a Probe built with new, whose gameObject throws, with one made by AddComponent. The
 * second clears a clip while its delayed start is pending.
 */
using Storybook.Platform;
using Storybook.Platform.Headless;
using Xunit;

namespace Storybook.Tests.Platform;

/// <summary>Values that may be absent: a component on no object, a sound taken away before it starts.</summary>
public class AbsentValueTests
{
    [Fact]
    public void AComponentMadeOnItsOwnSaysSoAndIsNeverActive()
    {
        var alone = new Probe();
        Assert.False(alone.IsAttached);
        Assert.False(alone.isActiveAndEnabled);
        // The part before the space is the owner's name, empty here.
        Assert.Equal(" (Probe)", alone.ToString());
        var e = Assert.Throws<InvalidOperationException>(() => alone.gameObject);
        Assert.Contains("Probe", e.Message);

        var on = new GameObject("Holder").AddComponent<Probe>();
        Assert.True(on.IsAttached);
        Assert.Equal("Holder (Probe)", on.ToString());
    }

    [Fact]
    public void AClipTakenAwayBeforeItsDelayedStartStaysSilentAndIsTold()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        host.Start("Second");
        var src = GameObject.Find("SecondRoot").AddComponent<AudioSource>();
        src.clip = AudioClip.Create("c", 1.5f);
        src.PlayDelayed(1);
        src.clip = null;
        // Runs past the start due at 1 second, where the source finds no clip and logs instead of
        // playing.
        host.Advance(1.5);
        Assert.Empty(host.Audio.Played);
        Assert.False(src.isPlaying);
        Assert.Single(host.LogSink.Lines, l => l.Text.StartsWith("Sound not played: 'SecondRoot'"));
    }
}
