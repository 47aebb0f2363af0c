namespace Storybook.Tests.EndToEnd;

/// <summary>
/// Drives the whole app headless the way a person would: it starts at the first scene, taps the
/// real buttons at their places on screen, waits for what the reader shows and hears, and reads
/// the stored progress back through the parents' area. Every wait has a bound; a run that does not
/// get on fails with where it stood (page, dialogue, mode, language).
/// </summary>
public sealed class BookDriver
{
    public readonly HeadlessHost Host;
    public string Mode = "-";
    public string Language = "English";

    /// <summary>A fresh install on a device whose system language is <paramref name="systemLanguage"/>;
    /// with <paramref name="store"/>, the app started again on the preferences of an earlier run.</summary>
    public BookDriver(string contentRoot = null, string systemLanguage = "English", Action prefs = null, IPrefsStore store = null)
    {
        Host = new HeadlessHost(contentRoot ?? Fixtures.BookContent(), store);
        Host.Device.SystemLanguage = systemLanguage;
        Language = systemLanguage;
        prefs?.Invoke();
    }

    public GameDataManager Data => MainGameController.Instance?.GetController<GameDataManager>();
    public string Scene => SceneManager.GetActiveScene()?.name;
    public PageSceneController Flow => PageSceneController.instance;
    public PageController Page => Flow?.pageReference?.pageController;
    public RichTextLabel Text => Flow?.pageSceneObjects?.dialogueText;

    /// <summary>Where the run stands, for failure messages.</summary>
    public string Where()
    {
        var page = Page;
        string dialogue = page != null && page.currentDialogue >= 0 && page.currentDialogue < page.dialoguesPage.Length
            ? $"dialogue {page.currentDialogue + 1} ({page.dialoguesPage[page.currentDialogue].ID})" : "no dialogue";
        string pageText = page != null ? $"page {page.pageID}" : $"scene {Scene}";
        return $"{pageText}, {dialogue}, mode {Mode}, language {Language}, t = {Host.Time:0.0} s";
    }

    // ------------------------------------------------------------------ waiting

    public void WaitFor(Func<bool> condition, double maxSeconds, string what)
    {
        if (!Host.AdvanceUntil(condition, maxSeconds))
            Assert.Fail($"Stuck waiting {maxSeconds} s for {what} at {Where()}");
    }

    public void WaitForScene(string name, double maxSeconds = 10) =>
        WaitFor(() => Scene == name && !Host.Engine.Scenes.HasPendingLoads, maxSeconds, $"scene {name}");

    // ------------------------------------------------------------------ finding and tapping

    /// <summary>An active object by path: the first part by name anywhere, the rest below it.</summary>
    public GameObject At(string path)
    {
        var parts = path.Split('/', 2);
        var first = GameObject.Find(parts[0]);
        if (first == null) Assert.Fail($"No active object '{parts[0]}' at {Where()}");
        if (parts.Length == 1) return first;
        var t = first.transform.Find(parts[1]);
        if (t == null || !t.gameObject.activeInHierarchy) Assert.Fail($"No active object '{path}' at {Where()}");
        return t.gameObject;
    }

    /// <summary>Taps the middle of an object on screen, after checking that the tap reaches it, or the
    /// object that takes the taps over it (<paramref name="receiver"/>): nothing on top, no hidden panel
    /// around it.</summary>
    public void Tap(GameObject go, GameObject receiver = null)
    {
        receiver ??= go;
        var point = CanvasMapping.CanvasToScreen(go.transform.CanvasRect.center);
        var hit = EventSystem.Raycast(point);
        bool reaches = false;
        for (var t = hit?.transform; t != null; t = t.parent) if (t == receiver.transform) { reaches = true; break; }
        if (!reaches) Assert.Fail($"A tap on '{go.name}' would land on '{hit?.gameObject.name ?? "nothing"}' at {Where()}");
        Host.Tap(go);
        Host.Step();
    }

    public void Tap(string path, string receiver = null) => Tap(At(path), receiver == null ? null : At(receiver));

    /// <summary>Taps the menu button and waits out the shared button delay.</summary>
    public void TapAndWait(string path, double seconds = 0.35)
    {
        Tap(path);
        Host.Advance(seconds);
    }

    // ------------------------------------------------------------------ start and menus

    /// <summary>Starts at the first scene and lets it reach the title menu by itself.</summary>
    public void BootToTitleMenu()
    {
        Host.Start("Boot");
        WaitForScene("TitleMenu", 10);
        Host.Step();
    }

    /// <summary>The language dialog's button of a language: "Lang_" and its name in the book's table.</summary>
    public static string ButtonOfLanguage(Constants.Language l) => "Lang_" + Constants.LanguageName(l);

