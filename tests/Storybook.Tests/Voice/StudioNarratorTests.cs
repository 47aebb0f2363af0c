using System.IO.Compression;
using System.Text;

namespace Storybook.Tests.Voice;

/// <summary>The studio's narrators and voice files, driven as a parent drives them.</summary>
public class StudioNarratorTests
{
    static void Keep(VoiceStore store, RecordedTake take) => Assert.True(store.Save(take, out var problem), problem);

    static void Type(StudioHost s, string text)
    {
        foreach (var rune in text.EnumerateRunes()) Keyboard.Type(rune.Value);
        s.host.Step();
    }

    static void Tap(StudioHost s, Key key)
    {
        Keyboard.Tap(key);
        s.host.Step();
        s.host.Step();
    }

    [Fact]
    public void ANarratorIsNamedWithTheKeyboardRecordsApartAndReadsTheBookWhereItHasTakes()
    {
        var s = new StudioHost();
        Keep(s.store, StudioTests.Seeded("English", "P1_D1"));
        var studio = s.Open();
        Assert.Equal("Narrator 1", studio.narratorPick.transform.Find("Label").GetComponent<Label>().text);

        s.Press("NewNarrator");
        Assert.True(studio.IsNaming);
        Assert.Equal(1, studio.namePopup.alpha);
        // keys while typing are the name's: a space, Backspace; Escape would leave the naming only
        Type(s, "Бабушка Олья");
        Tap(s, Key.Backspace);
        Tap(s, Key.Backspace);
        Type(s, "я");
        Assert.Equal("Бабушка Оля", studio.TypedName);
        Assert.Equal("Бабушка Оля|", studio.nameField.text);
        Type(s, new string('x', 30));
        Assert.Equal(24, Narrators.Length(studio.TypedName));
        for (int k = 0; k < 13; k++) Tap(s, Key.Backspace);
        Tap(s, Key.Enter);
        Assert.False(studio.IsNaming);
        Assert.Equal(2, studio.ShownNarrator);
        Assert.Equal("Бабушка Оля", Narrators.Name(s.voices, "English", 2));
        Assert.Equal("Бабушка Оля", studio.narratorPick.transform.Find("Label").GetComponent<Label>().text);
        Assert.True(Directory.Exists(Path.Combine(s.voices, "English", "narrator.2")));
        Assert.Equal(0, studio.pageRecorded.text.IndexOf('0')); // "0 of 3 recorded": narrator 2 has none yet

        // narrator 2's take of P1_D2; the first narrator keeps P1_D1 where it was
        Keep(new VoiceStore(s.voices, 2), StudioTests.Seeded("English", "P1_D2"));
        s.Press("NarratorPick");
        Assert.Equal(1, studio.ShownNarrator);
        s.Press("NarratorPick");
        Assert.Equal(2, studio.ShownNarrator);

        // the switch lists the built-in voice and each narrator with takes, in turn
        s.Press("NarratorRecorded");
        Assert.Equal(1, Narrator.Chosen("English"));
        s.Press("NarratorRecorded");
        Assert.Equal(2, Narrator.Chosen("English"));
        Assert.Equal("Бабушка Оля", studio.narratorRecorded.transform.Find("Label").GetComponent<Label>().text);
        Assert.NotNull(RecordedNarration.For("English", "P1_D2", Localization.GetTerm("P1_D2")));
        Assert.Null(RecordedNarration.For("English", "P1_D1", Localization.GetTerm("P1_D1"))); // no take: the built-in voice
        s.Press("NarratorRecorded");
        Assert.Equal(1, Narrator.Chosen("English"));
        Assert.NotNull(RecordedNarration.For("English", "P1_D1", Localization.GetTerm("P1_D1")));
        s.Press("NarratorBuiltIn");
        Assert.Equal(0, Narrator.Chosen("English"));

        // renamed; a name another narrator has is refused with a line; Escape leaves the name as it was
        s.Press("Rename");
        Assert.Equal("Бабушка Оля", studio.TypedName);
        Tap(s, Key.Escape);
        Assert.False(studio.IsNaming);
        Assert.True(studio.panel.alpha > 0); // the key did not leave the studio
        s.Press("NarratorPick");
        s.Press("Rename");
        Type(s, "Mum");
        Tap(s, Key.Enter);
        Assert.Equal("Mum", Narrators.Name(s.voices, "English", 1));
        s.Press("NarratorPick");
        s.Press("Rename");
        for (int k = 0; k < 11; k++) Tap(s, Key.Backspace);
        Type(s, "Mum");
        Tap(s, Key.Enter);
        Assert.Equal("UI/Studio/NameTaken", studio.StatusTerm);
        Assert.Equal("Бабушка Оля", Narrators.Name(s.voices, "English", 2));
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void ExportSaysWhereAndImportAsksBeforeReplacingAndRefusesAHostileFile()
    {
        var s = new StudioHost();
        Keep(s.store, StudioTests.Seeded("English", "P1_D1"));
        Keep(s.store, StudioTests.Seeded("English", "P1_D2"));
        var studio = s.Open();
        s.Press("Export");
        Assert.Equal("UI/Studio/Exported", studio.StatusTerm);
        string file = Path.Combine(VoiceTransfer.FilesFolder(s.voices), "English-narrator-1.zip");
        Assert.True(File.Exists(file));
        Assert.Contains(file, studio.status.text);

        // no file to import yet: the line names the folder
        string import = VoiceTransfer.ImportFolder(s.voices);
        s.Press("Import");
        Assert.Equal("UI/Studio/ImportNone", studio.StatusTerm);
        Assert.Contains(import, studio.status.text);

        // the file comes back: its narrator ("Narrator 1") already has both takes here
        File.Copy(file, Path.Combine(import, "from-grandma.zip"));
        var before = File.ReadAllBytes(s.store.TakePath("English", "P1_D1"));
        s.Press("Import");
        Assert.Equal(1, studio.confirmPopup.alpha);
        Assert.Contains("Narrator 1", studio.confirmQuestion.text);
        Assert.Equal(Localization.GetTerm("UI/Studio/ImportKeepMine"), studio.confirmCancel.GetComponent<Label>().text);
        s.Press("DeleteAllCancel");
        Assert.Equal(0, studio.confirmPopup.alpha);
        Assert.Equal("UI/Studio/ImportKeptNone", studio.StatusTerm);
        Assert.Equal(before, File.ReadAllBytes(s.store.TakePath("English", "P1_D1")));
        s.Press("Import");
        s.Press("DeleteAllOk");
        Assert.Equal("UI/Studio/Imported", studio.StatusTerm);

        // a newer file with a path leaving the folder: one line, nothing changed
        string hostile = Path.Combine(import, "hostile.zip");
        using (var zip = ZipFile.Open(hostile, ZipArchiveMode.Create))
        using (var e = zip.CreateEntry("../../voices/English/P1_D1.wav").Open()) e.Write(Encoding.ASCII.GetBytes("RIFF"));
        File.SetLastWriteTimeUtc(hostile, DateTime.UtcNow.AddMinutes(1));
        before = File.ReadAllBytes(s.store.TakePath("English", "P1_D1"));
        s.Press("Import");
        Assert.Equal("UI/Studio/ImportUnsafe", studio.StatusTerm);
        Assert.Equal(Localization.GetTerm("UI/Studio/ImportUnsafe"), studio.status.text);
        Assert.Equal(before, File.ReadAllBytes(s.store.TakePath("English", "P1_D1")));

        // delete all, asked again, keeps its own words on the question's keys
        s.Press("DeleteAll");
        Assert.Equal(Localization.GetTerm("UI/Studio/DeleteAllOk"), studio.confirmOk.GetComponent<Label>().text);
        s.Press("DeleteAllCancel");
        Assert.True(s.store.Has("English", "P1_D1"));
        Assert.Null(s.host.Engine.LastException);
    }
}
