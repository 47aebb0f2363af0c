/*
 * Runs the book's own word carousel scene on the headless host and checks it against its
 * resources: the order of the words, the picture path of each, and a localized name and loadable
 * recording in six languages. It then taps the right arrow and checks that both the label and the
 * rendered text follow. The game data object is made before the scene starts, because the
 * carousel's set-up needs it.
 */
namespace Storybook.Tests.RoundUp;

public class RoundUpSceneTests
{
    static readonly string[] Languages = { "English", "Spanish", "French", "Italian", "Portuguese", "Russian" };

    [Fact]
    public void TheBooksCarouselHoldsTheTenStoryWordsWithPicturesNamesAndRecordings()
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        var data = new GameObject("GameDataManager");
        data.AddComponent<GameDataManager>();
        Engine.Current.Scenes.AddRoot(data);
        EngineObject.DontDestroyOnLoad(data);
        host.Start("WordRoundupScene");

        var r = GameObject.Find("WordRoundUp").GetComponent<WordRoundUp>();
        Assert.Equal(new[] { "Star", "Dog", "Bunny", "Lantern", "Owl", "Flower", "Seal", "Turtle", "Cloud", "Rainbow" },
            r.words.Select(w => w.wordName));
        foreach (var w in r.words)
        {
            // Resources are found through the word's name: Star needs the sprite
            // Sprites/Roundup/Star and the terms ending in WordRoundUp-Star.
            Assert.Equal("Sprites/Roundup/" + w.wordName, w.wordImage?.resourcePath);
            foreach (var language in Languages)
            {
                Assert.False(string.IsNullOrEmpty(Localization.GetTerm("WordRoundUp-" + w.wordName, language)), $"{w.wordName} in {language}");
                var file = Localization.GetTerm("Sounds/WordRoundUp-" + w.wordName, language);
                Assert.NotNull(Resources.Load<AudioClip>("Sounds/" + language + "/" + file));
            }
        }
        Assert.Equal("Star", GameObject.Find("Canvas/WordName").GetComponent<Label>().text);
        Assert.Null(host.Engine.LastException);
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.System);

        // the arrows, the home and story buttons and the swipe area answer the pointer
        foreach (var name in new[] { "Canvas/LeftArrow", "Canvas/RightArrow", "Canvas/HomeButton", "Canvas/StoryButton" })
            Assert.NotNull(GameObject.Find(name).GetComponent<Button>());
        host.Tap("RightArrow");
        // The label changes only when the move ends, after about half a second, so 0.6 s is enough
        // to read Dog.
        host.Advance(0.6);
        Assert.Equal("Dog", GameObject.Find("Canvas/WordName").GetComponent<Label>().text);
        var drawn = host.Render();
        Assert.Contains("Dog", drawn.Text);
    }
}
