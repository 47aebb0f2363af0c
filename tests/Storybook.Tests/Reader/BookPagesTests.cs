/*
 * Runs the book's own content headless. One test reads page 1 through into page 2; the other loads
 * each page scene and checks its dialogues against texts, timings, tappable words and narration
 * clips. Both enter through ToTitleMenu, which boots the host and hands back the GameDataManager
 * whose tables they read. A scene load takes effect only as the host advances, so LoadScene is
 * followed by a wait before PageSceneController.instance is used.
 */
namespace Storybook.Tests.Reader;

/// <summary>The book's own page scenes, reached the way a reader reaches them: from the first scene.</summary>
public class BookPagesTests
{
    /// <summary>
    /// The music preference is stored before Start so that the boot scene already finds it. The
    /// host gets at most 60 seconds to reach the title menu, otherwise the calling test fails here.
    /// </summary>
    internal static HeadlessHost ToTitleMenu(out GameDataManager data)
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        host.Start("Boot");
        Assert.True(host.AdvanceUntilScene("TitleMenu", 60));
        data = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
        return host;
    }

    [Fact]
    public void ReadToMeOpensPageOneWithItsNarrationAndTurnsToPageTwo()
    {
        var host = ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 1));
        // The first dialogue appears 0.5 s after the load, so 0.55 s lands while its first word is
        // still the blue one.
        host.Advance(0.55);
        var flow = PageSceneController.instance;
        var text = flow.pageSceneObjects.dialogueText;
        Assert.Equal(Localization.GetTerm("P1_D1"), text.text);
        Assert.Equal(new Color32(0, 0, 255, 255), text.ShownColor(0));
        Assert.Contains(host.Audio.Played, p => p.Clip == "Sounds/English/P1_D1");
        Assert.Contains(host.Audio.Played, p => p.Clip == "Sounds/BackGroundSound/SFX_Page_MUS_1");
        var page = flow.pageReference.pageController;
        Assert.True(host.AdvanceUntil(() => page.isDialogueCompleted, 30));

        // the learning word of page 1 is magenta on its dialogue
        flow.NextButtonHandler();
        // The table has one entry per page, page 1 at index 0, and tappableWordIndex counts the
        // label's words from zero. Punctuation belongs to the word, hence the full stop in
        // "pillow.".
        var pillow = text.words[data.englishTappaleWords[0].tappableWordIndex];
        Assert.Equal("pillow.", text.text.Substring(pillow.firstCharacterIndex, pillow.characterCount));
        Assert.Equal(new Color32(255, 0, 255, 255), text.ShownColor(pillow.firstCharacterIndex));

        // The first of these presses shows the last dialogue; the second leaves the page, which
        // also records page 1 in Constants.Pages.
        flow.NextButtonHandler();
        flow.NextButtonHandler();
        Assert.True(host.AdvanceUntilScene("Page2Scene", 1));
        Assert.Contains(1, Constants.Pages);
        host.Advance(0.55);
        Assert.Equal(Localization.GetTerm("P2_D1"), text.text);
        Assert.Null(host.Engine.LastException);
    }

    /// <summary>Every dialogue of the book's page scenes, in every language: its timing list fits the
    /// words the label counts, and the page's tappable word lies inside its text.</summary>
    [Fact]
    public void PageScenesFitTheirTimingsAndTappableWordsInEveryLanguage()
    {
        var host = ToTitleMenu(out var data);
        var store = GameObject.Find("DialogueDataManager").GetComponent<DialogueDataManager>();
        // Misfits are collected and asserted once at the end, so that a failing run lists them
        // all.
        var problems = new List<string>();
        var scenes = Directory.GetFiles(Path.Combine(Fixtures.BookContent(), "Scenes"), "Page*Scene.json");
        Assert.NotEmpty(scenes);
        foreach (var file in scenes)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            SceneManager.LoadScene(name);
            Assert.True(host.AdvanceUntilScene(name, 1));
            var page = PageSceneController.instance.pageReference.pageController;
            for (int l = 0; l < 6; l++)
            {
                var language = (Constants.Language)l;
                var languageName = Constants.LanguageName(language);
                var entry = data.TappableTable(language)[page.pageID - 1];
                // dialogueNo counts from one and d from zero.
                int tappableDialogue = data.dialogueNo[page.pageID - 1] - 1;
                for (int d = 0; d < page.dialoguesPage.Length; d++)
                {
                    var id = page.dialoguesPage[d].ID;
                    var words = WordDivision.Count(Localization.GetTerm(id, languageName));
                    if (words == 0) problems.Add($"{languageName} {id}: no text");
                    // If an ID occurs more than once, its last entry counts. A list needs one
                    // moment per word plus a closing one that ends the last word, so five words
                    // need six entries.
                    var timing = store.timingListArray[l].LastOrDefault(m => m.ID == id);
                    if (timing == null) problems.Add($"{languageName} {id}: no timings");
                    else if (timing.TimingList.Count != words + 1) problems.Add($"{languageName} {id}: {timing.TimingList.Count - 1} timings for {words} words");
                    // A negative index skips this check. With 5 words, index 4 and one tappable
                    // word give 5, which fits; two tappable words give 6 and are reported.
                    if (d == tappableDialogue && entry.tappableWordIndex >= 0 && entry.tappableWordIndex + entry.noOfTappableWords > words)
                        problems.Add($"{languageName} {id}: tappable word past the text");
                    // The clip is found in two steps: the term yields its name for the language,
                    // and that name must exist in the language's folder. A missing term is
                    // reported the same way as a missing clip.
                    if (Localization.GetTerm("Sounds/" + id, languageName) is not string clip || !Resources.Exists<AudioClip>($"Sounds/{languageName}/{clip}"))
                        problems.Add($"{languageName} {id}: no narration");
                }
            }
        }
        Assert.Empty(problems);
    }
}
