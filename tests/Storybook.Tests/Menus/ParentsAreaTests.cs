/*
 * Checks the area for parents: the age gate, the page behind it, the links that lead outside and
 * the learning goals. Static helpers boot the title menu through MenuHost and open one panel
 * directly, so a failure points at that panel and not at the way to it. Panels talk through
 * events: the opener subscribes, hides itself, and on the answer unsubscribes and shows itself
 * again, which is why so many tests end by counting subscribers. Delays are bracketed by two
 * advances, one just short of the limit and one just past it. Outside pages are never opened; the
 * host's Device records the requests instead.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

/// <summary>
/// The gate subtracts the typed year from the clock's year and passes ages above 18 and below 100.
/// Its answer goes to the actionRequired subscribers when the panel closes, not when the last digit
/// is typed.
/// </summary>
public class AgeGateTests
{
    /// <summary>The title menu with the gate open for one listener that writes down what it hears.</summary>
    static (HeadlessHost host, AgeGate gate, List<bool> heard) OpenGate(int year = 2026)
    {
        var host = TitleMenu();
        // Fixes the clock, so that the ages in these tests do not change with the real year. Just
        // the year counts in the age.
        host.Device.LocalNow = new DateTime(year, 3, 1);
        var gate = Find<AgeGate>("AgeGate");
        var heard = new List<bool>();
        // Leaves on its first answer, as a one-time caller would, so heard holds at most one entry
        // even when the gate closes twice.
        void Listener(bool r) { gate.actionRequired.Unsubscribe(Listener); heard.Add(r); }
        gate.actionRequired.Subscribe(Listener);
        // True shows the back button, which
        // TheBackKeyAnswersFalseAfterTheButtonDelayAndKeepsTheDigits relies on; false hides it.
        gate.ShowAgeGatePanel(true);
        return (host, gate, heard);
    }

    /// <summary>
    /// Lets no time pass between the digits, so the half second counts from the end of this call if
    /// the text has four digits.
    /// </summary>
    static void Type(AgeGate gate, string digits)
    {
        foreach (var d in digits) gate.AppendNumber(d.ToString());
    }

    /// <summary>
    /// With the clock at 2026, 2008 gives 18 and fails while 2007 gives 19 and passes; at the other
    /// end 1926 gives 100 and fails while 1927 gives 99 and passes. Both bounds are exclusive.
    /// </summary>
    [Theory]
    [InlineData("2008", 18, false)]   // PASSING_AGE itself fails
    [InlineData("2007", 19, true)]
    [InlineData("1926", 100, false)]  // DEATH_AGE itself fails
    [InlineData("1927", 99, true)]
    [InlineData("2031", -5, false)]   // a year in the future
    [InlineData("0000", 2026, false)]
    public void TheVerdictArrivesHalfASecondAfterTheFourthDigit(string year, int age, bool passed)
    {
        var (host, gate, heard) = OpenGate();
        Type(gate, year);
        Assert.Equal(year, gate.inputYear.text);
        // The check runs during the fourth key press, before any time passes. The year is logged
        // as a number, so "0000" appears as 0.
        Assert.True(host.Logged($" age is  2026 = {int.Parse(year)} = {age}"));
        Assert.Equal(passed ? AgeGate.State.Passed : AgeGate.State.Failed, gate.CurrentState);

        // 0.49 s and then 0.02 s bracket the half second: there must be no answer at the first
        // stop and one at the second.
        host.Advance(0.49);
        Assert.Empty(heard);
        Assert.True(Shown(gate.panel));
        host.Advance(0.02);
        Assert.Equal(new[] { passed }, heard);
        Assert.True(Hidden(gate.panel));
        Assert.True(host.Logged(passed ? "pass" : " failed"));
        // A pass is kept after closing, while a failure falls back to None. The second close in
        // the tests below depends on this difference.
        Assert.Equal(passed ? AgeGate.State.Passed : AgeGate.State.None, gate.CurrentState);
        Assert.Equal(year, gate.inputYear.text);
    }

    /// <summary>
    /// The rows of the verdict test are worked out from these two values, so a change here means
    /// new rows there.
    /// </summary>
    [Fact]
    public void TheBoundsAreTheAppSettings()
    {
        Assert.Equal(18, AgeGate.PASSING_AGE);
        Assert.Equal(100, AgeGate.DEATH_AGE);
    }

    [Fact]
    public void ThreeDigitsDoNothingMore()
    {
        var (host, gate, heard) = OpenGate();
        Type(gate, "198");
        // Four times the closing delay, so a check that was merely late would have shown up by
        // now.
        host.Advance(2);
        Assert.Empty(heard);
        Assert.True(Shown(gate.panel));
        Assert.DoesNotContain(host.Log, l => l.Text.StartsWith(" age is  "));
        Assert.Equal(3, host.Heard("ButtonToggle"));
    }

    [Fact]
    public void AFifthDigitAddsNothingAndChecksAgainWithASecondCloseThatReachesNobody()
    {
        var (host, gate, heard) = OpenGate();
        Type(gate, "1980");
        // The first close is due at 0.5 s. The extra key at 0.2 s leaves the text alone but starts
        // another check, whose close is due at 0.7 s.
        host.Advance(0.2);
        gate.AppendNumber("7");
        Assert.Equal("1980", gate.inputYear.text);
        Assert.Equal(5, host.Heard("ButtonToggle"));
        Assert.Equal(2, host.Log.Count(l => l.Text == " age is  2026 = 1980 = 46"));

        // Now at 0.51 s: the first close has been answered and its listener has left, while the
        // second close is still pending.
        host.Advance(0.31);
        Assert.Equal(new[] { true }, heard);
        // a listener that subscribes before the pending second close hears it
        var late = new List<bool>();
        void Late(bool r) { gate.actionRequired.Unsubscribe(Late); late.Add(r); }
        gate.actionRequired.Subscribe(Late);
        // At 0.71 s the second close is over. The state is still Passed, so the late listener
        // hears true and the first list does not grow.
        host.Advance(0.2);
        Assert.Equal(new[] { true }, heard);
        Assert.Equal(new[] { true }, late);
    }

    [Fact]
    public void ASecondCloseAfterAFailureAnswersFalse()
    {
        var (host, gate, heard) = OpenGate();
        Type(gate, "2020");
        host.Advance(0.2);
        // The same timing as in the test above, with closes due at 0.5 s and 0.7 s, but after a
        // year that fails.
        gate.AppendNumber("1");
        host.Advance(0.31);
        Assert.Equal(new[] { false }, heard);
        Assert.Equal(AgeGate.State.None, gate.CurrentState);
        var late = new List<bool>();
        void Late(bool r) { gate.actionRequired.Unsubscribe(Late); late.Add(r); }
        gate.actionRequired.Subscribe(Late);
        // The first close has put the state back to None, which is not a pass, so the second one
        // answers false. It logs no second " failed", as the last check shows.
        host.Advance(0.2);
        Assert.Equal(new[] { false }, late);
        Assert.Single(host.Log, l => l.Text == " failed");
    }

    [Fact]
    public void TheBackKeyAnswersFalseAfterTheButtonDelayAndKeepsTheDigits()
    {
        var (host, gate, heard) = OpenGate();
        // Two digits start no check, so the answer below can come from the back button alone.
        Type(gate, "19");
        Assert.True(gate.backButton.activeSelf);
        host.Tap(gate.backButton);
        Assert.Equal(1, host.Heard("ButtonTap"));
        host.Advance(0.29);
        Assert.Empty(heard);
        host.Advance(0.02);
        Assert.Equal(new[] { false }, heard);
        Assert.True(Hidden(gate.panel));
        Assert.Equal("19", gate.inputYear.text);

        // Closing keeps the digits; opening the gate again is what clears them.
        gate.ShowAgeGatePanel(false);
        Assert.Equal("", gate.inputYear.text);
        Assert.False(gate.backButton.activeSelf);
    }

    [Fact]
    public void TheDigitKeysOfTheSceneTypeTheirDigits()
    {
        var (host, gate, heard) = OpenGate();
        var card = GameObject.Find("AgeGate").transform.Find("Card");
        // Goes through the scene's own keys, Key1, Key9 and Key0, and so checks the digit each of
        // them is set up to type.
        foreach (var d in "1990") host.Tap(card.Find("Key" + d).gameObject);
        Assert.Equal("1990", gate.inputYear.text);
        host.Advance(0.51);
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void OnlyDigitsAreTyped()
    {
        var (host, gate, heard) = OpenGate();
        // Of these, "x", the empty string, null and "12" add nothing, and "12" is dropped whole
        // rather than cut to its first digit. What remains is 1, 9, 8, 0.
        foreach (var s in new[] { "1", "x", "", null, "12", "9", "8", "0" }) gate.AppendNumber(s);
        Assert.Equal("1980", gate.inputYear.text);
        host.Advance(0.51);
        Assert.Equal(new[] { true }, heard);
        Assert.Null(host.Engine.LastException);
    }
}

public class ParentsPageTests
{
    /// <summary>The parents' page shown, as after a passed gate.</summary>
    static (HeadlessHost host, ParentsPage page) OpenPage(Action prefs = null)
    {
        // The page is opened without the gate or the option screen, so nobody listens for its back
        // button in these tests.
        var host = TitleMenu(prefs);
        var page = Find<ParentsPage>("ParentsPage");
        page.showPanel();
        return (host, page);
    }

    /// <summary>
    /// For ids that act after the button delay; 0.31 s is just past it.
    /// </summary>
    static void Press(HeadlessHost host, ParentsPage page, string id)
    {
        page.Buttonpressed(id);
        host.Advance(0.31);
    }

    [Fact]
    public void LearningGoalsOpenedAndClosedThreeTimesLeaveNoSubscription()
    {
        var (host, page) = OpenPage();
        var goals = Find<LearningGoals>("LearningGoals");
        var goalsPanel = goals.GetComponent<PanelGroup>();
        int shows = 0;
        // One round would not show a leftover subscription: it would make the count 2 on the
        // second opening.
        for (int i = 0; i < 3; i++)
        {
            Press(host, page, "LearningProgress");
            Assert.True(Hidden(page.panel));
            Assert.True(Shown(goalsPanel));
            Assert.Equal(1, goals.OnClosingGoalLearning.CountFor(page));

            // This close takes a tenth of a second, shorter than the button delay: still shown at
            // 0.09 s, hidden at 0.11 s.
            goals.ClosingGoalLearningScren();
            host.Advance(0.09);
            Assert.True(Shown(goalsPanel));
            host.Advance(0.02);
            Assert.True(Hidden(goalsPanel));
            if (Shown(page.panel)) shows++;
            Assert.Equal(0, goals.OnClosingGoalLearning.Count);
        }
        Assert.Equal(3, shows);
    }

    /// <summary>
    /// The null row stands for the privacy panel, which opens from its scene button and not through
    /// an id: "Privacy" as an id leads to an outside page. The flag says whether the panel's back
    /// button sounds the tap.
    /// </summary>
    [Theory]
    [InlineData("FeedBack", false)]
    [InlineData(null, true)]
    public void FeedbackAndPrivacyPanelsReturnToThePage(string id, bool backSounds)
    {
        var (host, page) = OpenPage();
        PanelGroup sub;
        Action back;
        if (id != null)
        {
            Press(host, page, id);
            sub = page.feedBackpanel.panel;
            back = page.feedBackpanel.Buttonpressed;
        }
        else
        {
            int before = host.Heard("ButtonTap");
            // No wait follows, because this button opens its panel at once, unlike the id in the
            // other branch.
            host.Tap(page.transform.Find("Card/Buttons/Privacy").gameObject);
            Assert.Equal(before + 1, host.Heard("ButtonTap"));
            sub = page.privacyPanel.panel;
            back = page.privacyPanel.Buttonpressed;
        }
        Assert.True(Hidden(page.panel));
        Assert.True(Shown(sub));
        int taps = host.Heard("ButtonTap");
        // The tap count is compared before time moves on, so the sound, if there is one, has to
        // come with the press and not with the delayed return.
        back();
        Assert.Equal(taps + (backSounds ? 1 : 0), host.Heard("ButtonTap"));
        host.Advance(0.31);
        Assert.True(Hidden(sub));
        Assert.True(Shown(page.panel));
        Assert.Equal(0, page.feedBackpanel.backBtnPressed.Count);
        Assert.Equal(0, page.privacyPanel.actionRequired.Count);
    }

    [Fact]
    public void ThePrivacyPanelReopensAtTheTopOfItsText()
    {
        var (host, page) = OpenPage();
        var privacy = page.privacyPanel;
        page.ShowPrivacyPolicyPanel();
        Assert.StartsWith("This book collects no personal data and sends nothing anywhere", privacy.scrollText.text);
        var content = privacy.scrollViewRect.content;
        // The scrolled area must be as tall as the text: if shorter, the end could not be reached,
        // and if taller, the reader would scroll into blank space.
        Assert.Equal(privacy.scrollText.transform.rect.height, content.rect.height);
        privacy.scrollViewRect.ScrollBy(200);
        // Makes sure the text really has moved; without this the zero position after reopening
        // would prove nothing.
        Assert.True(content.localPosition.Y < 0);
        privacy.Buttonpressed();
        host.Advance(0.31);
        page.ShowPrivacyPolicyPanel();
        Assert.Equal(System.Numerics.Vector2.Zero, content.localPosition);
    }

    [Theory]
    [InlineData("Privacy", AppSettings.PrivacyPolicyAddress)]
    [InlineData("MoreApps", AppSettings.StoreDeveloperPageAddress)]
    [InlineData("KeepInTouch", AppSettings.ContactAddress)]
    [InlineData("Coppa", AppSettings.ChildrenPrivacyCertificateAddress)]
    [InlineData("FaceBook", null)]
    [InlineData("privacy", null)]
    public void AnIdOpensItsPageAfterTheDelayOnlyWhenTheAddressIsReal(string id, string address)
    {
        var (host, page) = OpenPage();
        // Ids are matched by case, so "privacy" has no address although "Privacy" has one. An id
        // without an address is still logged and sounds the tap.
        Assert.Equal(address, ParentsPage.AddressOf(id));
        page.Buttonpressed(id);
        Assert.True(host.Logged($" Button with id = {id} is pressed "));
        Assert.Equal(1, host.Heard("ButtonTap"));
        host.Advance(0.31);
        // the book's addresses are placeholders that lead nowhere: nothing is handed to the system
        Assert.Empty(host.Device.Opened);
        if (address != null) Assert.True(host.Logged($"Outside link refused (only real https pages are opened): '{address}'"));
        Assert.True(Shown(page.panel));
    }

    [Fact]
    public void ALinkWithoutARealAddressIsNotShownAndTheButtonsLeaveNoHole()
    {
        var (host, page) = OpenPage();
        // Gives the scene a frame to hide the links without a real address and to set out the
        // remaining buttons before they are looked at.
        host.Step();
        var grid = page.transform.Find("Card/Buttons");
        // Keeps the order of the children in the grid, which is the order in which the rows are
        // filled.
        var shown = grid.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name).ToList();
        Assert.Equal(new[] { "LearningProgress", "FeedBack", "Privacy", "RecordStory", "Reading" }, shown);
        Assert.False(page.feedBackpanel.transform.Find("Card/Contact").gameObject.activeSelf);
        Assert.False(page.privacyPanel.transform.Find("Card/ReadOnline").gameObject.activeSelf);
        // rows of two, the last one alone in its row's middle, all centred, where the scene file puts
        // them (the window checks click there)
        var scene = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Fixtures.BookContent(), "Scenes", "TitleMenu.json")));
        // Keyed by object name alone, so for names used more than once in the scene the last one
        // read wins. The names looked up here have to be unique in the file.
        var authored = new Dictionary<string, System.Numerics.Vector2>();
        void Walk(System.Text.Json.JsonElement o)
        {
            // Objects without a position or a name are passed over, but their children are still
            // visited.
            if (o.TryGetProperty("position", out var p) && o.TryGetProperty("name", out var n)) authored[n.GetString()] = new(p[0].GetSingle(), p[1].GetSingle());
            if (o.TryGetProperty("children", out var kids)) foreach (var k in kids.EnumerateArray()) Walk(k);
        }
        foreach (var o in scene.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);
        var at = shown.Select(n => grid.Find(n).localPosition).ToList();
        Assert.Equal(at[0].Y, at[1].Y);
        Assert.Equal(at[2].Y, at[3].Y);
        // Positions count from the grid's corner, so half its size is its middle. The two buttons
        // of a row lie evenly around it, the fifth lies on it, and the first and last rows lie
        // evenly above and below. The 1 compares to one decimal place.
        Assert.Equal(grid.sizeDelta.X / 2, (at[0].X + at[1].X) / 2, 1);
        Assert.Equal(grid.sizeDelta.X / 2, at[4].X, 1);
        Assert.Equal(grid.sizeDelta.Y / 2, (at[0].Y + at[4].Y) / 2, 1);
        // The positions worked out at run time must equal the ones written in the scene file
        // exactly, with no tolerance.
        foreach (var n in shown) Assert.Equal(authored[n], grid.Find(n).localPosition);
    }

    [Fact]
    public void WhenTheSystemCannotOpenAPageTheWindowSaysSoAndShowsTheAddress()
    {
        var host = TitleMenu();
        const string address = "https://www.storybook-authors.org/privacy/";
        Assert.True(OutsideLink.IsReal(address));
        Assert.True(OutsideLink.Open(address));
        // Assert.Single also returns the one entry, so this checks both that there was a single
        // request and which address it carried.
        Assert.Equal(new Uri(address), Assert.Single(host.Device.Opened));
        Assert.Null(NoticeBoard.instance.NoticeShown);

        // From here the device turns requests down. Open must then return false and put the
        // address in a notice, so that the reader can still copy it.
        host.Device.CanOpen = false;
        Assert.False(OutsideLink.Open(address));
        Assert.Equal("This computer could not open the page. Its address is:\n" + address, NoticeBoard.instance.NoticeShown);
        Assert.True(NoticeBoard.instance.DismissibleShown);
        Localization.CurrentLanguage = "French";
        OutsideLink.Open(address);
        Assert.Equal("Cet ordinateur n’a pas pu ouvrir la page. Son adresse est\u00a0:\n" + address, NoticeBoard.instance.NoticeShown);
    }

    /// <summary>
    /// Besides https, the host has to be a name that can exist on the public web. The example
    /// domains are refused under any subdomain and in any letter case, as are .test, localhost and
    /// a name without a dot.
    /// </summary>
    [Theory]
    [InlineData("https://www.storybook-authors.org/contact", true)]
    [InlineData("https://storybook.example.org/contact-us", false)]
    [InlineData("https://apps.EXAMPLE.com/x", false)]
    [InlineData("https://kids.test/", false)]
    [InlineData("https://localhost/", false)]
    [InlineData("https://intranet/", false)]
    [InlineData("http://www.storybook-authors.org/", false)]
    public void AnAddressIsRealWhenItIsHttpsOnANameOfTheWeb(string address, bool real) =>
        Assert.Equal(real, OutsideLink.IsReal(address));

    [Fact]
    public void ThePrivacyTextSaysWhatIsKeptAndThatNothingIsSentInEveryLanguage()
    {
        var (host, page) = OpenPage();
        page.ShowPrivacyPolicyPanel();
        // Each row holds a language and two fragments of its text: what is kept on the computer
        // and that nothing is sent. Rewording a translation means changing its fragment here.
        foreach (var (language, kept, sent) in new[]
        {
            ("English", "recorded it in the studio", "sends nothing"), ("Spanish", "grabó en el estudio", "no envía nada"),
            ("French", "enregistrée dans le studio", "n’envoie rien"), ("Italian", "registrata nello studio", "non invia nulla"),
            ("Portuguese", "gravou no estúdio", "não envia nada"), ("Russian", "записи из студии", "ничего никуда не отправляет"),
        })
        {
            // The language changes while the panel is open, so one step must be enough for the
            // long text to follow.
            Localization.CurrentLanguage = language;
            host.Step();
            Assert.Contains(kept, page.privacyPanel.scrollText.text);
            Assert.Contains(sent, page.privacyPanel.scrollText.text);
        }
    }

    [Fact]
    public void ThePrivacyPolicyPathIsFixed()
    {
        Assert.Equal(AppSettings.PrivacyPolicyAddress, Constants.privacyPolicyLink);
        Assert.EndsWith("/privacy-policy/", Constants.privacyPolicyLink);
        Assert.EndsWith("/contact-us", AppSettings.ContactAddress);
        Assert.EndsWith("/more-apps/googleplay.html", AppSettings.MoreAppsWebAddress);
    }

    [Fact]
    public void EveryOutsideAddressIsHttps()
    {
        // IsLiteral picks the constants and GetFields the public ones. A new public string
        // constant whose name ends in Address is therefore checked without a change here.
        var addresses = typeof(AppSettings).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Address"))
            .Select(f => (string)f.GetRawConstantValue()).ToList();
        // Assert.All passes on an empty list, so this guards against a renaming that would leave
        // nothing to check.
        Assert.True(addresses.Count >= 5);
        Assert.All(addresses, a => Assert.StartsWith("https://", a));
    }

    /// <summary>
    /// Https alone is not enough, as the second row shows. A text without a scheme, an empty one
    /// and null have to give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("https://www.storybook-authors.org/contact-us", true)]
    [InlineData("https://storybook.example.org/contact-us", false)]
    [InlineData("http://www.storybook-authors.org/contact-us", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("storybook.example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OutsideLinksRefuseAnythingButHttps(string address, bool opened)
    {
        // The start scene is enough, since OutsideLink is static and needs no menu.
        var host = Boot();
        Assert.Equal(opened, OutsideLink.Open(address));
        Assert.Equal(opened ? 1 : 0, host.Device.Opened.Count);
    }
}

/// <summary>
/// Follows the gated links from tap to result: a refused year must open nothing, and a passed one
/// must leave no listener on the gate.
/// </summary>
public class GatedLinksTests
{
    [Fact]
    public void TheGatedPrivacyButtonOpensThePageOnlyOnAPass()
    {
        var host = TitleMenu();
        Find<MainMenu>("Menu").EnableOptionMenu();
        var gate = Find<AgeGate>("AgeGate");
        var button = GameObject.Find("PrivacyLink");

        host.Tap(button);
        // This button makes no tap sound and opens the gate without the button delay, since no
        // time is advanced before the next check.
        Assert.Equal(0, host.Heard("ButtonTap"));
        Assert.True(Shown(gate.panel));
        foreach (var d in "2015") gate.AppendNumber(d.ToString());
        host.Advance(0.51);
        Assert.Empty(host.Device.Opened);
        Assert.Equal(0, gate.actionRequired.Count);

        // deactivated and activated again, it still asks the gate once per tap
        button.SetActive(false);
        // Switching an object off and on runs its disable and enable steps again. If they added
        // the click handler a second time, one tap would subscribe twice and the count below would
        // be 2.
        button.SetActive(true);
        host.Tap(button);
        Assert.Equal(1, gate.actionRequired.Count);
        foreach (var d in "1985") gate.AppendNumber(d.ToString());
        host.Advance(0.51);
        // the privacy page has no real address: the privacy text of the app is shown instead
        Assert.Empty(host.Device.Opened);
        Assert.True(Shown(Find<PanelGroup>("PrivacyPanel")));
        Assert.Equal(0, gate.actionRequired.Count);
        // The panel was opened from the options and not from the parents' page, so its back button
        // has to lead to the options.
        Find<PrivacyPolicyPanel>("PrivacyPanel").Buttonpressed();
        host.Advance(0.31);
        Assert.True(Shown(Find<PanelGroup>("OptionsPanel")));
    }

    [Fact]
    public void TheMoreAppsOverlayOpensNothingAndClosesItself()
    {
        var host = Boot();
        // Loaded additively, so the start scene with its sound manager and game data stays in
        // place under the overlay.
        SceneManager.LoadScene("MoreAppsOverlay", LoadSceneMode.Additive);
        host.Step();
        var web = Find<WebViewController>("Overlay");
        var gate = Find<AgeGate>("Gate");
        Assert.Equal(AppSettings.MoreAppsWebAddress, web.MoreAppsUrl);

        web.OpenAgeGate();
        Assert.True(Shown(gate.panel));
        foreach (var d in "1985") gate.AppendNumber(d.ToString());
        host.Advance(0.51);
        Assert.True(Hidden(gate.panel));
        Assert.Equal(0, gate.actionRequired.Count);
        Assert.Empty(host.Device.Opened);

        // Set by hand beforehand, so that the check after the tap shows that closing the overlay
        // is what turns the sound on again.
        AudioListener.pause = true;
        host.Tap("OverlayClose");
        Assert.False(AudioListener.pause);
        Assert.Null(GameObject.Find("Overlay"));
    }
}

/// <summary>
/// Progress is held in lists of words, pages and Word Round-Up words. The page shows each as "count
/// / total " and as a bar picture chosen from barImages by an index.
/// </summary>
public class LearningGoalsTests
{
    static (HeadlessHost host, LearningGoals goals) OpenGoals(Action prefs = null)
    {
        var host = TitleMenu(prefs);
        var goals = Find<LearningGoals>("LearningGoals");
        goals.ShowLearningGoalPage();
        return (host, goals);
    }

    static string Bar(Image i) => i.sprite.resourcePath;

    [Fact]
    public void AFreshInstallShowsZeroEverywhere()
    {
        var (host, goals) = OpenGoals();
        // The space after the total is part of the text, so these comparisons fail without it.
        Assert.Equal("0 / 18 ", goals.wordCount.text);
        Assert.Equal("0 / 18 ", goals.pageCount.text);
        Assert.Equal("0 / 10 ", goals.roundWordCount.text);
        Assert.All(new[] { goals.wordCompletionBarImage, goals.pageCompletionBarImage, goals.roundUpWordCompletionBarImage },
                   i => Assert.Equal("Sprites/Goals/Bar_0", Bar(i)));
        Assert.True(host.Logged(" count words   = 0"));
        Assert.True(host.Logged(" count  page  = 0"));
        Assert.True(host.Logged(" count  round words  = 0"));
        // Twenty pictures make 19 the highest usable index; the expected bars below rely on that.
        Assert.Equal(20, goals.barImages.Length);
    }

    /// <summary>
    /// Of ten words, 1 and 8 give twice the count as the index, while 9 gives 17 and 10 gives 19,
    /// one less than twice. Ten thus reaches the last picture and nine stays below it.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(8, 16)]
    [InlineData(9, 17)]
    [InlineData(10, 19)]
    public void RoundUpCountsSpreadOverTheBars(int heard, int bar)
    {
        var (host, goals) = OpenGoals();
        for (int i = 0; i < heard; i++) UtilityFunctions.AddingWordInRoundUpWordsList("w" + i);
        for (int i = 1; i <= 18; i++) UtilityFunctions.AddingPageInPageList(i);
        UtilityFunctions.AddingWordInWordsList("star");
        // The page was drawn with empty lists when it opened, so it has to be drawn again after
        // they are filled.
        goals.ShowProgress();
        // the index picks the scene's picture for it; 18 of 18 and 10 of 10 show the full bar
        Assert.Equal(goals.barImages[bar].resourcePath, Bar(goals.roundUpWordCompletionBarImage));
        Assert.Equal($"{heard} / 10 ", goals.roundWordCount.text);
        Assert.Equal(goals.barImages[18].resourcePath, Bar(goals.pageCompletionBarImage));
        // Index 18 already holds the full picture, so 18 of 18 pages looks the same as 10 of 10
        // words at index 19.
        Assert.Equal("Sprites/Goals/Bar_19", Bar(goals.pageCompletionBarImage));
        if (heard == 10) Assert.Equal("Sprites/Goals/Bar_19", Bar(goals.roundUpWordCompletionBarImage));
        Assert.Equal("18 / 18 ", goals.pageCount.text);
        Assert.Equal(goals.barImages[1].resourcePath, Bar(goals.wordCompletionBarImage));
        Assert.Equal("1 / 18 ", goals.wordCount.text);
    }

    /// <summary>A book of another size than the pictures' steps: none is empty, all is full, and
    /// anything between stays between.</summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 9)]
    [InlineData(2, 2, 18)]
    [InlineData(5, 18, 5)]     // a book of as many as the steps: the count itself
    [InlineData(1, 40, 1)]     // a first word is never an empty bar
    [InlineData(39, 40, 17)]   // nor one short of all a full one
    [InlineData(3, 2, 27)]     // beyond all: the fullest picture, once clamped
    public void ACountIsBroughtOntoThePicturesSteps(int count, int total, int onScale) =>
        Assert.Equal(onScale, LearningGoals.OnScale(count, total, 18));

    [Fact]
    public void ACountBeyondThePicturesShowsTheFullestBar()
    {
        var (host, goals) = OpenGoals();
        // 25 of 18 lies past the last index, 19, and OnScale does not limit its result (3 of 2
        // gives 27). The choice of picture therefore has to be clamped, while the text keeps the
        // true count.
        for (int i = 0; i < 25; i++) UtilityFunctions.AddingWordInWordsList("w" + i);
        goals.ShowProgress();
        Assert.Equal("Sprites/Goals/Bar_19", Bar(goals.wordCompletionBarImage));
        Assert.Equal("25 / 18 ", goals.wordCount.text);
        Assert.Null(host.Engine.LastException);
    }

    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Cancel", false)]
    public void ResetIsBehindAConfirmation(string answer, bool clears)
    {
        var (host, goals) = OpenGoals();
        UtilityFunctions.AddingWordInWordsList("star");
        UtilityFunctions.AddingPageInPageList(1);
        UtilityFunctions.AddingWordInRoundUpWordsList("Owl");
        goals.ShowProgress();

        goals.Buttonpressed("Reset");
        Assert.Equal(1, host.Heard("ButtonTap"));
        host.Advance(0.31);
        Assert.True(Shown(goals.resetPopup));
        Assert.True(Hidden(goals.LearningGroupobjPanel));

        // Neither answer acts at once: the popup is still up at 0.29 s and gone at 0.31 s.
        goals.Buttonpressed(answer);
        host.Advance(0.29);
        Assert.True(Shown(goals.resetPopup));
        host.Advance(0.02);
        Assert.True(Hidden(goals.resetPopup));
        Assert.True(Shown(goals.LearningGroupobjPanel));
        if (clears)
        {
            ProgressAssert.ClearedAndStored();
            // The test does not call ShowProgress after the answer, so the reset itself has to
            // redraw the texts.
            Assert.Equal("0 / 18 ", goals.wordCount.text);
            Assert.Equal("0 / 10 ", goals.roundWordCount.text);
        }
        else
        {
            Assert.Equal(new[] { "star" }, Constants.Words);
            Assert.Equal(new[] { 1 }, Constants.Pages);
            Assert.Equal("1 / 18 ", goals.wordCount.text);
            Assert.Equal("1 / 10 ", goals.roundWordCount.text);
        }
    }

    [Fact]
    public void OkTwiceResetsTwiceAndOtherIdsAreIgnored()
    {
        var (host, goals) = OpenGoals();
        UtilityFunctions.AddingWordInWordsList("star");
        // Opens the popup without its button, so no tap sounds here and the three taps counted at
        // the end are the presses below.
        goals.ShowResetPanel();
        int zeros = host.Log.Count(l => l.Text == " count words   = 0");
        // Both presses fall within one delay and each starts its own reset, which adds two log
        // lines. The lower-case "ok" sounds the tap but resets nothing.
        goals.Buttonpressed("Ok");
        goals.Buttonpressed("Ok");
        goals.Buttonpressed("ok");
        host.Advance(0.31);
        Assert.Empty(Constants.Words);
        Assert.Equal(zeros + 2, host.Log.Count(l => l.Text == " count words   = 0"));
        Assert.Equal(3, host.Heard("ButtonTap"));
    }

    [Fact]
    public void ClosingWaitsATenthOfASecondWhileDisablePanelActsAtOnce()
    {
        var (host, goals) = OpenGoals();
        var panel = goals.GetComponent<PanelGroup>();
        int raised = 0;
        goals.OnClosingGoalLearning.Subscribe(() => raised++);
        // Hides the panel within the call and raises no event, so a caller that waits for
        // OnClosingGoalLearning hears nothing from it.
        goals.DisablePanel();
        Assert.True(Hidden(panel));
        Assert.Equal(0, raised);

        goals.ShowLearningGoalPage();
        host.Tap(GameObject.Find("LearningGoals").transform.Find("Card/Close").gameObject);
        Assert.True(Shown(panel));
        // The close button hides the panel after a tenth of a second and raises the event once,
        // which is what brings the parents' page back.
        host.Advance(0.11);
        Assert.True(Hidden(panel));
        Assert.Equal(1, raised);
    }
}
