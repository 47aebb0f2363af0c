/*
 * Runs the parents' recording screen as a set of nullable fields that say what is under way:
 * reading, opening, recorder, processing and playingRow. Key presses come in through Buttonpressed
 * and, except for stopping a take, act after a short delay in a coroutine. Reading the book and
 * opening the microphone run on workers, whose results Update picks up on a later frame, as it
 * does the outcome of aligning a take. A kept take goes from StartRecording through Opened,
 * StopRecording and Finish. Refresh redraws the screen from the fields, so it is called after they
 * change; ShowPanel must come first, because it sets the language.
 */
using System.Collections;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Reader;
using Storybook.Voice;

namespace Storybook.Menus.Studio;

/// <summary>
/// The recording studio of the parents' area: the book's pages in the reading language, one row per
/// dialogue with its text and keys to record (press again to stop; a level meter meanwhile; at most
/// 30 s), play back with the words lighting up from the take's timings, record again and delete; the
/// page says how many of its dialogues are recorded. After each take its words are aligned on a
/// worker (a progress bar meanwhile), and a take that does not fit is refused with a line asking to
/// record it again while the old take stays. The narrator switch chooses, for the language, whether
/// the book is read with the recordings or the built-in voice; "delete all" asks first.
/// </summary>
public sealed class RecordingStudio : Component
{
    /// <summary>Raised when the studio is left by its back key.</summary>
    public GameEvent backBtnPressed = new();

    public PanelGroup panel;
    /// <summary>
    /// Rows count from 0 but their keys from 1: row 0 holds Record1, Play1 and Delete1, beside
    /// Text, Mark, Time and Meter with its Fill. The length of this array is also the number of
    /// dialogues on a sheet.
    /// </summary>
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
    /// <summary>
    /// Set while the book's pages are being read; sheets stays empty until Update takes the result.
    /// </summary>
    Task<List<BookDialogues.Page>> reading;
    /// <summary>
    /// Index into sheets, not a page number: a long page takes up several sheets.
    /// </summary>
    int sheet;
    /// <summary>
    /// Null until the panel is first shown, and taken anew at each showing. Takes are stored,
    /// loaded and deleted under this value.
    /// </summary>
    string language;
    AudioSource playback;

    /// <summary>
    /// Made at the first recording and kept between takes; dropped when the studio is left or
    /// destroyed, or when the device fails.
    /// </summary>
    IMicrophone mic;
    /// <summary>
    /// The result is null when the device opened, otherwise the text of the problem.
    /// </summary>
    Task<string> opening;
    int openingRow = -1;
    double recordingSince;
    bool panelShown;
    /// <summary>
    /// Non-null exactly while a take is being made; recordingRow is set and cleared with it.
    /// </summary>
    TakeRecorder recorder;
    int recordingRow = -1;
    bool pausedBefore;
    bool startPending;

    /// <summary>
    /// Set from the end of a kept take until Update sees it done. No new take can start meanwhile,
    /// but playing and turning pages stay possible.
    /// </summary>
    TakeProcess processing;

    int playingRow = -1;
    List<float> playingOnsets;
    int litWord = -1;

    string statusTerm;
    object[] statusArgs = Array.Empty<object>();

    public bool IsRecording => recorder != null;
    public bool IsOpeningMicrophone => opening != null;
    public bool IsProcessing => processing != null;
    public bool IsPlaying => playingRow >= 0;
    public int CurrentPage => sheets.Count > 0 ? sheets[sheet].page : 0;
    public string StatusTerm => statusTerm;
    public IReadOnlyList<string> ShownDialogues => sheets.Count > 0 ? sheets[sheet].dialogues : Array.Empty<string>();

