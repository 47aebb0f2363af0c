/*
 * Tests the way a narrator's takes travel: exported from one store to a zip file, checked against
 * another voices folder, then applied to it. VoiceTransfer.Check returns a plan holding either a
 * problem or the usable takes, and VoiceTransfer.Apply acts on that plan. Exported makes an honest
 * file through the real export, while Zip, Manifest and Wav build files by hand so that one thing
 * at a time can be wrong. Check learns the current texts through TextOf, which reads the static
 * Texts dictionary, so a test that changes Texts must put it back. Snapshot compares a folder's
 * whole content before and after.
 */
using System.IO.Compression;
using System.Text;
using Storybook.Tests.Robustness;

namespace Storybook.Tests.Voice;

public class VoiceTransferTests
{
    /// <summary>
    /// A new path on each call, so tests never meet in one folder. The folder is not created here,
    /// and Snapshot counts a missing one as empty.
    /// </summary>
    static string Root() => Path.Combine(Path.GetTempPath(), "storybook-transfer-" + Guid.NewGuid().ToString("N"), "voices");

    /// <summary>The book here: two dialogues of English, their texts as the takes were read.</summary>
    static readonly Dictionary<string, string> Texts = new() { ["P1_D1"] = "step 3", ["P1_D2"] = "step 4" };
    /// <summary>
    /// Looks the text up at the time of the call, so a change to Texts shows in the next Check. An
    /// unknown id or a language other than English gives null.
    /// </summary>
    static string TextOf(string id, string language) => language == "English" ? Texts.GetValueOrDefault(id) : null;
    /// <summary>
    /// Spanish is a known language without texts here; anything outside these two, such as the
    /// Klingon of the hostile cases, must be refused as a wrong language.
    /// </summary>
    static bool IsLanguage(string l) => l is "English" or "Spanish";

    /// <summary>
    /// The onsets are cut to two because the texts, such as "step 3", have two words and a take
    /// carries one onset per word.
    /// </summary>
    static RecordedTake Take(string id, int step)
    {
        var t = VoiceCrash.Take(step);
        t.id = id;
        t.onsets = t.onsets.Take(2).ToList(); // "step n": two words
        return t;
    }

    /// <summary>
    /// Saves two takes as narrator 1 and exports them. The problem text is the assert message, so a
    /// failed save or export says why.
    /// </summary>
    static string Exported(out string sourceRoot)
    {
        sourceRoot = Root();
        var store = new VoiceStore(sourceRoot, 1);
        Assert.True(store.Save(Take("P1_D1", 3), out var p1), p1);
        Assert.True(store.Save(Take("P1_D2", 4), out p1), p1);
        string file = VoiceTransfer.Export(store, "English", "Бабушка", VoiceTransfer.FilesFolder(sourceRoot), id => TextOf(id, "English"), out int count, out var problem);
        Assert.True(file != null, problem);
        Assert.Equal(2, count);
        return file;
    }

    /// <summary>Every file under a folder with its bytes: what "nothing changed" compares.</summary>
    static Dictionary<string, string> Snapshot(string root) => !Directory.Exists(root) ? new() :
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void ANarratorsTakesTravelAndArriveUnderTheirNameWithoutReplacingWhatIsKept()
    {
        string file = Exported(out _);
        Assert.Equal("English-narrator-1.zip", Path.GetFileName(file));
        string target = Root();
        // the other computer has a narrator of its own, with a take of P1_D1
        var mine = new VoiceStore(target);
        // Onsets of its own make this take differ from the one in the file, so an import that
        // overwrote it would show in the byte comparison below.
        var own = Take("P1_D1", 3);
        own.onsets = new List<float> { 0.1f, 0.2f };
        Assert.True(mine.Save(own, out var p), p);
        var before = File.ReadAllBytes(mine.TakePath("English", "P1_D1"));

        var plan = VoiceTransfer.Check(file, target, TextOf, IsLanguage);
        Assert.Equal(ImportProblem.None, plan.problem);
        // The last 0 means that no narrator of this name exists in the target yet; once the takes
        // are applied, a new check gives that narrator's number instead.
        Assert.Equal(("English", "Бабушка", 2, 0), (plan.language, plan.narratorName, plan.takes.Count, plan.narrator));
        Assert.Empty(plan.alreadyKept);
        Assert.Equal(2, VoiceTransfer.Apply(plan, target, replace: false, out p));
        int n = Narrators.Named(target, "English", "Бабушка");
        // The imported narrator gets number 2, beside the one already there, and the name is what
        // finds it again.
        Assert.Equal(2, n);
        Assert.Equal(new[] { "P1_D1", "P1_D2" }, new VoiceStore(target, n).RecordedIds("English").Order());
        Assert.Equal(before, File.ReadAllBytes(mine.TakePath("English", "P1_D1")));

        // the same file again: both takes are kept already, and stay unless the parent says replace
        var again = VoiceTransfer.Check(file, target, TextOf, IsLanguage);
        Assert.Equal((n, 2), (again.narrator, again.alreadyKept.Count));
        var kept = Snapshot(target);
        // With replace off, a take that is already kept is skipped, so none is written and the
        // folder stays byte for byte the same.
        Assert.Equal(0, VoiceTransfer.Apply(again, target, replace: false, out _));
        Assert.Equal(kept, Snapshot(target));
    }