    /// <summary>Settings, Language, the language's button, OK, Home: the texts switch to it.</summary>
    public void ChooseLanguageInOptions(Constants.Language language)
    {
        TapAndWait("MainPanel/Settings");
        TapAndWait("OptionsPanel/Card/Language");
        Tap("LanguageMenu/Card/" + ButtonOfLanguage(language));
        TapAndWait("LanguageMenu/Card/Ok");
        Assert.Null(GameObject.Find("LanguageMenu"));
        TapAndWait("OptionsPanel/Card/Home");
        Language = Constants.LanguageName(language);
        Assert.Equal(Language, Localization.CurrentLanguage);
        Assert.Equal(language, Data.currentLanguage);
    }

    public static string ButtonOfMode(Constants.ModeType mode) => mode switch
    {
        Constants.ModeType.Default => "ReadToMe",
        Constants.ModeType.ReadMyself => "ReadMyself",
        _ => "Autoplay",
    };

    /// <summary>The mode's button on the title menu; the story opens on page 1.</summary>
    public void ChooseMode(Constants.ModeType mode)
    {
        Mode = mode.ToString();
        Tap("MainPanel/" + ButtonOfMode(mode));
        WaitForScene("Page1Scene", 2);
        Assert.Equal(mode, Data.gameMode);
    }

    // ------------------------------------------------------------------ reading

    public readonly List<int> PagesStarted = new();
    /// <summary>The dialogues of the pages reached, in order.</summary>
    public readonly List<string> DialoguesShown = new();
    /// <summary>Engine objects alive at each page's start (pages in the order reached).</summary>
    public readonly List<int> ObjectsAtPageStart = new();

    PageController watched;
    readonly List<int> notices = new();

    /// <summary>Keeps track of the shown page: its completion notices, and the page starts.</summary>
    void Watch()
    {
        var page = Page;
        if (page == null || ReferenceEquals(page, watched)) return;
        watched = page;
        notices.Clear();
        page.completionNoticeSent.Subscribe(i => notices.Add(i));
        PagesStarted.Add(page.pageID);
        DialoguesShown.AddRange(page.dialoguesPage.Select(d => d.ID));
        ObjectsAtPageStart.Add(Host.Engine.AllObjects().Count());
    }

    /// <summary>Reads from page 1 to Word Round-Up: autoplay with no input; read to me pressing next
    /// after each completion; read myself pressing next once the dialogue shows. In the two modes
    /// with a learning word it is tapped on its page. Returns the learning words tapped.</summary>
    public List<string> ReadBook(Constants.ModeType mode, int pages, Action<BookDriver> eachFrame = null)
    {
        var tapped = new List<string>();
        double perPage = 240;
        if (mode == Constants.ModeType.Story)
        {
            int last = 0;
            double pageStart = Host.Time;
            while (Scene != "WordRoundupScene")
            {
                Host.Step();
                eachFrame?.Invoke(this);
                Watch();
                int now = Page?.pageID ?? last;
                if (now != last) { last = now; pageStart = Host.Time; }
                if (Host.Time - pageStart > perPage) Assert.Fail($"Autoplay stuck for {perPage} s at {Where()}");
            }
            WaitForScene("WordRoundupScene", 2);
            return tapped;
        }

        while (Scene != "WordRoundupScene")
        {
            WaitFor(() => Page != null && Page.gameObject.activeInHierarchy && !Host.Engine.Scenes.HasPendingLoads, 5, "a page");
            Watch();
            var page = Page;
            int dialogue = page.currentDialogue;
            string id = page.dialoguesPage[dialogue].ID;
            WaitFor(() => Text.text == Localization.GetTerm(id) && Text.text != "", 2, "the dialogue to show");
            // the learning word, magenta while it is read out (read to me) or as soon as it shows (read myself)
            if (page.GetTotalTappableWordsCount() > 0 && page.GetTappableWordIndex() >= 0)
            {
                Host.Advance(0.3);
                TapLearningWord();
                tapped.Add(page.learningWord);
                LinkedCharacterPlays(page.dialoguesPage[dialogue].tappableWordIndexDetails);
            }
            // read to me: the completion of the narration; read myself: the dialogue shown
            WaitFor(() => notices.Contains(dialogue), 60,
                mode == Constants.ModeType.Default ? "the narration to complete" : "the dialogue's notice");
            Assert.Equal(Localization.GetTerm(id), Text.text);
            eachFrame?.Invoke(this);
            // a tap this soon after the last step would be the same press
            Host.Advance(Math.Max(0.2, PageSceneController.SamePressSeconds + 0.05));
            Tap(Flow.nextButton.gameObject);
            if (dialogue == page.dialoguesPage.Length - 1)
                WaitFor(() => Scene != "Page" + page.pageID + "Scene" && !Host.Engine.Scenes.HasPendingLoads, 2, "the next page");
        }
        return tapped;
    }