    public override void Awake()
    {
        UtilityFunctions.isCanvasPanelActive(panel, false);
        if (confirmPopup != null) UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        playback = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    static VoiceStore Store => Narrator.Store;

    /// <summary>
    /// The game's own data decides the language; the localization's current one serves when there
    /// is no such controller.
    /// </summary>
    string CurrentLanguage()
    {
        var data = MainGameController.Instance?.GetController<GameDataManager>();
        return data != null ? data.getCurrentLanguage() : Localization.CurrentLanguage;
    }

    // ------------------------------------------------------------------ open and close

    public void ShowPanel()
    {
        language = CurrentLanguage();
        // The book is read once. If reading failed or gave nothing, sheets is still empty, so the
        // next showing tries again.
        if (sheets.Count == 0 && reading == null)
        {
            string root = Engine.Current.Backends.ContentRoot;
            reading = Task.Run(() => BookDialogues.Read(root));
        }
        SetStatus(Store == null ? "UI/Studio/NotSaved" : null);
        UtilityFunctions.isCanvasPanelActive(panel, true);
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        panelShown = true;
        Refresh();
    }

    void Leave()
    {
        // This has to run while mic is still set, since it stops the device. An unfinished take is
        // thrown away, but one already being aligned is left to go on.
        StopRecording(keep: false);
        StopPlayback();
        panelShown = false;
        // the sound system is let go on a worker (it may take a moment), once any opening is over
        var device = mic;
        var pending = opening;
        mic = null;
        // A failed opening makes Wait throw an AggregateException; it is swallowed so that the
        // device is still disposed.
        if (device != null) Task.Run(() => { try { pending?.Wait(); } catch (AggregateException) { } device.Dispose(); });
        // With opening cleared, Update will not call Opened for a microphone that is about to be
        // disposed.
        if (pending != null) { opening = null; openingRow = -1; }
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        backBtnPressed.Invoke();
    }

    public override void OnDestroy()
    {
        // Dropping the take also puts back AudioListener.pause, which is global and would
        // otherwise stay set after the studio is gone.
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
        SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
        Log.Info(" Button with id = " + btnId + " is pressed ");
        StartCoroutine(ActionOnButtonPress(btnId));
    }

    IEnumerator ActionOnButtonPress(string btnId)
    {
        // Things may have changed during this delay, so the actions that record, play, delete or
        // turn pages test the state again themselves.
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        switch (btnId)
        {
            case "Back": Leave(); yield break;
            case "PreviousPage": TurnSheet(-1); yield break;
            case "NextPage": TurnSheet(1); yield break;
            case "NarratorBuiltIn": SetNarrator(false); yield break;
            case "NarratorRecorded": SetNarrator(true); yield break;
            case "DeleteAll": AskDeleteAll(); yield break;
            case "DeleteAllOk": DeleteAllConfirmed(); yield break;
            case "DeleteAllCancel": UtilityFunctions.isCanvasPanelActive(confirmPopup, false); yield break;
        }
        int r;
        // Keys named in the switch never get here, so DeleteAll is not mistaken for a row's Delete
        // key.
        if ((r = RowOf(btnId, "Record")) >= 0) StartRecording(r);
        else if ((r = RowOf(btnId, "Play")) >= 0) Play(r);
        else if ((r = RowOf(btnId, "Delete")) >= 0) Delete(r);
    }

    /// <summary>
    /// Turns a key id into a row index: "Record3" with the prefix "Record" gives 2. A different
    /// prefix, or no number after it, gives -1, and so does "Record0".
    /// </summary>
    static int RowOf(string id, string prefix)
    {
        if (!id.StartsWith(prefix) || !int.TryParse(id.AsSpan(prefix.Length), out int n)) return -1;
        return n - 1;
    }

    /// <summary>
    /// Null when the row has no dialogue, as happens on a page's last sheet when it is shorter than
    /// the rows. Callers use that null as their test for a valid row.
    /// </summary>
    string DialogueAt(int row) => sheets.Count > 0 && row >= 0 && row < sheets[sheet].dialogues.Count ? sheets[sheet].dialogues[row] : null;

    void TurnSheet(int by)
    {
        // A recording is known by its row number, which means something only on the sheet where it
        // began, so the sheet must not change until it ends. Aligning does not block this, because
        // its job carries the dialogue's id.
        if (recorder != null || opening != null || sheets.Count == 0) return;
        int to = Math.Clamp(sheet + by, 0, sheets.Count - 1);
        if (to == sheet) return;
        // Playback is tied to a row number too: left running, it would light words in whatever
        // dialogue the new sheet puts in that row.
        StopPlayback();
        sheet = to;
        Refresh();
    }

    void SetNarrator(bool recorded)
    {
        Narrator.SetRecorded(language, recorded);
        Log.Info($"Narrator for {language}: {(recorded ? "recorded" : "built-in")}");
        Refresh();
    }

    // ------------------------------------------------------------------ recording

    public void StartRecording(int row)
    {
        string id = DialogueAt(row);
        // One take at a time: a second is refused while another is recorded or aligned, and
        // without a store there is nowhere to keep it.
        if (id == null || recorder != null || processing != null || Store == null) return;
        if (opening != null) return;
        StopPlayback();
        mic ??= Engine.Current.Backends.Microphone?.Invoke();
        if (mic == null)
        {
            NoMicrophone("the system has no recording device");
            return;
        }
        // opening a sound device can take a while: it is done on a worker, the frames go on
        var device = mic;
        // The row is remembered because opening ends on a later frame, in Opened.
        openingRow = row;
        opening = Task.Run(() => device.Start(out string problem) ? null : problem ?? "the recording device could not be opened");
        Refresh();
    }

    /// <summary>
    /// Serves three cases: no device at all, one that would not open, and one that delivers sound
    /// too fast. The device is dropped, so the next attempt asks the system for a new one.
    /// </summary>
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
        // Cleared before anything else, so that the next Update does not handle the same opening
        // twice and Refresh no longer counts the studio as busy.
        opening = null;
        openingRow = -1;
        string problem = task.IsCompletedSuccessfully ? task.Result : task.Exception?.GetBaseException().Message;
        if (problem != null) { NoMicrophone(problem); return; }
        Log.System("Microphone: " + mic.Description);
        string id = DialogueAt(row);
        // The panel or the row may be gone by now. The device is then stopped but kept for a later
        // take.
        if (!panelShown || id == null) { mic.Stop(); Refresh(); return; }
        recorder = new TakeRecorder(mic);
        recordingRow = row;
        // Time is counted from here and not from the key press, so a slow opening does not distort
        // the speed check in Update.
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
        // A last pump before the device stops brings in the sound that arrived since the previous
        // frame. Samples and rate are then read before recorder is cleared.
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
        // The job gets the whole book in reading order: this very job in its own place, and jobs
        // without samples for the other dialogues.
        job.book = [.. sheets.SelectMany(s => s.dialogues).Select(o => o == id ? job : MakeJob(o, null, 0))];
        processing = TakeProcess.Start(job, Store);
        SetStatus("UI/Studio/Aligning", 0);
        Refresh();
    }

