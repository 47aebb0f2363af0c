using Random = System.Random;
using System.Text;

namespace Storybook.Tests.Robustness;

/// <summary>What one fuzz case feeds to a reader.</summary>
public enum FuzzKind { StringList, IntList, Progress, Timing, PrefsFile, Entry, Take }

/// <summary>What a case puts in the place of one of the book's files: the file itself, a link to it
/// within its folder, or one of the hostile entries.</summary>
public enum EntryForm { Regular, LinkInside, Fifo, LinkToDevice, LinkOut, Oversized }

/// <summary>
/// One generated input: a stored preference value (null: the key is absent), the three progress
/// values, the bytes of a timing file (null: no file), or the bytes of a preferences file.
/// </summary>
public sealed class FuzzCase
{
    public FuzzKind Kind;
    public int Index;
    public string Value;
    public bool ValueIsInt;
    public string[] Progress;
    public bool[] ProgressIsInt;
    public byte[] TimingFile;
    public byte[] PrefsFile;
    /// <summary>An entry case: whose file (one of <see cref="FuzzGenerator.EntryReaders"/>) and what is in its place.</summary>
    public string EntryReader;
    public EntryForm Form;
    /// <summary>The bytes of a recorded take (a take case).</summary>
    public byte[] TakeFile;

    /// <summary>A readable, exact description (every code unit outside printable ASCII escaped).</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("kind: ").Append(Kind).Append("\ncase: ").Append(Index).Append('\n');
        switch (Kind)
        {
            case FuzzKind.StringList:
            case FuzzKind.IntList:
                sb.Append("value: ").Append(ValueIsInt ? "(an integer preference)" : Escape(Value)).Append('\n');
                break;
            case FuzzKind.Progress:
                for (int i = 0; i < 3; i++)
                    sb.Append(FuzzGenerator.ProgressKeys[i]).Append(": ")
                      .Append(ProgressIsInt[i] ? "(an integer preference)" : Escape(Progress[i])).Append('\n');
                break;
            case FuzzKind.Timing:
                sb.Append("timing file: ").Append(TimingFile == null ? "(none)" : TimingFile.Length + " bytes, written next to this file").Append('\n');
                break;
            case FuzzKind.PrefsFile:
                sb.Append("preferences file: ").Append(PrefsFile.Length).Append(" bytes, written next to this file\n");
                break;
            case FuzzKind.Entry:
                sb.Append("file: ").Append(EntryReader).Append("\nin its place: ").Append(Form).Append('\n');
                break;
            case FuzzKind.Take:
                sb.Append("take: ").Append(TakeFile.Length).Append(" bytes, written next to this file\n");
                break;
        }
        return sb.ToString();
    }

    public static string Escape(string s)
    {
        // An absent value is written without quotes, which keeps it apart from the empty string,
        // written as two quotes.
        if (s == null) return "(absent)";
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is >= ' ' and <= '~' && c != '"' && c != '\\') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>
/// Seeded generator of reader inputs: valid encodings and timing files, then mutated (flipped
/// bytes, truncation, inserted bars, bad Base64, huge lengths, deep nesting, wrong types,
/// non-finite numbers, very long texts, broken surrogates). Case n of a seed is always the same.
/// </summary>
public sealed class FuzzGenerator
{
    public static readonly string[] ProgressKeys = { "Words", "RoundUpWords", "Pages" };
    /// <summary>The book's language codes, and codes that are none of its own.</summary>
    static readonly string[] Codes = Storybook.Core.Book.Manifest.Languages.Select(l => l.Code)
        .Concat(new[] { "xx", "", "EN", "e" }).ToArray();
    const string Base64Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    static readonly string[] NastyChars = { "|", "=", "+", "/", " ", "\n", "\t", "A", "\0", "\uD800", "\uDC00", "é", "\U0001F31F", "-", ",", "\"", "\\", "{", "]" };

    /// <summary>Keys whose escapes leave half a character.</summary>
    static readonly string[] BrokenKeys = { "\"-\\ud800\":1", "\"-t\\udc00ime\":\"0\"", "\"\\ud800-id\":\"x\"", "\"-code\\ud800\":\"en\"" };

