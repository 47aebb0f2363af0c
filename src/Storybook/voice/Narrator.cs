using Storybook.Platform;
using Storybook.Core;

namespace Storybook.Voice;

/// <summary>
/// Which voice reads the book, per language: the built-in narration or one of the family's
/// narrators. Kept in the preferences ("Narrator_" + language name): "builtin", "recorded" (the
/// first narrator, as it always was) or "recorded.n" (narrator n); built-in until a parent switches.
/// </summary>
public static class Narrator
{
    public const string PrefKeyPrefix = "Narrator_";
    public const string Recorded = "recorded";
    public const string BuiltIn = "builtin";

    public static bool IsRecorded(string language) => Chosen(language) > 0;

    /// <summary>The narrator that reads a language: 0 for the built-in voice, else its number.</summary>
    public static int Chosen(string language)
    {
        if (Engine.Current == null) return 0;
        string v = PlayerPrefs.GetString(PrefKeyPrefix + language, BuiltIn);
        if (v == Recorded) return 1;
        if (v.StartsWith(Recorded + ".") && int.TryParse(v.AsSpan(Recorded.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n >= 2 && n <= Narrators.Most) return n;
        return 0;
    }

    public static void SetRecorded(string language, bool recorded) => SetChosen(language, recorded ? 1 : 0);

    public static void SetChosen(string language, int narrator) =>
        PlayerPrefs.SetString(PrefKeyPrefix + language, narrator <= 0 ? BuiltIn : narrator == 1 ? Recorded : Recorded + "." + narrator);

    /// <summary>The store of a narrator's takes in the running engine's voices folder, or null when
    /// the host keeps none.</summary>
    public static VoiceStore StoreOf(int narrator)
    {
        var first = Store;
        return first == null || narrator <= 1 ? first : new VoiceStore(first.Root, narrator);
    }

    /// <summary>The store of the running engine's voices folder, or null when the host keeps none.</summary>
    public static VoiceStore Store
    {
        get
        {
            var folder = Engine.Current?.Backends.VoicesFolder;
            if (string.IsNullOrEmpty(folder)) return null;
            var state = VoiceState.Current;
            if (state.narratorStore == null || state.narratorStore.Root != folder) state.narratorStore = new VoiceStore(folder);
            return state.narratorStore;
        }
    }
}

/// <summary>
/// The reader's side of recorded narration: for a dialogue about to be shown, the recorded clip and
/// its timing list (the word onsets plus one closing moment half a second after the last, as for the
/// built-in timings), when the language's narrator is "recorded" and the dialogue has a take that
/// fits its text; otherwise null, and the built-in voice reads it.
/// </summary>
public static class RecordedNarration
{
    public sealed class Voice
    {
        public AudioClip clip;
        public List<float> TimingList;
        /// <summary>The text the take was recorded for.</summary>
        public string text;
    }

    static Dictionary<(string root, string language, string id), (int version, Voice voice)> cache => VoiceState.Current.recordedVoices;

    public static Voice For(string language, string dialogueId, string shownText)
    {
        int narrator = Narrator.Chosen(language);
        if (narrator == 0) return null;
        var store = Narrator.StoreOf(narrator);
        if (store == null) return null;
        int version = VoiceStore.Version;
        var key = (store.LanguageFolder(language), language, dialogueId);
        if (cache.TryGetValue(key, out var hit))
        {
            if (hit.version == version) return Fits(hit.voice, shownText);
            hit.voice?.clip?.Release();
        }
        var take = store.Load(language, dialogueId, withSamples: false);
        Voice voice = null;
        if (take != null)
        {
            var clip = TakeClip(take);
            if (clip != null)
            {
                var list = new List<float>(take.onsets) { take.onsets[^1] + 0.5f };
                voice = new Voice { clip = clip, TimingList = list, text = take.text };
                Log.System($"Narration: {language}/{dialogueId} is read with its recording ({take.Length:0.00} s, {take.onsets.Count} words)");
            }
        }
        cache[key] = (version, voice);
        return Fits(voice, shownText);
    }

    static Voice Fits(Voice v, string shownText)
    {
        if (v == null) return null;
        if (shownText != null && v.text != shownText)
        {
            Log.System($"Recording {v.clip.filePath} was made for another text of its dialogue; the built-in voice reads it");
            return null;
        }
        return v;
    }

    /// <summary>A clip that plays a take's file (outside the book's resources), known by
    /// <paramref name="resourcePath"/> (by default "Voices/&lt;language&gt;/&lt;id&gt;").</summary>
    public static AudioClip TakeClip(RecordedTake take, string resourcePath = null)
    {
        if (take.filePath == null) return null;
        return AudioClip.OfFile(take.filePath, resourcePath ?? "Voices/" + take.language + "/" + take.id, take.id);
    }

    internal static void Reset() => cache.Clear();
}
