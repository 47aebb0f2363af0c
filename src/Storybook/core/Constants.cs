namespace Storybook.Core;

/// <summary>The vocabulary every part of the app shares: enumerations, fixed values and the
/// learning-progress lists of the running engine's run (kept in <see cref="GameState"/>).</summary>
public static class Constants
{
    public enum ModeType
    {
        Default = 0,
        Story = 1,
        ReadMyself = 2,
    }

    /// <summary>The shipped book's languages by number (what the preference "language" stores).
    /// A book's own table (<see cref="Book"/>) may number more; a number beyond these is still a
    /// language of that book.</summary>
    public enum Language
    {
        English = 0,
        Spanish = 1,
        French = 2,
        Italian = 3,
        Portugese = 4,
        Russian = 5,
    }

    public enum SoundType
    {
        ButtonTap = 0,
        ButtonToggle = 1,
        ButtonToggleNevigation = 2,
    }

    /// <summary>A character of the book: the numbers of the book's cast table (book.json "characters"); the
    /// names here are the shipped book's.</summary>
    [Storybook.Platform.BookCast]
    public enum Bot
    {
        Default = 0, Corvella = 1, Nimbreth = 2, Tazzle = 3, Lumeric = 4, Pillow = 5, Table = 6, Wendrick = 7,
        Quillo = 8, Panel1 = 9, Panel2 = 10, Grimbold = 11, Mailbox = 12, Mossine = 13, Group = 14, Panel3 = 15,
        Panel4 = 16, Fly = 17, Roar = 18, Blast = 19, Dog = 20, Seal = 21, Kitty = 22, Bunny = 23,
        Tank = 24, Owl = 25, Falcon = 26, Bat = 27, Eagle = 28, Rock = 29, Hit = 30, FunTime = 31,
    }

    public static List<string> Words => GameState.Current.words;
    public static List<int> Pages => GameState.Current.pages;
    public static List<string> RoundUpWords => GameState.Current.roundUpWords;

    public const float buttonPressDelay = 0.3f;
    public const string WordRoundUpString = "WordRoundUp-";
    public const string HowToPlayString = "Button+ScreenDescription_Texts/";
    public const string BgSoundPath = "Sounds/BackGroundSound/";
    public const string MainMenuBgSound = "MUS_Menu";
    public const string PagebgSound = "SFX_Page_MUS_";
    public const string WordRoundUpbgSound = "MUS_Roundup";
    public const string learningWordSaveId = "Words";
    public const string PageVistSaveId = "Pages";
    public const string roundUpWordSaveID = "RoundUpWords";

    /// <summary>The maker's privacy-policy page (see <see cref="AppSettings"/>).</summary>
    public static string privacyPolicyLink => AppSettings.PrivacyPolicyAddress;

    /// <summary>The language name of a language number, from the book's language table: the
    /// localization column and the folder of spoken resources; the empty text for a number the
    /// book does not have.</summary>
    public static string LanguageName(Language language) => Book.Language(language)?.Name ?? "";
}

/// <summary>Keys of the integer preferences.</summary>
public static class PlayerPrefKeys
{
    public const string backGroundMusicKey = "BgMusic";
    public const string languageSelectionKey = "language";
    public const string firstLaunchKey = "firstLaunch";
}

/// <summary>Where a page's tappable word lies in one language's text.</summary>
public sealed class TappableWordData
{
    public int noOfTappableWords = 1;
    public int tappableWordIndex = -1;
}

/// <summary>The tappable-word table of a language numbered beyond the shipped book's six: its
/// number and one entry per page.</summary>
public sealed class TappableWordTable
{
    public int language;
    public TappableWordData[] words = Array.Empty<TappableWordData>();
}

/// <summary>Settings the app fixes in one place: the parents' age limits and the outside addresses.</summary>
public static class AppSettings
{
    public const int PASSING_AGE = 18;
    public const int DEATH_AGE = 100;
    public const string MakerSite = "https://storybook.example.org";
    public const string PrivacyPolicyAddress = MakerSite + "/privacy-policy/";
    /// <summary>The maker's contact page.</summary>
    public const string ContactAddress = MakerSite + "/contact-us";
    /// <summary>The maker's own page that lists its apps.</summary>
    public const string MoreAppsWebAddress = MakerSite + "/more-apps/googleplay.html";
    /// <summary>The app store's developer page with the maker's apps.</summary>
    public const string StoreDeveloperPageAddress = "https://apps.example.org/developer/storybook";
    /// <summary>The maker's certificate at the children's-privacy certification service.</summary>
    public const string ChildrenPrivacyCertificateAddress = "https://kids-privacy.example.org/certificate/storybook";
}