    [Fact]
    public void TakesOfAChangedTextAreLeftOutAndCounted()
    {
        string file = Exported(out _);
        // Changes the text after the export, so the version stored with P1_D2 no longer matches.
        // The finally block restores both entries, because the other tests read the same
        // dictionary.
        Texts["P1_D2"] = "step four";
        try
        {
            var plan = VoiceTransfer.Check(file, Root(), TextOf, IsLanguage);
            Assert.Equal((ImportProblem.None, 1, 1), (plan.problem, plan.takes.Count, plan.changed));
            Texts["P1_D1"] = "step three";
            // One changed text of two is only counted; when no usable take is left, the whole file
            // is refused.
            Assert.Equal(ImportProblem.TextChanged, VoiceTransfer.Check(file, Root(), TextOf, IsLanguage).problem);
        }
        finally { Texts["P1_D1"] = "step 3"; Texts["P1_D2"] = "step 4"; }
    }

    /// <summary>A voice file made by hand: the entries given (name, bytes, Unix mode or 0).</summary>
    static string Zip(params (string name, byte[] bytes, int mode)[] entries)
    {
        string f = Path.Combine(Path.GetTempPath(), "storybook-hostile-" + Guid.NewGuid().ToString("N") + ".zip");
        // The block closes the archive before the path is returned; a zip's directory is written
        // only on closing, and without it the file could not be read.
        using (var zip = ZipFile.Open(f, ZipArchiveMode.Create))
            foreach (var (name, bytes, mode) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                // Zip keeps a Unix mode in the upper 16 bits of this field, which is how an entry
                // can claim to be a symbolic link.
                if (mode != 0) e.ExternalAttributes = mode << 16;
                using var s = e.Open();
                s.Write(bytes);
            }
        return f;
    }

    /// <summary>
    /// The defaults give a manifest that Check accepts, so each case changes a single argument. In
    /// this raw string double braces mark the inserted values and single braces are plain JSON.
    /// </summary>
    static (string, byte[], int) Manifest(string book = "storybook", string language = "English", string version = null) =>
        ("manifest.json", Encoding.UTF8.GetBytes($$"""{"format":1,"book":"{{book}}","language":"{{language}}","narrator":"Dad","takes":[{"id":"P1_D1","text":"{{version ?? VoiceTransfer.TextVersion("step 3")}}"}]}"""), 0);

    /// <summary>
    /// The bytes are a valid take whatever the name, so a case with an odd path is refused for the
    /// path alone.
    /// </summary>
    static (string, byte[], int) Wav(string name = "takes/P1_D1.wav") => (name, VoiceStore.Encode(Take("P1_D1", 3)), 0);

