/*
 * Checks the five-slot word carousel by running its scenes in a headless engine and acting on it
 * through buttons, drags and passing time. Open builds the services, starts a scene and returns
 * the carousel, with the host handed out for moving the clock and reading logs, sounds and drawn
 * textures. Two views of the state are compared: the words held by position, and the pictures of
 * the slots standing there. A move changes words and index at once but slides for about half a
 * second, so tests advance the host before expecting slots at home, the new name or renewed input.
 */
namespace Storybook.Tests.RoundUp;

public class WordRoundUpTests
{
    static readonly string[] Five = { "Apple", "Boat", "Cat", "Drum", "Egg" };

    /// <summary>The long-lived services the carousel needs (game data, sound manager), then the scene.</summary>
    static WordRoundUp Open(out HeadlessHost host, string scene = "RoundUpFive", bool soundOn = true, string content = null)
    {
        // The host comes first: the preferences, game objects and Engine.Current used below are
        // static and need an engine behind them.
        host = new HeadlessHost(content ?? Fixtures.Content("roundup"));
        // With soundOn false the key is left unset rather than written as 0, so that case runs on
        // whatever the program takes as its default.
        if (soundOn) PlayerPrefs.SetInt("BgMusic", 1);

        var services = new GameObject("Services");
        var dataObject = new GameObject("GameDataManager");
        dataObject.transform.SetParentRaw(services.transform);
        dataObject.AddComponent<GameDataManager>();
        var sound = new GameObject("SoundManager");
        sound.transform.SetParentRaw(services.transform);
        var manager = sound.AddComponent<SoundManager>();
        var music = new GameObject("Music");
        music.transform.SetParentRaw(sound.transform);
        manager.backgroundMusicPlayer = music.AddComponent<AudioSource>();
        manager.generalMusicPlayer = music.AddComponent<AudioSource>();
        // The services become a root and are marked to outlive scene loads before the scene
        // starts. Otherwise the carousel would set itself up without game data, which is the error
        // WithoutGameDataTheSetUpIsAnError expects.
        Engine.Current.Scenes.AddRoot(services);
        EngineObject.DontDestroyOnLoad(services);

        host.Start(scene);
        return GameObject.Find("WordRoundUp").GetComponent<WordRoundUp>();
    }

    /// <summary>
    /// The words run from left to right, in the same order as HomeX, so one index serves both
    /// arrays.
    /// </summary>
    static string[] PositionWords(WordRoundUp r) =>
        new[] { r.leftOriginWord, r.leftWord, r.centreWord, r.rightWord, r.rightOriginWord }.Select(w => w.wordName).ToArray();

    static string Picture(Transform slot) => slot.GetChild(0).gameObject.GetComponent<Image>().sprite.name;

    /// <summary>
    /// The lookup in this array is by exact float value, so a slot that stops even slightly short
    /// of its place gives -1 and fails the check.
    /// </summary>
    static readonly float[] HomeX = { -950, -600, 0, 600, 950 };

    /// <summary>Every slot shows the word of the position it stands at.</summary>
    static void AssertPicturesMatchPositions(WordRoundUp r)
    {
        var atPosition = PositionWords(r);
        foreach (var slot in r.rectTransforms)
        {
            int position = Array.IndexOf(HomeX, slot.localPosition.X);
            Assert.True(position >= 0, $"slot at {slot.localPosition.X} is between positions");
            Assert.Equal(atPosition[position], Picture(slot));
        }
    }

    static string NameText() => GameObject.Find("Canvas/WordName").GetComponent<Label>().text;

    /// <summary>
    /// With Apple at index 0, the two places to its left wrap to the end of the list: Egg is index
    /// 4 and Drum index 3. The origin indices point into rectTransforms, where slot 4 stands at the
    /// far right and slot 0 at the far left.
    /// </summary>
    [Fact]
    public void SetUpShowsTheWordsAroundTheStartingWord()
    {
        var r = Open(out _);
        Assert.Equal(new[] { "Drum", "Egg", "Apple", "Boat", "Cat" }, PositionWords(r));
        Assert.Equal(0, r.currentWordIndex);
        Assert.Equal((4, 0), (r.rightOriginIndex, r.leftOriginIndex));
        Assert.Equal(new[] { "LeftOrigin", "Left", "Centre", "Right", "RightOrigin" }, r.rectTransforms.Select(t => t.gameObject.name));
        AssertPicturesMatchPositions(r);
        Assert.Equal("Apple", NameText());
        Assert.True(r.swipeAllowed);
    }

