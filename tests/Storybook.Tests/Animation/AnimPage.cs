using System.Globalization;

namespace Storybook.Tests.Animation;

/// <summary>Opens a fixture page of the "anim" fixture in a reading mode and drives its director.</summary>
public sealed class AnimPage
{
    public readonly HeadlessHost host;
    public readonly AnimationsController director;
    public readonly GameDataManager game;
    /// <summary>When the page's characters became active.</summary>
    public readonly double activatedAt;

    public AnimPage(string scene, Constants.ModeType mode, bool soundOn = true)
    {
        host = new HeadlessHost(Fixtures.Content("anim"));
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, soundOn ? 1 : 0);
        host.Start(scene);
        game = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
        game.gameMode = mode;
        var page = SceneManager.GetActiveScene().GetRootGameObjects().First(r => r.name == "Page");
        director = page.GetComponent<AnimationsController>();
        activatedAt = host.Time;
        page.SetActive(true);
    }

    public AnimationController this[string bot] => GameObject.Find("Page/" + bot).GetComponent<AnimationController>();

    public void Advance(double seconds) => host.Advance(seconds);

    /// <summary>Advances in small steps until the condition holds; the moment it first held.</summary>
    public double Until(Func<bool> condition, double maxSeconds = 30)
    {
        double end = host.Time + maxSeconds;
        while (!condition())
        {
            Assert.True(host.Time < end, "condition not reached");
            host.Step(0.005f);
        }
        return host.Time;
    }

    /// <summary>The moments (relative to <paramref name="from"/>) at which a log line was written.</summary>
    public double[] When(string line, double from = 0) =>
        host.Log.Where(l => l.Text == line).Select(l => Math.Round(l.Time - from, 3)).ToArray();

    public bool Logged(string line) => host.Logged(line);

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
