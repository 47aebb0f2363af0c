using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Voice.Studio;

/// <summary>
/// The recording studio of the parents' area: the book's pages in the reading language, one row per
/// dialogue with its text and keys to record (press again to stop; a level meter meanwhile; at most
/// 30 s), play back with the words lighting up from the take's timings, record again and delete; the
/// page says how many of its dialogues are recorded. After each take its words are aligned on a
/// worker (a progress bar meanwhile), and a take that does not fit is refused with a line asking to
/// record it again while the old take stays. The narrator switch chooses, for the language, whether
/// the book is read with the recordings or the built-in voice; "delete all" asks first. A take
/// recorded again keeps the one it replaced (as a file, see <see cref="VoiceStore.PreviousPath"/>)
/// until the parent leaves that dialogue's row (another row's key, another page, out of the
/// studio): meanwhile the row's "Undo" key brings it back. One left by a run that ended is offered
/// again when the studio opens.
/// <para>A language has one or more narrators, each with takes of its own (see
/// <see cref="Narrators"/>): the narrator key picks whose takes the rows show and record, "Rename"
/// and "New narrator" ask for a name typed with the keyboard (any script, up to 24 characters;
/// Enter keeps it, Escape leaves it). The narrator switch's second side reads with a narrator that
/// has takes; pressed again it moves to the next one. "Export" writes the shown narrator's takes as
/// one voice file in the user's data folder; "Import" checks the newest voice file of the folder
/// it names and keeps its takes, asking before any kept take is replaced.</para>
/// <para>Show and mend: an accepted take is played at once with its words lit; words whose
/// spacing looks wrong for the take's pace are shown in orange on its row. "Tap along" opens the
/// row's take: it plays (at 0.75x if chosen) while the parent taps the pad, clicks, or presses
/// Space at each word's start, and taps that are plausible (one a word, in order, none shorter than
/// 60 ms, all inside the take) become its timings; one word's start can be nudged 20 ms at a time
/// on a strip drawn from the take's sound. "Save" writes them with the take.</para>
/// </summary>
public sealed class RecordingStudio : SubPanel, IKeyScreen
{
    public const int NamingKeyRank = -10;

    /// <summary>A name being typed, or a take being mended, takes every key (the studio reads them).</summary>
    bool IKeyScreen.TakesKeys => IsNaming || IsMending;
    int IKeyScreen.KeyRank => NamingKeyRank;
    string IKeyScreen.TakeKey(Key key) => "";

    public PanelGroup panel;
    public GameObject[] rows = Array.Empty<GameObject>();
    public Label pageName;
    public Label pageRecorded;
    public Label status;
    public GameObject progress;
    public GameObject narratorBuiltIn;
    public GameObject narratorRecorded;
    public GameObject previousPage;
    public GameObject nextPage;
    public GameObject deleteAll;
    public GameObject narratorPick;
    public GameObject rename;
    public GameObject newNarrator;
    public GameObject exportKey;
    public GameObject importKey;
    public PanelGroup namePopup;
    public Label nameQuestion;
    public Label nameField;
    /// <summary>The confirmation's own keys, their texts set to what it asks.</summary>
    public LocalizedLabel confirmOk;
    public LocalizedLabel confirmCancel;
    public GameObject tapAlong;
    public PanelGroup mendPopup;
    public RichTextLabel mendText;
    public GameObject mendWave;
    public Label mendStatus;
    public Label mendWord;
    public GameObject mendSlow;
    public LocalizedLabel mendStartLabel;
    public GameObject mendSave;
    public PanelGroup confirmPopup;
    public Label confirmQuestion;
    public string recordSprite = "Sprites/UI/Record";
    public string stopSprite = "Sprites/UI/Stop";

    static readonly Color Speaking = new(0, 0, 1, 1);
    static readonly Color Faded = new(1, 1, 1, 0.22f);
    static readonly Color Full = new(1, 1, 1, 1);

    /// <summary>One screen of the studio: a page, or a part of a page with more dialogues than rows.</summary>
    sealed record Sheet(int page, IReadOnlyList<string> dialogues);

    List<Sheet> sheets = new();
    Task<List<BookDialogues.Page>> reading;
    int sheet;
    string language;
    AudioSource playback;

    IMicrophone mic;
    Task<string> opening;
    int openingRow = -1;
    double recordingSince;
    bool panelShown;
    TakeRecorder recorder;
    int recordingRow = -1;
    bool pausedBefore;
    bool startPending;

    TakeProcess processing;

    int playingRow = -1;
    List<float> playingOnsets;
    int litWord = -1;

    /// <summary>The dialogue whose replaced take "Undo" can bring back, or null.</summary>
    string undoId;

    /// <summary>The narrator whose takes the rows show and record.</summary>
    int narrator = 1;
    /// <summary>The name being typed (null: no name asked for); for which narrator (0: a new one).</summary>
    string typedName;
    int namingFor;
    /// <summary>A checked voice file waiting for the parent's answer about the takes it would replace.</summary>
    ImportPlan pendingImport;
    /// <summary>What the confirmation asks: "DeleteAll" or "Import".</summary>
    string confirming;

    static readonly Color Unsure = new(0.85f, 0.45f, 0.1f, 1);
    /// <summary>The row whose take was last recorded or played: the one "Tap along" opens.</summary>
    int lastRow = -1;
    /// <summary>The take being mended (null: the mending is closed), its timings as they are now,
    /// the taps so far while tapping along, the word chosen for nudging.</summary>
    RecordedTake mendTake;
    List<float> mendOnsets;
    List<float> taps;
    int chosenWord;
    bool slow;
    float mendPace = 1;
    bool mendPlaying;
    int mendLit = -2;
    bool mendChanged;
    List<int> mendUnsure = new();

    /// <summary>Every line the status shows (each fits beside "Delete all" in every language).</summary>
    public static readonly string[] StatusTerms =
    {
        "UI/Studio/NotSaved", "UI/Studio/NoMicrophone", "UI/Studio/Recording", "UI/Studio/Aligning", "UI/Studio/Accepted",
        "UI/Studio/RefusedSilent", "UI/Studio/RefusedClipped", "UI/Studio/RefusedShort", "UI/Studio/RefusedLong",
        "UI/Studio/RefusedMatch", "UI/Studio/RefusedNext", "UI/Studio/RefusedPrevious", "UI/Studio/RefusedOther",
        "UI/Studio/RefusedSwapped", "UI/Studio/RefusedEnd", "UI/Studio/RefusedStart", "UI/Studio/AllDeleted", "UI/Studio/Restored",
        "UI/Studio/AcceptedUnsure", "UI/Studio/NameTaken", "UI/Studio/Exported", "UI/Studio/ExportEmpty", "UI/Studio/ImportNone",
        "UI/Studio/Imported", "UI/Studio/ImportedSomeChanged", "UI/Studio/ImportKeptNone", "UI/Studio/ImportCorrupt", "UI/Studio/ImportTooBig",
        "UI/Studio/ImportUnsafe", "UI/Studio/ImportWrongBook", "UI/Studio/ImportWrongLanguage", "UI/Studio/ImportTextChanged",
    };

