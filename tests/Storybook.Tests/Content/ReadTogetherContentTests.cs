/*
 * Compares the JSON under the book's story folder with what Localization, Resources and the timing
 * list give for the same page. Each test brings the book to its title menu, walks the pages or
 * languages, and gathers content faults in a problems list that is asserted empty at the end, so
 * one run can name many of them. The font test also loads scenes and lays every text out in the
 * label that shows it. Localization.CurrentLanguage is shared state, so a test sets it before it
 * calls GetTerm without a language.
 */
using System.Text.Json;
using Storybook.Tests.Reader;

namespace Storybook.Tests.Content;

/// <summary>
/// The shipped book's read-together prompts and pictures described, over every page of the book
/// (its page count read from book.json) and every language: two or three prompts a page, every
/// kind somewhere in the book, each prompt's clip as Lumeric asks it, a described picture narrated
/// with one timing per word, and every
/// card, caption and hint laid out with the real font without shrinking far.
/// </summary>
public class ReadTogetherContentTests
{
    /// <summary>
    /// Used in both directions: a prompt may have no other kind, and a kind that no page uses fails
    /// the first test too.
    /// </summary>
    static readonly string[] Kinds = { "completion", "recall", "open-ended", "wh", "distancing" };

    /// <summary>
    /// The JsonDocument is left undisposed because the returned element reads from it; after a
    /// Dispose here, GetProperty on it would throw.
    /// </summary>
    static JsonElement Story(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Fixtures.BookContent(), "story", file))).RootElement;

    /// <summary>
    /// Counts the pages array of story.json, parsing the file again at each use, so the loops below
    /// follow the book when a page is added.
    /// </summary>
    static int PageCount => Story("story.json").GetProperty("pages").GetArrayLength();

    [Fact]
    public void EveryPageHasTwoOrThreePromptsInEveryLanguageWithTheirClipsAndTheBookAsksEveryKind()
    {
        var host = BookPagesTests.ToTitleMenu(out _);
        var pages = Story("prompts.json").GetProperty("pages").EnumerateArray().ToList();
        // Entries are reached by position below, so the counts must agree before pages[p - 1] can
        // be indexed for every p.
        Assert.Equal(PageCount, pages.Count);
        var kinds = new HashSet<string>();
        var problems = new List<string>();
        for (int p = 1; p <= PageCount; p++)
        {
            var prompts = pages[p - 1].GetProperty("prompts").EnumerateArray().ToList();
            // Two swapped entries would keep the count right, so the entry's own 1-based number is
            // checked against its position.
            if (pages[p - 1].GetProperty("page").GetInt32() != p) problems.Add($"entry {p} is not page {p}");
            if (prompts.Count is < 2 or > 3) problems.Add($"page {p}: {prompts.Count} prompts");
            for (int n = 1; n <= prompts.Count; n++)
            {
                var kind = prompts[n - 1].GetProperty("kind").GetString();
                if (!Kinds.Contains(kind)) problems.Add($"page {p} prompt {n}: kind {kind}");
                kinds.Add(kind);
                foreach (var language in ContentTests.LanguageNames)
                {
                    var text = Localization.GetTerm(ReadTogether.PromptTerm(p, n), language);
                    if (string.IsNullOrWhiteSpace(text)) problems.Add($"{language} page {p} prompt {n}: no text");
                    // asked aloud by Lumeric: its clip in the language's folder
                    var file = Localization.GetTerm("Sounds/" + ReadTogether.PromptTerm(p, n), language);
                    // The clip is found in two steps: the Sounds/ term gives a file name, which is
                    // then loaded from the language's folder. A wrong term and a missing file both
                    // end here as null.
                    if (Resources.Load<AudioClip>($"Sounds/{language}/{file}") == null) problems.Add($"{language} page {p} prompt {n}: no clip {file}");
                }
            }
            // what the card shows is the page's prompts, in order
            if (ReadTogether.PromptsOf(p).Count != prompts.Count) problems.Add($"page {p}: the card would show {ReadTogether.PromptsOf(p).Count} prompts");
        }
        // The set has no order of its own, so both sides are sorted before they are compared.
        Assert.Equal(Kinds.OrderBy(k => k), kinds.OrderBy(k => k));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(host);
    }

    [Theory]
    [MemberData(nameof(ContentTests.Languages), MemberType = typeof(ContentTests))]
    public void EveryPageHasItsPictureDescribedNarratedAndTimedWordByWord(string language)
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        // The language goes into the book's data first and from there to Localization, because the
        // GetTerm calls below name no language.
        data.setCurrentLanguage(ContentTests.Number(language));
        Localization.CurrentLanguage = data.getCurrentLanguage();
        var timings = GameObject.Find("DialogueDataManager").GetComponent<DialogueDataManager>().getTimingList();
        var problems = new List<string>();
        for (int p = 1; p <= PageCount; p++)
        {
            string id = ReadTogether.DescriptionId(p);
            var text = Localization.GetTerm(id);
            // Without a text there are no words to count against the timings, so the page's other
            // checks are skipped.
            if (string.IsNullOrWhiteSpace(text)) { problems.Add($"{language} page {p}: no description"); continue; }
            var clip = Resources.Load<AudioClip>($"Sounds/{language}/{Localization.GetTerm("Sounds/" + id)}");
            if (clip == null || clip.length < 2) problems.Add($"{language} {id}: no narration clip");
            // If several entries share the ID, the last one is taken.
            var times = timings.LastOrDefault(t => t.ID == id)?.TimingList;
            int words = WordDivision.Count(text);
            // A description of 5 words needs 6 entries, so times[^2] is times[4], the moment of
            // the fifth word. The branch below indexes the list only once its length is known to
            // be right.
            if (times == null || times.Count != words + 1) problems.Add($"{language} {id}: {times?.Count ?? 0} timing entries for {words} words");
            else if (clip != null && times[^2] >= clip.length) problems.Add($"{language} {id}: its last word is timed after the clip's end");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(host);
    }

    [Fact]
    public void TheCardAndTheTellItBackPageFitEveryLanguageWithTheRealFont()
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        // Only real glyph widths make the fit meaningful, so the test stops here if the host
        // measures with any other font backend.
        var metrics = Assert.IsType<TrueTypeFonts>(host.Engine.Backends.Fonts);
        var problems = new List<string>();

        data.gameMode = Constants.ModeType.ReadMyself;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 2));
        host.Step();
        var card = ReadTogetherCard.instance.card;
        Assert.NotNull(card);
        card.SetActive(true);
        var prompts = ReadTogetherCard.instance.promptsLabel;

        // Lays the text out in the label's own box and reports two separate faults: a font size
        // below the floor, and a text that still overflows by more than half a unit.
        void Fits(Label label, string text, float least, string what)
        {
            label.text = text;
            var layout = label.Layout(metrics);
            var box = label.transform.rect;
            if (layout.fontSize < least) problems.Add($"{what}: shrinks to {layout.fontSize:0.#} (at least {least} wanted)");
            if (layout.size.Y > box.height + 0.5f || layout.size.X > box.width + 0.5f) problems.Add($"{what}: {layout.size} does not fit {box.width:0} x {box.height:0}");
        }

        foreach (var language in ContentTests.LanguageNames)
        {
            Localization.CurrentLanguage = language;
            // The prompts of all pages are measured in the card of page 1, joined one to a line,
            // with a fixed floor of 34 for the font size.
            for (int p = 1; p <= PageCount; p++)
                Fits(prompts, string.Join("\n", ReadTogether.PromptsOf(p).Select(t => "• " + t)), 34, $"{language} card of page {p}");
            foreach (var name in new[] { "Title", "Hint" })
            {
                var label = card.transform.Find(name).gameObject.GetComponent<Label>();
                // Here the floor follows the label: one set at 40 may shrink to 30.
                Fits(label, Localization.GetTerm(label.GetComponent<LocalizedLabel>().term), label.fontSize * 0.75f, $"{language} card {name}");
            }
        }

        SceneManager.LoadScene(ReadTogether.TellItBackScene);
        Assert.True(host.AdvanceUntilScene(ReadTogether.TellItBackScene, 2));
        foreach (var language in ContentTests.LanguageNames)
        {
            Localization.CurrentLanguage = language;
            // The labels are taken from the loaded scene, not from a list of names, so a localized
            // label added to it is measured without a change here.
            foreach (var localized in host.Engine.FindAll<LocalizedLabel>())
            {
                var label = localized.GetComponent<Label>();
                Fits(label, Localization.GetTerm(localized.term), label.fontSize * 0.75f, $"{language} tell-it-back {localized.gameObject.name}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