    readonly int seed;
    readonly string bookTimings;
    /// <summary>
    /// Replaced at each call of Case and null before the first, so the helpers work only within a
    /// case.
    /// </summary>
    Random rng;

    /// <param name="bookTimings">The book's own timing file, used now and then as the seed of a mutation (may be null).</param>
    public FuzzGenerator(int seed, string bookTimings = null)
    {
        this.seed = seed;
        this.bookTimings = bookTimings;
    }

    public FuzzCase Case(int index)
    {
        rng = new Random(unchecked(seed * 1_000_003 + index * 7919));
        var c = new FuzzCase { Index = index, Kind = (FuzzKind)(index % 7) };
        switch (c.Kind)
        {
            case FuzzKind.StringList:
                c.ValueIsInt = Chance(0.01);
                c.Value = Chance(0.03) ? null : StoredStringList();
                break;
            case FuzzKind.IntList:
                c.ValueIsInt = Chance(0.01);
                c.Value = Chance(0.03) ? null : StoredIntList();
                break;
            case FuzzKind.Progress:
                c.Progress = new string[3];
                c.ProgressIsInt = new bool[3];
                for (int i = 0; i < 3; i++)
                {
                    c.ProgressIsInt[i] = Chance(0.02);
                    // now and then a list of the other kind under a key
                    bool stringList = i < 2 ? !Chance(0.1) : Chance(0.1);
                    if (Chance(0.15)) c.Progress[i] = null;
                    else if (Chance(0.7)) c.Progress[i] = stringList ? EncodeStrings(Enumerable.Range(0, rng.Next(12)).Select(_ => Word()).ToList()) : EncodeInts(Ints());
                    else c.Progress[i] = stringList ? StoredStringList() : StoredIntList();
                }
                break;
            case FuzzKind.Timing:
                c.TimingFile = Chance(0.01) ? null : TimingFile();
                break;
            case FuzzKind.PrefsFile:
                c.PrefsFile = PrefsFile();
                break;
            case FuzzKind.Entry:
                c.EntryReader = Pick(EntryReaders);
                // a fifth of the cases the file or a link to it within its folder: both are read
                c.Form = Chance(0.2) ? (Chance(0.5) ? EntryForm.Regular : EntryForm.LinkInside) : (EntryForm)rng.Next(2, 6);
                break;
            case FuzzKind.Take:
                c.TakeFile = TakeFile();
                break;
        }
        return c;
    }

    /// <summary>The book's files an entry case puts something in the place of.</summary>
    public static readonly string[] EntryReaders = { "prefs", "take", "memo", "scene", "picture", "sound", "terms", "font", "verify" };

    // ------------------------------------------------------------------ recorded takes