    public string UndoId => undoId;

    string statusTerm;
    object[] statusArgs = Array.Empty<object>();

    public bool IsRecording => recorder != null;
    public bool IsOpeningMicrophone => opening != null;
    public bool IsProcessing => processing != null;
    public bool IsPlaying => playingRow >= 0;
    public int CurrentPage => sheets.Count > 0 ? sheets[sheet].page : 0;
    public string StatusTerm => statusTerm;
    public IReadOnlyList<string> ShownDialogues => sheets.Count > 0 ? sheets[sheet].dialogues : Array.Empty<string>();
    public int ShownNarrator => narrator;
    public bool IsNaming => typedName != null;
    public string TypedName => typedName;
    public bool IsMending => mendTake != null;
    public bool IsTapping => taps != null;
    public IReadOnlyList<float> MendOnsets => mendOnsets;
    public int ChosenWord => chosenWord;
    public const float SlowPace = 0.75f;

    public override void Awake()
    {
        UtilityFunctions.isCanvasPanelActive(panel, false);
        if (confirmPopup != null) UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        if (namePopup != null) UtilityFunctions.isCanvasPanelActive(namePopup, false);
        if (mendPopup != null) UtilityFunctions.isCanvasPanelActive(mendPopup, false);
        playback = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    VoiceStore Store => Narrator.StoreOf(narrator);
    string Root => Narrator.Store?.Root;

    string CurrentLanguage()
    {
        var data = MainGameController.Instance?.GetController<GameDataManager>();
        return data != null ? data.getCurrentLanguage() : Localization.CurrentLanguage;
    }

    // ------------------------------------------------------------------ open and close

    public override void ShowPanel()
    {
        language = CurrentLanguage();
        unsureOf.Clear();
        if (sheets.Count == 0 && reading == null)
        {
            string root = Engine.Current.Backends.ContentRoot;
            reading = Task.Run(() => BookDialogues.Read(root));
        }
        SetStatus(Store == null ? "UI/Studio/NotSaved" : null);
        UtilityFunctions.isCanvasPanelActive(panel, true);
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        CloseName();
        if (!Narrators.Numbers(Root, language).Contains(narrator)) narrator = 1;
        panelShown = true;
        if (sheets.Count > 0) OfferLeftUndo();
        Refresh();
    }

    void Leave()
    {
        LetUndoGo();
        StopRecording(keep: false);
        StopPlayback();
        panelShown = false;
        // the sound system is let go on a worker (it may take a moment), once any opening is over
        var device = mic;
        var pending = opening;
        mic = null;
        if (device != null) Task.Run(() => { try { pending?.Wait(); } catch (AggregateException) { } device.Dispose(); });
        if (pending != null) { opening = null; openingRow = -1; }
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        CloseName();
        CloseMend();
        pendingImport = null;
        UtilityFunctions.isCanvasPanelActive(panel, false);
        backBtnPressed.Invoke();
    }

    public override void OnDestroy()
    {
        StopRecording(keep: false);
        mic?.Dispose();
        mic = null;
    }

    // ------------------------------------------------------------------ keys

    public void Buttonpressed(string btnId)
    {
        if (btnId == null) return;
        // stopping acts at once and silently: a tap sound or a delay would end up in the take
        if (btnId.StartsWith("Record") && recorder != null && RowOf(btnId, "Record") == recordingRow)
        {
            StopRecording(keep: true);
            return;
        }
        // a tap along counts at once and silently
        if (btnId == "MendTap") { Tap(); return; }
        SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
        Log.Info(" Button with id = " + btnId + " is pressed ");
        StartCoroutine(ActionOnButtonPress(btnId));
    }

    IEnumerator ActionOnButtonPress(string btnId)
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        switch (btnId)
        {
            case "Back": Leave(); yield break;
            case "PreviousPage": TurnSheet(-1); yield break;
            case "NextPage": TurnSheet(1); yield break;
            case "NarratorBuiltIn": ChooseReader(false); yield break;
            case "NarratorRecorded": ChooseReader(true); yield break;
            case "NarratorPick": PickNarrator(); yield break;
            case "Rename": AskName(narrator); yield break;
            case "NewNarrator": AskName(0); yield break;
            case "NameOk": NameTyped(); yield break;
            case "NameCancel": CloseName(); yield break;
            case "TapAlong": OpenMend(lastRow); yield break;
            case "MendStart": StartTapping(); yield break;
            case "MendListen": Listen(); yield break;
            case "MendSlow": slow = !slow; ShowMend(); yield break;
            case "MendPrevWord": ChooseWord(-1); yield break;
            case "MendNextWord": ChooseWord(1); yield break;
            case "MendEarlier": NudgeWord(-TapTimings.NudgeStep); yield break;
            case "MendLater": NudgeWord(TapTimings.NudgeStep); yield break;
            case "MendSave": SaveMend(); yield break;
            case "MendClose": CloseMend(); yield break;
            case "Export": Export(); yield break;
            case "Import": Import(); yield break;
            case "DeleteAll": AskDeleteAll(); yield break;
            case "DeleteAllOk": if (confirming == "Import") ImportConfirmed(true); else DeleteAllConfirmed(); yield break;
            case "DeleteAllCancel": if (confirming == "Import") ImportConfirmed(false); else UtilityFunctions.isCanvasPanelActive(confirmPopup, false); yield break;
        }
        int r;
        if ((r = RowOf(btnId, "Undo")) >= 0) { Undo(r); yield break; }
        // a key of another row leaves the row whose replaced take was kept
        foreach (var prefix in new[] { "Record", "Play", "Delete" })
            if ((r = RowOf(btnId, prefix)) >= 0 && DialogueAt(r) != undoId) LetUndoGo();
        if ((r = RowOf(btnId, "Record")) >= 0) StartRecording(r);
        else if ((r = RowOf(btnId, "Play")) >= 0) Play(r);
        else if ((r = RowOf(btnId, "Delete")) >= 0) Delete(r);
    }

