using Storybook.Core;
using Storybook.Platform;
using Storybook.Voice.Studio;

namespace Storybook.Voice;

/// <summary>
/// The child's turn in read myself: the small microphone on the page (or the M key) records the
/// child reading the shown dialogue (press again to stop; at most 30 s), aligns it as the studio
/// aligns a take, and plays it back with the words lit. It is then kept only if a grown-up holds
/// "Keep" for two seconds (a tap, or a key, does not keep it); the cross, another dialogue or
/// twenty seconds without an answer let it go. A reading kept goes to
/// <c>storybook/child-readings/&lt;language&gt;/&lt;id&gt;.wav</c> in the user's data folder, apart
/// from the narrators' takes; until then it lives in a temporary folder that is removed.
/// </summary>
public sealed class ChildTurn : Component
{
    public GameObject micButton;
    public GameObject keepPanel;
    /// <summary>The bar that fills while "Keep" is held.</summary>
    public GameObject keepFill;
    public string recordSprite = "Sprites/UI/Microphone";
    public string stopSprite = "Sprites/UI/Stop";

    public const double MaxSeconds = TakeRecorder.MaxSeconds;
    public const float HoldSeconds = 2f;
    public const float OfferSeconds = 20f;
    public const string Folder = "child-readings";

    public enum Step { Idle, Opening, Recording, Aligning, Playing, Offering }
    public Step step { get; private set; }
    /// <summary>What became of the last reading: "kept", "discarded", "refused" (it did not fit), or null.</summary>
    public string outcome { get; private set; }

    IMicrophone mic;
    Task<string> opening;
    TakeRecorder recorder;
    double recordingSince;
    bool pausedBefore;
    TakeProcess processing;
    string tempRoot;
    string language, id;
    int dialogueShown = -1;
    AudioSource playback;
    List<float> onsets;
    int lit = -1;
    double offeredAt, holdSince = -1;

    public override void Awake()
    {
        playback = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (keepPanel != null) keepPanel.SetActive(false);
    }

    public override void OnDestroy()
    {
        Discard("the page closed");
        mic?.Dispose();
        mic = null;
    }

    static IShownPage Page => GameState.Current.page is { HasDialogues: true } page ? page : null;

    /// <summary>Whether the turn can be taken here: read myself, a microphone, a place to keep it.</summary>
    bool Available()
    {
        var data = MainGameController.Instance?.GetController<GameDataManager>();
        return data != null && data.gameMode == Constants.ModeType.ReadMyself && Engine.Current.Backends.Microphone != null
            && Narrator.Store != null && Page != null;
    }

    /// <summary>The microphone key (or M): starts the turn, or stops the recording.</summary>
    public void Pressed()
    {
        if (step == Step.Recording) { StopRecording(); return; }
        if (step != Step.Idle || !Available()) return;
        var page = Page;
        int shown = page.ShownDialogue;
        if (page.DialogueId(shown) is not { } shownId) return;
        id = shownId;
        dialogueShown = shown;
        language = MainGameController.Instance.GetController<GameDataManager>().getCurrentLanguage();
        mic ??= Engine.Current.Backends.Microphone?.Invoke();
        if (mic == null) return;
        var device = mic;
        opening = Task.Run(() => device.Start(out string problem) ? null : problem ?? "the recording device could not be opened");
        step = Step.Opening;
        outcome = null;
        Show();
    }

    void Opened()
    {
        var task = opening;
        opening = null;
        string problem = task.IsCompletedSuccessfully ? task.Result : task.Exception?.GetBaseException().Message;
        if (problem != null)
        {
            Log.System("My turn: no microphone (" + problem + ")");
            var device = mic;
            mic = null;
            if (device != null) Task.Run(device.Dispose);
            step = Step.Idle;
            Show();
            return;
        }
        recorder = new TakeRecorder(mic);
        recordingSince = Engine.Current.Time;
        pausedBefore = AudioListener.pause;
        AudioListener.pause = true;
        step = Step.Recording;
        Log.Info($"My turn: recording {language}/{id}");
        Show();
    }

