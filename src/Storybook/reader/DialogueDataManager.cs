using System.Globalization;
using System.Text.Json;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>One dialogue's word timings in one language: the start of each word in seconds,
/// then one closing moment half a second after the last word's start.</summary>
public sealed class TimingArrayModel
{
    public string ID { get; set; }
    public List<float> TimingList { get; set; } = new();

    public TimingArrayModel() { }

    /// <summary>Builds the model from one dialogue entry of the timing file: "-id" (the dialogue
    /// id) and "-time" (the word starts, comma-separated decimal numbers with a point). A missing
    /// or non-text "-time", or a piece that is not a number (an empty piece too), is a
    /// <see cref="FormatException"/>.</summary>
    public TimingArrayModel(JsonElement dialogueTimingDataDict)
    {
        // a text (a value or a key) whose escapes leave half a character cannot be read
        try { Read(dialogueTimingDataDict); }
        catch (InvalidOperationException e) { throw new FormatException($"dialogue {ID}: {e.Message}"); }
    }

    void Read(JsonElement dialogueTimingDataDict)
    {
        if (dialogueTimingDataDict.ValueKind != JsonValueKind.Object)
            throw new FormatException("a dialogue entry is not an object");
        ID = dialogueTimingDataDict.TryGetProperty("-id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        if (!dialogueTimingDataDict.TryGetProperty("-time", out var time) || time.ValueKind != JsonValueKind.String)
            throw new FormatException($"dialogue {ID}: \"-time\" is missing or not a text");
        foreach (var piece in time.GetString().Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t))
                throw new FormatException($"dialogue {ID}: \"{piece}\" in \"-time\" is not a number");
            TimingList.Add(t);
        }
        TimingList.Add(TimingList[^1] + 0.5f);
    }
}

/// <summary>
/// The dialogue timing store: every language's timing lists, read once from the text resource
/// "JsonFiles/timings" when the store starts. The file is a JSON array of language entries
/// {"-code": "en", "events": [{"-id": "P1_D1", "-time": "0,0.35,0.8"}, ...]}; each code of the
/// book's language table fills the list of that language's number, other codes are skipped. A malformed part of the file
/// stops the load with an error line; what was read before it stays.
/// </summary>
public sealed class DialogueDataManager : GameController, IDialogueTimings
{
    public const string TimingResource = "JsonFiles/timings";

    public List<TimingArrayModel>[] timingListArray = NewLists();

    static List<TimingArrayModel>[] NewLists() => Enumerable.Range(0, Book.LanguageSlots).Select(_ => new List<TimingArrayModel>()).ToArray();

    /// <summary>The list index of a language code: its number in the book's table; -1 for none.</summary>
    static int IndexOf(string code) =>
        Book.Manifest.Languages.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.Ordinal))?.Number ?? -1;

    public override void Start()
    {
        try { ParseUserData(); }
        catch (Exception e)
        {
            Log.Error($"Timing file {TimingResource} could not be read: {e.Message}");
        }
    }

    /// <summary>Loads the timing file; false when its text is missing or empty.</summary>
    public bool ParseUserData()
    {
        IntializeTimingArray();
        var asset = Resources.Load<TextAsset>(TimingResource);
        if (asset == null)
        {
            Log.Error($"Timing file {TimingResource} not found: dialogues are shown without timings");
            // missing content is told even when the game's log is switched off
            if (!Log.Enabled) Log.System($"Timing file {TimingResource} not found: dialogues are shown without timings");
            return false;
        }
        if (string.IsNullOrEmpty(asset.text)) return false;

        JsonDocument doc;
        try { doc = JsonDocument.Parse(asset.text); }
        catch (JsonException e)
        {
            Log.Error($"Timing file {TimingResource} is not valid JSON: {e.Message}");
            return true;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Timing file {TimingResource}: the top level is not an array");
                return true;
            }
            int entryNo = 0;
            foreach (var language in root.EnumerateArray())
            {
                entryNo++;
                try
                {
                    if (!ReadLanguage(language, entryNo)) break;
                }
                catch (InvalidOperationException e)
                {
                    // a text (a value or a key) whose escapes leave half a character, such as "\ud800"
                    Log.Error($"Timing file {TimingResource}, language entry {entryNo}: {e.Message}");
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>Reads one language entry; false (after an error line) when the load has to stop.</summary>
    bool ReadLanguage(JsonElement language, int entryNo)
    {
        string where = $"Timing file {TimingResource}, language entry {entryNo}";
        if (language.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{where}: not an object");
            return false;
        }
        if (!language.TryGetProperty("-code", out var codeValue) || codeValue.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{where}: \"-code\" is missing or not a text");
            return false;
        }
        string code = codeValue.GetString();
        if (string.IsNullOrEmpty(code) || IndexOf(code) < 0) return true;
        if (!language.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{where} ({code}): \"events\" is missing or not an array");
            return false;
        }
        foreach (var entry in events.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{where} ({code}): a dialogue entry is not an object");
                return false;
            }
            if (!entry.TryGetProperty("-id", out var id) || id.ValueKind != JsonValueKind.String) continue;
            TimingArrayModel model;
            try { model = new TimingArrayModel(entry); }
            catch (FormatException e)
            {
                Log.Error($"{where} ({code}): {e.Message}");
                return false;
            }
            SetTimingDataArray(code, model);
        }
        return true;
    }

    /// <summary>New empty lists, one per language number of the book.</summary>
    public void IntializeTimingArray()
    {
        timingListArray = NewLists();
    }

    /// <summary>Appends a model to the list of a language code; unknown codes are ignored.</summary>
    public void SetTimingDataArray(string code, TimingArrayModel data)
    {
        int index = IndexOf(code);
        if (index >= 0 && index < timingListArray.Length) timingListArray[index].Add(data);
    }

    /// <summary>The timing list of the current reading language (empty for a language outside the table).</summary>
    /// <summary>The timing list of a dialogue that has one (a word and its closing moment at
    /// least), or null.</summary>
    public List<float> TimingListOf(string dialogueId)
    {
        var timings = getTimingList();
        if (timings != null)
            foreach (var m in timings)
                if (m.ID == dialogueId && m.TimingList.Count > 1) return m.TimingList;
        return null;
    }

    public List<TimingArrayModel> getTimingList()
    {
        int index = (int)ReadingLanguage();
        return index >= 0 && index < timingListArray.Length ? timingListArray[index] : new List<TimingArrayModel>();
    }

    static Constants.Language ReadingLanguage()
    {
        GameDataManager data = null;
        var registry = MainGameController.Instance;
        if (registry != null)
        {
            try { data = registry.GetController<GameDataManager>(); }
            catch (InvalidOperationException) { }
        }
        if (data == null)
        {
            var holder = GameObject.Find("GameDataManager");
            if (holder != null) data = holder.GetComponent<GameDataManager>();
        }
        if (data == null) throw new InvalidOperationException("No GameDataManager specified");
        return data.currentLanguage;
    }
}
