using System.Text.Json;

namespace Storybook.Tests.Content;

/// <summary>
/// The book's own content, checked as the app uses it: started from the real boot scene on the
/// headless host, in every language. Each test gathers every problem it finds and reports them all
/// at once, naming the page, dialogue, language or file.
/// </summary>
public partial class ContentTests
{
    /// <summary>The shipped book's languages (its manifest's table, lowest number first).</summary>
    public static readonly string[] LanguageNames = Books.LanguageNames(Books.Shipped);

    /// <summary>The number of a language of the shipped book, by its name.</summary>
    public static Constants.Language Number(string language) => (Constants.Language)Books.Shipped.ByName(language)!.Number;

    /// <summary>The shipped book's pages, as its story counts them.</summary>
    public static readonly int PageCount = Books.PageCount(Books.Shipped);

    public static IEnumerable<object[]> Languages => LanguageNames.Select(l => new object[] { l });

    public static IEnumerable<object[]> Pages => Enumerable.Range(1, PageCount).Select(p => new object[] { p });

    /// <summary>Each page's learning word (its English id) and how the reader sees it in English,
    /// Spanish, French, Italian, Portuguese, Russian and German.</summary>
    static readonly (string id, string[] words)[] LearningWords =
    {
        ("Pillow", new[] { "pillow", "almohada", "oreiller", "cuscino", "travesseiro", "подушка", "Kissen" }),
        ("Star", new[] { "star", "estrella", "étoile", "stella", "estrela", "звезда", "Stern" }),
        ("Dog", new[] { "dog", "perro", "chien", "cane", "cachorro", "собака", "Hund" }),
        ("Mailbox", new[] { "mailbox", "buzón", "boîte aux lettres", "cassetta delle lettere", "caixa de correio", "почтовый ящик", "Briefkasten" }),
        ("Bunny", new[] { "bunny", "conejito", "lapin", "coniglietto", "coelhinho", "зайчик", "Häschen" }),
        ("Lantern", new[] { "lantern", "farol", "lanterne", "lanterna", "lampião", "фонарь", "Laterne" }),
        ("Owl", new[] { "owl", "búho", "hibou", "gufo", "coruja", "сова", "Eule" }),
        ("Bat", new[] { "bat", "murciélago", "chauve-souris", "pipistrello", "morcego", "летучая мышь", "Fledermaus" }),
        ("Bridge", new[] { "bridge", "puente", "pont", "ponte", "ponte", "мост", "Brücke" }),
        ("Flower", new[] { "flower", "flor", "fleur", "fiore", "flor", "цветок", "Blume" }),
        ("Seal", new[] { "seal", "foca", "phoque", "foca", "foca", "тюлень", "Robbe" }),
        ("Turtle", new[] { "turtle", "tortuga", "tortue", "tartaruga", "tartaruga", "черепаха", "Schildkröte" }),
        ("Falcon", new[] { "falcon", "halcón", "faucon", "falco", "falcão", "сокол", "Falke" }),
        ("Nest", new[] { "nest", "nido", "nid", "nido", "ninho", "гнездо", "Nest" }),
        ("Cloud", new[] { "cloud", "nube", "nuage", "nuvola", "nuvem", "облако", "Wolke" }),
        ("Moon", new[] { "moon", "luna", "lune", "luna", "lua", "луна", "Mond" }),
        ("Rainbow", new[] { "rainbow", "arcoíris", "arc-en-ciel", "arcobaleno", "arco-íris", "радуга", "Regenbogen" }),
        ("Table", new[] { "table", "mesa", "table", "tavolo", "mesa", "стол", "Tisch" }),
    };

    // ------------------------------------------------------------------ the running book

    /// <summary>The app on the headless host: the boot scene, its game data, timing store and sound
    /// manager kept across loads, up to the title menu; then a reading mode and a language.</summary>
    sealed class Book
    {
        public readonly HeadlessHost Host;
        public readonly GameDataManager Data;
        public readonly DialogueDataManager Timings;
        /// <summary>
        /// Number of System lines already logged when the constructor finishes; NewSystemLines
        /// skips that many.
        /// </summary>
        readonly int systemLinesAtStart;

