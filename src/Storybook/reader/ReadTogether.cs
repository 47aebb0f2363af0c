using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// Whether the book is read together: a grown-up beside the child gets a card of talking prompts
/// after each page's last dialogue, and a "tell it back" page before Word Round-Up. The parents'
/// "Read together" switch keeps it in the preferences under <see cref="PrefKey"/> (off unless set);
/// the developer flag --read-together turns it on for one run.
/// </summary>
public static class ReadTogether
{
    /// <summary>The preferences key of the switch: 1 on, 0 (or none) off.</summary>
    public const string PrefKey = Storybook.Core.ReadingOptions.ReadTogetherKey;

    /// <summary>The page read together after the book's last page, before Word Round-Up.</summary>
    public const string TellItBackScene = "TellItBackScene";

    /// <summary>The term of a page's prompt <paramref name="n"/> (from 1).</summary>
    public static string PromptTerm(int page, int n) => $"ReadTogether/P{page}_{n}";

    /// <summary>The term of a page's picture described (also its narration's id and timing list).</summary>
    public static string DescriptionId(int page) => $"PIC_{page}";

    sealed class State { public bool forced; }

    /// <summary>On for this run whatever the preferences say (the developer flag, tests).</summary>
    public static bool Forced
    {
        get => Engine.Current != null && Engine.Local<State>().forced;
        set => Engine.Local<State>().forced = value;
    }

    /// <summary>Whether read-together is on: forced for the run, or the switch stored as on (an
    /// integer other than 0; a text "1", "true" or "on" is read as on too).</summary>
    public static bool IsOn
    {
        get
        {
            if (Engine.Current == null) return false;
            if (Forced) return true;
            if (!PlayerPrefs.HasKey(PrefKey)) return false;
            if (PlayerPrefs.GetInt(PrefKey, 0) != 0) return true;
            var text = PlayerPrefs.GetString(PrefKey, "")?.Trim().ToLowerInvariant();
            return text is "1" or "true" or "on";
        }
    }

    /// <summary>The prompts of a page in the current language, in order; none when the book has none.</summary>
    public static List<string> PromptsOf(int page)
    {
        var list = new List<string>();
        for (int n = 1; n <= 9; n++)
        {
            var key = PromptTerm(page, n);
            if (!Localization.HasTerm(key)) break;
            var text = Localization.GetTerm(key);
            if (!string.IsNullOrWhiteSpace(text)) list.Add(text);
        }
        return list;
    }

    /// <summary>The scene after the book's last page: the tell-it-back page when read together
    /// (and the book has it), else Word Round-Up.</summary>
    public static string SceneAfterLastPage() =>
        IsOn && SceneManager.SceneExists(TellItBackScene) ? TellItBackScene : "WordRoundupScene";
}