    static int RowOf(string id, string prefix)
    {
        if (!id.StartsWith(prefix) || !int.TryParse(id.AsSpan(prefix.Length), out int n)) return -1;
        return n - 1;
    }

    string DialogueAt(int row) => sheets.Count > 0 && row >= 0 && row < sheets[sheet].dialogues.Count ? sheets[sheet].dialogues[row] : null;

    void TurnSheet(int by)
    {
        if (recorder != null || opening != null || sheets.Count == 0) return;
        int to = Math.Clamp(sheet + by, 0, sheets.Count - 1);
        if (to == sheet) return;
        LetUndoGo();
        StopPlayback();
        sheet = to;
        Refresh();
    }

    /// <summary>The narrators that can read the book: those with takes.</summary>
    List<int> Readers() => Narrators.Numbers(Root, language).Where(n => Narrators.HasTakes(Root, language, n)).ToList();

    /// <summary>The narrator the switch's second side names: the one reading, else the first with takes.</summary>
    int ReaderShown()
    {
        int chosen = Narrator.Chosen(language);
        var readers = Readers();
        return readers.Contains(chosen) ? chosen : readers.Count > 0 ? readers[0] : 0;
    }

    void ChooseReader(bool recorded)
    {
        int to = 0;
        if (recorded)
        {
            var readers = Readers();
            if (readers.Count == 0) return;
            int chosen = Narrator.Chosen(language);
            int at = readers.IndexOf(chosen);
            // pressed again, the switch moves on to the next narrator with takes
            to = at < 0 ? ReaderShown() : readers[(at + 1) % readers.Count];
        }
        Narrator.SetChosen(language, to);
        Log.Info(to == 0 ? $"Narrator for {language}: built-in" : $"Narrator for {language}: recorded, narrator {to} ({Narrators.Shown(Root, language, to)})");
        Refresh();
    }

    // ------------------------------------------------------------------ narrators

    /// <summary>The rows move to the next narrator of the language.</summary>
    void PickNarrator()
    {
        if (recorder != null || opening != null || processing != null || Root == null) return;
        var all = Narrators.Numbers(Root, language);
        if (all.Count < 2) return;
        LetUndoGo();
        StopPlayback();
        narrator = all[(all.IndexOf(narrator) + 1) % all.Count];
        unsureOf.Clear();
        Log.Info($"Studio: narrator {narrator} ({Narrators.Shown(Root, language, narrator)})");
        SetStatus(null);
        Refresh();
    }

    void AskName(int forNarrator)
    {
        if (recorder != null || opening != null || processing != null || Root == null) return;
        if (forNarrator == 0 && Narrators.Numbers(Root, language).Count >= Narrators.Most) return;
        namingFor = forNarrator;
        typedName = forNarrator == 0 ? "" : Narrators.Name(Root, language, forNarrator) ?? "";
        if (nameQuestion != null) nameQuestion.text = Localization.GetTerm(forNarrator == 0 ? "UI/Studio/NewNarratorQuestion" : "UI/Studio/RenameQuestion") ?? "";
        UtilityFunctions.isCanvasPanelActive(namePopup, true);
        ShowName();
    }

    void CloseName()
    {
        typedName = null;
        UtilityFunctions.isCanvasPanelActive(namePopup, false);
    }

    /// <summary>The keyboard while a name is asked for: typed text adds to it (up to 24 characters),
    /// Backspace takes the last character away, Enter keeps the name, Escape leaves it.</summary>
    void TypeName()
    {
        string typed = Keyboard.typed;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
            if (Narrators.Length(typedName + elements.GetTextElement()) <= Narrators.MaxNameLength) typedName += elements.GetTextElement();
        foreach (var key in Keyboard.pressed)
        {
            if (typedName == null) return;
            if (key == Key.Backspace && typedName.Length > 0)
            {
                var info = new System.Globalization.StringInfo(typedName);
                typedName = info.LengthInTextElements > 1 ? info.SubstringByTextElements(0, info.LengthInTextElements - 1) : "";
            }
            else if (key == Key.Enter) { NameTyped(); return; }
            else if (key == Key.Escape) { CloseName(); return; }
        }
        ShowName();
    }

    string shownName;

    void ShowName()
    {
        if (nameField == null || typedName == null || typedName == shownName && nameField.text.Length > 0) return;
        shownName = typedName;
        nameField.text = typedName + "|";
    }

    void NameTyped()
    {
        if (typedName == null || Root == null) return;
        if (!Narrators.Clean(typedName, out var name)) return;
        int other = Narrators.Named(Root, language, name);
        if (other != 0 && other != namingFor) { SetStatus("UI/Studio/NameTaken"); return; }
        string problem;
        if (namingFor == 0)
        {
            int n = Narrators.Add(Root, language, name, out problem);
            if (n == 0) { Log.System("Studio: a narrator could not be added: " + problem); SetStatus("UI/Studio/NotSaved"); CloseName(); Refresh(); return; }
            LetUndoGo();
            StopPlayback();
            narrator = n;
            Log.Info($"Studio: narrator {n} of {language} added");
        }
        else if (!Narrators.Rename(Root, language, namingFor, name, out problem))
        {
            Log.System("Studio: the narrator could not be renamed: " + problem);
            SetStatus("UI/Studio/NotSaved");
            CloseName();
            Refresh();
            return;
        }
        else Log.Info($"Studio: narrator {namingFor} of {language} named");
        SetStatus(null);
        CloseName();
        Refresh();
    }

    // ------------------------------------------------------------------ show and mend

    void OpenMend(int row)
    {
        string id = DialogueAt(row);
        if (id == null || recorder != null || opening != null || processing != null || Store == null) return;
        var take = Store.Load(language, id, withSamples: true);
        if (take == null) return;
        StopPlayback();
        mendTake = take;
        mendOnsets = take.onsets.ToList();
        taps = null;
        chosenWord = 0;
        mendChanged = false;
        mendUnsure = UnsureWords(take);
        if (mendUnsure.Count > 0) chosenWord = mendUnsure[0];
        UtilityFunctions.isCanvasPanelActive(mendPopup, true);
        if (mendText != null) { mendText.text = take.text; mendText.ForceMeshUpdate(); }
        DrawWave();
        SetMendStatus("UI/Studio/MendHint");
        Log.Info($"Studio: mending the timings of {language}/{id}");
        ShowMend();
    }