        public Book(Constants.ModeType mode, string language)
        {
            Host = new HeadlessHost(Fixtures.BookContent());
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
            Host.Start("Boot");
            Assert.True(Host.AdvanceUntilScene("TitleMenu", 60), "the boot scene does not lead to the title menu");
            Data = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
            Timings = GameObject.Find("DialogueDataManager").GetComponent<DialogueDataManager>();
            Data.gameMode = mode;
            var lang = Number(language);
            Data.setCurrentLanguage(lang);
            Localization.CurrentLanguage = Data.getCurrentLanguage();
            systemLinesAtStart = SystemLines().Count;
        }

        /// <summary>
        /// Jumps straight to any page without reading the ones before it. The page number is set
        /// before the load because the scene's objects read it while starting.
        /// </summary>
        public void Open(int page)
        {
            Data.currentPageNumber = page;
            SceneManager.LoadScene($"Page{page}Scene");
            Assert.True(Host.AdvanceUntilScene($"Page{page}Scene", 1), $"Page{page}Scene does not load");
        }

        /// <summary>
        /// Null when no page scene is open or its controller is not connected. It is looked up anew
        /// on each use, since every scene load brings another controller.
        /// </summary>
        public PageController Page => PageSceneController.instance?.pageReference?.pageController;

        public List<string> SystemLines() => Host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();

        /// <summary>Engine reports about missing or broken content since the book was opened.</summary>
        public List<string> NewSystemLines() => SystemLines().Skip(systemLinesAtStart).ToList();

        /// <summary>Where an autoplay page stands, for a failure message.</summary>
        public string Where()
        {
            // A failure message may be built while no page is open, for example between scenes, so
            // this case gives a phrase instead of an exception that would hide the real failure.
            var page = Page;
            if (page == null) return "no page is shown";
            var d = page.animationsController;
            var queued = d.autoplayAnimationsList.Select(a => $"{a.animation.botname} {a.afterDialogueAnimation.sequenceToPlayOnClick} (rank {a.afterDialogueAnimation.autoplayRank})");
            // A character that is locked counts as playing here; its animator state tells which
            // sequence it is stuck in.
            var playing = d.GetComponentsInChildren<AnimationController>().Where(c => c.locked && c.animator != null)
                .Select(c => $"{c.botname} in {c.animator.currentStateName}");
            return $"page {page.pageID}, dialogue {page.currentDialogue + 1} of {page.dialoguesPage.Length} " +
                   $"(completed: {page.isDialogueCompleted}); sequences playing: {d.noOfAnimationsPlaying}; " +
                   $"next rank {d.currentPlayingRank}; queued: [{string.Join(", ", queued)}]; " +
                   $"next-dialogue requests {d.nextDialogueCalls}; locked characters: [{string.Join(", ", playing)}]";
        }
    }

    static string ContentRoot => Fixtures.BookContent();

    /// <summary>
    /// Sorted by character code, so the problem list comes in the same order on every system.
    /// Page10Scene therefore comes before Page1Scene, as a digit sorts before a letter.
    /// </summary>
    static IEnumerable<string> SceneFiles(string pattern = "*.json") =>
        Directory.GetFiles(Path.Combine(ContentRoot, "Scenes"), pattern).OrderBy(f => f, StringComparer.Ordinal);