    /// <summary>A take as the store writes it, then its lengths and timings made hostile: chunk
    /// sizes near 2^31, negative or past the end, onsets that are null, texts, out of order or not
    /// finite, a text of the wrong type, the file cut short or its bytes flipped.</summary>
    byte[] TakeFile()
    {
        var samples = new float[rng.Next(0, 400)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1);
        int rate = Chance(0.9) ? 22050 : rng.Next(-5, 100000);
        string onsets = Chance(0.5) ? "[0.001,0.002]" : "[" + string.Join(",", Enumerable.Range(0, rng.Next(0, 4)).Select(_ => Pick(new[] { "0.001", "null", "\"0.1\"", "-1", "1e400", "1e30", "[]", "{}", "true", "0.0005" }))) + "]";
        string text = Chance(0.8) ? "\"a b\"" : Pick(new[] { "5", "null", "[]", "{}", "\"\\ud800\"" });
        string info = Chance(0.05) ? Pick(new[] { "[]", "null", "5", "{", "\"x\"" }) : "{\"text\":" + text + ",\"onsets\":" + onsets + "}";
        var bytes = Storybook.Platform.Wav.Write(samples, Math.Max(1, rate), new[] { (Storybook.Voice.VoiceStore.TimingChunk, Encoding.UTF8.GetBytes(info)) });
        if (rate <= 0) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // an oversized length in one of the chunk headers (RIFF, fmt, data, the timings)
        if (Chance(0.4))
        {
            int[] sizes = { 4, 16, 40, 44 + samples.Length * 2 + 4 };
            int at = Pick(sizes);
            int length = Pick(new[] { int.MaxValue, int.MaxValue - 4, int.MaxValue - 7, int.MinValue, -1, rng.Next(), 1 << 30, bytes.Length });
            if (at + 4 <= bytes.Length) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), length);
        }
        if (Chance(0.1)) bytes = bytes.AsSpan(0, rng.Next(bytes.Length + 1)).ToArray();
        if (Chance(0.1)) bytes = MutateBytes(bytes);
        return bytes;
    }

    // ------------------------------------------------------------------ the array encoding

    /// <summary>A string list in the stored encoding (written here from its definition, not by the app).</summary>
    public static string EncodeStrings(IReadOnlyList<string> values)
    {
        // The header is the tag 3 and one length byte for each string; it is Base64, followed by a
        // bar and the texts joined together. The strings "ab" and "c" give the bytes 3, 2, 1 and
        // so "AwIB|abc".
        var header = new byte[values.Count + 1];
        header[0] = 3;
        // Lengths count UTF-16 code units and must not exceed 255, since the cast keeps only the
        // low byte and 256 would be written as 0.
        for (int i = 0; i < values.Count; i++) header[i + 1] = (byte)values[i].Length;
        return Convert.ToBase64String(header) + "|" + string.Concat(values);
    }

    public static string EncodeInts(IReadOnlyList<int> values)
    {
        // The tag 1 is followed by four bytes for each integer, lowest byte first, with no bar.
        // The single value 5 gives 01 05 00 00 00, which is "AQUAAAA=".
        var bytes = new byte[1 + 4 * values.Count];
        bytes[0] = 1;
        for (int i = 0; i < values.Count; i++)
            for (int b = 0; b < 4; b++) bytes[1 + 4 * i + b] = (byte)(values[i] >> (8 * b));
        return Convert.ToBase64String(bytes);
    }

    string StoredStringList()
    {
        string value;
        // One draw chooses among four sources: 75% proper string lists, 10% integer lists, 10%
        // random bytes with some text behind them, and 5% plain noise.
        double r = rng.NextDouble();
        if (r < 0.75)
        {
            var words = new List<string>();
            // One list in twenty has 50 to 399 words, so that long headers occur; the rest have at
            // most eight.
            int n = Chance(0.05) ? rng.Next(50, 400) : rng.Next(0, 9);
            for (int i = 0; i < n; i++) words.Add(Word());
            value = EncodeStrings(words);
        }
        else if (r < 0.85) value = EncodeInts(Ints());
        else if (r < 0.95) value = Base64Of(RandomBytes(rng.Next(0, 12))) + (Chance(0.7) ? "|" : "") + RandomText(rng.Next(0, 30));
        else value = RandomText(rng.Next(0, 40));
        // Proper lists go through the mutations too, but a quarter of all values come out
        // untouched, so valid input stays in the mix.
        return Mutate(value, textual: false);
    }

    string StoredIntList()
    {
        string value;
        double r = rng.NextDouble();
        // Here 60% are proper integer lists, 20% are damaged as bytes, 10% are string lists and
        // 10% are noise.
        if (r < 0.6) value = EncodeInts(Ints());
        else if (r < 0.8)
        {
            // bytes of a valid list, changed before encoding: tag, size, a flipped byte
            var bytes = Convert.FromBase64String(EncodeInts(Ints())).ToList();
            // Damage done before encoding leaves the Base64 valid, so the reader gets past
            // decoding and meets a wrong tag or a size that isn't 1 + 4n. The tag is present even
            // for an empty list, so the draws from bytes.Count have a byte to hit.
            switch (rng.Next(4))
            {
                case 0: bytes[0] = (byte)rng.Next(256); break;
                case 1: bytes.RemoveRange(rng.Next(bytes.Count), 1); break;
                case 2: bytes.Add((byte)rng.Next(256)); break;
                default: bytes[rng.Next(bytes.Count)] ^= (byte)(1 << rng.Next(8)); break;
            }
            value = Base64Of(bytes.ToArray());
        }
        else if (r < 0.9) value = EncodeStrings(Enumerable.Range(0, rng.Next(4)).Select(_ => Word()).ToList());
        else value = RandomText(rng.Next(0, 40));
        return Mutate(value, textual: false);
    }

    List<int> Ints()
    {
        int n = Chance(0.03) ? rng.Next(100, 3000) : rng.Next(0, 20);
        var list = new List<int>();
        // Mixes small numbers from 1 to 18, almost the full range, the largest integer, and values
        // from -99 to 0.
        for (int i = 0; i < n; i++)
            list.Add(rng.Next(4) switch { 0 => rng.Next(1, 19), 1 => rng.Next(int.MinValue, int.MaxValue), 2 => int.MaxValue, _ => -rng.Next(100) });
        return list;
    }

    string Word()
    {
        // Each branch stays within the 255 code units that a length byte can hold: 255 letters, at
        // most 127 stars of two units each, which is 254, or at most 13 pieces of one or two
        // units.
        int r = rng.Next(20);
        if (r == 0) return "";
        if (r == 1) return new string('x', 255);
        if (r == 2) return string.Concat(Enumerable.Repeat("\U0001F31F", rng.Next(1, 128)));
        var sb = new StringBuilder();
        int len = rng.Next(1, 14);
        for (int i = 0; i < len; i++)
            sb.Append(rng.Next(8) == 0 ? NastyChars[rng.Next(NastyChars.Length)] : ((char)rng.Next('a', 'z' + 1)).ToString());
        return sb.Length > 255 ? sb.ToString(0, 255) : sb.ToString();
    }

    // ------------------------------------------------------------------ mutations of text

    /// <summary>Zero to four mutations of a value; <paramref name="textual"/> picks JSON-minded insertions.</summary>
    string Mutate(string value, bool textual)
    {
        // Mutations build on each other, each working on the result of the one before.
        int count = rng.NextDouble() < 0.25 ? 0 : rng.Next(1, 5);
        for (int m = 0; m < count; m++) value = MutateOnce(value, textual);
        return value;
    }

    string MutateOnce(string s, bool textual)
    {
        // pos is a place to insert, from 0 to the length, while at is the index of an existing
        // character. For a text of four characters, pos 4 gives at 3. Both are 0 for an empty
        // text, so the cases that replace a character check for that first.
        int pos = s.Length == 0 ? 0 : rng.Next(s.Length + 1);
        int at = Math.Min(pos, Math.Max(0, s.Length - 1));
        // The last two cases rework the Base64 header before the bar and are left out for JSON
        // text.
        switch (rng.Next(textual ? 11 : 13))
        {
            case 0: // replace one code unit
                if (s.Length == 0) return Pick(NastyChars);
                return s.Remove(at, 1).Insert(at, Pick(NastyChars));
            case 1: // flip one bit of a code unit
                if (s.Length == 0) return s;
                // Any of the 16 bits may flip, so a letter can turn into a control character, a
                // distant character or half a surrogate pair.
                return s.Remove(at, 1).Insert(at, ((char)(s[at] ^ (1 << rng.Next(16)))).ToString());
            case 2: return s.Substring(0, pos); // truncation
            case 3: return s.Insert(pos, "|");
            case 4: return s.Insert(pos, RandomText(rng.Next(1, 6)));
            case 5: // delete a range
                // The range may be empty or reach to the end of the text; the bound keeps it from
                // going beyond.
                return s.Remove(pos, rng.Next(0, s.Length - pos + 1));
            case 6: // duplicate a range
            {
                int len = rng.Next(0, s.Length - pos + 1);
                return s.Insert(pos, s.Substring(pos, len));
            }
            case 7: return pos == 0 ? s : s.Substring(pos) + s.Substring(0, pos); // rotation
            case 8: // very long text
                // Repeats one Base64 digit 1000 to 99,999 times, so a run put before the bar can
                // still look like part of a header.
                return s.Insert(pos, new string(Base64Chars[rng.Next(64)], rng.Next(1000, 100_000)));
            case 9: return s.Insert(pos, Pick(new[] { " ", "\r\n", "\u00a0", "\uFEFF", "\0" }));
            case 10: return s.ToUpperInvariant();
            case 11: // bad Base64 before the bar: padding, alphabet, length
            {
                // A value without a bar, such as an integer list, is treated as all header.
                int bar = s.IndexOf('|');
                int end = bar < 0 ? s.Length : bar;
                string head = s.Substring(0, end), tail = s.Substring(end);
                // The five ways are: padding removed, one sign too many, a foreign or misplaced
                // character inside, extra digits that upset the length, and padding at the front.
                head = rng.Next(5) switch
                {
                    0 => head.Replace("=", ""),
                    1 => head + "=",
                    2 => head.Length > 0 ? head.Insert(rng.Next(head.Length), Pick(new[] { "=", "-", "_", "*", " ", "\n", "==" })) : "=",
                    3 => head + new string('A', rng.Next(1, 4)),
                    _ => "=" + head,
                };
                return head + tail;
            }
            default: // huge lengths: a header of many long elements, little text behind it
            {
                int bar = s.IndexOf('|');
                // The header claims 1 to 3998 strings of up to 255 units each, while the text
                // behind the bar is only what the value already had. A reader that trusts the
                // lengths would run past the end.
                var header = new byte[rng.Next(2, 4000)];
                header[0] = 3;
                for (int i = 1; i < header.Length; i++) header[i] = (byte)(rng.Next(3) == 0 ? 255 : rng.Next(256));
                return Base64Of(header) + "|" + (bar < 0 ? s : s.Substring(bar + 1));
            }
        }
    }

    string RandomText(int len)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < len; i++)
        {
            // A quarter of the pieces can be any UTF-16 code unit. len counts pieces and not code
            // units, as a nasty character may take two.
            int r = rng.Next(4);
            sb.Append(r switch
            {
                0 => Base64Chars[rng.Next(64)].ToString(),
                1 => Pick(NastyChars),
                2 => ((char)rng.Next(0x20, 0x7f)).ToString(),
                _ => ((char)rng.Next(0, 0x10000)).ToString(),
            });
        }
        return sb.ToString();
    }

    byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        // Half of the non-empty arrays get one of the two tags the encoders write; purely random
        // bytes would seldom begin with one, and a reader could turn them down at the first byte.
        if (n > 0 && Chance(0.5)) b[0] = (byte)(Chance(0.5) ? 3 : 1);
        return b;
    }

    static string Base64Of(byte[] b) => Convert.ToBase64String(b);

    // ------------------------------------------------------------------ timing files

    byte[] TimingFile()
    {
        string text;
        // Without the book's timings the second half of this test is skipped and draws nothing. A
        // timing case is therefore repeated exactly only if the generator is again built with the
        // same bookTimings.
        if (bookTimings != null && Chance(0.005)) text = bookTimings;
        else if (Chance(0.02)) text = Deep();
        else text = TimingDocument();
        if (Chance(0.5)) text = Mutate(text, textual: true);
        if (Chance(0.3))
        {
            // Only 10 of the 50 values insert something, so about 6% of the files get a stray JSON
            // token here.
            int r = rng.Next(50);
            if (r < 10) text = text.Insert(rng.Next(text.Length + 1), Pick(new[] { "{", "}", "[", "]", ",", ":", "\"", "null", "NaN", "-1e400", "\\ud800", "\\u00", "//x\n", "/*", "0x10" }));
        }
        // The encoder replaces a lone surrogate with U+FFFD, so a broken one reaches the reader
        // only as a JSON escape or through the byte changes below.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (Chance(0.15)) bytes = MutateBytes(bytes);
        return bytes;
    }

    byte[] MutateBytes(byte[] b)
    {
        var list = b.ToList();
        int count = rng.Next(1, 4);
        for (int m = 0; m < count; m++)
        {
            // The list changes size with each step, so the position is drawn anew. It may equal
            // the count, which is fine for inserting or cutting, while the cases that touch one
            // byte check for it.
            int pos = rng.Next(list.Count + 1);
            switch (rng.Next(6))
            {
                case 0: if (pos < list.Count) list[pos] ^= (byte)(1 << rng.Next(8)); break;
                case 1: list.RemoveRange(pos, list.Count - pos); break;
                // These are a byte that UTF-8 doesn't use, an overlong zero, an encoded surrogate,
                // a plain zero byte, and a three-byte character cut short.
                case 2: list.InsertRange(pos, Pick(new[] { new byte[] { 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0 }, new byte[] { 0xE2, 0x82 } })); break;
                // Puts a byte order mark in front: UTF-8, or UTF-16 in either byte order although
                // the text behind it is not UTF-16.
                case 3: list.InsertRange(0, Pick(new[] { new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xFF, 0xFE }, new byte[] { 0xFE, 0xFF } })); break;
                case 4: if (pos < list.Count) list[pos] = (byte)rng.Next(256); break;
                default: if (pos < list.Count) list.RemoveAt(pos); break;
            }
        }
        return list.ToArray();
    }

    // ------------------------------------------------------------------ preferences files

    static readonly string[] PrefsKeys = { "BgMusic", "language", "firstLaunch", "Words", "Pages", "RoundUpWords", "Step", "", "a\\nb", "\\u00e9t\\u00e9", "\\ud800", "x\\udc00" };

    byte[] PrefsFile()
    {
        string text = Chance(0.02) ? Deep() : PrefsDocument();
        if (Chance(0.25)) text = Mutate(text, textual: true);
        if (Chance(0.12))
            text = text.Insert(rng.Next(text.Length + 1), Pick(new[] { "{", "}", "[", "]", ",", ":", "\"", "null", "NaN", "-1e400", "\\ud800", "\\u00", "//x\n", "/*" }));
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (Chance(0.1)) bytes = MutateBytes(bytes);
        // about the largest file that is read, and just over it
        if (Chance(0.004))
        {
            // The size falls from two bytes under the limit to two over it. Trailing spaces are
            // legal JSON whitespace, so the padding alters the size and not what the document
            // says. Math.Max keeps the array large enough for the copy if the document is already
            // longer.
            int size = (int)Storybook.Platform.FilePrefsStore.MaxFileBytes + rng.Next(-2, 3);
            var padded = Enumerable.Repeat((byte)' ', Math.Max(size, bytes.Length)).ToArray();
            bytes.CopyTo(padded, 0);
            bytes = padded;
        }
        return bytes;
    }

    /// <summary>A preferences file: its two sections of keys, now and then a value, a key or a
    /// section of the wrong type, a section twice, or members the book does not know.</summary>
    string PrefsDocument()
    {
        // Half of the documents get no wrong values from this rate, so that reading can get far
        // into a file; the unknown members and the final replacement below don't depend on it.
        double fault = Chance(0.5) ? 0 : 0.12;
        var members = new List<string>();
        foreach (bool ints in new[] { true, false })
        {
            if (Chance(0.05)) continue;
            // A repeated section is generated anew, so its two copies usually differ and may share
            // keys.
            int repeat = Chance(0.05) ? 2 : 1;
            for (int r = 0; r < repeat; r++)
            {
                if (Chance(fault / 2)) { members.Add((ints ? "\"int\":" : "\"string\":") + WrongValue()); continue; }
                var entries = new List<string>();
                int n = rng.Next(0, 8);
                for (int i = 0; i < n; i++)
                {
                    // Backslashes and quotes are taken out of a random word because Str leaves
                    // backslashes as they are, and a stray one would start an escape. The fixed
                    // keys hold escapes on purpose.
                    string key = Chance(0.6) ? Pick(PrefsKeys) : Word().Replace("\\", "").Replace("\"", "");
                    string value;
                    if (Chance(fault))
                        value = Pick(new[] { WrongValue(), "1.5", "3000000000", "-2147483649", Str("1"), "\"\\ud800\"", "1e2" });
                    else if (ints)
                        value = (rng.Next(3) switch { 0 => rng.Next(-2, 10), 1 => int.MaxValue, _ => rng.Next(int.MinValue, int.MaxValue) }).ToString();
                    else
                        value = JsonText(Chance(0.7) ? EncodeStrings(Enumerable.Range(0, rng.Next(6)).Select(_ => Word()).ToList()) : new string('w', rng.Next(0, 6000)));
                    // The value is already JSON text at this point, so only the key gets quotes.
                    entries.Add(Str(key) + ":" + value);
                }
                members.Add((ints ? "\"int\":" : "\"string\":") + "{" + string.Join(",", entries) + "}");
            }
        }
        if (Chance(0.1)) members.Add("\"other\":" + WrongValue());
        if (Chance(0.03)) members.Add("\"bulky\":" + Str(new string('b', rng.Next(4000, 9000))));
        // Puts the string section ahead of the integer one, as a reader may not rely on their
        // order.
        if (Chance(0.2)) members.Reverse();
        string doc = "{" + string.Join("," + (Chance(0.5) ? "" : "\n  "), members) + "}";
        // Replaces the whole document with a top level of the wrong type, or with nothing but
        // blanks.
        if (Chance(0.02)) doc = Pick(new[] { "[]", "\"text\"", "12", "null", "", "   ", "true" });
        return doc;
    }

    /// <summary>Nesting far deeper than any reader allows, sometimes inside a valid entry.</summary>
    string Deep()
    {
        int depth = rng.Next(30, 3000);
        bool objects = Chance(0.5);
        string open = objects ? "{\"a\":" : "[", close = objects ? "}" : "]";
        // With a depth of 2 and objects this gives {"a":{"a":0}}. Opening and closing parts match
        // in number, so the text is well formed and only its depth is unusual.
        string inner = string.Concat(Enumerable.Repeat(open, depth)) + "0" + string.Concat(Enumerable.Repeat(close, depth));
        // The wrapped form puts the nesting after a good event, so the reader is already inside a
        // list when it meets it.
        return Chance(0.5) ? inner : "[{\"-code\":\"en\",\"events\":[{\"-id\":\"P1_D1\",\"-time\":\"0,1\"}," + inner + "]}]";
    }

    /// <summary>A timing document written by hand, with a wrong part now and then.</summary>
    string TimingDocument()
    {
        // The rate is applied at many places in a document, so even 4% gives several wrong parts
        // in a long one; half of the documents use 0.
        double fault = Chance(0.5) ? 0 : 0.04;
        var sb = new StringBuilder();
        string ws = Chance(0.5) ? "" : Pick(new[] { " ", "\n ", "\t", "\r\n  " });
        sb.Append('[').Append(ws);
        // Codes are picked independently, so a language may occur twice, and zero languages give
        // an empty array.
        int languages = rng.Next(0, 8);
        for (int l = 0; l < languages; l++)
        {
            if (l > 0) sb.Append(',').Append(ws);
            if (Chance(fault)) { sb.Append(WrongValue()); continue; }
            sb.Append('{');
            var members = new List<string>();
            if (!Chance(fault)) members.Add("\"-code\":" + (Chance(fault) ? WrongValue() : Str(Pick(Codes))));
            if (Chance(0.1)) members.Add("\"extra\":" + WrongValue());
            if (Chance(fault)) members.Add(Pick(BrokenKeys));
            if (!Chance(fault)) members.Add("\"events\":" + (Chance(fault) ? WrongValue() : Events(fault, ws)));
            // Puts the events before the code that says which language they belong to.
            if (Chance(0.3)) members.Reverse();
            sb.Append(string.Join("," + ws, members)).Append('}');
        }
        sb.Append(ws).Append(']');
        string doc = sb.ToString();
        if (Chance(0.02)) doc = Pick(new[] { "{}", "\"text\"", "12", "null", "", "   ", "[]", "true" });
        return doc;
    }

    string Events(double fault, string ws)
    {
        int n = rng.Next(0, 7);
        var entries = new List<string>();
        for (int i = 0; i < n; i++)
        {
            if (Chance(fault)) { entries.Add(WrongValue()); continue; }
            var members = new List<string>();
            // The id is left out or made wrong at twice the usual rate; otherwise it runs from
            // P1_D1 to P18_D5 and may repeat within a language.
            if (!Chance(fault * 2))
                members.Add("\"-id\":" + (Chance(fault * 2) ? Pick(new[] { "7", "null", "[\"P1_D1\"]", "\"\\ud800\"", Str(new string('P', rng.Next(1000, 100_000))), "\"P1_\\uDC00\"" }) : Str($"P{rng.Next(1, 19)}_D{rng.Next(1, 6)}")));
            if (!Chance(fault)) members.Add("\"-time\":" + (Chance(fault) ? WrongValue() : Str(Times(fault))));
            if (Chance(0.05)) members.Add("\"-time2\":1");
            if (Chance(fault)) members.Add(Pick(BrokenKeys));
            if (Chance(0.2)) members.Reverse();
            entries.Add("{" + string.Join("," + ws, members) + "}");
        }
        return "[" + string.Join("," + ws, entries) + "]";
    }

    string Times(double fault)
    {
        // One list in a hundred has 1000 to 49,999 times, to try the reader on length alone.
        int n = Chance(0.01) ? rng.Next(1000, 50_000) : rng.Next(1, 12);
        var pieces = new List<string>();
        double t = 0;
        for (int i = 0; i < n; i++)
        {
            // A bad piece takes the place of a time without moving t on. The set covers empty
            // pieces, values that aren't finite or overflow a float, foreign digits and number
            // forms that parsers treat differently.
            if (Chance(fault))
            {
                pieces.Add(Pick(new[] { "", " ", "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "1e-50", "∞", "0,5", "1.2.3", "0x1", "1,", "abc", "\\ud800",
                    "1" + new string('0', 400), "3.4028235e38", "-0", "+1", "1e", "١", "1_0", "\\u0031" }));
                continue;
            }
            // t itself doesn't fall, but the written times can, because one of the forms below
            // cuts off the fraction: 1.6 may be followed by 1.9 written as "1".
            t += rng.NextDouble() * 0.7;
            // All forms are numbers with a point whatever the machine's culture, as a decimal
            // comma would split a piece in two. The form with \\t writes a JSON escape, which the
            // reader turns into a tab before the number.
            string num = rng.Next(6) switch
            {
                0 => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
                1 => " " + t.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " ",
                2 => t.ToString("E2", System.Globalization.CultureInfo.InvariantCulture),
                3 => ((int)t).ToString(),
                4 => "\\t" + t.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                _ => t.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            pieces.Add(num);
        }
        return string.Join(",", pieces);
    }

    /// <summary>
    /// The value is picked without regard to where it goes, so now and then it fits: [] is a proper
    /// empty list of events, and "0,1" is a proper list of times.
    /// </summary>
    string WrongValue() => rng.Next(9) switch
    {
        0 => "null",
        1 => "true",
        2 => rng.Next(-5, 100).ToString(),
        3 => "1e999",
        4 => "[]",
        5 => "{}",
        6 => "[0.5,1]",
        7 => Str("0,1"),
        _ => "{\"-code\":\"en\"}",
    };

    /// <summary>A JSON string literal of any text: every code unit that needs it escaped (a lone
    /// surrogate too, which a reader then finds is no valid text).</summary>
    static string JsonText(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char ch in s)
        {
            if (ch == '"' || ch == '\\') sb.Append('\\').Append(ch);
            else if (ch < ' ' || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4"));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A JSON string literal; the text is escaped except for the escapes it already holds.</summary>
    static string Str(string s) => "\"" + s.Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// NextDouble is below 1 and may be 0, so a rate of 0 is never met. It still uses up one draw,
    /// so a rate of 0 doesn't by itself shift the draws that follow.
    /// </summary>
    bool Chance(double p) => rng.NextDouble() < p;
    /// <summary>
    /// The array must not be empty, as index 0 would then be out of range.
    /// </summary>
    T Pick<T>(T[] items) => items[rng.Next(items.Length)];
}
