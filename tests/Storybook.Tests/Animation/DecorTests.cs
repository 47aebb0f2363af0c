/*
 * Checks the page decorations that run by themselves: a repeating trigger, a delayed sound and
 * clip events that change a sprite's alpha. Each test makes a host with Decor, loads the "Decor"
 * scene and compares what happened with the time that has passed.
 */
namespace Storybook.Tests.Animation;

public class DecorTests
{
    static HeadlessHost Decor(bool soundOn)
    {
        var host = new HeadlessHost(Fixtures.Content("anim"));
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, soundOn ? 1 : 0);
        return host;
    }

    [Fact]
    public void CharacterAnimationSetsItsTriggerAtTheStartAndEveryDelaySeconds()
    {
        var host = Decor(true);
        var times = new List<double>();
        // The subscription has to exist before the start steps run, or the first trigger, at time
        // 0, would be missed.
        SceneLoaded(host, "Decor", () =>
            GameObject.Find("Hopper").GetComponent<Animator>().TriggerSet.Subscribe(t => times.Add(host.Time)));
        double start = times[0];
        host.Advance(12.5);
        Assert.Equal(new[] { 0.0, 4.0, 8.0, 12.0 }, times.Select(t => Math.Round(t - start, 3)));
        GameObject.Find("Hopper").SetActive(false);
        // Eight more seconds would bring triggers at 16 and 20 s if the inactive object were still
        // counting.
        host.Advance(8);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void AudioDelayAtStartPlaysOnceAfterItsDelayEvenWithSoundOff()
    {
        var host = Decor(false);
        host.Start("Decor");
        double start = host.Time - host.FrameTime;
        host.Advance(3);
        var heard = Assert.Single(host.Audio.Played);
        Assert.Equal("Sounds/sfx/Ding", heard.Clip);
        Assert.InRange(heard.Time - start, 1.5, 1.5 + host.FrameTime + 0.001);
    }

    [Fact]
    public void ClipEventsMakeTheTurtleTransparentAndOpaqueKeepingItsTint()
    {
        var host = Decor(true);
        host.Start("Decor");
        var sr = GameObject.Find("Turtle").GetComponent<SpriteRenderer>();
        var tint = sr.color;
        Assert.Equal(0.702f, tint.a, 2);
        host.Advance(0.6);
        Assert.Equal(new Color(tint.r, tint.g, tint.b, 0), sr.color);
        host.Advance(1.0);
        // The tint began with an alpha of about 0.7, so the event sets full opacity and does not
        // restore the old value.
        Assert.Equal(new Color(tint.r, tint.g, tint.b, 1), sr.color);
        GameObject.Find("Turtle").GetComponent<Page17Turtle>().IncreaseTheAlpha();
        Assert.Equal(new Color(tint.r, tint.g, tint.b, 1), sr.color);
    }

    /// <summary>Loads a scene, running <paramref name="beforeStart"/> after its objects are created
    /// and before their start steps.</summary>
    static void SceneLoaded(HeadlessHost host, string scene, Action beforeStart)
    {
        // The hook removes itself first, so a later scene load does not run beforeStart again.
        void Hook(Scene s, LoadSceneMode m) { SceneManager.sceneLoaded.Unsubscribe(Hook); beforeStart(); }
        SceneManager.sceneLoaded.Subscribe(Hook);
        host.Start(scene);
    }
}
