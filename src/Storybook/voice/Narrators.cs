using System.Globalization;
using System.Text;
using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>
/// The family's narrators of a language, each with takes of its own. The first keeps its takes in
/// the language folder itself (<c>voices/&lt;language&gt;/&lt;id&gt;.wav</c>, where takes were
/// always kept); each further one in <c>voices/&lt;language&gt;/narrator.&lt;n&gt;/</c>, a name
/// with a dot that no dialogue id and no "previous" folder can have. A narrator's name, as the
/// parent typed it in any script, is kept in its folder's <see cref="NameFile"/> (UTF-8); folder
/// and file names are never made from it. Without a name a narrator is shown as "Narrator n".
/// </summary>
public static class Narrators
{
    public const int MaxNameLength = 24;
    public const int Most = 9;
    public const string FolderPrefix = "narrator.";
    public const string NameFile = "narrator-name.txt";
    const int NameFileCap = 1024;

    public static string Folder(string root, string language, int narrator) =>
        narrator <= 1 ? Path.Combine(root, language) : Path.Combine(root, language, FolderPrefix + narrator.ToString(CultureInfo.InvariantCulture));

    /// <summary>The narrators of a language, by number: 1 always, then every other one found.</summary>
    public static List<int> Numbers(string root, string language)
    {
        var o = new List<int> { 1 };
        if (root == null || !VoiceStore.IsSafeName(language)) return o;
        var dir = Path.Combine(root, language);
        if (!Directory.Exists(dir)) return o;
        try
        {
            foreach (var d in Directory.EnumerateDirectories(dir, FolderPrefix + "*"))
            {
                string tail = Path.GetFileName(d).Substring(FolderPrefix.Length);
                if (int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 2 && n <= Most
                    && n.ToString(CultureInfo.InvariantCulture) == tail && !new FileInfo(d).Attributes.HasFlag(FileAttributes.ReparsePoint))
                    o.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        o.Sort();
        return o;
    }

    /// <summary>The name the parent gave, or null (none given, or a file that holds no name).</summary>
    public static string Name(string root, string language, int narrator)
    {
        if (root == null || !VoiceStore.IsSafeName(language)) return null;
        string path = Path.Combine(Folder(root, language, narrator), NameFile);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > NameFileCap || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return null;
            var text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path));
            return Clean(text, out var name) ? name : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException) { return null; }
    }

    /// <summary>The name shown: the parent's, else "Narrator n" in the reading language.</summary>
    public static string Shown(string root, string language, int narrator) =>
        Name(root, language, narrator) ?? string.Format((Engine.Current != null ? Localization.GetTerm("UI/Studio/NarratorNumber") : null) ?? "Narrator {0}", narrator);

    /// <summary>A name as kept: exactly as typed but for the spaces around it, 1 to 24 characters
    /// as a reader counts them (a letter with its marks is one), no control characters and no line
    /// breaks.</summary>
    public static bool Clean(string typed, out string name)
    {
        name = null;
        if (typed == null) return false;
        string s = typed.Trim();
        if (s.Length == 0 || Length(s) > MaxNameLength) return false;
        foreach (var c in s)
        {
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
        }
        name = s;
        return true;
    }

    /// <summary>Characters as a reader counts them.</summary>
    public static int Length(string s) => new StringInfo(s).LengthInTextElements;

    public static bool HasTakes(string root, string language, int narrator) =>
        root != null && new VoiceStore(root, narrator).RecordedIds(language).Count > 0;

    /// <summary>The narrator of a language shown with this name (given, or "Narrator n" for one
    /// without), or 0.</summary>
    public static int Named(string root, string language, string name)
    {
        foreach (int n in Numbers(root, language))
            if (string.Equals(Shown(root, language, n), name, StringComparison.Ordinal)) return n;
        return 0;
    }

    /// <summary>Names a narrator (renames it), crash-safe: the name is written to a temporary file,
    /// flushed and renamed over the old one, so the old name or the new one is kept, never a torn one.</summary>
    public static bool Rename(string root, string language, int narrator, string typed, out string problem)
    {
        problem = null;
        if (root == null || !VoiceStore.IsSafeName(language) || narrator < 1 || narrator > Most) { problem = "no such narrator"; return false; }
        if (!Clean(typed, out var name)) { problem = "a name has 1 to 24 characters"; return false; }
        string dir = Folder(root, language, narrator);
        try
        {
            Directory.CreateDirectory(dir);
            WriteAtomically(dir, NameFile, Encoding.UTF8.GetBytes(name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{dir}: {e.Message}";
            return false;
        }
    }

    /// <summary>Adds a narrator with its name: its folder is made whole under a temporary name (the
    /// name file inside) and then renamed into place, so a crash leaves no narrator half made.
    /// Returns its number, or 0 with the reason.</summary>
    public static int Add(string root, string language, string typed, out string problem)
    {
        problem = null;
        if (root == null || !VoiceStore.IsSafeName(language)) { problem = "no voices folder"; return 0; }
        if (!Clean(typed, out var name)) { problem = "a name has 1 to 24 characters"; return 0; }
        var numbers = Numbers(root, language);
        int n = numbers[^1] + 1;
        if (n > Most) { problem = $"at most {Most} narrators a language"; return 0; }
        string parent = Path.Combine(root, language);
        string tmp = Path.Combine(parent, "." + FolderPrefix + n + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8));
        try
        {
            Directory.CreateDirectory(tmp);
            WriteAtomically(tmp, NameFile, Encoding.UTF8.GetBytes(name));
            Directory.Move(tmp, Folder(root, language, n));
            tmp = null;
            DurableFolder.Sync(parent);
            return n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{parent}: {e.Message}";
            return 0;
        }
        finally
        {
            if (tmp != null) try { Directory.Delete(tmp, true); } catch (Exception) { }
        }
    }

    /// <summary>A file written whole or not at all, through the one routine for files: a fresh
    /// temporary file beside it (named as the store's leftovers are, so they are cleaned), flushed,
    /// renamed over it, the folder flushed.</summary>
    internal static void WriteAtomically(string dir, string fileName, byte[] bytes) =>
        SafeFile.Write(Path.Combine(dir, fileName), bytes,
            Path.Combine(dir, "." + fileName + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8)));
}
