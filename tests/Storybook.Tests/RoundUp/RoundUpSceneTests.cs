/*
 * Opens the book's own round-up scene in a headless host and checks its carousel of words as a
 * reader would see it. OpenBooksRoundUp builds the host and the game data, starts the scene and
 * hands back its WordRoundUp component. The tests then tap the arrows, advance the simulated time
 * and compare the slots' labels and pictures with the localized terms.
 */
namespace Storybook.Tests.RoundUp;

public class RoundUpSceneTests
{
    static readonly string[] Languages = Books.LanguageNames(Books.Shipped);

    /// <summary>The book's own round-up scene, with the game data it needs.</summary>
    static WordRoundUp OpenBooksRoundUp(out HeadlessHost host)
    {
        // The host comes first because the objects below are added to the current engine. The game
        // data is marked to outlive scene loads before Start, so it is still there when the
        // round-up scene opens.
        host = new HeadlessHost(Fixtures.BookContent());
        var data = new GameObject("GameDataManager");
        data.AddComponent<GameDataManager>();
        Engine.Current.Scenes.AddRoot(data);
        EngineObject.DontDestroyOnLoad(data);
        host.Start("WordRoundupScene");
        return GameObject.Find("WordRoundUp").GetComponent<WordRoundUp>();
    }

    [Fact]
    public void TheBooksCarouselHoldsTheTenStoryWordsWithPicturesNamesAndRecordings()
    {
        var r = OpenBooksRoundUp(out var host);
        Assert.Equal(new[] { "Star", "Dog", "Bunny", "Lantern", "Owl", "Flower", "Seal", "Turtle", "Cloud", "Rainbow" },
            r.words.Select(w => w.wordName));
        foreach (var w in r.words)
        {
            Assert.Equal("Sprites/Roundup/" + w.wordName, w.wordImage?.resourcePath);
            foreach (var language in Languages)
            {
                Assert.False(string.IsNullOrEmpty(Localization.GetTerm("WordRoundUp-" + w.wordName, language)), $"{w.wordName} in {language}");
                // The term yields a file name for that language, which is then looked up in the
                // language's own sound folder.
                var file = Localization.GetTerm("Sounds/WordRoundUp-" + w.wordName, language);
                Assert.NotNull(Resources.Load<AudioClip>("Sounds/" + language + "/" + file));
            }
        }
        Assert.Equal("Star", NameOf(r.CentreSlot));
        Assert.Null(host.Engine.LastException);
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.System);

        // the arrows, the home and story buttons and the swipe area answer the pointer
        foreach (var name in new[] { "Canvas/LeftArrow", "Canvas/RightArrow", "Canvas/HomeButton", "Canvas/StoryButton" })
            Assert.NotNull(GameObject.Find(name).GetComponent<Button>());
        host.Tap("RightArrow");
        // The move takes time, so the centre slot is read only after 0.6 simulated seconds.
        host.Advance(0.6);
        Assert.Equal("Dog", NameOf(r.CentreSlot));
        var drawn = host.Render();
        Assert.Contains("Dog", drawn.Text);
    }

    static string NameOf(Transform slot) => slot.Find(WordRoundUp.SlotNameObject).gameObject.GetComponent<Label>().text;

    [Fact]
    public void EachWordsNameMovesWithItsPicture()
    {
        var r = OpenBooksRoundUp(out var host);

        // through a move each way, halfway and at its end: every slot's name is its picture's word,
        // standing under that picture
        void NamesUnderTheirPictures()
        {
            foreach (var slot in r.rectTransforms)
            {
                // Relies on the picture being the slot's first child; the name is found by its
                // object name instead.
                var picture = slot.GetChild(0).gameObject.GetComponent<Image>();
                var name = slot.Find(WordRoundUp.SlotNameObject);
                // The expected text comes from the sprite shown, not from the slot's position, so
                // a label that lags behind its picture fails.
                Assert.Equal(Localization.GetTerm("WordRoundUp-" + picture.sprite.name), name.gameObject.GetComponent<Label>().text);
                Assert.Equal(picture.transform.CanvasRect.center.X, name.CanvasRect.center.X, 1);
                // Canvas y grows downwards here: the name's top edge must be at or below the
                // picture's bottom edge.
                Assert.True(name.CanvasRect.y >= picture.transform.CanvasRect.yMax);
            }
        }
        NamesUnderTheirPictures();
        foreach (var arrow in new[] { "RightArrow", "LeftArrow", "LeftArrow" })
        {
            host.Tap(arrow);
            // Checked once at 0.25 s, during the move, and again at 0.55 s, when it has ended.
            host.Advance(0.25);
            NamesUnderTheirPictures();
            host.Advance(0.3);
            NamesUnderTheirPictures();
        }
        // Star goes right to Dog, left to Star, then left past the first word to the last,
        // Rainbow, so the carousel wraps round.
        Assert.Equal("Rainbow", NameOf(r.CentreSlot));
    }
}
