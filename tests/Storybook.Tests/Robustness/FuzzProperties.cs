/*
 * Feeds generated inputs to the book's readers and compares each outcome with one worked out here
 * independently. FuzzRunner.Check picks a checker by the case's kind; the checker plants the input
 * in preferences or in the scratch folder, opens a headless host, runs the real reader and returns
 * a failure text (null when all is well) together with whether the input was malformed. The
 * Expected methods derive the right answer from the same input without calling the reader under
 * test. FuzzTally gathers the outcomes over a run, and Save writes a failing case to disk. Cases
 * share the scratch folder and static state such as the Constants lists, so a runner must take
 * them one after another.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Headless;
using Storybook.Reader;

namespace Storybook.Tests.Robustness;

/// <summary>Counts of one fuzz run.</summary>
public sealed class FuzzTally
{
    /// <summary>
    /// A kind has no entry until its first case, so both dictionaries are read through
    /// GetValueOrDefault, which makes a missing kind count as zero.
    /// </summary>
    public readonly Dictionary<FuzzKind, int> Cases = new();
    /// <summary>Inputs the readers took as malformed (read as empty, or a load stopped early).</summary>
    public readonly Dictionary<FuzzKind, int> Malformed = new();
    /// <summary>
    /// Raised by FuzzRunner.Check, at most once a case, for a mismatch as well as for an exception
    /// that escaped.
    /// </summary>
    public int Failures;

    /// <summary>
    /// Adds one case. Malformed cases are counted in both dictionaries, so Malformed for a kind
    /// can't exceed Cases for it.
    /// </summary>
    public void Count(FuzzKind kind, bool malformed)
    {
        Cases[kind] = Cases.GetValueOrDefault(kind) + 1;
        if (malformed) Malformed[kind] = Malformed.GetValueOrDefault(kind) + 1;
    }

    /// <summary>
    /// Walks the enum rather than the dictionary keys, so a kind that never ran still shows up,
    /// with 0 cases.
    /// </summary>
    public override string ToString() =>
        string.Join(", ", Enum.GetValues<FuzzKind>().Select(k => $"{k}: {Cases.GetValueOrDefault(k)} cases ({Malformed.GetValueOrDefault(k)} malformed)"))
        + $"; failures: {Failures}";
}

/// <summary>
/// Runs one case against the app's readers and checks it against readers written here from the
/// rules of the stored encoding and the timing file: no exception escapes, a list read is empty
/// or exactly what a valid encoding holds, a timing load keeps exactly the dialogues before the
/// first fault, and every fault gives an error line.
/// </summary>
public sealed class FuzzRunner
{
    /// <summary>
    /// Root folder of the hosts that Host() opens; the preferences, entry and take cases work in
    /// subfolders of it.
    /// </summary>
    readonly string content;
    readonly string timingFile;

    /// <param name="scratch">An empty folder for the timing file the cases write.</param>
    public FuzzRunner(string scratch)
    {
        content = scratch;
        // CheckTiming writes or deletes the timing file without creating its folder, and both
        // calls throw when the folder is missing, so the folders have to exist before the first
        // case.
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(content, "Resources", "JsonFiles"));
        timingFile = Path.Combine(content, "Resources", "JsonFiles", "timings.json");
    }

    /// <summary>Null when the case holds; else what went wrong.</summary>
    public string Check(FuzzCase c, FuzzTally tally = null)
    {
        try
        {
            // The last arm takes whatever is not named above it, so a new FuzzKind without an arm
            // of its own would be run as a timing case.
            var (failure, malformed) = c.Kind switch
            {
                FuzzKind.StringList => CheckStringList(c),
                FuzzKind.IntList => CheckIntList(c),
                FuzzKind.Progress => CheckProgress(c),
                FuzzKind.PrefsFile => CheckPrefsFile(c),
                FuzzKind.Entry => CheckEntry(c),
                FuzzKind.Take => CheckTake(c),
                _ => CheckTiming(c),
            };
            // Reached only when the checker returned. When it threw, the catch block does the
            // counting, so a case is counted once either way.
            tally?.Count(c.Kind, malformed);
            if (failure != null && tally != null) tally.Failures++;
            return failure;
        }
        catch (Exception e)
        {
            // The checker's own verdict is lost with the exception, so the case is put down as
            // malformed. An exception thrown by the checking code itself ends up here too.
            if (tally != null) { tally.Count(c.Kind, true); tally.Failures++; }
            return "exception escaped: " + e;
        }
    }

    /// <summary>Writes the failing input (and its timing file) into a folder; gives the description's path.</summary>
    public static string Save(FuzzCase c, string failure, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        // Seed and case index make the name, such as fuzz-failure-seed7-case12, so saving the same
        // case again overwrites its earlier files.
        string stem = Path.Combine(folder, $"fuzz-failure-seed{seed}-case{c.Index}");
        File.WriteAllText(stem + ".txt", $"seed: {seed}\n{c.Describe()}failure: {failure}\n");
        // File inputs are saved byte for byte beside the description, because invalid UTF-8 and
        // the like would not survive being written as text.
        if (c.TimingFile != null) File.WriteAllBytes(stem + ".timings.json", c.TimingFile);
        if (c.PrefsFile != null) File.WriteAllBytes(stem + ".prefs.json", c.PrefsFile);
        if (c.TakeFile != null) File.WriteAllBytes(stem + ".take.wav", c.TakeFile);
        return stem + ".txt";
    }

    /// <summary>
    /// One new host for each case: the checks compare exact numbers of log lines, which works only
    /// if the log holds nothing from earlier cases. The caller disposes it.
    /// </summary>
    HeadlessHost Host() => new HeadlessHost(content);

    /// <summary>
    /// Puts a value where the list readers look for text. isInt wins over value and stores a number
    /// under that key, to try a value of the wrong type. A null value stores nothing, so the key
    /// stays absent, which the Expected methods count as an empty list without a fault.
    /// </summary>
    static void Store(string key, string value, bool isInt)
    {
        if (isInt) PlayerPrefs.SetInt(key, 7);
        else if (value != null) PlayerPrefs.SetString(key, value);
    }

    /// <summary>
    /// Counts error lines only. The preferences and take checks count System lines instead, since
    /// that is the level they expect for a file moved aside.
    /// </summary>
    static int ErrorCount(HeadlessHost host) => host.Log.Count(l => l.Level == LogLevel.Error);

    // ------------------------------------------------------------------ stored lists

    (string, bool) CheckStringList(FuzzCase c)
    {
        using var host = Host();
        Store("Words", c.Value, c.ValueIsInt);
        var expected = ExpectedStrings(c.ValueIsInt ? "" : c.Value);
        var got = UtilityFunctions.GetStringArray("Words");
        // The errors are counted here, after the read, because it is the read that logs them.
        return (CompareList(got, expected, ErrorCount(host)), expected.malformed);
    }

    (string, bool) CheckIntList(FuzzCase c)
    {
        using var host = Host();
        Store("Pages", c.Value, c.ValueIsInt);
        var expected = ExpectedInts(c.ValueIsInt ? "" : c.Value);
        var got = UtilityFunctions.GetIntArray("Pages");
        return (CompareList(got, expected, ErrorCount(host)), expected.malformed);
    }

    (string, bool) CheckProgress(FuzzCase c)
    {
        using var host = Host();
        // The index ties things together: key 0 feeds Words, key 1 RoundUpWords and key 2 Pages,
        // in the same order as V(0) to V(2) below.
        for (int i = 0; i < 3; i++) Store(FuzzGenerator.ProgressKeys[i], c.Progress[i], c.ProgressIsInt[i]);
        // what an earlier run left in memory must not survive the load
        Constants.Words.Clear(); Constants.Words.Add("stale");
        Constants.RoundUpWords.Clear(); Constants.RoundUpWords.Add("stale");
        Constants.Pages.Clear(); Constants.Pages.Add(-99);
        string V(int i) => c.ProgressIsInt[i] ? "" : c.Progress[i];
        var words = ExpectedStrings(V(0));
        var round = ExpectedStrings(V(1));
        var pages = ExpectedInts(V(2));
        UtilityFunctions.IntilaizeLearningProgressStatus();
        int errors = ErrorCount(host);
        // The three values share one log, so their error lines can only be checked as a sum: two
        // malformed values must give exactly two lines.
        int expectedErrors = (words.malformed ? 1 : 0) + (round.malformed ? 1 : 0) + (pages.malformed ? 1 : 0);
        // The lists are passed as not malformed with 0 errors, and the names given here switch off
        // CompareList's own error check; the sum is compared in the last step. The ?? chain
        // reports the first difference found.
        string failure =
            CompareList(Constants.Words.ToArray(), (words.list, false), 0, "Words") ??
            CompareList(Constants.RoundUpWords.ToArray(), (round.list, false), 0, "RoundUpWords") ??
            CompareList(Constants.Pages.ToArray(), (pages.list, false), 0, "Pages") ??
            (errors == expectedErrors ? null : $"{errors} error lines for {expectedErrors} malformed values");
        return (failure, expectedErrors > 0);
    }

    // ------------------------------------------------------------------ the preferences file

    /// <summary>What the rules of the preferences file make of its bytes: null when it is no
    /// preferences file (too large, not JSON, not an object: moved aside unread); else each key's
    /// value of the right type (the last one wins) and how many values are of the wrong type.</summary>
    static (Dictionary<string, int> ints, Dictionary<string, string> strings, HashSet<string> keys, int wrong)? ExpectedPrefs(byte[] file)
    {
        // A file of exactly MaxFileBytes is still read; one byte more makes it no preferences
        // file.
        if (file.Length > FilePrefsStore.MaxFileBytes) return null;
        JsonDocument doc;
        // a byte-order mark at its start is no part of it (a text editor on Windows writes one)
        int start = file.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // The library's default depth limit is 64, so without this option a file nested deeper
        // than that would be expected to be moved aside although the rules here accept it down to
        // 256.
        try { doc = JsonDocument.Parse(file.AsMemory(start), new JsonDocumentOptions { MaxDepth = 256 }); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            var keys = new HashSet<string>();
            int wrong = 0;
            // Reading a name throws when its escapes do not form valid text, such as half of a
            // surrogate pair. Null marks that case, so that the caller can count it and go on.
            static string Name(JsonProperty p) { try { return p.Name; } catch (InvalidOperationException) { return null; } }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                string name = Name(section);
                // The whole section counts as one wrong value here, however many entries it holds;
                // they are not looked at.
                if (name == null) { wrong++; continue; }
                if (name is not ("int" or "string"))
                {
                    // a member the book does not know is carried over, unless its text is not UTF-8
                    try { section.Value.GetRawText(); }
                    catch (InvalidOperationException) { wrong++; }
                    continue;
                }
                // A known section that is not an object is also a single wrong value, and the
                // sections after it are still read.
                if (section.Value.ValueKind != JsonValueKind.Object) { wrong++; continue; }
                // Duplicate names come through in file order, so a later good value replaces an
                // earlier one. A later wrong value does not: "a": 1 followed by "a": "x" in the
                // int section leaves a = 1 and adds one to wrong.
                foreach (var entry in section.Value.EnumerateObject())
                {
                    string key = Name(entry);
                    if (key == null) { wrong++; continue; }
                    // Noted before the value is judged, so Compare also asks for keys whose value
                    // was wrong and expects them to read as absent.
                    keys.Add(key);
                    var v = entry.Value;
                    // A number that does not fit an int, such as 2147483648 or 1.5, fails
                    // TryGetInt32 and falls through to the last branch as a wrong value.
                    if (name == "int" && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) ints[key] = n;
                    else if (name == "string" && v.ValueKind == JsonValueKind.String)
                    {
                        // GetString throws before the assignment takes place, so a text with bad
                        // escapes leaves an earlier good value of the same key standing.
                        try { strings[key] = v.GetString(); }
                        catch (InvalidOperationException) { wrong++; }
                    }
                    else wrong++;
                }
            }
            return (ints, strings, keys, wrong);
        }
    }

    (string, bool) CheckPrefsFile(FuzzCase c)
    {
        string dir = Path.Combine(content, "prefs");
        // Files moved aside or copied by the last case would upset the file counts below, so the
        // folder starts empty.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(path, c.PrefsFile);
        using var host = Host();
        var store = new FilePrefsStore(path);
        // Counted straight after construction, before any value is asked for, so the store has to
        // read the file and report on it in its constructor. The host must already be open by then
        // for the lines to reach its log.
        int lines = host.Log.Count(l => l.Level == LogLevel.System);
        var expected = ExpectedPrefs(c.PrefsFile);
        if (expected == null)
        {
            // Moving aside means three things together: nothing is left at the path, exactly one
            // renamed file exists, and it holds the same bytes.
            var aside = Directory.GetFiles(dir, "prefs.json.unreadable-*");
            if (File.Exists(path) || aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(c.PrefsFile))
                return ("a file that is no preferences file was not moved aside whole", true);
            if (lines != 1) return ($"{lines} lines for a file moved aside", true);
            if (store.HasKey("BgMusic") || store.HasKey("Words")) return ("a file moved aside still gave values", true);
            return (null, true);
        }
        var (ints, strings, keys, wrong) = expected.Value;
        // Closes over ints, strings and keys, so the changes made to them after the write below
        // apply to its second use.
        string Compare(FilePrefsStore s)
        {
            foreach (var k in keys)
            {
                // two different fallbacks tell a stored value from an absent one
                int a = s.GetInt(k, 1), b = s.GetInt(k, 2);
                // With 1 stored, both reads give 1; with nothing stored, they give 1 and 2. One
                // read with fallback 1 could not tell these apart.
                if (ints.TryGetValue(k, out int want) ? a != want || b != want : a != 1 || b != 2)
                    return $"int {FuzzCase.Escape(k)}: read {a}, the file holds {(ints.ContainsKey(k) ? want.ToString() : "none")}";
                // Null stands for absent on both sides: it is the fallback here and what
                // GetValueOrDefault gives for a key without a good string.
                string gotString = s.GetString(k, null);
                if (gotString != strings.GetValueOrDefault(k))
                    return $"string {FuzzCase.Escape(k)}: read {FuzzCase.Escape(gotString)}, the file holds {FuzzCase.Escape(strings.GetValueOrDefault(k))}";
            }
            return null;
        }
        // Reading must leave the disk as it was, even when values are wrong. However many are
        // wrong, one log line covers them: wrong = 3 still means lines = 1.
        string failure = Compare(store)
            ?? (store.WrongValues == wrong ? null : $"{store.WrongValues} values taken as wrongly typed, the rules find {wrong}")
            ?? (lines == (wrong > 0 ? 1 : 0) ? null : $"{lines} lines for {wrong} wrongly typed values")
            ?? (File.ReadAllBytes(path).AsSpan().SequenceEqual(c.PrefsFile) ? null : "the file was changed by reading it")
            ?? (Directory.GetFiles(dir).Length == 1 ? null : "reading the file left other files beside it");
        // a write (one case in four, and every case with a wrong value) keeps every good value
        // and, when some were wrong, the file as it was
        if (failure == null && (wrong > 0 || c.Index % 4 == 0))
        {
            if (!store.SetString("fuzz", "written")) return ("the first write failed", true);
            // A second store reads the file from disk, so the comparison shows what was really
            // written and not what the first store holds in memory.
            var again = new FilePrefsStore(path);
            // The generated file may hold an int under this same key; writing a string there is
            // expected to replace it.
            ints.Remove("fuzz");
            strings["fuzz"] = "written";
            keys.Add("fuzz");
            var copies = Directory.GetFiles(dir, "prefs.json.bad-*");
            // The order of these steps matters: copies[0] is safe to index only because the step
            // before has required exactly one copy when wrong is above 0, and wrong == 0 skips the
            // indexing.
            failure = Compare(again)
                ?? (again.WrongValues == 0 ? null : "the file written holds wrongly typed values")
                ?? (copies.Length == (wrong > 0 ? 1 : 0) ? null : $"{copies.Length} copies of the file as it was")
                ?? (wrong == 0 || File.ReadAllBytes(copies[0]).AsSpan().SequenceEqual(c.PrefsFile) ? null : "the copy is not the file as it was");
        }
        return (failure, wrong > 0);
    }

    /// <summary>
    /// Null means equal, which lets callers chain calls with ??. Order and length count, and the
    /// error lines are checked only under the default name "list".
    /// </summary>
    static string CompareList<T>(T[] got, (T[] list, bool malformed) expected, int errors, string what = "list")
    {
        if (got == null) return what + ": no array";
        if (!got.SequenceEqual(expected.list))
            return $"{what}: read {Show(got)}, the encoding holds {Show(expected.list)}";
        if (what == "list" && errors != (expected.malformed ? 1 : 0))
            return $"{errors} error lines for a {(expected.malformed ? "malformed" : "valid")} value";
        return null;
    }

    /// <summary>
    /// Only the first 20 items are shown, followed by the full length when there are more, to keep
    /// a failure line readable.
    /// </summary>
    static string Show<T>(T[] items) =>
        "[" + string.Join(", ", items.Take(20).Select(i => i is string s ? FuzzCase.Escape(s) : i.ToString())) + (items.Length > 20 ? $", ... ({items.Length})" : "") + "]";

    /// <summary>Standard padded Base64 without white space; null for anything else. Bits a last
    /// group leaves over are ignored.</summary>
    static byte[] StrictBase64(string text)
    {
        // An empty text passes and gives zero bytes, so callers that read the first byte have to
        // rule that out themselves.
        if (text.Length % 4 != 0) return null;
        var bytes = new List<byte>();
        for (int g = 0; g < text.Length; g += 4)
        {
            // Four characters of 6 bits make 24 bits, or three bytes. "AwMC" has the values 0, 48,
            // 12 and 2, so acc becomes 0x030302 and the bytes are 3, 3, 2.
            int pad = 0, acc = 0;
            for (int k = 0; k < 4; k++)
            {
                char ch = text[g + k];
                int v = ch switch
                {
                    >= 'A' and <= 'Z' => ch - 'A',
                    >= 'a' and <= 'z' => ch - 'a' + 26,
                    >= '0' and <= '9' => ch - '0' + 52,
                    '+' => 62,
                    '/' => 63,
                    '=' => -1,
                    _ => -2,
                };
                if (v == -2) return null;
                if (v == -1)
                {
                    // Padding may stand only in the last group, at its third or fourth place. Once
                    // it has begun, no other character may follow, so "AB=C" is refused by the
                    // branch below.
                    if (g + 4 != text.Length || k < 2) return null;
                    pad++;
                    v = 0;
                }
                else if (pad > 0) return null;
                acc = (acc << 6) | v;
            }
            bytes.Add((byte)(acc >> 16));
            // Each padding character drops one byte: "Aw==" gives the single byte 3.
            if (pad < 2) bytes.Add((byte)(acc >> 8));
            if (pad < 1) bytes.Add((byte)acc);
        }
        return bytes.ToArray();
    }

    /// <summary>A string list as the rules read it (null value: the key is absent).</summary>
    static (string[] list, bool malformed) ExpectedStrings(string value)
    {
        var none = (Array.Empty<string>(), true);
        if (value == null) return (Array.Empty<string>(), false);
        // The first bar ends the header, as a bar is no Base64 character. Later bars belong to the
        // strings.
        int bar = value.IndexOf('|');
        // The shortest header is one group of four characters. This also guarantees that a decoded
        // header has a first byte to test.
        if (bar < 4) return none;
        var header = StrictBase64(value.Substring(0, bar));
        if (header == null || header[0] != 3) return none;
        // After the first byte, each header byte is the length of one string. "AwMC|catgo" decodes
        // to 3, 3, 2 and so holds "cat" and "go"; a header of one byte is a valid empty list.
        var list = new string[header.Length - 1];
        int pos = bar + 1;
        for (int i = 0; i < list.Length; i++)
        {
            // One string running past the end refuses the whole list, including the strings
            // already cut out.
            if (value.Length - pos < header[i + 1]) return none;
            list[i] = value.Substring(pos, header[i + 1]);
            pos += header[i + 1];
        }
        // Text left over after the last string is not a fault.
        return (list, false);
    }

    static (int[] list, bool malformed) ExpectedInts(string value)
    {
        var none = (Array.Empty<int>(), true);
        if (value == null) return (Array.Empty<int>(), false);
        var bytes = StrictBase64(value);
        // One leading byte and then whole groups of four: 1 byte is a valid empty list, 5 bytes
        // hold one number, and 6 are malformed.
        if (bytes == null || bytes.Length == 0 || (bytes.Length - 1) % 4 != 0 || bytes[0] != 1) return none;
        var list = new int[(bytes.Length - 1) / 4];
        // The lowest byte comes first: after the leading byte, 44, 1, 0, 0 give 44 + 256 = 300.
        // The fourth byte carries the sign, so four bytes of 255 give -1.
        for (int i = 0; i < list.Length; i++)
            list[i] = bytes[1 + 4 * i] | bytes[2 + 4 * i] << 8 | bytes[3 + 4 * i] << 16 | bytes[4 + 4 * i] << 24;
        return (list, false);
    }

    // ------------------------------------------------------------------ timing file

    /// <summary>The codes of the book's languages by number (the store's list index).</summary>
    static readonly string[] Codes = Enumerable.Range(0, Storybook.Core.Book.LanguageSlots)
        .Select(n => Storybook.Core.Book.Manifest.ByNumber(n)?.Code).ToArray();

    /// <summary>
    /// Read from the shipped content on first use and kept, so only runs with a font case pay for
    /// it, and only once.
    /// </summary>
    static readonly Lazy<byte[]> BookFont = new(() => File.ReadAllBytes(Storybook.Platform.BookFont.FileIn(ContentLocator.Find())));

    /// <summary>An entry case: the reader of that file returns at once, reads the file itself or a
    /// link to it within its folder, and refuses every other thing in its place.</summary>
    (string, bool) CheckEntry(FuzzCase c)
    {
        string dir = Path.Combine(content, "entry");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // The book lies one level below, so the preferences, voices and memo files of a case stay
        // outside the content folder.
        string book = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(book, "Scenes"));
        // a book folder has its manifest: the shipped book's
        File.Copy(Path.Combine(ContentLocator.Find(), BookManifest.FileName), Path.Combine(book, BookManifest.FileName));
        const string scene = "{ \"objects\": [ { \"name\": \"Boot\" } ] }";
        File.WriteAllText(Path.Combine(book, "Scenes", "Boot.json"), scene);
        string resources = Path.Combine(book, "Resources");
        var voices = new Storybook.Voice.VoiceStore(Path.Combine(dir, "voices"));
        string memoFile = Path.Combine(dir, "cache", Storybook.Platform.Desktop.WindowMemo.FileName);
        // a memo vouches for a display only with the OpenGL library it opened: a stand-in one
        string openGl = Path.Combine(dir, "libGL.so.1");
        if (c.EntryReader == "memo") File.WriteAllBytes(openGl, new byte[] { 0x7F, 0x45, 0x4C, 0x46 });
        // Gives the place to plant at, the size limit handed to HostileFiles.Plant, and bytes the
        // reader accepts. Only the chosen arm is evaluated, which matters for the memo: its stamp
        // needs the library file written just above.
        var (path, cap, good) = c.EntryReader switch
        {
            "prefs" => (Path.Combine(dir, "prefs.json"), FilePrefsStore.MaxFileBytes, "{ \"int\": { \"BgMusic\": 1 } }"u8.ToArray()),
            "take" => (voices.TakePath("English", "P1_D1"), Storybook.Voice.VoiceStore.MaxTakeBytes, Storybook.Voice.VoiceStore.Encode(VoiceCrash.Take(3))),
            "memo" => (memoFile, Storybook.Platform.Desktop.WindowMemo.MaxBytes, Encoding.UTF8.GetBytes(Storybook.Platform.Desktop.WindowMemo.Format("k", "Title",
                new[] { Storybook.Platform.Desktop.WindowMemo.Stamp(openGl).Value }))),
            "scene" => (Path.Combine(book, "Scenes", "Boot.json"), SafeFile.JsonBytes, Encoding.UTF8.GetBytes(scene)),
            "picture" => (Path.Combine(resources, "Sprites", "P.png"), SafeFile.PictureBytes, new byte[] { 0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0 }),
            "sound" => (Path.Combine(resources, "Sounds", "S.wav"), SafeFile.SoundBytes, Storybook.Platform.Wav.Write(new float[50], 22050)),
            "terms" => (Path.Combine(resources, "Localization", "terms.csv"), SafeFile.TextBytes, "Key,English\nUI/X,Hello\n"u8.ToArray()),
            "font" => (Path.Combine(resources, "Fonts", "F.ttf"), SafeFile.FontBytes, BookFont.Value),
            _ => (Path.Combine(book, "Scenes", "A.json"), 1000L, Encoding.UTF8.GetBytes(scene)),
        };
        // The hash of A.json is taken from the good bytes because the file is not there yet. With
        // those bytes in place, verification has no difference to report.
        if (c.EntryReader == "verify")
            File.WriteAllText(Path.Combine(book, ContentManifest.FileName), ContentManifest.Hash(Path.Combine(book, BookManifest.FileName)) + "  " + BookManifest.FileName + "\n"
                + ContentManifest.Hash(Path.Combine(book, "Scenes", "Boot.json")) + "  Scenes/Boot.json\n"
                + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(good)) + "  Scenes/A.json\n");
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        switch (c.Form)
        {
            // Something may already stand at the path, as Boot.json does for the scene reader, so
            // it is removed before the planting; creating a link over an existing file would
            // throw.
            case EntryForm.Regular: HostileFiles.Remove(path); File.WriteAllBytes(path, good); break;
            case EntryForm.LinkInside:
                HostileFiles.Remove(path);
                // beside it, under a name no reader looks for
                string real = Path.Combine(Path.GetDirectoryName(path), "real-" + Path.GetFileName(path) + ".kept");
                File.WriteAllBytes(real, good);
                File.CreateSymbolicLink(path, real);
                break;
            // Forms from Fifo on are turned into Hostile values by their distance from Fifo, so
            // Fifo becomes value 0. The two enums must keep the same order, or another kind of
            // file than the reported one is planted.
            default: HostileFiles.Plant(path, (Hostile)(c.Form - EntryForm.Fifo), cap, good); break;
        }
        // a link in its place is a difference for --verify, even one within the folder
        bool readable = c.Form == EntryForm.Regular || (c.Form == EntryForm.LinkInside && c.EntryReader != "verify");
        // Brings the readers to one answer: true when the content was accepted, false when it was
        // refused. The host is opened inside, so a hang while opening it is caught by
        // HostileFiles.Returns as well.
        bool Read()
        {
            using var host = new HeadlessHost(book);
            switch (c.EntryReader)
            {
                case "prefs": return new FilePrefsStore(path).HasKey("BgMusic");
                case "take": return voices.Load("English", "P1_D1", withSamples: false) != null;
                case "memo": return Storybook.Platform.Desktop.WindowMemo.Recall(path, "k") != null;
                case "scene": return Storybook.Platform.Desktop.DesktopHost.ContentProblem(book) == null;
                case "picture": return Resources.Load<Texture>("Sprites/P") != null;
                case "sound": return Resources.Load<AudioClip>("Sounds/S") != null;
                case "terms": return Localization.GetTerm("UI/X") != null;
                case "font":
                    // This reader refuses by throwing, so only these two exception types count as
                    // a refusal; another type is not turned into false.
                    try { TrueTypeMetrics.Load(path); return true; }
                    catch (Exception e) when (e is IOException or InvalidDataException) { return false; }
                default: return ContentManifest.Verify(book, out _) is { Count: 0 };
            }
        }
        if (!HostileFiles.Returns(Read, out bool read)) return ($"the reader of the {c.EntryReader} never returned with {c.Form} in its place", !readable);
        // Fails in both directions: a good file refused as well as a bad one read.
        if (read != readable) return (readable ? $"the {c.EntryReader} was refused as a {c.Form}" : $"{c.Form} in the place of the {c.EntryReader} was read", !readable);
        return (null, !readable);
    }

    /// <summary>A take case: the store never throws; a take it gives has word onsets in order
    /// within its sound, and one it cannot read is moved aside with one line.</summary>
    (string, bool) CheckTake(FuzzCase c)
    {
        var store = new Storybook.Voice.VoiceStore(Path.Combine(content, "voices"));
        string folder = store.LanguageFolder("English");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(store.TakePath("English", "P1_D1"), c.TakeFile);
        using var host = Host();
        // Even cases load the samples and odd ones do not, so both paths are tried. Replaying a
        // failure needs the same index.
        var take = store.Load("English", "P1_D1", withSamples: c.Index % 2 == 0);
        int lines = host.Log.Count(l => l.Level == LogLevel.System);
        if (take == null)
        {
            if (store.Has("English", "P1_D1")) return ("a take that cannot be read was not moved aside", true);
            if (lines != 1) return ($"{lines} lines for a take moved aside", true);
            return (null, true);
        }
        if (lines != 0) return ($"{lines} lines for a take that was read", false);
        if (take.onsets.Count == 0) return ("a take without onsets was read", false);
        float last = -1;
        foreach (var t in take.onsets)
        {
            // The finite test has to be there because comparisons with NaN are false and would let
            // it through. Equal onsets are allowed, and the end has a tolerance of 0.01 s: in a
            // take of 2 s, 2.005 passes and 2.02 does not.
            if (!float.IsFinite(t) || t < last || t > take.Length + 0.01f) return ($"onset {t} out of order or past the end ({take.Length} s)", false);
            last = t;
        }
        return (null, false);
    }

    (string, bool) CheckTiming(FuzzCase c)
    {
        // A null input stands for a missing file, so the one left by an earlier case must go.
        if (c.TimingFile == null) File.Delete(timingFile);
        else File.WriteAllBytes(timingFile, c.TimingFile);
        using var host = Host();
        var expected = ExpectedTimings(c.TimingFile);
        var store = new DialogueDataManager();
        bool answer = store.ParseUserData();
        var lists = store.timingListArray;
        // There must be a list for every slot, also for numbers without a language, whose lists
        // are expected to stay empty.
        if (lists == null || lists.Length != Codes.Length || lists.Any(l => l == null)) return ($"not {Codes.Length} lists", expected.malformed);
        for (int i = 0; i < Codes.Length; i++)
        {
            var got = lists[i];
            var want = expected.lists[i];
            if (got.Count != want.Count)
                return ($"language {Codes[i]}: {got.Count} dialogues read, {want.Count} stand before the first fault", expected.malformed);
            for (int k = 0; k < got.Count; k++)
            {
                if (got[k] == null || got[k].TimingList == null) return ($"language {Codes[i]}, dialogue {k}: no model", expected.malformed);
                // Times are compared exactly, so the store has to parse each piece to the same
                // float and add the same closing moment as ExpectedLanguages.
                if (got[k].ID != want[k].id || !got[k].TimingList.SequenceEqual(want[k].times))
                    return ($"language {Codes[i]}, dialogue {k}: read {FuzzCase.Escape(got[k].ID)} [{string.Join(",", got[k].TimingList.Take(12))}], "
                        + $"the file holds {FuzzCase.Escape(want[k].id)} [{string.Join(",", want[k].times.Take(12))}]", expected.malformed);
                if (got[k].TimingList.Any(t => !float.IsFinite(t))) return ("a moment that is not finite", expected.malformed);
            }
        }
        // The load must answer false only for a missing or empty file. A faulty one still answers
        // true, with the dialogues before the fault kept.
        bool empty = c.TimingFile == null || expected.text.Length == 0;
        if (answer == empty) return ($"the load answered {answer}", expected.malformed);
        int errors = ErrorCount(host);
        // The comparison binds tighter than !=, so this asks whether "malformed" and "has error
        // lines" disagree. The number of lines does not matter, only whether there are some.
        if (expected.malformed != errors > 0)
            return ($"{errors} error lines for a {(expected.malformed ? "faulty" : "sound")} file", expected.malformed);
        return (null, expected.malformed);
    }

    sealed record Model(string id, List<float> times);

    /// <summary>The lists the rules load from a file: every dialogue before the first fault.</summary>
    static (List<Model>[] lists, bool malformed, string text) ExpectedTimings(byte[] file)
    {
        var lists = Enumerable.Range(0, Codes.Length).Select(_ => new List<Model>()).ToArray();
        if (file == null) return (lists, true, "");
        // read as a text file is read: a byte order mark picks the encoding, bad bytes become U+FFFD
        string text = new StreamReader(new MemoryStream(file), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        if (text.Length == 0) return (lists, false, text);
        JsonDocument doc;
        // The whole text is parsed before a dialogue is taken, so a syntax error anywhere leaves
        // every list empty, even with good dialogues in front of it.
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return (lists, true, text); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return (lists, true, text);
            // a key or a text whose escapes are not whole characters is a fault of the file: the
            // JSON reader refuses it (as an invalid operation) when it reads the text
            try { return ExpectedLanguages(doc.RootElement, lists, text); }
            catch (InvalidOperationException) { return (lists, true, text); }
        }
    }

    /// <summary>
    /// Fills the caller's lists in place, so what was added before a fault is kept whether the
    /// method returns early or an invalid text throws out to ExpectedTimings.
    /// </summary>
    static (List<Model>[] lists, bool malformed, string text) ExpectedLanguages(JsonElement root, List<Model>[] lists, string text)
    {
        foreach (var language in root.EnumerateArray())
        {
            if (language.ValueKind != JsonValueKind.Object) return (lists, true, text);
            if (!language.TryGetProperty("-code", out var code) || !Text(code, out string codeText)) return (lists, true, text);
            // A language the book does not have is skipped without a fault, and its events are not
            // checked at all. Slots without a language hold null and cannot match, as Text never
            // yields null on success.
            int index = Array.IndexOf(Codes, codeText);
            if (index < 0) continue;
            if (!language.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) return (lists, true, text);
            foreach (var entry in events.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return (lists, true, text);
                // An entry without a text id is passed over before its times are looked at, so bad
                // times in it are no fault.
                if (!entry.TryGetProperty("-id", out var id) || id.ValueKind != JsonValueKind.String) continue;
                string idText = id.GetString();
                if (!entry.TryGetProperty("-time", out var time) || !Text(time, out string timeText)) return (lists, true, text);
                var times = new List<float>();
                // Split gives at least one piece, so times[^1] below exists. An empty piece, as in
                // "1,,2", does not parse and is a fault.
                foreach (var piece in timeText.Split(','))
                {
                    // The infinity test is needed because a number too large for a float, such as
                    // 1e99, parses successfully as infinity. A bad piece drops its whole dialogue,
                    // since the model is added only after the loop.
                    if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || float.IsNaN(t) || float.IsInfinity(t))
                        return (lists, true, text);
                    times.Add(t);
                }
                // Adds a closing moment half a second after the last one: "0,1.2" becomes 0, 1.2,
                // 1.7.
                times.Add(times[^1] + 0.5f);
                // A language that appears twice in the file goes on filling the same list.
                lists[index].Add(new Model(idText, times));
            }
        }
        return (lists, false, text);
    }

    /// <summary>
    /// False for a value that is not a string. A string with invalid escapes throws instead, and
    /// ExpectedTimings counts that as a fault.
    /// </summary>
    static bool Text(JsonElement e, out string text)
    {
        text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        return text != null;
    }
}