    void CloseMend()
    {
        StopMendPlayback();
        mendTake = null;
        taps = null;
        UtilityFunctions.isCanvasPanelActive(mendPopup, false);
    }

    /// <summary>The take plays, slowed if chosen; each tap from now on is a word's start.</summary>
    void StartTapping()
    {
        if (mendTake == null) return;
        if (taps != null) { StopMendPlayback(); EndTapping(); return; }
        taps = new List<float>();
        PlayMend();
        SetMendStatus("UI/Studio/MendTapping");
    }

    /// <summary>The take plays with the timings as they are now.</summary>
    void Listen()
    {
        if (mendTake == null || taps != null) return;
        PlayMend();
    }

    void PlayMend()
    {
        StopMendPlayback();
        mendPace = slow ? SlowPace : 1;
        AudioClip clip;
        if (mendPace == 1) clip = RecordedNarration.TakeClip(mendTake);
        else
        {
            var slowed = TimeStretch.Stretch(mendTake.samples, mendTake.sampleRate, mendPace);
            clip = AudioClip.Made(mendTake.id + "@slow", "Voices/" + language + "/" + mendTake.id + "@0.75", mendTake.sampleRate, slowed.Length);
            clip.SetSamples(slowed);
        }
        if (clip == null) return;
        playback.clip = clip;
        playback.Play();
        mendPlaying = true;
        mendLit = -2;
    }

    void StopMendPlayback()
    {
        if (!mendPlaying) return;
        playback.Stop();
        var clip = playback.clip;
        playback.clip = null;
        clip?.Release();
        mendPlaying = false;
        mendLit = -2;
    }

    /// <summary>The moment of the take now playing, in the take's own time.</summary>
    float MendTime => playback.time * mendPace;

    /// <summary>A tap along (the pad, a click on it, Space): the next word starts now.</summary>
    public void Tap()
    {
        if (taps == null || !mendPlaying) return;
        taps.Add(MathF.Round(MendTime, 3));
        if (taps.Count >= mendOnsets.Count) { StopMendPlayback(); EndTapping(); }
        else ShowMend();
    }

    /// <summary>The taps become the timings when they are plausible; otherwise a line says why and
    /// the timings stay as they were.</summary>
    void EndTapping()
    {
        var got = taps;
        taps = null;
        if (got == null) return;
        string problem = TapTimings.Problem(got, mendOnsets.Count, mendTake.Length);
        if (problem != null)
        {
            Log.Info($"Studio: taps for {language}/{mendTake.id} not taken ({problem})");
            SetMendStatus(got.Count < mendOnsets.Count ? "UI/Studio/MendTooFew" : got.Count > mendOnsets.Count ? "UI/Studio/MendTooMany" : "UI/Studio/MendImplausible");
        }
        else
        {
            mendOnsets = got;
            mendChanged = true;
            mendUnsure.Clear();
            chosenWord = 0;
            SetMendStatus("UI/Studio/MendTapped");
        }
        DrawWave();
        ShowMend();
    }

    void ChooseWord(int by)
    {
        if (mendTake == null || taps != null) return;
        chosenWord = Math.Clamp(chosenWord + by, 0, mendOnsets.Count - 1);
        DrawWave();
        ShowMend();
    }

    void NudgeWord(float by)
    {
        if (mendTake == null || taps != null) return;
        var moved = TapTimings.Nudge(mendOnsets, chosenWord, by, mendTake.Length);
        if (moved.SequenceEqual(mendOnsets)) return;
        mendOnsets = moved;
        mendChanged = true;
        mendUnsure.Remove(chosenWord);
        SetMendStatus("UI/Studio/MendNudged");
        DrawWave();
        ShowMend();
    }

    void SaveMend()
    {
        if (mendTake == null || taps != null || !mendChanged) return;
        StopMendPlayback();
        var take = mendTake;
        var before = take.onsets;
        take.onsets = mendOnsets.ToList();
        if (!Store.Save(take, out string problem))
        {
            take.onsets = before;
            Log.System($"Studio: timings of {language}/{take.id} not saved: {problem}");
            SetMendStatus("UI/Studio/NotSaved");
            return;
        }
        Log.Info($"Studio: timings of {language}/{take.id} mended and saved");
        Judge(take);
        CloseMend();
        SetStatus("UI/Studio/MendSaved");
        Refresh();
    }

    void MendFrame()
    {
        if (typedName == null)
            foreach (var key in Keyboard.pressed)
            {
                if (mendTake == null) return;
                if (key == Key.Space) Tap();
                else if (key == Key.Escape) { CloseMend(); return; }
                else if (key == Key.Left) ChooseWord(-1);
                else if (key == Key.Right) ChooseWord(1);
            }
        if (!mendPlaying) return;
        float t = MendTime;
        if (!playback.isPlaying && (t >= mendTake.Length - 0.01f || playback.clip == null || t <= 0))
        {
            StopMendPlayback();
            if (taps != null) EndTapping();
            ShowMend();
            return;
        }
        ShowMend();
    }

    void SetMendStatus(string term)
    {
        if (mendStatus != null) mendStatus.text = Localization.GetTerm(term) ?? "";
    }

    /// <summary>The mending's words: the one spoken lit (while tapping, the one last tapped), the
    /// doubtful ones in orange, the chosen one underlined by the marker on the strip.</summary>
    void ShowMend()
    {
        if (mendTake == null) return;
        int lit = -1;
        if (taps != null) lit = taps.Count - 1;
        else if (mendPlaying)
            for (int k = 0; k < mendOnsets.Count; k++) if (mendOnsets[k] <= MendTime) lit = k;
        if (mendText != null && lit != mendLit)
        {
            mendText.text = mendTake.text;
            mendText.ForceMeshUpdate();
            foreach (int w in mendUnsure) SetWordColor(mendText, w, Unsure);
            if (lit >= 0) SetWordColor(mendText, lit, Speaking);
            mendLit = lit;
        }
        if (mendWord != null)
        {
            mendWord.text = string.Format(Localization.GetTerm("UI/Studio/MendWord") ?? "{0}", chosenWord + 1, WordAt(mendTake.text, chosenWord));
        }
        ShowChoice(mendSlow, slow);
        mendStartLabel?.SetTerm(taps != null ? "UI/Studio/Stop" : "UI/Studio/MendStart");
        Enable(mendSave, mendChanged && taps == null);
    }