    [Fact]
    public void TheCarouselStartsItsMusic()
    {
        Open(out var host);
        var music = SoundManager.instance.backgroundMusicPlayer;
        Assert.Equal("MUS_Roundup", music.clip.name);
        Assert.True(music.loop);
        Assert.Equal(1f, music.volume);
    }

    /// <summary>
    /// Starting from Drum at index 3, two steps right go 3, 4, 0 and one step left goes back from 0
    /// to 4, so both ends of the five-word list are crossed.
    /// </summary>
    [Fact]
    public void MovesWrapAtBothEnds()
    {
        var r = Open(out var host, "RoundUpFromThree");
        Assert.Equal("Drum", r.centreWord.wordName);
        r.RightButtonHandler();
        host.Advance(0.6);
        Assert.Equal(4, r.currentWordIndex);
        r.RightButtonHandler();
        host.Advance(0.6);
        Assert.Equal(0, r.currentWordIndex);
        Assert.Equal(new[] { "Drum", "Egg", "Apple", "Boat", "Cat" }, PositionWords(r));
        r.LeftButtonHandler();
        host.Advance(0.6);
        Assert.Equal(4, r.currentWordIndex);
        Assert.Equal("Egg", NameText());
        AssertPicturesMatchPositions(r);
    }

    /// <summary>
    /// Five slots and five words make five moves one full turn. Positions, scales, origin indices
    /// and word index must therefore all return to their first values, while the checks inside the
    /// loop hold after each single move.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FiveMovesOneWayBringEverySlotHome(bool towardsNext)
    {
        var r = Open(out var host);
        var positions = r.rectTransforms.Select(t => t.localPosition).ToArray();
        var scales = r.rectTransforms.Select(t => t.localScale).ToArray();
        for (int i = 0; i < 5; i++)
        {
            if (towardsNext) r.RightButtonHandler(); else r.LeftButtonHandler();
            Assert.False(r.swipeAllowed);
            // A move has ended by 0.51 s but not by 0.45 s, as the test of the name shows; this
            // advance ends just past the slide.
            host.Advance(0.51);
            Assert.True(r.swipeAllowed);
            AssertPicturesMatchPositions(r);
            Assert.Equal(r.centreWord.wordName, NameText());
            Assert.True(r.rectTransforms[r.rightOriginIndex].localPosition.X == 950);
            Assert.True(r.rectTransforms[r.leftOriginIndex].localPosition.X == -950);
        }
        Assert.Equal(positions, r.rectTransforms.Select(t => t.localPosition));
        Assert.Equal(scales, r.rectTransforms.Select(t => t.localScale));
        Assert.Equal((4, 0), (r.rightOriginIndex, r.leftOriginIndex));
        Assert.Equal(0, r.currentWordIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTileCrossingToTheFarEndPassesBehindTheCentrePicture(bool towardsNext)
    {
        var r = Open(out var host);
        // The renderer lists textures by resource path, so a slot is found in the drawing order
        // through the path of its sprite's texture.
        static string Drawn(Transform slot) => slot.GetChild(0).gameObject.GetComponent<Image>().sprite.texture.resourcePath;
        // Six moves let each of the five slots make the crossing, and the first to cross does so
        // again after a full turn.
        for (int move = 0; move < 6; move++)
        {
            // Taken before the button is pressed, because this must be the slot that leaves the
            // centre.
            var centre = r.rectTransforms.First(t => t.localPosition.X == 0);
            if (towardsNext) r.RightButtonHandler(); else r.LeftButtonHandler();
            // Taken after the press, when the origin index already names the slot on its way to
            // the far end. Moving to the next word shifts the row left, so the leftmost slot
            // crosses over and becomes the right origin.
            var crossing = r.rectTransforms[towardsNext ? r.rightOriginIndex : r.leftOriginIndex];
            // The centre word has changed already although the slot has not arrived, so the
            // incoming slot is recognised by its picture.
            var arriving = r.rectTransforms.First(t => Picture(t) == r.centreWord.wordName);
            host.Advance(0.25);
            Assert.InRange(crossing.localPosition.X, -400, 400);   // mid-way, across the centre
            var textures = host.Render().Textures;
            // Textures are listed in drawing order, so a smaller index lies further behind. The
            // check for a missing texture must come first: its -1 would pass both comparisons
            // below.
            int behind = textures.IndexOf(Drawn(crossing));
            Assert.True(behind >= 0);
            Assert.True(behind < textures.IndexOf(Drawn(centre)), $"move {move}: the crossing tile is drawn over the picture leaving the centre");
            Assert.True(behind < textures.IndexOf(Drawn(arriving)), $"move {move}: the crossing tile is drawn over the picture coming to the centre");
            // Together with the 0.25 s above this makes 0.55 s, enough to finish the slide so that
            // the next press is accepted.
            host.Advance(0.3);
        }
    }

    [Fact]
    public void TheNameChangesWhenTheMoveEndsAndInputWaitsForIt()
    {
        var r = Open(out var host);
        var left = GameObject.Find("Canvas/LeftArrow").GetComponent<Button>();
        var right = GameObject.Find("Canvas/RightArrow").GetComponent<Button>();
        host.Tap(right.gameObject);
        Assert.Equal("Boat", r.centreWord.wordName);      // pictures and index change at once
        Assert.Equal("Apple", NameText());
        Assert.False(left.interactable || right.interactable || r.swipeAllowed);
        // Had this second tap been taken, the index checked below would be 2 and not 1.
        host.Tap(right.gameObject);                        // refused while moving
        host.Advance(0.45);
        Assert.Equal("Apple", NameText());
        Assert.Equal(1, r.currentWordIndex);
        host.Advance(0.06);
        Assert.Equal("Boat", NameText());
        Assert.True(left.interactable && right.interactable && r.swipeAllowed);
        Assert.DoesNotContain(host.Audio.Played, p => p.Clip.Contains("UI"));   // arrows make no tap sound
    }

    // window 1024 x 768: the tap area spans window y 174 to 554, the centre tile x 342 to 682 and
    // y 194 to 534: every short drag from here ends on the tile
    static readonly Vector2 Press = new(500, 380);

    /// <summary>
    /// Presses at one point and releases at the other with no motion between, so the outcome
    /// depends on the two end points.
    /// </summary>
    static void Drag(HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.PointerDown(from);
        host.PointerUp(to);
    }

    /// <summary>
    /// The drag's length is measured first, then its direction. (-120, 90) has length sqrt(14400 +
    /// 8100) = 150, which still counts as a tap, while 151 sideways is a swipe. (200, -201) is long
    /// enough, but its vertical part is the larger by 1, so nothing happens; its release at y 179
    /// is still inside the tap area.
    /// </summary>
    [Theory]
    [InlineData(151, 0, 4, false)]      // rightward swipe: the previous word
    [InlineData(-151, 0, 1, false)]     // leftward swipe: the next word
    [InlineData(150, 0, 0, true)]       // exactly 150 is a tap
    [InlineData(-120, 90, 0, true)]     // 150 long, diagonal: a tap
    [InlineData(200, 200, 0, false)]    // equal parts: nothing
    [InlineData(200, -201, 0, false)]
    [InlineData(40, 170, 0, false)]     // mostly vertical: nothing
    [InlineData(0, 0, 0, true)]
    public void TheSwipeRule(float dx, float dy, int centre, bool spoken)
    {
        var r = Open(out var host);
        Drag(host, Press, Press + new Vector2(dx, dy));
        Assert.Equal(centre, r.currentWordIndex);
        // The log line marks a recognised tap, and the word list shows that the tap reached the
        // recording step too.
        Assert.Equal(spoken, host.Logged("Play Sound"));
        Assert.Equal(spoken, Constants.RoundUpWords.Contains("Apple"));
    }

    [Fact]
    public void TheDragIsLoggedWithItsDirectionAndLength()
    {
        var r = Open(out var host);
        // The length is sqrt(8100 + 14400) = 150, so the unit vector is (-90 / 150, 120 / 150) =
        // (-0.6, 0.8). Window y grows downwards and its sign is kept as it is.
        Drag(host, Press, Press + new Vector2(-90, 120));
        Assert.True(host.Logged("dragVectorDirection: (-0.60, 0.80, 0.00)"));
        Assert.True(host.Logged("touchedDistance: 150"));
        Assert.Equal(150f, GameObject.Find("Canvas/SwipeArea").GetComponent<SwipeDetector>().touchedDistance);
        // A drag of length zero has no direction; the log must show zeros and not the result of a
        // division by zero.
        Drag(host, Press, Press);
        Assert.True(host.Logged("dragVectorDirection: (0.00, 0.00, 0.00)"));
        Assert.True(host.Logged("touchedDistance: 0"));
    }

    [Fact]
    public void ReleasesOutsideTheTapAreaOrDuringAMoveDoNothing()
    {
        var r = Open(out var host);
        Drag(host, Press, new Vector2(700, 600));          // below the tap area, a long drag
        Drag(host, Press, new Vector2(410, 700));          // below the tap area, a short one
        Assert.Equal(0, r.currentWordIndex);
        Assert.False(host.Logged("Play Sound"));

        r.RightButtonHandler();
        // Counted after the button press, so that lines logged by the press itself do not matter.
        // During the slide a swipe and a tap must add no line at all.
        int lines = host.Log.Count;
        Drag(host, Press, Press + new Vector2(-300, 0));
        Drag(host, Press, Press);
        Assert.Equal(lines, host.Log.Count);
        host.Advance(0.5);
        // The index is 1 from the button alone; the swipe of 300 to the left would have made it 2.
        Assert.Equal(1, r.currentWordIndex);
        Assert.Empty(Constants.RoundUpWords);
    }

    // window 1024 x 768: the centre tile spans window x 342 to 682 and y 194 to 534; the sky
    // beside it and the neighbour's picture lie inside the tap area, outside the tile
    [Theory]
    [InlineData(100, 300)]
    [InlineData(212, 364)]
    [InlineData(900, 520)]
    public void ATapOutsideTheCentreTileDoesNothing(float x, float y)
    {
        var r = Open(out var host);
        Drag(host, new Vector2(x, y), new Vector2(x, y));
        Assert.False(host.Logged("Play Sound"));
        Assert.DoesNotContain(host.Audio.Played, p => p.Source == "WordRoundUp");
        Assert.Empty(Constants.RoundUpWords);
        Assert.False(r.IsBouncing);
    }

    [Fact]
    public void TheTappedPictureBouncesWhileItsWordIsSpokenAndSettlesAfter()
    {
        var r = Open(out var host);
        // Held from before the move at the end of the test, so the last check looks at the same
        // picture that was bouncing.
        var picture = r.centreWordImage.transform;
        Drag(host, Press, Press);
        // The length is read after the tap, when the audio source holds the word's clip.
        float spoken = r.audioSource.clip.length;
        var seen = new List<(Vector2 scale, float rotation)>();
        // Samples every 0.05 s until shortly before the longer of the clip and the bounce ends.
        // One sample beyond each threshold is enough, because the exact curve is not part of the
        // rule.
        for (double t = 0.05; t < Math.Max(spoken, WordRoundUp.BounceSeconds) - 0.05; t += 0.05)
        {
            host.Advance(0.05);
            seen.Add((picture.localScale, picture.localRotation));
        }
        Assert.Contains(seen, s => s.scale.X > 1.03f);
        Assert.Contains(seen, s => Math.Abs(s.rotation) > 1f);
        host.Advance(2.6);
        Assert.False(r.IsBouncing);
        Assert.Equal((Vector2.One, 0f), (picture.localScale, picture.localRotation));

        // a move stops the bounce at once and puts the picture straight
        Drag(host, Press, Press);
        host.Advance(0.1);
        r.RightButtonHandler();
        Assert.Equal((Vector2.One, 0f), (picture.localScale, picture.localRotation));
    }

    [Fact]
    public void ATapSpeaksTheCentreWordInTheReadingLanguageAndRecordsItOnce()
    {
        var r = Open(out var host);
        // Set after the scene has started, so the recording must be chosen by the language at the
        // time of the tap.
        GameObject.Find("GameDataManager").GetComponent<GameDataManager>().currentLanguage = Constants.Language.French;
        Drag(host, Press, Press);
        host.Advance(0.3);
        Drag(host, Press, Press);
        var spoken = host.Audio.Played.Where(p => p.Source == "WordRoundUp").ToList();
        Assert.Equal(new[] { "Sounds/French/WR_Apple", "Sounds/French/WR_Apple" }, spoken.Select(p => p.Clip));
        Assert.Single(host.Audio.Stopped);                  // the second start cut off the first
        // Two taps leave one entry, both in the list in memory and in the one saved to the
        // preferences.
        Assert.Equal(new[] { "Apple" }, Constants.RoundUpWords);
        Assert.Equal(new[] { "Apple" }, UtilityFunctions.GetStringArray("RoundUpWords"));
    }

    /// <summary>
    /// The tap itself is still recognised and logged. The sound setting is what stops the speech
    /// and the record, and no preference key is created either.
    /// </summary>
    [Fact]
    public void WithTheSoundOffATapNeitherSpeaksNorRecords()
    {
        var r = Open(out var host, soundOn: false);
        Drag(host, Press, Press);
        Assert.True(host.Logged("Play Sound"));
        Assert.Empty(host.Audio.Played);
        Assert.Empty(Constants.RoundUpWords);
        Assert.False(PlayerPrefs.HasKey("RoundUpWords"));
    }

    [Fact]
    public void AMissingRecordingIsSilentButTheWordIsRecorded()
    {
        var r = Open(out var host);
        // One step left of Apple at index 0 wraps to Egg at index 4.
        r.LeftButtonHandler();                              // Egg has no recording
        host.Advance(0.5);
        r.PlaySfx();
        Assert.DoesNotContain(host.Audio.Played, p => p.Source == "WordRoundUp");
        Assert.Equal(new[] { "Egg" }, Constants.RoundUpWords);
    }

    /// <summary>
    /// Five positions need five words. With four the set-up logs its message and leaves the centre
    /// word null, and buttons, swipes and taps must then pass without an exception.
    /// </summary>
    [Fact]
    public void FewerThanFiveWordsLeaveTheCarouselUnsetAndInert()
    {
        var r = Open(out var host, "RoundUpFour");
        Assert.True(host.Logged("The words list should contain at least 5 words."));
        r.LeftButtonHandler();
        r.RightButtonHandler();
        Drag(host, Press, Press + new Vector2(300, 0));
        Drag(host, Press, Press);
        host.Advance(1);
        Assert.Null(r.centreWord);
        Assert.Empty(Constants.RoundUpWords);
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void WithoutGameDataTheSetUpIsAnError()
    {
        // Open is not used here because it would add the GameDataManager whose absence is being
        // tested.
        var host = new HeadlessHost(Fixtures.Content("roundup"));
        host.Start("RoundUpFive");
        Assert.Equal("No GameDataManager specified", host.Engine.LastException.Message);
        Assert.Null(GameObject.Find("WordRoundUp").GetComponent<WordRoundUp>().centreWord);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void TheStartingIndexIsKeptInsideTheList(int authored, int kept)
    {
        // The host is not kept; constructing it supplies the engine in which the game object below
        // is created.
        new HeadlessHost(Fixtures.Content("roundup"));
        var r = new GameObject("R").AddComponent<WordRoundUp>();
        r.words = Five.Select(w => new WordData { wordName = w }).ToArray();
        r.startingIndex = authored;
        // Called by hand, since this component is built in code. Five words allow the indices 0 to
        // 4, so 9 becomes 4, -3 becomes 0 and 2 stays.
        r.OnAuthored();
        Assert.Equal(kept, r.startingIndex);
    }

    [Fact]
    public void ReopeningTheCarouselStartsAgainFromTheAuthoredPlaces()
    {
        var r = Open(out var host);
        r.RightButtonHandler();
        host.Advance(0.2);                                  // deactivated in the middle of a move
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        // Longer than a whole slide, so a move left over from before the deactivation would have
        // time to show itself in the index or the positions.
        host.Advance(1);
        Assert.Equal(0, r.currentWordIndex);
        Assert.Equal(HomeX, r.rectTransforms.Select(t => t.localPosition.X));
        AssertPicturesMatchPositions(r);
        Assert.True(r.swipeAllowed);
    }

    [Theory]
    [InlineData("HomeButton", "TitleMenu")]
    [InlineData("StoryButton", "Page1Scene")]
    public void HomeAndStoryButtonsLoadTheirScenes(string button, string scene)
    {
        Open(out var host);
        host.Tap(button);
        // The scene is read after one more step of the engine, which lets the load asked for by
        // the tap take effect.
        host.Step();
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }
}
