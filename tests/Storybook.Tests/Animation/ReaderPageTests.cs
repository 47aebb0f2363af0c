/*
 * Runs the director together with the real page controller, to check the timing of autoplay from
 * the first dialogue to the turn of the page. BookWithCast builds a temporary copy of the reader's
 * sample book and transplants the cast and rule table of the WorkedExample scene into its page 2.
 * The test boots that copy, opens page 2 in Story mode and compares log times with the moment of
 * the dialogue's completion notice.
 */
using System.Text.Json.Nodes;
using Storybook.Tests.Reader;

namespace Storybook.Tests.Animation;

/// <summary>The director on a real page of the reader's sample book, with the worked example's cast.</summary>
public class ReaderPageTests
{
    /// <summary>A copy of the reader's sample book whose page 2 has Dog, Owl and Kitty with the
    /// worked example's rules, and the test animator definitions.</summary>
    static string BookWithCast()
    {
        // Process id and random part keep test runs that happen at the same time out of each
        // other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "storybook-anim-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Copy(ReaderContent.Root, dir);
        Copy(Path.Combine(Fixtures.Content("anim"), "Resources", "Animators"), Path.Combine(dir, "Resources", "Animators"));
        Copy(Path.Combine(Fixtures.Content("anim"), "Resources", "Animations"), Path.Combine(dir, "Resources", "Animations"));

        var scenePath = Path.Combine(dir, "Scenes", "Page2Scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        // First throws when the scene has no object of that name, so a renamed page fails here and
        // not later as a silent page without a cast.
        var page = scene["objects"]!.AsArray().First(o => (string)o!["name"]! == "Page2")!;
        var cast = JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures.Content("anim"), "Scenes", "WorkedExample.json")))!
            ["objects"]!.AsArray().First(o => (string)o!["name"]! == "Page")!;
        // A JsonNode can have only one parent, so the children are cloned before they are added to
        // the other scene. The rule table below is cloned for the same reason.
        foreach (var child in cast["children"]!.AsArray()) page["children"]!.AsArray().Add(child!.DeepClone());
        var table = cast["components"]!.AsArray().First(c => (string)c!["type"]! == "AnimationsController")!["animations"]!.DeepClone();
        // The references are paths that begin with the root object's name. Here the root is Page2,
        // so "Page/Dog" has to become "Page2/Dog" or the entries would find no character.
        foreach (var entry in table.AsArray())
            entry!["animation"]!["ref"] = ((string)entry["animation"]!["ref"]!).Replace("Page/", "Page2/");
        page["components"]!.AsArray().First(c => (string)c!["type"]! == "AnimationsController")!["animations"] = table;
        File.WriteAllText(scenePath, scene.ToJsonString());
        return dir;
    }

    /// <summary>
    /// Copies recursively and overwrites, so a second source can be merged into a folder that
    /// already has files.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void AutoplayPlaysTheCastRankByRankThenMovesToTheNextDialogueAndOnFromThePage()
    {
        var host = new HeadlessHost(BookWithCast());
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        host.Start("Boot");
        // Loading the page scene below would destroy the boot scene's objects; these two have to
        // survive it.
        EngineObject.DontDestroyOnLoad(GameObject.Find("Registry"));
        EngineObject.DontDestroyOnLoad(GameObject.Find("SoundManager"));
        var data = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
        // Mode and page number are set before the load, so the page finds them when it starts up.
        data.gameMode = Constants.ModeType.Story;
        data.currentPageNumber = 2;
        SceneManager.LoadScene("Page2Scene");
        host.Step();

        var pc = PageSceneController.instance.pageReference.pageController;
        var notices = new List<(double time, int dialogue)>();
        pc.completionNoticeSent.Subscribe(i => notices.Add((host.Time, i)));
        var director = pc.animationsController;
        Assert.Equal(3, director.animations.Length);

        Assert.True(host.AdvanceUntil(() => notices.Count == 1, 10));
        // The later times are measured from this notice, which makes them independent of how long
        // booting and narration take.
        double t0 = notices[0].time;
        Assert.True(host.AdvanceUntil(() => pc.currentDialogue == 1, 20));
        // Returns the time of every matching line, so comparing with a one-element array also
        // proves that the event happened just once. Rounding to milliseconds removes the error of
        // summed frame times.
        double[] When(string line) => host.Log.Where(l => l.Text == line).Select(l => Math.Round(l.Time - t0, 3)).ToArray();
        Assert.Equal(new[] { 1.0 }, When("Animation Start handler: Dog, S1"));
        // Dog starts at 1 s and plays for 1 s, and the next rank follows another second later, at
        // 3 s. Kitty shares that rank and starts with Owl. Owl's 2 s sequence ends at 5 s, and one
        // more second leads to the request at 6 s.
        Assert.Equal(new[] { 3.0 }, When("Animation Start handler: Owl, S2"));
        Assert.Equal(new[] { 3.0 }, When("Animation Start handler: Kitty, S3"));
        Assert.Equal(new[] { 5.0 }, When("Animation end handler: Owl, S2"));
        // asked at 6 s; the page controller waits the dialogue's autoplay delay (1 s)
        Assert.InRange(host.Time - t0, 7.0, 7.0 + host.FrameTime + 0.001);
        Assert.Equal(1, director.nextDialogueCalls);

        // dialogue 2 has no rules: 1 s after its notice the director asks again, and the page turns
        string next = data.totalPages > 2 ? "Page3Scene" : "WordRoundupScene";
        Assert.True(host.AdvanceUntil(() => SceneManager.GetActiveScene()?.name == next, 20));
        Assert.True(host.Logged(" Adding Page 2"));
        // 1 s to the director's step, then the dialogue's autoplay delay of 1 s
        Assert.Equal(2.0, Math.Round(host.Log.First(l => l.Text == " Adding Page 2").Time - notices[1].time, 3));
        Assert.Equal(2, notices.Count);
        Assert.Null(host.Engine.LastException);
    }
}
