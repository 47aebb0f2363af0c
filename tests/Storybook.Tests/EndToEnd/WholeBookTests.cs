namespace Storybook.Tests.EndToEnd;

/// <summary>
/// The whole book, from the first scene to Word Round-Up and the parents' progress screen, in each
/// reading mode and each language, driven only by taps on the real buttons and words.
/// </summary>
public class WholeBookTests
{
    public static TheoryData<Constants.ModeType, Constants.Language> ModesAndLanguages()
    {
        var data = new TheoryData<Constants.ModeType, Constants.Language>();
        foreach (var mode in new[] { Constants.ModeType.Default, Constants.ModeType.ReadMyself, Constants.ModeType.Story })
            foreach (var language in Enum.GetValues<Constants.Language>())
                data.Add(mode, language);
        return data;
    }

    /// <summary>The page scenes of the book, counted from page 1 up to the first one missing.</summary>
    static int PagesInContent()
    {
        int n = 0;
        while (File.Exists(Path.Combine(Fixtures.BookContent(), "Scenes", $"Page{n + 1}Scene.json"))) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(ModesAndLanguages))]
    public void TheWholeBookReadsToWordRoundUpAndItsProgressShowsToAParent(Constants.ModeType mode, Constants.Language language)
    {
        // English is the device's language; the others are chosen in the options' language dialog
        var run = new BookDriver();
        run.BootToTitleMenu();
        if (language != Constants.Language.English) run.ChooseLanguageInOptions(language);
        Assert.Equal(Constants.LanguageName(language), Localization.CurrentLanguage);

        int pages = PagesInContent();
        Assert.Equal(Books.PageCount(Books.Shipped), run.Data.totalPages);
        Assert.Equal(run.Data.totalPages, pages);

        run.ChooseMode(mode);
        var learned = run.ReadBook(mode, pages);
        Assert.Equal(Enumerable.Range(1, pages), run.PagesStarted);
        Assert.Equal(Enumerable.Range(1, pages), Constants.Pages.Order());
        // narrated in the chosen language, but for read myself
        if (mode == Constants.ModeType.ReadMyself) Assert.Equal(run.DialoguesShown, run.NarrationMissing());
        else Assert.Empty(run.NarrationMissing());
        if (mode == Constants.ModeType.Story) Assert.Empty(Constants.Words);
        else
        {
            Assert.Equal(pages, learned.Count);
            Assert.Equal(learned.Distinct(), Constants.Words);
        }

        var roundUp = run.HearRoundUpWords(3);
        Assert.Equal(roundUp, Constants.RoundUpWords);

        string wordsLearned = mode == Constants.ModeType.Story ? $"0 / {pages} " : $"{pages} / {pages} ";
        var progress = (wordsLearned, $"{pages} / {pages} ", $"3 / {Books.RoundUpCount(Books.Shipped)} ");
        Assert.Equal(progress, run.ReadProgressAsAParent());
        run.AssertNoException();
        // the whole book is there: the engine has nothing to report about its content
        Assert.Empty(run.Host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).Distinct());

        // the app started again keeps the language and the stored progress
        var again = new BookDriver(store: run.Host.Prefs) { Language = run.Language, Mode = run.Mode + ", started again" };
        again.BootToTitleMenu();
        Assert.Equal(Constants.LanguageName(language), Localization.CurrentLanguage);
        Assert.Equal(progress, again.ReadProgressAsAParent());
        again.AssertNoException();
    }
}