    /// <summary>1.5 s after the tap the character linked to the learning word plays its sequence.</summary>
    void LinkedCharacterPlays(PageController.TappableWordDetails details)
    {
        var bot = Host.Engine.FindAll<Storybook.Animation.AnimationController>().FirstOrDefault(a => a.botname == details.linkedBot);
        Assert.True(bot != null, $"no character {details.linkedBot} for the learning word at {Where()}");
        Host.Advance(1.55);
        if (!string.IsNullOrEmpty(details.botSequenceName))
            Assert.True(bot.currentSequenceName == details.botSequenceName,
                $"{details.linkedBot} plays '{bot.currentSequenceName}', not '{details.botSequenceName}', 1.5 s after its learning word was tapped at {Where()}");
    }

    /// <summary>The narration clips heard, of the dialogues reached, in the reading language.</summary>
    public List<string> NarrationMissing()
    {
        var heard = Host.Audio.Played.Select(p => p.Clip).ToHashSet();
        return DialoguesShown.Where(id => !heard.Contains($"Sounds/{Language}/{Localization.GetTerm("Sounds/" + id)}")).ToList();
    }

    /// <summary>Taps one character of the shown dialogue's learning word, found in the label's tables,
    /// and checks that it was recorded and its learn recording heard.</summary>
    public void TapLearningWord()
    {
        var page = Page;
        int first = page.GetTappableWordIndex();
        int count = page.GetTotalTappableWordsCount();
        var text = Text;
        Assert.True(first + count <= text.wordCount, $"learning word {first}+{count} past the {text.wordCount} words at {Where()}");
        var word = text.words[first + count / 2];
        int character = word.firstCharacterIndex + word.characterCount / 2;
        var point = text.CharacterScreenCenter(character);
        Assert.Equal(character, text.FindIntersectingCharacter(point));
        int heard = Host.Audio.Played.Count;
        Host.TapScreen(point);
        Host.Step();
        Assert.True(Constants.Words.Contains(page.learningWord), $"learning word '{page.learningWord}' not recorded after a tap at {Where()}");
        var clip = Localization.GetTerm("Sounds/VO_LEARN_" + page.pageID);
        Assert.True(Host.Audio.Played.Skip(heard).Any(p => p.Clip == $"Sounds/{Language}/{clip}"),
            $"learn recording {clip} not heard at {Where()}");
    }

    // ------------------------------------------------------------------ Word Round-Up and progress

    /// <summary>Taps the centre word, then moves on with the right arrow, <paramref name="words"/> times;
    /// returns the names heard.</summary>
    public List<string> HearRoundUpWords(int words)
    {
        var carousel = At("WordRoundUp").GetComponent<WordRoundUp>();
        var heard = new List<string>();
        for (int i = 0; i < words; i++)
        {
            WaitFor(() => carousel.swipeAllowed, 2, "the carousel to stop");
            int before = Host.Audio.Played.Count;
            Tap(carousel.CentreSlot.gameObject, At("SwipeArea"));   // the pictures let taps through to the swipe area
            var name = carousel.centreWord.wordName;
            var file = Localization.GetTerm("Sounds/WordRoundUp-" + name);
            Assert.True(Host.Audio.Played.Skip(before).Any(p => p.Clip == $"Sounds/{Language}/{file}"), $"round-up word '{name}' not heard at {Where()}");
            heard.Add(name);
            Host.Advance(0.3);
            Tap("Canvas/RightArrow");
        }
        WaitFor(() => carousel.swipeAllowed, 2, "the carousel to stop");
        return heard;
    }

    /// <summary>Home, Settings, the parents' area through the age gate (a parent's birth year), then
    /// learning progress: the three count texts as shown.</summary>
    public (string words, string pages, string roundUp) ReadProgressAsAParent(int birthYear = 1988)
    {
        if (Scene == "WordRoundupScene") Tap("Canvas/HomeButton");
        WaitForScene("TitleMenu", 2);
        Host.Step();
        TapAndWait("MainPanel/Settings");
        TapAndWait("OptionsPanel/Card/ParentsArea");
        var gate = At("AgeGate");
        Assert.True(GatePanelShown(gate), $"age gate not shown at {Where()}");
        foreach (var digit in birthYear.ToString())
            Tap("AgeGate/Card/Key" + digit);
        Host.Advance(0.6);
        Assert.False(GatePanelShown(gate), "the age gate stays open");
        TapAndWait("ParentsPage/Card/Buttons/LearningProgress");
        var goals = At("LearningGoals");
        Assert.Equal(1f, goals.GetComponent<PanelGroup>().alpha);
        string Count(string name) => At("LearningGoals/Card/GoalsView/" + name).GetComponent<Label>().text;
        return (Count("WordsCount"), Count("PagesCount"), Count("RoundUpCount"));
    }

    static bool GatePanelShown(GameObject gate) => gate.GetComponent<PanelGroup>().alpha == 1;

    /// <summary>The engine reported no exception and wrote no line about one.</summary>
    public void AssertNoException()
    {
        Assert.True(Host.Engine.LastException == null, $"exception at {Where()}: {Host.Engine.LastException}");
        var line = Host.Log.FirstOrDefault(l => l.Level == LogLevel.System && l.Text.Contains("xception"));
        Assert.True(line.Text == null, $"engine line about an exception: {line.Text}");
    }
}