    TakeJob MakeJob(string id, float[] samples, int rate)
    {
        string text = Localization.GetTerm(id) ?? "";
        var job = new TakeJob
        {
            language = language, id = id, text = text, words = WordDivision.Count(text),
            samples = samples, sampleRate = rate,
        };
        // The built-in voice's clip for the same dialogue, if there is one, is given to the job as
        // its reference; without it the file stays null.
        var clip = Resources.Load<AudioClip>("Sounds/" + language + "/" + Localization.GetTerm("Sounds/" + id));
        job.referenceFile = clip?.filePath;
        var store = GameObject.Find("DialogueDataManager")?.GetComponent<DialogueDataManager>();
        var timings = store?.getTimingList();
        // The list's last entry is left out of the onsets, so 5 entries give 4; a list of one is
        // passed over. If an id occurs twice, the later entry wins.
        if (timings != null)
            foreach (var m in timings)
                if (m.ID == id && m.TimingList.Count > 1) job.referenceOnsets = m.TimingList.Take(m.TimingList.Count - 1).ToList();
        return job;
    }

    void Finish()
    {
        var p = processing;
        // Cleared first, so that the Refresh at the end hides the progress bar and enables the
        // record keys again.
        processing = null;
        if (p.Accepted != null)
        {
            Log.Info($"Studio: take {p.Job.language}/{p.Job.id} kept ({p.Accepted.Length:0.00} s, {p.Accepted.onsets.Count} words)");
            SetStatus("UI/Studio/Accepted");
        }
        else
        {
            Log.System($"Studio: take {p.Job.language}/{p.Job.id} refused ({p.Refusal}: {p.Detail}); the old take stays");
            SetStatus(p.Refusal switch
            {
                TakeRefusal.Silent => "UI/Studio/RefusedSilent",
                TakeRefusal.Clipped => "UI/Studio/RefusedClipped",
                TakeRefusal.TooShort => "UI/Studio/RefusedShort",
                TakeRefusal.TooLong => "UI/Studio/RefusedLong",
                TakeRefusal.NotSaved => "UI/Studio/NotSaved",
                _ => "UI/Studio/RefusedMatch",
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
        // There is no take to play, but playback of another row may just have been stopped, so the
        // screen is redrawn.
        if (clip == null) { Refresh(); return; }
        playback.clip = clip;
        playback.Play();
        playingRow = row;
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
        // The clip is taken off the source before its backend is released.
        playback.clip = null;
        clip?.ReleaseBackend();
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
        // Finds the last word whose onset has passed, given rising onsets. With onsets 0.2, 0.6
        // and 1.1, a time of 0.7 gives word 1, and 0.1 gives -1, no word.
        for (int k = 0; k < playingOnsets.Count; k++)
            if (playingOnsets[k] <= t) w = k;
        // Silence alone does not end the display: the time must also be half a second past the
        // last onset, 2.5 s for an onset at 2.0, unless there are no onsets or no clip.
        if (!playback.isPlaying && (playingOnsets.Count == 0 || t >= playingOnsets[^1] + 0.5f || playback.clip == null))
        {
            StopPlayback();
            return;
        }
        if (w == litWord) return;
        var label = RowText(playingRow);
        if (label == null) return;
        // Drawing the text afresh wipes the colour from the previous word before the next is lit.
        ShowRowText(playingRow);
        litWord = w;
        if (w >= 0) SetWordColor(label, w, Speaking);
    }

    /// <summary>The word lit in a row while its take plays (-1: none).</summary>
    public int LitWord(int row) => row == playingRow ? litWord : -1;

    static void SetWordColor(RichTextLabel text, int wordIndex, Color color)
    {
        // A take may have more onsets than the label has words; an index out of range colours
        // nothing.
        var words = text.words;
        if (wordIndex < 0 || wordIndex >= words.Count) return;
        var word = words[wordIndex];
        var chars = text.characters;
        var meshes = text.meshes;
        var c32 = color.ToColor32();
        // A character is a quad of four vertices starting at its vertexIndex, in the mesh chosen
        // by its materialIndex.
        for (int k = 0; k < word.characterCount; k++)
        {
            var ch = chars[word.firstCharacterIndex + k];
            var colours = meshes[ch.materialIndex].colors32;
            for (int v = 0; v < 4; v++) colours[ch.vertexIndex + v] = c32;
        }
        text.UpdateVertexData();
    }

    // ------------------------------------------------------------------ deleting

    void Delete(int row)
    {
        string id = DialogueAt(row);
        if (id == null || recorder != null || Store == null) return;
        if (row == playingRow) StopPlayback();
        if (Store.Delete(language, id)) Log.Info($"Studio: take {language}/{id} deleted");
        SetStatus(null);
        Refresh();
    }

    void AskDeleteAll()
    {
        if (recorder != null || processing != null || Store == null) return;
        string name = Localization.GetTerm("UI/Language/" + language) ?? language;
        if (confirmQuestion != null) confirmQuestion.text = string.Format(Localization.GetTerm("UI/Studio/DeleteAllQuestion") ?? "{0}", name);
        UtilityFunctions.isCanvasPanelActive(confirmPopup, true);
    }

    void DeleteAllConfirmed()
    {
        UtilityFunctions.isCanvasPanelActive(confirmPopup, false);
        // Tested again, because the state can have changed between the question and its answer.
        if (recorder != null || Store == null) return;
        StopPlayback();
        int n = Store.DeleteAll(language);
        Log.Info($"Studio: {n} takes of {language} deleted");
        SetStatus("UI/Studio/AllDeleted");
        Refresh();
    }

    // ------------------------------------------------------------------ every frame

    public override void Update()
    {
        if (opening != null && opening.IsCompleted) Opened();
        if (reading != null && reading.IsCompleted)
        {
            // A failed reading counts as a book without pages.
            var pages = reading.IsCompletedSuccessfully ? reading.Result : new List<BookDialogues.Page>();
            reading = null;
            sheets = MakeSheets(pages, rows.Length);
            // With no sheets the upper bound would be -1, and Math.Clamp throws when its maximum
            // is below its minimum; the inner Max keeps it at 0.
            sheet = Math.Clamp(sheet, 0, Math.Max(0, sheets.Count - 1));
            Refresh();
        }
        if (recorder != null)
        {
            // False means the take is full; it is then stopped and kept, just as if the key had
            // been pressed.
            bool room = recorder.Pump();
            // a device that hands over sound faster than time passes is no microphone (a null
            // sound card does that, with garbage)
            if (recorder.Seconds > 1.5 * (Engine.Current.Time - recordingSince) + 0.5)
            {
                // The limit allows a burst at the start: after 2 s, up to 3.5 s of sound passes.
                // Both figures are read before StopRecording clears the recorder.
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
        // At least one per sheet: a step of zero would keep the loop below from ending.
        perSheet = Math.Max(1, perSheet);
        // A page of 7 dialogues on 3 rows becomes sheets of 3, 3 and 1 with the same page number.
        // A page without dialogues gets no sheet.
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
        // A term without a translation is shown as its own id, so a message is never lost.
        string s = term == null ? "" : Localization.GetTerm(term) ?? term;
        status.text = args.Length > 0 ? string.Format(s, args) : s;
        // Progress and success are written in green, any other message in a reddish brown.
        status.color = term == "UI/Studio/Accepted" || term == "UI/Studio/Aligning" || term == "UI/Studio/Recording" || term == "UI/Studio/AllDeleted"
            ? new Color(0.24f, 0.42f, 0.33f, 1) : new Color(0.54f, 0.23f, 0.18f, 1);
    }

    RichTextLabel RowText(int row) => row >= 0 && row < rows.Length ? rows[row].transform.Find("Text")?.GetComponent<RichTextLabel>() : null;

    void ShowRowText(int row)
    {
        var label = RowText(row);
        if (label == null) return;
        label.text = Localization.GetTerm(DialogueAt(row) ?? "") ?? "";
        // The mesh is rebuilt at once, because LightWords may colour its vertices right after
        // this, and needs words and characters that match the new text.
        label.ForceMeshUpdate();
    }

    static void Show(GameObject go, bool on) { if (go != null && go.activeSelf != on) go.SetActive(on); }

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
        // The bar is a share of the meter's width: a level of 0.25 on a width of 200 gives 50.
        if (fill != null) fill.sizeDelta = new System.Numerics.Vector2(meter.sizeDelta.X * recorder.Level, 0);
        var time = row.Find("Time")?.GetComponent<Label>();
        // Whole seconds, cut and not rounded: 9.8 s shows as 0:09.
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
        // The last sheet's page number, not the number of sheets, which is larger when pages are
        // split.
        int total = sheets.Count > 0 ? sheets[^1].page : 0;
        if (pageName != null)
            pageName.text = current == null ? "…" : string.Format(Localization.GetTerm("UI/Studio/Page") ?? "{0}/{1}", current.page, total);
        if (pageRecorded != null && current != null)
        {
            // Dialogues are gathered from all sheets of the page, so a split page shows the same
            // count on each of its parts.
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
            // Redrawing the playing row would wipe its lit word, and LightWords would not colour
            // it again until the word changes.
            if (r != playingRow) ShowRowText(r);
            Tint(t.Find("Mark")?.gameObject, has ? Full : Faded);
            Show(t.Find("Meter")?.gameObject, recordingHere);
            Show(t.Find("Time")?.gameObject, recordingHere);
            var rec = t.Find("Record" + (r + 1))?.gameObject;
            var img = rec?.GetComponent<Image>();
            if (img != null) img.sprite = Resources.Load<Sprite>(recordingHere ? stopSprite : recordSprite) ?? img.sprite;
            var recLabel = rec?.transform.Find("Label")?.GetComponent<LocalizedLabel>();
            recLabel?.SetTerm(recordingHere ? "UI/Studio/Stop" : has ? "UI/Studio/RecordAgain" : "UI/Studio/Record");
            // The key of the row being recorded stays enabled, since it is now the stop key; the
            // others wait until recording and aligning are over.
            Enable(rec, Store != null && (recordingHere || (!busy && processing == null)));
            Enable(t.Find("Play" + (r + 1))?.gameObject, has && !busy);
            // The dialogue being aligned cannot be deleted, as the new take would be saved after
            // its deletion.
            Enable(t.Find("Delete" + (r + 1))?.gameObject, has && !busy && processing?.Job.id != id);
        }
        bool narratedByRecording = Narrator.IsRecorded(language);
        ShowChoice(narratorRecorded, narratedByRecording);
        ShowChoice(narratorBuiltIn, !narratedByRecording);
        // not while a take is being aligned: it would come back after the others went
        Enable(deleteAll, !busy && processing == null && recorded.Count > 0);
        Show(progress, processing != null);
        if (processing != null) ShowProgress(processing.Progress);
    }
}