    void StopRecording()
    {
        recorder.Pump();
        mic.Stop();
        AudioListener.pause = pausedBefore;
        var samples = recorder.Samples;
        int rate = recorder.SampleRate;
        recorder = null;
        tempRoot = Path.Combine(Path.GetTempPath(), "storybook-turn-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8));
        processing = TakeProcess.Start(TakeJobs.Make(language, id, samples, rate, keepPrevious: false), new VoiceStore(tempRoot));
        step = Step.Aligning;
        Show();
    }

    void Aligned()
    {
        var p = processing;
        processing = null;
        if (p.Accepted == null)
        {
            Log.Info($"My turn: {language}/{id} not kept ({p.Refusal}: {p.Detail})");
            Forget("refused");
            return;
        }
        var clip = RecordedNarration.TakeClip(p.Accepted, "MyTurn/" + language + "/" + id);
        if (clip == null) { Forget("refused"); return; }
        onsets = p.Accepted.onsets;
        playback.clip = clip;
        playback.Play();
        lit = -1;
        step = Step.Playing;
        Log.Info($"My turn: {language}/{id} played back ({p.Accepted.Length:0.00} s)");
        Show();
    }

    /// <summary>The word being read lit, as the reader lights the narrator's.</summary>
    void LightWords()
    {
        var text = Page?.DialogueText;
        float t = playback.time;
        if (!playback.isPlaying && (t >= onsets[^1] + 0.5f || t <= 0 || playback.clip == null))
        {
            ShowText();
            step = Step.Offering;
            offeredAt = Engine.Current.Time;
            Show();
            return;
        }
        int w = -1;
        for (int k = 0; k < onsets.Count; k++) if (onsets[k] <= t) w = k;
        if (w == lit || text == null) return;
        ShowText();
        lit = w;
        if (w >= 0) RecordingStudio.SetWordColor(text, w, new Color(0, 0, 1, 1));
    }

    void ShowText()
    {
        var text = Page?.DialogueText;
        if (text == null) return;
        text.ForceMeshUpdate();
    }

    /// <summary>The grown-up's "Keep": pressed down.</summary>
    public void HoldDown() { if (step == Step.Offering) holdSince = Engine.Current.Time; }

    /// <summary>Let go before the two seconds: nothing is kept.</summary>
    public void HoldUp() { holdSince = -1; ShowFill(0); }

    /// <summary>The cross: the reading goes.</summary>
    public void Cancel()
    {
        if (step is Step.Playing or Step.Offering) Discard("the cross");
    }

    void Keep()
    {
        holdSince = -1;
        string from = new VoiceStore(tempRoot).TakePath(language, id);
        var kept = new VoiceStore(Path.Combine(Path.GetDirectoryName(Narrator.Store.Root.TrimEnd(Path.DirectorySeparatorChar))!, Folder));
        string dir = kept.LanguageFolder(language);
        try
        {
            Directory.CreateDirectory(dir);
            var bytes = SafeFile.Read(from, VoiceStore.MaxTakeBytes, out var problem) ?? throw new IOException(problem);
            Narrators.WriteAtomically(dir, id + ".wav", bytes);
            Log.Info($"My turn: {language}/{id} kept in {dir}");
            Forget("kept");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System($"My turn: {language}/{id} could not be kept: {e.Message}");
            Forget("discarded");
        }
    }

    void Discard(string why)
    {
        if (step == Step.Idle) return;
        if (recorder != null) { recorder.Pump(); mic?.Stop(); AudioListener.pause = pausedBefore; recorder = null; }
        Log.Info($"My turn: {language}/{id} let go ({why})");
        Forget("discarded");
    }

    /// <summary>The turn is over: the playback stops, the temporary reading goes.</summary>
    void Forget(string what)
    {
        if (playback.clip != null)
        {
            playback.Stop();
            var clip = playback.clip;
            playback.clip = null;
            clip.Release();
        }
        var folder = tempRoot;
        tempRoot = null;
        // a reading still being aligned is let go once its worker is done with the folder
        var pending = processing;
        processing = null;
        if (folder != null)
            Task.Run(() =>
            {
                while (pending != null && !pending.Done) Thread.Sleep(20);
                try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            });
        // the sound system is let go between turns, on a worker (it may take a moment)
        var device = mic;
        mic = null;
        if (device != null) Task.Run(device.Dispose);
        onsets = null;
        lit = -1;
        holdSince = -1;
        outcome = what;
        step = Step.Idle;
        ShowText();
        Show();
    }

    public override void Update()
    {
        if (Keyboard.WasPressed(Key.M) && Available()) Pressed();
        if (opening != null && opening.IsCompleted) Opened();
        if (step == Step.Recording)
        {
            bool room = recorder.Pump();
            if (!room || Engine.Current.Time - recordingSince > MaxSeconds + 1) StopRecording();
        }
        if (step == Step.Aligning && processing.Done) Aligned();
        // another dialogue shown: the turn was for the one before
        if (step is Step.Playing or Step.Offering && Page is { } page && page.ShownDialogue != dialogueShown) Discard("another dialogue");
        if (step == Step.Playing) LightWords();
        if (step == Step.Offering)
        {
            double now = Engine.Current.Time;
            if (holdSince >= 0)
            {
                ShowFill((float)((now - holdSince) / HoldSeconds));
                if (now - holdSince >= HoldSeconds) Keep();
            }
            else if (now - offeredAt > OfferSeconds) Discard("no answer");
        }
        if (micButton != null)
        {
            bool on = Available() || step != Step.Idle;
            if (micButton.activeSelfFlag != on) micButton.SetActive(on);
        }
    }

    void ShowFill(float f)
    {
        if (keepFill == null) return;
        var parent = keepFill.transform.parent;
        keepFill.transform.sizeDelta = new System.Numerics.Vector2(parent.sizeDelta.X * Math.Clamp(f, 0, 1), keepFill.transform.sizeDelta.Y);
    }

    void Show()
    {
        var img = micButton?.GetComponent<Image>();
        if (img != null) img.sprite = Resources.Load<Sprite>(step == Step.Recording ? stopSprite : recordSprite) ?? img.sprite;
        if (keepPanel != null && keepPanel.activeSelfFlag != (step == Step.Offering)) keepPanel.SetActive(step == Step.Offering);
        ShowFill(0);
    }
}

/// <summary>The grown-up's "Keep" of the child's turn: it counts while held down.</summary>
public sealed class KeepHold : Component, IPointerDownHandler, IPointerUpHandler
{
    public ChildTurn turn;
    public void OnPointerDown(PointerEventData e) => turn?.HoldDown();
    public void OnPointerUp(PointerEventData e) => turn?.HoldUp();
}