    /// <summary>
    /// Each name must have an arm in the switch of the test below, which throws on one it does not
    /// know.
    /// </summary>
    public static TheoryData<string, ImportProblem> Hostile() => new()
    {
        { "corrupt", ImportProblem.Corrupt },
        { "truncated", ImportProblem.Corrupt },
        { "take-damaged", ImportProblem.Corrupt },
        { "no-manifest", ImportProblem.Corrupt },
        { "unpacks-huge", ImportProblem.TooBig },
        { "file-huge", ImportProblem.TooBig },
        { "dot-dot", ImportProblem.Unsafe },
        { "absolute", ImportProblem.Unsafe },
        { "backslash", ImportProblem.Unsafe },
        { "symlink-entry", ImportProblem.Unsafe },
        { "symlink-file", ImportProblem.Unsafe },
        { "wrong-book", ImportProblem.WrongBook },
        { "wrong-language", ImportProblem.WrongLanguage },
        { "text-changed", ImportProblem.TextChanged },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void AHostileOrWrongFileChangesNothingAndSaysWhy(string kind, ImportProblem expected)
    {
        string good = Zip(Manifest(), Wav());
        // The 40 bytes cut off hold the end record that a zip reader looks for first. The two huge
        // cases go one byte over their limits, and the zeros of "unpacks-huge" compress to very
        // little, so its limit has to be caught by the unpacked size.
        string file = kind switch
        {
            "corrupt" => WriteBytes(Encoding.ASCII.GetBytes("PK\u0003\u0004 not a zip at all")),
            "truncated" => WriteBytes(File.ReadAllBytes(good)[..^40]),
            "take-damaged" => Zip(Manifest(), ("takes/P1_D1.wav", VoiceStore.Encode(Take("P1_D1", 3))[..60], 0)),
            "no-manifest" => Zip(Wav()),
            "unpacks-huge" => Zip(Manifest(), ("takes/P1_D1.wav", new byte[VoiceTransfer.MaxEntryBytes + 1], 0)),
            "file-huge" => Sparse(VoiceTransfer.MaxFileBytes + 1),
            "dot-dot" => Zip(Manifest(), Wav("takes/../../P1_D1.wav")),
            "absolute" => Zip(Manifest(), Wav("/tmp/P1_D1.wav")),
            "backslash" => Zip(Manifest(), Wav("takes\\..\\P1_D1.wav")),
            "symlink-entry" => Zip(Manifest(), ("takes/P1_D1.wav", Encoding.ASCII.GetBytes("/etc/passwd"), 0xA1FF)),
            "symlink-file" => Link(good),
            "wrong-book" => Zip(Manifest(book: "another-book"), Wav()),
            "wrong-language" => Zip(Manifest(language: "Klingon"), Wav()),
            "text-changed" => Zip(Manifest(version: VoiceTransfer.TextVersion("an older text")), Wav()),
            _ => throw new ArgumentException(kind),
        };
        string target = Root();
        // One take is kept beforehand, so the comparison would also notice a loss and not only an
        // added file.
        Assert.True(new VoiceStore(target).Save(Take("P1_D2", 4), out var p), p);
        var before = Snapshot(target);

        var plan = VoiceTransfer.Check(file, target, TextOf, IsLanguage);
        Assert.Equal(expected, plan.problem);
        Assert.False(string.IsNullOrEmpty(plan.detail));
        // A refused plan must write nothing even when replacing is allowed.
        Assert.Equal(0, VoiceTransfer.Apply(plan, target, replace: true, out _));
        Assert.Equal(before, Snapshot(target));
        // The snapshot covers the target folder only, so a write outside it is looked for here;
        // the "absolute" entry names this very path where the temp folder is /tmp.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "P1_D1.wav")));

        // the good file beside it is taken
        Assert.Equal(ImportProblem.None, VoiceTransfer.Check(good, target, TextOf, IsLanguage).problem);
        // For the "symlink-file" case this removes the link and not the file it points to.
        File.Delete(file);
    }

    static string WriteBytes(byte[] bytes)
    {
        string f = Path.Combine(Path.GetTempPath(), "storybook-hostile-" + Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(f, bytes);
        return f;
    }

    /// <summary>A file of that size that takes no room on disk.</summary>
    static string Sparse(long size)
    {
        string f = Path.Combine(Path.GetTempPath(), "storybook-hostile-" + Guid.NewGuid().ToString("N") + ".zip");
        // Setting the length writes no data, and the stream is closed before the path is handed
        // on.
        using (var fs = new FileStream(f, FileMode.CreateNew)) fs.SetLength(size);
        return f;
    }

    /// <summary>
    /// The link leads to a valid voice file, so being a link is the only ground for refusal.
    /// </summary>
    static string Link(string to)
    {
        string f = Path.Combine(Path.GetTempPath(), "storybook-hostile-" + Guid.NewGuid().ToString("N") + ".zip");
        File.CreateSymbolicLink(f, to);
        return f;
    }
}
