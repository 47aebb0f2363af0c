/*
 * Plays the book on a headless host and judges speech by the list of clips its audio has played. A
 * speaking test notes the length of that list first and looks only at what is added later, so
 * sounds from the boot do not count. Advancing the host's clock takes the place of real waiting.
 */
namespace Storybook.Tests.Controls;

/// <summary>Holding the pointer or the focus ring on a menu button for 0.6 s speaks its label.</summary>
public class MenuSpeakerTests
{
    static int Heard(BookDriver run, string clip, int from) => run.Host.Audio.Played.Skip(from).Count(p => p.Clip == clip);

    /// <summary>
    /// PointerMove takes screen positions, so the centre of the button's canvas rectangle is
    /// converted first. No press is sent.
    /// </summary>
    static void Hover(BookDriver run, string path) =>
        run.Host.PointerMove(CanvasMapping.CanvasToScreen(run.At(path).transform.CanvasRect.center));

    [Theory]
    [InlineData("English", "MainPanel/ReadToMe", "UI/Title/ReadToMe")]
    [InlineData("Spanish", "MainPanel/Autoplay", "UI/Title/Autoplay")]
    [InlineData("Russian", "MainPanel/Settings", "UI/Title/Settings")]
    public void ThePointerHeldOnATitleButtonSpeaksItsLabelAfterSixTenths(string language, string button, string term)
    {
        var run = new BookDriver(systemLanguage: language);
        run.BootToTitleMenu();
        string clip = MenuSpeaker.ClipPath(term, language);
        // A missing recording fails here, apart from the timing checks below.
        Assert.NotNull(Resources.Load<AudioClip>(clip));
        int from = run.Host.Audio.Played.Count;
        Hover(run, button);
        run.Host.Advance(0.5);
        Assert.Equal(0, Heard(run, clip, from));
        // 0.5 + 0.15 = 0.65 s, just past the 0.6 s limit that the first check stayed under.
        run.Host.Advance(0.15);
        Assert.Equal(1, Heard(run, clip, from));
        // held on, it is not said again; moved away before 0.6 s, nothing
        run.Host.Advance(2);
        Assert.Equal(1, Heard(run, clip, from));
        run.Host.PointerMove(new(5, 700));
        run.Host.Advance(0.3);
        Hover(run, button);
        // 0.4 s is too short by itself; if holding time carried over from the first visit, the
        // count would rise to 2.
        run.Host.Advance(0.4);
        run.Host.PointerMove(new(5, 700));
        run.Host.Advance(1);
        Assert.Equal(1, Heard(run, clip, from));
    }

    [Fact]
    public void TheFocusRingHeldOnAnOptionSpeaksItAndTheParentsAreaIsSilent()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.TapAndWait("MainPanel/Settings");
        int from = run.Host.Audio.Played.Count;
        while (KeyboardControl.instance.focused?.name != "Credits") { run.Host.PressKey(Key.Tab); run.Host.Step(); }
        run.Host.Advance(0.7);
        Assert.Equal(1, Heard(run, MenuSpeaker.ClipPath("UI/Options/Credits", "English"), from));
        // the switch says "Sound", not its state
        Assert.Equal("UI/Options/Sound", MenuSpeaker.LabelTerm(run.At("OptionsPanel/Card/Music").GetComponent<Button>()));

        run.TapAndWait("OptionsPanel/Card/ParentsArea");
        foreach (var d in "1980") run.Tap("AgeGate/Card/Key" + d);
        run.Host.Advance(0.6);
        // Counted afresh, so labels spoken on the way through the options and the age gate are
        // left out.
        from = run.Host.Audio.Played.Count;
        Hover(run, "ParentsPage/Card/Buttons/LearningProgress");
        run.Host.Advance(1);
        Assert.DoesNotContain(run.Host.Audio.Played.Skip(from), p => p.Clip.Contains("/Menu/"));
    }

    [Fact]
    public void APressStillActsAtOnce()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        Hover(run, "MainPanel/ReadMyself");
        // Less than 0.6 s, so the press comes before the label is due.
        run.Host.Advance(0.2);
        run.Tap("MainPanel/ReadMyself");
        run.WaitForScene("Page1Scene", 1);
        Assert.Equal(Constants.ModeType.ReadMyself, run.Data.gameMode);
    }
}
