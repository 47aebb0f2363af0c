using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The learning-progress store and the panel show/hide helper.
/// <para>
/// The three progress lists are kept as preference strings in a small array encoding:
/// a string list is Base64(header) + "|" + the elements joined without separator, the header being
/// the type tag 3 followed by one byte per element with its length in UTF-16 code units (0 to 255);
/// an integer list is Base64 of the type tag 1 followed by each element as four bytes, least
/// significant first. Examples: [] = "Aw==|", ["cat", "dog"] = "AwMD|catdog", no pages = "AQ==",
/// pages 1, 2 = "AQEAAAACAAAA".
/// </para>
/// </summary>
public static class UtilityFunctions
{
    const byte StringArrayTag = 3;
    const byte IntArrayTag = 1;
    const int MaxStringLength = 255;

    /// <summary>Empties the three lists and fills them from the stored values.</summary>
    public static void IntilaizeLearningProgressStatus()
    {
        Constants.Words.Clear();
        Constants.RoundUpWords.Clear();
        Constants.Pages.Clear();
        Constants.Words.AddRange(GetStringArray(Constants.learningWordSaveId));
        Constants.RoundUpWords.AddRange(GetStringArray(Constants.roundUpWordSaveID));
        Constants.Pages.AddRange(GetIntArray(Constants.PageVistSaveId));
        Log.Info("value of Constants.Words =" + Constants.Words.Count);
        Log.Info("value of RoundUpWords =" + Constants.RoundUpWords.Count);
        Log.Info("value of Constants.Pages =" + Constants.Pages.Count);
    }

    /// <summary>Records a learned word once and stores the whole list.</summary>
    public static void AddingWordInWordsList(string word)
    {
        if (!AddString(Constants.Words, word, Constants.learningWordSaveId)) return;
        Log.Info(" Adding word " + word);
        Log.Info("word List Count " + Constants.Words.Count);
    }

    /// <summary>Records a finished page once and stores the whole list.</summary>
    public static void AddingPageInPageList(int pageId)
    {
        if (Constants.Pages.Contains(pageId)) return;
        Constants.Pages.Add(pageId);
        SetIntArray(Constants.PageVistSaveId, Constants.Pages);
        Log.Info(" Adding Page " + pageId);
        Log.Info("page List Count " + Constants.Pages.Count);
    }

    /// <summary>Records a round-up word once and stores the whole list.</summary>
    public static void AddingWordInRoundUpWordsList(string word)
    {
        if (!AddString(Constants.RoundUpWords, word, Constants.roundUpWordSaveID)) return;
        Log.Info(" Adding round word " + word);
        Log.Info("RoundUpWord List Count " + Constants.RoundUpWords.Count);
    }

    /// <summary>Empties the three lists and stores them empty (words, pages, round-up words).</summary>
    public static void ResetLearningProgress()
    {
        Constants.Words.Clear();
        Constants.Pages.Clear();
        Constants.RoundUpWords.Clear();
        SetStringArray(Constants.learningWordSaveId, Constants.Words);
        SetIntArray(Constants.PageVistSaveId, Constants.Pages);
        SetStringArray(Constants.roundUpWordSaveID, Constants.RoundUpWords);
    }

    /// <summary>Shows (opacity 1, input on) or hides (opacity 0, input off) a panel; it stays active.</summary>
    public static void isCanvasPanelActive(PanelGroup group, bool status)
    {
        group.alpha = status ? 1 : 0;
        group.blocksRaycasts = status;
        group.interactable = status;
    }

    /// <summary>Appends a new word and stores the list. A word the encoding cannot hold (missing,
    /// or longer than 255 code units) is reported and not kept: keeping it would make every later
    /// write of the list fail, and the words learned after it would never be stored.</summary>
    static bool AddString(List<string> list, string word, string key)
    {
        if (list.Contains(word)) return false;
        list.Add(word);
        if (!CanEncode(list, key))
        {
            list.RemoveAt(list.Count - 1);
            return false;
        }
        SetStringArray(key, list);
        return true;
    }

    // ------------------------------------------------------------------ the array encoding

    /// <summary>Stores a string list under a key; false (and an error line) when an element is
    /// missing or longer than 255 code units, or when the store refuses the write.</summary>
    public static bool SetStringArray(string key, IReadOnlyList<string> values)
    {
        if (!CanEncode(values, key)) return false;
        var header = new byte[values.Count + 1];
        header[0] = StringArrayTag;
        for (int i = 0; i < values.Count; i++) header[i + 1] = (byte)values[i].Length;
        return PlayerPrefs.SetString(key, Convert.ToBase64String(header) + "|" + string.Concat(values));
    }

    static bool CanEncode(IReadOnlyList<string> values, string key)
    {
        foreach (var v in values)
        {
            if (v == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (v.Length > MaxStringLength)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
        }
        return true;
    }

    /// <summary>Reads a string list from a key: empty when the key is absent, and empty with an
    /// error line when the value is malformed (never a part of the list).</summary>
    public static string[] GetStringArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<string>();
        string value = PlayerPrefs.GetString(key);
        int bar = value.IndexOf('|');
        if (bar < 4) return Corrupt<string>(key);
        var header = DecodeBase64(value.Substring(0, bar));
        if (header == null || header.Length == 0) return Corrupt<string>(key);
        if (header[0] != StringArrayTag)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[header.Length - 1];
        int pos = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int len = header[i + 1];
            if (pos + len > value.Length) return Corrupt<string>(key);
            result[i] = value.Substring(pos, len);
            pos += len;
        }
        return result;
    }

    /// <summary>Stores an integer list under a key; false when the store refuses the write.</summary>
    public static bool SetIntArray(string key, IReadOnlyList<int> values)
    {
        var bytes = new byte[1 + 4 * values.Count];
        bytes[0] = IntArrayTag;
        for (int i = 0; i < values.Count; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), values[i]);
        return PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));
    }

    /// <summary>Reads an integer list from a key: empty when the key is absent, and empty with an
    /// error line when the value is malformed.</summary>
    public static int[] GetIntArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<int>();
        var bytes = DecodeBase64(PlayerPrefs.GetString(key));
        if (bytes == null || bytes.Length == 0 || (bytes.Length - 1) % 4 != 0) return Corrupt<int>(key);
        if (bytes[0] != IntArrayTag)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return Array.Empty<int>();
        }
        var result = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i));
        return result;
    }

    static T[] Corrupt<T>(string key)
    {
        Log.Error("Corrupt preference file for " + key);
        return Array.Empty<T>();
    }

    /// <summary>Standard Base64 (padded, no white space); null for anything else.</summary>
    static byte[] DecodeBase64(string text)
    {
        if (text.Length % 4 != 0) return null;
        foreach (char ch in text)
            if (!(ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' or '=')) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }
}