    /// <summary>The k-th word of a text as the reader divides it.</summary>
    static string WordAt(string text, int k)
    {
        var words = WordDivision.Find(text);
        if (k < 0 || k >= words.Count) return "";
        var w = words[k];
        return text.Substring(w.start, w.length).Trim(',', '.', '!', '?', ';', '"', '«', '»', '“', '”', '¡', '¿', '…');
    }

    /// <summary>The strip: the take's peaks as bars, the chosen word's start as the marker.</summary>
    void DrawWave()
    {
        if (mendWave == null || mendTake == null) return;
        var wave = mendWave.transform;
        var bars = new List<Transform>();
        for (int i = 0; ; i++)
        {
            var b = wave.Find("Bar" + i);
            if (b == null) break;
            bars.Add(b);
        }
        var peaks = TapTimings.Peaks(mendTake.samples, bars.Count);
        float h = wave.sizeDelta.Y;
        for (int i = 0; i < bars.Count; i++) bars[i].sizeDelta = new System.Numerics.Vector2(bars[i].sizeDelta.X, Math.Max(3, peaks[i] * h * 0.95f));
        var marker = wave.Find("Marker");
        if (marker != null && mendOnsets.Count > 0 && mendTake.Length > 0)
            marker.anchoredPosition = new System.Numerics.Vector2(wave.sizeDelta.X * Math.Clamp(mendOnsets[chosenWord] / mendTake.Length, 0, 1), marker.anchoredPosition.Y);
    }

    // ------------------------------------------------------------------ voices that travel

    /// <summary>Today's text of a dialogue of the book, or null when the book has no such dialogue.</summary>
    string TextOf(string id, string lang) =>
        sheets.Any(sh => sh.dialogues.Contains(id)) ? Localization.GetTerm(id, lang) : null;

