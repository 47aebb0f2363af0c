namespace Storybook.Tests.Reader;

/// <summary>
/// The reader's fixture content: the small sample pages of Fixtures/reader, the book's own
/// page-controls template and interface pictures, and silent WAV clips of known lengths written
/// when the tests first need them.
/// </summary>
public static class ReaderContent
{
    /// <summary>Narration and learn recordings of the fixture pages, with their lengths in seconds.</summary>
    public static readonly Dictionary<string, float> Clips = new()
    {
        ["Sounds/English/P1_D1"] = 2.0f,
        ["Sounds/English/P1_D2"] = 3.5f,
        ["Sounds/English/P1_D3"] = 1.25f,
        ["Sounds/English/P2_D1"] = 2.5f,
        ["Sounds/English/P2_D2"] = 1.0f,
        ["Sounds/English/VO_LEARN_1"] = 1.0f,
        ["Sounds/English/VO_LEARN_2"] = 1.0f,
        ["Sounds/UI/ButtonTap"] = 0.1f,
        ["Sounds/UI/ButtonToggle"] = 0.1f,
        ["Sounds/UI/ButtonToggleNevigation"] = 0.1f,
        ["Sounds/BackGroundSound/SFX_Page_MUS_1"] = 0.5f,
        ["Sounds/BackGroundSound/SFX_Page_MUS_2"] = 0.5f,
    };

    static readonly Lazy<string> root = new(Build);

    public static string Root => root.Value;

    static string Build()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storybook-reader-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Copy(Fixtures.Content("reader"), dir);
        var book = Path.Combine(Fixtures.BookContent(), "Resources");
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "Prefabs"));
        File.Copy(Path.Combine(book, "Prefabs", "PageControls.json"), Path.Combine(dir, "Resources", "Prefabs", "PageControls.json"));
        var ui = Path.Combine(book, "Sprites", "UI");
        if (Directory.Exists(ui)) Copy(ui, Path.Combine(dir, "Resources", "Sprites", "UI"));
        foreach (var (path, seconds) in Clips)
            WriteSilentWav(Path.Combine(dir, "Resources", path + ".wav"), seconds);
        return dir;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>A mono 8-bit 8 kHz WAV file of silence.</summary>
    public static void WriteSilentWav(string file, float seconds)
    {
        const int rate = 8000;
        int samples = (int)Math.Round(seconds * rate);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(36 + samples); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(samples);
        for (int i = 0; i < samples; i++) w.Write((byte)128);
    }
}

/// <summary>A headless run of the fixture book: the boot scene with the game data, the timing store and
/// the sound manager, then the sample pages.</summary>
public sealed class ReaderRun
{
    public readonly HeadlessHost Host;
    public GameDataManager Data;
    /// <summary>Every completion notice the shown page sent its director: (moment, dialogue index).</summary>
    public readonly List<(double time, int dialogue)> Notices = new();
    PageController watched;

    public ReaderRun(Constants.ModeType mode, bool soundOn = true)
    {
        Host = new HeadlessHost(ReaderContent.Root);
        if (soundOn) PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        Host.Start("Boot");
        Data = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
        Data.gameMode = mode;
    }

    public double Time => Host.Time;

    /// <summary>Loads a page scene (as the title menu would) and runs the frame that builds it.</summary>
    public PageController OpenPage(int page)
    {
        Data.currentPageNumber = page;
        SceneManager.LoadScene("Page" + page + "Scene");
        Host.Step();
        return Page;
    }

    /// <summary>The page controller of the shown page (it records the notices it sends).</summary>
    public PageController Page
    {
        get
        {
            var pc = PageSceneController.instance?.pageReference?.pageController;
            if (pc != null && !ReferenceEquals(pc, watched))
            {
                watched = pc;
                pc.completionNoticeSent.Subscribe(i => Notices.Add((Host.Time, i)));
            }
            return pc;
        }
    }

    public RichTextLabel Text => PageSceneController.instance.pageSceneObjects.dialogueText;

    public HighlightSelector Selector => Text.GetComponent<HighlightSelector>();

    public Color32 WordColor(int word) => Text.ShownColor(Text.words[word].firstCharacterIndex);

    /// <summary>Each word's colour as one letter: b blue, w white, m magenta, k black, . the text's own colour.</summary>
    public string Colours()
    {
        var own = Text.color.ToColor32();
        var chars = new char[Text.wordCount];
        for (int i = 0; i < chars.Length; i++)
        {
            var c = WordColor(i);
            chars[i] = c == own ? '.' : c == Blue ? 'b' : c == White ? 'w' : c == Magenta ? 'm' : c == Black ? 'k' : '?';
        }
        return new string(chars);
    }

    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Advances the clock to a moment (engine time).</summary>
    public void AdvanceTo(double moment)
    {
        if (moment > Host.Time) Host.Advance(moment - Host.Time);
    }

    public void TapWord(int word, int offset = 0)
    {
        var w = Text.words[word];
        Host.TapScreen(Text.CharacterScreenCenter(w.firstCharacterIndex + offset));
    }

    public void TapCharacter(int index) => Host.TapScreen(Text.CharacterScreenCenter(index));

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Where(l => l.Level == level).Select(l => l.Text);
}