    static JsonElement ReadJson(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), SceneLoader.DocumentOptions);
        // The element reads from the document's memory, which is released on return; the clone
        // stays usable.
        return doc.RootElement.Clone();
    }

    /// <summary>"a, b." -> "a, b": a word as the reader sees it, without the punctuation around it.</summary>
    static string WithoutPunctuation(string s) =>
        s.Trim().Trim(",.;!?¡¿…\"'«»“”„‘’()—-\u00a0\u202f".ToCharArray());   // French sets « and ! off with no-break spaces

    // ------------------------------------------------------------------ dialogues

    /// <summary>In every language, every dialogue's timing list has one entry per word the renderer
    /// counts plus the closing moment, and each page's tappable word lies inside its dialogue and
    /// spells the learning word.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryDialogueFitsItsTimingsAndItsTappableWord(string language)
    {
        var book = new Book(Constants.ModeType.Default, language);
        int l = (int)Number(language);
        var problems = new List<string>();
        Assert.Equal(PageCount, book.Data.totalPages);
        for (int p = 1; p <= PageCount; p++)
        {
            book.Open(p);
            var page = book.Page;
            if (page == null) { problems.Add($"page {p}: no page controller is connected"); continue; }
            if (page.pageID != p) problems.Add($"page {p}: its controller says page {page.pageID}");
            var (id, words) = LearningWords[p - 1];
            if (page.learningWord != id) problems.Add($"page {p}: learning word {page.learningWord}, expected {id}");

            // the page initializes with the current language's timing lists
            for (int d = 0; d < page.dialoguesPage.Length; d++)
            {
                var dialogue = page.dialoguesPage[d];
                var text = Localization.GetTerm(dialogue.ID);
                if (string.IsNullOrEmpty(text)) { problems.Add($"{language} {dialogue.ID}: no text"); continue; }
                int count = WordDivision.Count(text);
                int timings = dialogue.TimingArray?.Count ?? 0;
                if (timings != count + 1)
                    problems.Add($"{language} {dialogue.ID}: {timings} timing entries for {count} words (+1 closing moment expected)");
                if (dialogue.ID != $"P{p}_D{d + 1}") problems.Add($"page {p}: dialogue {d + 1} is {dialogue.ID}");
            }

            int tappableDialogue = book.Data.dialogueNo[p - 1];
            if (tappableDialogue < 1 || tappableDialogue > page.dialoguesPage.Length)
            {
                problems.Add($"page {p}: the tappable word is in dialogue {tappableDialogue}, the page has {page.dialoguesPage.Length}");
                continue;
            }
            var learn = page.dialoguesPage[tappableDialogue - 1];
            var entry = book.Data.TappableTable((Constants.Language)l)[p - 1];
            var learnText = Localization.GetTerm(learn.ID) ?? "";
            var spans = WordDivision.Find(learnText);
            int first = entry.tappableWordIndex, last = entry.tappableWordIndex + entry.noOfTappableWords - 1;
            if (first < 0 || entry.noOfTappableWords < 1 || last >= spans.Count)
            {
                problems.Add($"{language} {learn.ID}: tappable words {first}..{last} do not lie inside its {spans.Count} words");
                continue;
            }
            var spelled = WithoutPunctuation(learnText[spans[first].start..spans[last].end]);
            if (spelled != words[l])
                problems.Add($"{language} {learn.ID}: the tappable word spells \"{spelled}\", the learning word is \"{words[l]}\"");
            // what the page's filling gives the reader
            var details = learn.tappableWordIndexDetails?.tappableText?.word;
            if (details == null || details.Length != Books.Shipped.Languages.Count || details[l].tappableTextIndex != first || details[l].totalTappableTextIndex != entry.noOfTappableWords)
                problems.Add($"{language} {learn.ID}: the page did not take its tappable word from the game data");
            var linked = learn.tappableWordIndexDetails?.linkedBot;
            if (linked == null || !page.animationsController.animations.Any(a => a.botName == linked && a.animation != null))
                problems.Add($"page {p}: the word's linked character {linked} is not on the page");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ------------------------------------------------------------------ terms and resources

    static readonly string[] ResourceFolders = { "Sprites/", "Sounds/", "Animators/", "Animations/", "Prefabs/", "JsonFiles/", "Fonts/", "Localization/" };

    /// <summary>
    /// Resource paths are written without an extension, so a path exists when a file with one of
    /// these endings does.
    /// </summary>
    static readonly string[] ResourceExtensions = { ".png", ".ogg", ".wav", ".json", ".txt", ".csv", ".ttf" };

    /// <summary>
    /// Looks at the disk directly instead of loading, which also covers kinds of files no loader is
    /// called for here. A path containing ".." is refused, as it could lead out of the Resources
    /// folder.
    /// </summary>
    static bool ResourceExists(string path) =>
        !path.Contains("..") && ResourceExtensions.Any(e => File.Exists(Path.Combine(ContentRoot, "Resources", path + e)));

    /// <summary>Every resource path and term a scene or template file names, with where it stands.</summary>
    static void Scan(JsonElement e, string where, List<(string value, string key, string where)> found, string key = null)
    {
        // Walks the whole tree and collects strings; numbers, booleans and nulls are passed over.
        // Deciding which strings are paths or terms is left to the caller.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // An object with a name adds it to the location, so a find reads like
                // Page4Scene/Page4/Dog, while unnamed objects such as components keep their
                // owner's location.
                string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                foreach (var p in e.EnumerateObject())
                    Scan(p.Value, name != null ? where + "/" + name : where, found, p.Name);
                break;
            case JsonValueKind.Array:
                // Items of an array inherit the key of the property holding it, so a path in a
                // list is still reported with a useful key.
                foreach (var item in e.EnumerateArray()) Scan(item, where, found, key);
                break;
            case JsonValueKind.String:
                found.Add((e.GetString(), key, where));
                break;
        }
    }

    /// <summary>Every resource the scene and template files name exists (pictures, sounds, animator
    /// definitions and their clips, templates, text files), and every term they name has a text in
    /// every language.</summary>
    [Fact]
    public void EveryResourceAndTermTheScenesNameExists()
    {
        // The scenes are read from disk, but terms and definitions are looked up through the
        // current engine, so a started book is needed as well.
        var book = new Book(Constants.ModeType.Default, "English");
        var problems = new List<string>();
        var files = SceneFiles().Concat(Directory.GetFiles(Path.Combine(ContentRoot, "Resources", "Prefabs"), "*.json"));
        // A set, because many characters share a definition and each needs its clips checked once.
        var definitions = new HashSet<string>();
        int resources = 0;
        foreach (var file in files)
        {
            var found = new List<(string value, string key, string where)>();
            Scan(ReadJson(file), Path.GetFileNameWithoutExtension(file), found);
            foreach (var (value, key, where) in found)
            {
                // Any string starting with a resource folder is taken for a path, whatever its
                // key, so new properties are covered without changing the test.
                if (ResourceFolders.Any(f => value.StartsWith(f, StringComparison.Ordinal)))
                {
                    resources++;
                    if (!ResourceExists(value)) problems.Add($"{where} ({key}): {value} does not exist");
                    else if (value.StartsWith("Animators/", StringComparison.Ordinal)) definitions.Add(value);
                }
                if (key == "term") CheckTerm(value, where, problems);
                // A round-up word stands for two terms built in code: its label under the round-up
                // prefix and, with "Sounds/" in front, the recording that speaks it.
                if (key == "wordName")
                {
                    CheckTerm(Constants.WordRoundUpString + value, where, problems);
                    CheckSpoken("Sounds/" + Constants.WordRoundUpString + value, where, problems);
                }
            }
        }
        // Guards against passing for the wrong reason: if the scan stopped finding paths, there
        // would be no problems to report either.
        Assert.True(resources > 100, $"only {resources} resource paths found in the scenes: the scan is broken");
        foreach (var path in definitions)
        {
            var def = Resources.Load<AnimatorDefinition>(path);
            if (def == null) { problems.Add($"{path}: not a readable animator definition"); continue; }
            // A state may have no clip at all; what counts as a problem is a clip path that does
            // not load.
            foreach (var state in def.states)
                if (!string.IsNullOrEmpty(state.clipPath) && state.Clip == null)
                    problems.Add($"{path}: state {state.name} plays {state.clipPath}, which does not exist");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Empty(book.NewSystemLines());
    }

    /// <summary>
    /// Asks for the text in each language explicitly, so the result does not depend on the current
    /// language. A text of blanks counts as missing.
    /// </summary>
    static void CheckTerm(string term, string where, List<string> problems)
    {
        foreach (var language in LanguageNames)
            if (string.IsNullOrWhiteSpace(Localization.GetTerm(term, language)))
                problems.Add($"{where}: the term {term} has no {language} text");
    }

    /// <summary>A term naming a spoken file, which exists in every language's folder.</summary>
    static void CheckSpoken(string term, string where, List<string> problems)
    {
        foreach (var language in LanguageNames)
        {
            // Two steps are checked: the term gives a file name, and that file must lie in the
            // language's own folder. With French, a term naming "abc" needs Sounds/French/abc.
            var file = Localization.GetTerm(term, language);
            if (string.IsNullOrEmpty(file)) problems.Add($"{where}: the term {term} has no {language} file name");
            else if (!Resources.Exists<AudioClip>($"Sounds/{language}/{file}"))
                problems.Add($"{where}: {term} names Sounds/{language}/{file}, which does not exist");
        }
    }

    /// <summary>The terms the pages build in code resolve in every language: dialogue texts, their
    /// narration ("Sounds/" + id), the learn recording ("Sounds/VO_LEARN_" + page), the page music,
    /// and the sound effect ("Sounds/" + page + "-" + bot + "-" + sequence) of every sequence a page
    /// can play; and every such sequence has a state in the character's animators whose clip reports
    /// its end.</summary>
    [Fact]
    public void EveryTermThePagesBuildResolves()
    {
        var book = new Book(Constants.ModeType.Default, "English");
        var problems = new List<string>();
        for (int p = 1; p <= PageCount; p++)
        {
            book.Open(p);
            var page = book.Page;
            if (page == null) { problems.Add($"page {p}: no page controller is connected"); continue; }
            string where = $"Page{p}Scene";
            foreach (var d in page.dialoguesPage)
            {
                CheckTerm(d.ID, where, problems);
                CheckSpoken("Sounds/" + d.ID, where, problems);
            }
            CheckSpoken("Sounds/VO_LEARN_" + p, where, problems);
            if (!Resources.Exists<AudioClip>(Constants.BgSoundPath + Constants.PagebgSound + p))
                problems.Add($"{where}: no page music {Constants.BgSoundPath + Constants.PagebgSound + p}");

            var director = page.animationsController;
            if (director.animations == null || director.animations.Length < 3)
                problems.Add($"{where}: fewer than three characters in the rule table");
            foreach (var (bot, sequence) in Sequences(page))
            {
                var entry = director.animations.FirstOrDefault(a => a.botName == bot);
                if (entry?.animation == null) { problems.Add($"{where}: {bot} plays {sequence} but is not on the page"); continue; }
                var character = entry.animation;
                string key = $"Sounds/{p}-{bot}-{sequence}";
                foreach (var language in LanguageNames)
                {
                    var file = Localization.GetTerm(key, language);
                    if (string.IsNullOrEmpty(file)) problems.Add($"{where}: no term {key} ({language})");
                    else if (!Resources.Exists<AudioClip>("Sounds/sfx/" + file) && !Resources.Exists<AudioClip>($"Sounds/{language}/{file}"))
                        problems.Add($"{where}: {key} names {file}, found neither in Sounds/sfx nor in Sounds/{language}");
                }
                foreach (var def in new[] { character.controller, character.controllerAutoplay })
                {
                    if (def == null) { problems.Add($"{where}: {bot} lacks an animator definition"); continue; }
                    var state = def.EnteredBy(sequence);
                    if (state == null) problems.Add($"{where}: {def.name} has no sequence {sequence} for {bot}");
                    else if (state.Clip == null || !state.Clip.events.Any(e => e.function == "OnEndOfAnimation"))
                        problems.Add($"{where}: the clip of {sequence} ({def.name}) never reports its end, so {bot} would stay locked");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Empty(book.NewSystemLines());
    }

    /// <summary>Every (bot, sequence) a page can play: first tap sequences, every rule's sequence and
    /// the sequence a tap on the learning word plays.</summary>
    static IEnumerable<(Constants.Bot, string)> Sequences(PageController page)
    {
        // A set, as the same pair is often named by several rules and should be checked and
        // reported once.
        var seen = new HashSet<(Constants.Bot, string)>();
        foreach (var e in page.animationsController.animations)
        {
            seen.Add((e.botName, e.defaultSequenceName));
            // lockAfterDialogue belongs here because outside autoplay such a rule also plays its
            // sequence before the clip's end unlocks the character.
            var after = new[] { e.unlockAfterDialogue, e.playAfterDialogue, e.lockAfterDialogue };
            foreach (var list in after)
                foreach (var r in list ?? Array.Empty<AnimationsController.AfterDialogue>())
                    seen.Add((e.botName, r.sequenceToPlayOnClick));
            var others = new[] { e.unlockAfterOtherAnimation, e.unlockWithOtherAnimation, e.playAfterOtherAnimation, e.playWithOtherAnimation };
            foreach (var list in others)
                foreach (var r in list ?? Array.Empty<AnimationsController.AnotherAnimation>())
                    seen.Add((e.botName, r.sequenceToPlayOnClick));
        }
        foreach (var d in page.dialoguesPage)
        {
            // The learning word can play a sequence that no rule mentions, so it is added
            // separately. Dialogues without a tappable word have no details or no sequence name.
            var t = d.tappableWordIndexDetails;
            if (t != null && !string.IsNullOrEmpty(t.botSequenceName)) seen.Add((t.linkedBot, t.botSequenceName));
        }
        return seen;
    }

    // ------------------------------------------------------------------ read to me

    /// <summary>Read to me, dialogue by dialogue: each character a child may tap becomes tappable at
    /// some point of its page, a tap then plays its sequence, and it is tappable again afterwards.
    /// Every page has at least three of them.</summary>
    [Fact]
    public void EveryCharacterComesToLifeWhenTapped()
    {
        var book = new Book(Constants.ModeType.Default, "English");
        var problems = new List<string>();
        for (int p = 1; p <= PageCount; p++)
        {
            book.Open(p);
            var page = book.Page;
            var flow = PageSceneController.instance;
            var director = page.animationsController;
            var characters = director.animations.Where(a => a.playOnClick.clickable).Select(a => a.animation).ToList();
            var alive = new HashSet<Constants.Bot>();
            bool Quiet() => director.noOfAnimationsPlaying == 0;
            for (int d = 0; d < page.dialoguesPage.Length; d++)
            {
                if (d > 0) flow.NextButtonHandler();
                if (!book.Host.AdvanceUntil(() => page.isDialogueCompleted, 60))
                {
                    problems.Add($"page {p}: dialogue {d + 1} does not complete");
                    break;
                }
                book.Host.AdvanceUntil(Quiet, 20);
                foreach (var c in characters.Where(c => !c.locked && !alive.Contains(c.botname)))
                {
                    string sequence = c.currentSequenceName;
                    book.Host.Tap(c.gameObject);
                    book.Host.Step();
                    if (!c.locked || c.animator.currentStateName != sequence)
                    {
                        problems.Add($"page {p}: a tap on {c.botname} does not play {sequence} (it is in {c.animator.currentStateName})");
                        continue;
                    }
                    if (!book.Host.AdvanceUntil(() => Quiet() && !c.locked, 20))
                        problems.Add($"page {p}: {c.botname} stays locked after its {sequence}");
                    else alive.Add(c.botname);
                }
            }
            var never = characters.Where(c => !alive.Contains(c.botname)).Select(c => c.botname.ToString()).ToList();
            if (never.Count > 0) problems.Add($"page {p}: {string.Join(", ", never)} never come to life");
            if (alive.Count < 3) problems.Add($"page {p}: only {alive.Count} characters come to life");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(book.Host.Engine.LastException == null, book.Host.Engine.LastException?.ToString());
        Assert.Empty(book.NewSystemLines());
    }

    /// <summary>The last page's breakfast turns into the night at the window before its last
    /// dialogue ("That night ..."): the sun sets, the bedroom fades in over the garden, and the
    /// friends at the table can no longer be tapped under it (only the star in its window can).
    /// In read myself the breakfast stays while its dialogue is read, however long, and the night
    /// falls as the reader turns to the last one.</summary>
    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.ReadMyself)]
    [InlineData(Constants.ModeType.Story)]
    public void TheLastPageTurnsToNightBeforeItsLastDialogue(Constants.ModeType mode)
    {
        var book = new Book(mode, "English");
        book.Open(PageCount);
        var page = book.Page;
        var night = page.animationsController.animations.Single(a => a.botName == Constants.Bot.Panel2).animation;
        var picture = night.GetComponent<SpriteRenderer>();
        book.Host.Step();
        Assert.Equal(0f, picture.color.a);
        // read myself completes a dialogue half a second after it is shown; a quick reader turns then
        void Read()
        {
            if (mode == Constants.ModeType.ReadMyself) book.Host.Advance(0.6);
            else Assert.True(book.Host.AdvanceUntil(() => page.isDialogueCompleted, 60));
        }
        if (mode != Constants.ModeType.Story)
        {
            Read();
            PageSceneController.instance.NextButtonHandler();
            Read();
            if (mode == Constants.ModeType.ReadMyself)
            {
                book.Host.Advance(10);
                Assert.Equal(0f, picture.color.a);
                PageSceneController.instance.NextButtonHandler();
                Assert.True(book.Host.AdvanceUntil(() => picture.color.a >= 1f, 1.6), "the night does not fall as the reader turns to the last dialogue");
                book.Host.Advance(0.1);
            }
            else
            {
                // the night falls with the second dialogue's end, not after the sunset, so that even
                // a quick reader turns to the last dialogue at night
                Assert.True(book.Host.AdvanceUntil(() => picture.color.a >= 1f, 1.6), "the night does not fall as the second dialogue ends");
                PageSceneController.instance.NextButtonHandler();
            }
        }
        else Assert.True(book.Host.AdvanceUntil(() => page.currentDialogue == 2, 120), "autoplay does not reach the last dialogue");
        Assert.Equal(2, page.currentDialogue);
        Assert.Equal(1f, picture.color.a);
        Assert.All(page.animationsController.animations.Where(a => a.playOnClick.clickable && a.botName != Constants.Bot.Lumeric),
            a => Assert.True(a.animation.locked, $"{a.botName} can still be tapped"));
        Assert.Empty(book.NewSystemLines());
    }

    // ------------------------------------------------------------------ autoplay

    const double SecondsPerPage = 300;

    /// <summary>Each page in autoplay, started on its own, plays its characters and moves on to the
    /// next page (the last one to Word Round-Up) by itself.</summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryPageReachesItsEndInAutoplay(int page)
    {
        var book = new Book(Constants.ModeType.Story, "English");
        book.Open(page);
        string next = page < PageCount ? $"Page{page + 1}Scene" : "WordRoundupScene";
        bool reached = book.Host.AdvanceUntilScene(next, SecondsPerPage);
        Assert.True(reached, $"Page{page}Scene does not reach its end in autoplay within {SecondsPerPage} s: {book.Where()}");
        Assert.True(book.Host.Engine.LastException == null, $"Page{page}Scene: {book.Host.Engine.LastException}");
        Assert.Empty(book.NewSystemLines());
        Assert.Contains(page, Constants.Pages);
    }

    /// <summary>The whole book in autoplay, from the first page to Word Round-Up, in each language,
    /// through every page in order.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheWholeBookInAutoplayReachesWordRoundUp(string language)
    {
        var book = new Book(Constants.ModeType.Story, language);
        var scenes = new List<string>();
        Action<Scene, LoadSceneMode> loaded = (s, _) => scenes.Add(s.name);
        SceneManager.sceneLoaded.Subscribe(loaded);
        try
        {
            book.Open(1);
            bool reached = book.Host.AdvanceUntilScene("WordRoundupScene", PageCount * SecondsPerPage);
            Assert.True(reached, $"{language}: the book stops before Word Round-Up: {book.Where()}");
        }
        finally
        {
            SceneManager.sceneLoaded.Unsubscribe(loaded);
        }
        var expected = Enumerable.Range(1, PageCount).Select(p => $"Page{p}Scene").Append("WordRoundupScene");
        Assert.Equal(expected, scenes);
        Assert.Equal(Enumerable.Range(1, PageCount), Constants.Pages.OrderBy(p => p));
        Assert.True(book.Host.Engine.LastException == null, $"{language}: {book.Host.Engine.LastException}");
        Assert.Empty(book.NewSystemLines());
        // every dialogue was narrated in the reading language
        foreach (var p in Enumerable.Range(1, PageCount))
            Assert.Contains(book.Host.Audio.Played, h => h.Clip == $"Sounds/{language}/P{p}_D1");
    }
}