    /// <summary>A folder as a parent reads it: the home as "~".</summary>
    static string Tell(string folder)
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && folder.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal) ? "~" + folder.Substring(home.TrimEnd('/').Length) : folder;
    }

    void Export()
    {
        if (recorder != null || opening != null || processing != null || Store == null) return;
        string folder = VoiceTransfer.FilesFolder(Root);
        string file = VoiceTransfer.Export(Store, language, Narrators.Shown(Root, language, narrator), folder, id => TextOf(id, language), out int count, out string problem);
        if (file == null)
        {
            Log.System($"Studio: nothing exported ({problem})");
            SetStatus(count == 0 && problem == "no takes to export" ? "UI/Studio/ExportEmpty" : "UI/Studio/NotSaved");
        }
        else
        {
            Log.Info($"Studio: {count} takes of {language}, narrator {narrator}, exported to {file}");
            SetStatus("UI/Studio/Exported", Tell(file));
        }
        Refresh();
    }

    void Import()
    {
        if (recorder != null || opening != null || processing != null || Root == null) return;
        string folder = VoiceTransfer.ImportFolder(Root);
        try { Directory.CreateDirectory(folder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string file = VoiceTransfer.Newest(folder);
        var languages = Book.Manifest.Languages.Select(l => l.Name).ToHashSet();
        var plan = VoiceTransfer.Check(file, Root, TextOf, languages.Contains);
        if (plan.problem != ImportProblem.None)
        {
            Log.System($"Studio: voice file {file ?? folder} not imported ({plan.problem}: {plan.detail})");
            SetStatus(plan.problem switch
            {
                ImportProblem.NoFile => "UI/Studio/ImportNone",
                ImportProblem.TooBig => "UI/Studio/ImportTooBig",
                ImportProblem.Unsafe => "UI/Studio/ImportUnsafe",
                ImportProblem.WrongBook => "UI/Studio/ImportWrongBook",
                ImportProblem.WrongLanguage => "UI/Studio/ImportWrongLanguage",
                ImportProblem.TextChanged => "UI/Studio/ImportTextChanged",
                _ => "UI/Studio/ImportCorrupt",
            }, Tell(folder));
            return;
        }
        if (plan.alreadyKept.Count > 0)
        {
            pendingImport = plan;
            confirming = "Import";
            if (confirmQuestion != null)
                confirmQuestion.text = string.Format(Localization.GetTerm("UI/Studio/ImportReplaceQuestion") ?? "{0}", plan.narratorName);
            confirmOk?.SetTerm("UI/Studio/ImportReplace");
            confirmCancel?.SetTerm("UI/Studio/ImportKeepMine");
            UtilityFunctions.isCanvasPanelActive(confirmPopup, true);
            return;
        }
        Keep(plan, replace: false);
    }

    void ImportConfirmed(bool replace)
    {
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        var plan = pendingImport;
        pendingImport = null;
        confirming = null;
        if (plan != null) Keep(plan, replace);
    }

    void Keep(ImportPlan plan, bool replace)
    {
        LetUndoGo();
        StopPlayback();
        int n = VoiceTransfer.Apply(plan, Root, replace, out string problem);
        if (problem != null) Log.System($"Studio: voice file {plan.file}: {problem}");
        Log.System($"Studio: {n} takes of {plan.language} imported for narrator {plan.narrator} from {plan.file} ({plan.changed} made for a text changed since)");
        if (plan.language != language) { Refresh(); }
        else narrator = plan.narrator > 0 ? plan.narrator : narrator;
        if (problem != null && n == 0) SetStatus("UI/Studio/NotSaved");
        else if (n == 0) SetStatus("UI/Studio/ImportKeptNone");
        else SetStatus(plan.changed > 0 ? "UI/Studio/ImportedSomeChanged" : "UI/Studio/Imported", plan.narratorName);
        Refresh();
    }

    // ------------------------------------------------------------------ recording

    public void StartRecording(int row)
    {
        string id = DialogueAt(row);
        if (id == null || recorder != null || processing != null || Store == null) return;
        if (opening != null) return;
        if (undoId != null && undoId != id) LetUndoGo();
        if (typedName != null) return;
        StopPlayback();
        mic ??= Engine.Current.Backends.Microphone?.Invoke();
        if (mic == null)
        {
            NoMicrophone("the system has no recording device");
            return;
        }
        // opening a sound device can take a while: it is done on a worker, the frames go on
        var device = mic;
        openingRow = row;
        opening = Task.Run(() => device.Start(out string problem) ? null : problem ?? "the recording device could not be opened");
        Refresh();
    }

    void NoMicrophone(string problem)
    {
        Log.System("Studio: no microphone (" + problem + ")");
        var device = mic;
        mic = null;
        if (device != null) Task.Run(device.Dispose);
        SetStatus("UI/Studio/NoMicrophone");
        Refresh();
    }

    void Opened()
    {
        var task = opening;
        int row = openingRow;
        opening = null;
        openingRow = -1;
        string problem = task.IsCompletedSuccessfully ? task.Result : task.Exception?.GetBaseException().Message;
        if (problem != null) { NoMicrophone(problem); return; }
        Log.System("Microphone: " + mic.Description);
        string id = DialogueAt(row);
        if (!panelShown || id == null) { mic.Stop(); Refresh(); return; }
        recorder = new TakeRecorder(mic);
        recordingRow = row;
        recordingSince = Engine.Current.Time;
        // the book's own sounds keep quiet while a take is made
        pausedBefore = AudioListener.pause;
        AudioListener.pause = true;
        Log.Info($"Studio: recording {language}/{id}");
        SetStatus("UI/Studio/Recording");
        Refresh();
    }

    void StopRecording(bool keep)
    {
        if (recorder == null) return;
        recorder.Pump();
        mic.Stop();
        AudioListener.pause = pausedBefore;
        var samples = recorder.Samples;
        int rate = recorder.SampleRate;
        int row = recordingRow;
        recorder = null;
        recordingRow = -1;
        if (!keep) { Refresh(); return; }
        string id = DialogueAt(row);
        Log.Info($"Studio: {language}/{id} recorded, {samples.Length / (float)rate:0.00} s");
        var job = MakeJob(id, samples, rate);
        job.book = [.. sheets.SelectMany(s => s.dialogues).Select(o => o == id ? job : MakeJob(o, null, 0))];
        processing = TakeProcess.Start(job, Store);
        SetStatus("UI/Studio/Aligning", 0);
        Refresh();
    }

    TakeJob MakeJob(string id, float[] samples, int rate) => TakeJobs.Make(language, id, samples, rate, keepPrevious: true);

    void Finish()
    {
        var p = processing;
        processing = null;
        if (p.Accepted != null)
        {
            Log.Info($"Studio: take {p.Job.language}/{p.Job.id} kept ({p.Accepted.Length:0.00} s, {p.Accepted.onsets.Count} words)");
            SetStatus("UI/Studio/Accepted");
            if (Store.HasPrevious(p.Job.language, p.Job.id))
            {
                if (undoId != null && undoId != p.Job.id) Store.DropPrevious(language, undoId);
                undoId = p.Job.id;
            }
            // shown at once: the take plays with its words lit
            int row = ShownDialogues.ToList().IndexOf(p.Job.id);
            if (row >= 0 && p.Job.language == language && panelShown)
            {
                Judge(p.Accepted);
                Refresh();
                Play(row);
                if (unsureOf.ContainsKey(p.Job.id)) SetStatus("UI/Studio/AcceptedUnsure");
            }
        }
        else
        {
            Log.System($"Studio: take {p.Job.language}/{p.Job.id} refused ({p.Refusal}: {p.Detail}); the old take stays");
            string other = null;
            var heard = p.Refusal == TakeRefusal.NoMatch ? TakeCheck.WhatWasHeard(p.Detail, out other) : TakeHeard.Unknown;
            if (heard == TakeHeard.OtherDialogue) SetStatus("UI/Studio/RefusedOther", other);
            else SetStatus(heard switch
            {
                TakeHeard.NextDialogue => "UI/Studio/RefusedNext",
                TakeHeard.PreviousDialogue => "UI/Studio/RefusedPrevious",
                TakeHeard.HalvesSwapped => "UI/Studio/RefusedSwapped",
                TakeHeard.EndMissing => "UI/Studio/RefusedEnd",
                TakeHeard.StartMissing => "UI/Studio/RefusedStart",
                _ => p.Refusal switch
                {
                    TakeRefusal.Silent => "UI/Studio/RefusedSilent",
                    TakeRefusal.Clipped => "UI/Studio/RefusedClipped",
                    TakeRefusal.TooShort => "UI/Studio/RefusedShort",
                    TakeRefusal.TooLong => "UI/Studio/RefusedLong",
                    TakeRefusal.NotSaved => "UI/Studio/NotSaved",
                    _ => "UI/Studio/RefusedMatch",
                },
            });
        }
        Refresh();
    }

    // ------------------------------------------------------------------ playing back

    public void Play(int row)
    {
        string id = DialogueAt(row);
        if (id == null || recorder != null || Store == null) return;
        StopPlayback();
        var take = Store.Load(language, id, withSamples: false);
        var clip = take != null ? RecordedNarration.TakeClip(take) : null;
        if (clip == null) { Refresh(); return; }
        playback.clip = clip;
        playback.Play();
        playingRow = row;
        lastRow = row;
        Judge(take);
        playingOnsets = take.onsets;
        litWord = -1;
        Log.Info($"Studio: playing {language}/{id}");
        LightWords();
    }

    void StopPlayback()
    {
        if (playingRow < 0) return;
        playback.Stop();
        var clip = playback.clip;
        playback.clip = null;
        clip?.Release();
        int row = playingRow;
        playingRow = -1;
        playingOnsets = null;
        litWord = -1;
        ShowRowText(row);
    }

    /// <summary>The word being spoken in blue, from the take's onsets (the last word stays lit half
    /// a second, as in the reader).</summary>
    void LightWords()
    {
        if (playingRow < 0) return;
        float t = playback.time;
        int w = -1;
        for (int k = 0; k < playingOnsets.Count; k++)
            if (playingOnsets[k] <= t) w = k;
        if (!playback.isPlaying && (playingOnsets.Count == 0 || t >= playingOnsets[^1] + 0.5f || playback.clip == null))
        {
            StopPlayback();
            return;
        }
        if (w == litWord) return;
        var label = RowText(playingRow);
        if (label == null) return;
        ShowRowText(playingRow);
        litWord = w;
        if (w >= 0) SetWordColor(label, w, Speaking);
    }

    /// <summary>The word lit in a row while its take plays (-1: none).</summary>
    public int LitWord(int row) => row == playingRow ? litWord : -1;

    internal static void SetWordColor(RichTextLabel text, int wordIndex, Color color)
    {
        text.PaintWord(wordIndex, color.ToColor32());
        text.UpdateVertexData();
    }

    // ------------------------------------------------------------------ undo

    /// <summary>Brings back the take that the row's last one replaced.</summary>
    void Undo(int row)
    {
        string id = DialogueAt(row);
        if (id == null || id != undoId || recorder != null || processing != null || Store == null) return;
        if (row == playingRow) StopPlayback();
        unsureOf.Remove(id);
        if (Store.RestorePrevious(language, id))
        {
            Log.Info($"Studio: the previous take of {language}/{id} is back");
            SetStatus("UI/Studio/Restored");
        }
        undoId = null;
        Refresh();
    }

    /// <summary>The parent moved on: the replaced take goes.</summary>
    void LetUndoGo()
    {
        if (undoId == null) return;
        Store?.DropPrevious(language, undoId);
        undoId = null;
    }

    /// <summary>A replaced take left by a run that ended before the parent moved on is offered
    /// again, on its page; any others go.</summary>
    void OfferLeftUndo()
    {
        if (Store == null || undoId != null) return;
        var left = Store.PreviousIds(language);
        foreach (var id in left)
        {
            int at = sheets.FindIndex(s => s.dialogues.Contains(id));
            if (undoId == null && at >= 0 && Store.Has(language, id)) { undoId = id; sheet = at; }
            else Store.DropPrevious(language, id);
        }
    }

    // ------------------------------------------------------------------ deleting

    void Delete(int row)
    {
        string id = DialogueAt(row);
        if (id == null || recorder != null || Store == null) return;
        if (row == playingRow) StopPlayback();
        if (id == undoId) LetUndoGo();
        unsureOf.Remove(id);
        if (Store.Delete(language, id)) Log.Info($"Studio: take {language}/{id} deleted");
        SetStatus(null);
        Refresh();
    }

    void AskDeleteAll()
    {
        if (recorder != null || processing != null || Store == null) return;
        string name = Localization.GetTerm("UI/Language/" + language) ?? language;
        if (Narrators.Numbers(Root, language).Count > 1) name += " · " + Narrators.Shown(Root, language, narrator);
        if (confirmQuestion != null) confirmQuestion.text = string.Format(Localization.GetTerm("UI/Studio/DeleteAllQuestion") ?? "{0}", name);
        confirming = "DeleteAll";
        confirmOk?.SetTerm("UI/Studio/DeleteAllOk");
        confirmCancel?.SetTerm("UI/Goals/Cancel");
        UtilityFunctions.isCanvasPanelActive(confirmPopup, true);
    }

    void DeleteAllConfirmed()
    {
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        confirming = null;
        if (recorder != null || Store == null) return;
        StopPlayback();
        undoId = null;
        unsureOf.Clear();
        int n = Store.DeleteAll(language);
        Log.Info($"Studio: {n} takes of {language} deleted");
        SetStatus("UI/Studio/AllDeleted");
        Refresh();
    }

    // ------------------------------------------------------------------ every frame

    public override void Update()
    {
        if (typedName != null) TypeName();
        if (mendTake != null) MendFrame();
        if (opening != null && opening.IsCompleted) Opened();
        if (reading != null && reading.IsCompleted)
        {
            var pages = reading.IsCompletedSuccessfully ? reading.Result : new List<BookDialogues.Page>();
            reading = null;
            sheets = MakeSheets(pages, rows.Length);
            sheet = Math.Clamp(sheet, 0, Math.Max(0, sheets.Count - 1));
            OfferLeftUndo();
            Refresh();
        }
        if (recorder != null)
        {
            bool room = recorder.Pump();
            // a device that hands over sound faster than time passes is no microphone (a null
            // sound card does that, with garbage)
            if (recorder.Seconds > 1.5 * (Engine.Current.Time - recordingSince) + 0.5)
            {
                float got = recorder.Seconds;
                double took = Engine.Current.Time - recordingSince;
                StopRecording(keep: false);
                NoMicrophone($"the recording device delivered {got:0.0} s of sound in {took:0.00} s");
            }
            else if (!room) StopRecording(keep: true);
            else ShowMeter();
        }
        if (processing != null)
        {
            if (processing.Done) Finish();
            else
            {
                SetStatus("UI/Studio/Aligning", (int)(processing.Progress * 100));
                ShowProgress(processing.Progress);
            }
        }
        if (playingRow >= 0) LightWords();
    }

    static List<Sheet> MakeSheets(List<BookDialogues.Page> pages, int perSheet)
    {
        var o = new List<Sheet>();
        perSheet = Math.Max(1, perSheet);
        foreach (var p in pages)
            for (int i = 0; i < p.dialogues.Count; i += perSheet)
                o.Add(new Sheet(p.number, p.dialogues.Skip(i).Take(perSheet).ToList()));
        return o;
    }

    // ------------------------------------------------------------------ what is shown

    void SetStatus(string term, params object[] args)
    {
        statusTerm = term;
        statusArgs = args;
        if (status == null) return;
        string s = term == null ? "" : Localization.GetTerm(term) ?? term;
        status.text = args.Length > 0 ? string.Format(s, args) : s;
        status.color = term is "UI/Studio/Accepted" or "UI/Studio/AcceptedUnsure" or "UI/Studio/MendSaved" or "UI/Studio/Aligning" or "UI/Studio/Recording" or "UI/Studio/AllDeleted" or "UI/Studio/Exported" or "UI/Studio/Imported" or "UI/Studio/ImportedSomeChanged" or "UI/Studio/ImportKeptNone" or "UI/Studio/Restored"
            ? new Color(0.24f, 0.42f, 0.33f, 1) : new Color(0.54f, 0.23f, 0.18f, 1);
    }

    RichTextLabel RowText(int row) => row >= 0 && row < rows.Length ? rows[row].transform.Find("Text")?.GetComponent<RichTextLabel>() : null;

    void ShowRowText(int row)
    {
        var label = RowText(row);
        if (label == null) return;
        string id = DialogueAt(row) ?? "";
        label.text = Localization.GetTerm(id) ?? "";
        label.ForceMeshUpdate();
        if (unsureOf.TryGetValue(id, out var unsure))
            foreach (int w in unsure) SetWordColor(label, w, Unsure);
    }

    /// <summary>The doubtful words of the takes made or played in this visit (by dialogue), shown in
    /// orange on their rows; a take deleted, undone or mended forgets them.</summary>
    readonly Dictionary<string, List<int>> unsureOf = new();

    void Judge(RecordedTake take)
    {
        var unsure = UnsureWords(take);
        if (unsure.Count > 0) unsureOf[take.id] = unsure;
        else unsureOf.Remove(take.id);
    }

    /// <summary>The words of a row's text shown in orange: where the take's timing looks doubtful.</summary>
    public List<int> UnsureWordsOf(int row) =>
        DialogueAt(row) is { } id && unsureOf.TryGetValue(id, out var unsure) ? unsure : new List<int>();

    List<int> UnsureWords(RecordedTake take)
    {
        var (onsets, length) = TakeJobs.ReferenceTimings(take.id);
        return TapTimings.Unsure(take.onsets, take.Length, onsets, length);
    }


    static void Show(GameObject go, bool on) { if (go != null && go.activeSelfFlag != on) go.SetActive(on); }

    /// <summary>A key that cannot be pressed now is shown faded, with its label.</summary>
    static void Enable(GameObject go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b == null) return;
        b.interactable = on;
        float a = on ? 1f : 0.35f;
        var img = go.GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(a);
        foreach (var part in new[] { "Label", "Icon" })
        {
            var g = go.transform.Find(part);
            if (g?.GetComponent<Graphic>() is { } graphic) graphic.color = graphic.color.WithAlpha(a);
        }
    }

    static void Tint(GameObject go, Color c)
    {
        var img = go?.GetComponent<Image>();
        if (img != null) img.color = c;
    }

    /// <summary>The narrator switch: the chosen side solid with its check, the other faded.</summary>
    static void ShowChoice(GameObject go, bool chosen)
    {
        Tint(go, chosen ? Full : Full.WithAlpha(0.5f));
        Tint(go?.transform.Find("Icon")?.gameObject, chosen ? Full : Full.WithAlpha(0));
    }

    void ShowMeter()
    {
        if (recordingRow < 0) return;
        var row = rows[recordingRow].transform;
        var meter = row.Find("Meter");
        var fill = meter?.Find("Fill");
        if (fill != null) fill.sizeDelta = new System.Numerics.Vector2(meter.sizeDelta.X * recorder.Level, 0);
        var time = row.Find("Time")?.GetComponent<Label>();
        if (time != null) time.text = $"{(int)recorder.Seconds / 60}:{(int)recorder.Seconds % 60:00}";
    }

    void ShowProgress(float f)
    {
        if (progress == null) return;
        var fill = progress.transform.Find("Fill");
        if (fill != null) fill.sizeDelta = new System.Numerics.Vector2(progress.transform.sizeDelta.X * Math.Clamp(f, 0, 1), 0);
    }

    /// <summary>Puts the studio's state on screen: the page, each row's text, mark and keys, the
    /// narrator switch.</summary>
    public void Refresh()
    {
        if (language == null) return;
        var recorded = Store?.RecordedIds(language) ?? new HashSet<string>();
        bool busy = recorder != null || opening != null;
        var current = sheets.Count > 0 ? sheets[sheet] : null;
        int total = sheets.Count > 0 ? sheets[^1].page : 0;
        if (pageName != null)
            pageName.text = current == null ? "…" : string.Format(Localization.GetTerm("UI/Studio/Page") ?? "{0}/{1}", current.page, total);
        if (pageRecorded != null && current != null)
        {
            var all = sheets.Where(s => s.page == current.page).SelectMany(s => s.dialogues).ToList();
            pageRecorded.text = string.Format(Localization.GetTerm("UI/Studio/PageRecorded") ?? "{0}/{1}", all.Count(recorded.Contains), all.Count);
        }
        Enable(previousPage, !busy && sheet > 0);
        Enable(nextPage, !busy && sheet < sheets.Count - 1);
        for (int r = 0; r < rows.Length; r++)
        {
            string id = DialogueAt(r);
            Show(rows[r], id != null);
            if (id == null) continue;
            var t = rows[r].transform;
            bool has = recorded.Contains(id);
            bool recordingHere = r == recordingRow;
            if (r != playingRow) ShowRowText(r);
            bool undo = id == undoId;
            Tint(t.Find("Mark")?.gameObject, has ? Full : Faded);
            Show(t.Find("Mark")?.gameObject, !undo);
            var undoKey = t.Find("Undo" + (r + 1))?.gameObject;
            Show(undoKey, undo);
            Enable(undoKey, undo && !busy && processing == null);
            Show(t.Find("Meter")?.gameObject, recordingHere);
            Show(t.Find("Time")?.gameObject, recordingHere);
            var rec = t.Find("Record" + (r + 1))?.gameObject;
            var img = rec?.GetComponent<Image>();
            if (img != null) img.sprite = Resources.Load<Sprite>(recordingHere ? stopSprite : recordSprite) ?? img.sprite;
            var recLabel = rec?.transform.Find("Label")?.GetComponent<LocalizedLabel>();
            recLabel?.SetTerm(recordingHere ? "UI/Studio/Stop" : has ? "UI/Studio/RecordAgain" : "UI/Studio/Record");
            Enable(rec, Store != null && (recordingHere || (!busy && processing == null)));
            Enable(t.Find("Play" + (r + 1))?.gameObject, has && !busy);
            Enable(t.Find("Delete" + (r + 1))?.gameObject, has && !busy && processing?.Job.id != id);
        }
        int reading = Narrator.Chosen(language);
        bool narratedByRecording = reading > 0 && Narrators.HasTakes(Root, language, reading);
        int named = ReaderShown();
        Enable(narratorRecorded, named > 0);
        ShowChoice(narratorRecorded, narratedByRecording);
        ShowChoice(narratorBuiltIn, !narratedByRecording);
        var readerLabel = narratorRecorded?.transform.Find("Label");
        if (readerLabel?.GetComponent<LocalizedLabel>() is { } localized && readerLabel.GetComponent<Label>() is { } shown)
        {
            // named once there is more than "the recordings": a name, or a second narrator
            if (named > 0 && (Narrators.Numbers(Root, language).Count > 1 || Narrators.Name(Root, language, named) != null))
            {
                localized.SetTerm(null);
                shown.text = Narrators.Shown(Root, language, named);
            }
            else localized.SetTerm("UI/Studio/NarratorRecorded");
        }
        var pickLabel = narratorPick?.transform.Find("Label")?.GetComponent<Label>();
        if (pickLabel != null) pickLabel.text = Narrators.Shown(Root, language, narrator);
        bool free = !busy && processing == null && Root != null;
        Enable(narratorPick, free && Narrators.Numbers(Root, language).Count > 1);
        Enable(rename, free);
        Enable(newNarrator, free && Narrators.Numbers(Root, language).Count < Narrators.Most);
        Enable(exportKey, free && recorded.Count > 0);
        Enable(tapAlong, free && DialogueAt(lastRow) is { } last && recorded.Contains(last));
        Enable(importKey, free);
        // not while a take is being aligned: it would come back after the others went
        Enable(deleteAll, !busy && processing == null && recorded.Count > 0);
        Show(progress, processing != null);
        if (processing != null) ShowProgress(processing.Progress);
    }
}
