using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Storybook.Release;

/// <summary>
/// The finishing of a macOS bundle on any system: its localized Info.plist strings, the check
/// that its natives run on the macOS its Info.plist names, and its ad-hoc seal.
///
/// The seal is what codesign makes for `codesign --sign - --deep`: every Mach-O file is given an
/// ad-hoc signature; Contents/_CodeSignature/CodeResources lists every other file under
/// Contents/ by its SHA-1 and SHA-256 hashes (the Mach-O files in the places where code lives,
/// MacOS/ and Frameworks/ among them, by their signature's cdhash and requirement instead), with
/// the rules codesign writes; and the main program's signature binds Info.plist (special slot -1)
/// and CodeResources (slot -3). A bundle in that state is "sealed": any changed, added or missing
/// file breaks it.
/// </summary>
public static class MacBundle
{
    public const string SealFolder = "_CodeSignature", SealFile = "CodeResources";

    /// <summary>Copies packaging/macos/&lt;lang&gt;.lproj/InfoPlist.strings (UTF-8 in the
    /// repository) into the bundle's Resources as UTF-16 with a byte-order mark, the form macOS
    /// reads in every version; returns the languages.</summary>
    public static List<string> Localize(string packagingMac, string resources)
    {
        var languages = new List<string>();
        foreach (var folder in Directory.EnumerateDirectories(packagingMac, "*.lproj").Order(StringComparer.Ordinal))
        {
            string strings = Path.Combine(folder, "InfoPlist.strings");
            if (!File.Exists(strings)) continue;
            string target = Path.Combine(resources, Path.GetFileName(folder));
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "InfoPlist.strings"), File.ReadAllText(strings, Encoding.UTF8), Encoding.Unicode);
            languages.Add(Path.GetFileNameWithoutExtension(folder));
        }
        return languages;
    }

    /// <summary>The keys and values of a .strings file ("key" = "value"; with /* comments */),
    /// in UTF-8 or UTF-16 with its byte-order mark.</summary>
    public static Dictionary<string, string> ReadStrings(string path)
    {
        string text = File.ReadAllText(path);   // detects the byte-order mark
        text = Regex.Replace(text, @"/\*.*?\*/", "", RegexOptions.Singleline);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(text, "\"((?:[^\"\\\\]|\\\\.)*)\"\\s*=\\s*\"((?:[^\"\\\\]|\\\\.)*)\"\\s*;"))
            result[Regex.Unescape(m.Groups[1].Value)] = Regex.Unescape(m.Groups[2].Value);
        return result;
    }

    /// <summary>Every Mach-O file under Contents/ (relative paths with '/', ordinal order).</summary>
    public static List<string> MachOFiles(string contents) =>
        Directory.EnumerateFiles(contents, "*", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).LinkTarget == null && MachO.IsMachOFile(f))
            .Select(f => Rel(contents, f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The macOS each Mach-O file needs, highest first.</summary>
    public static List<(string file, Version minimum)> Minimums(string contents) =>
        MachOFiles(contents).Select(f => (f, MachO.Read(File.ReadAllBytes(Path.Combine(contents, f))).MinimumMacOS ?? new Version(0, 0)))
            .OrderByDescending(m => m.Item2).ThenBy(m => m.f, StringComparer.Ordinal).ToList();

    /// <summary>Null when every native runs on the LSMinimumSystemVersion of Info.plist, else
    /// why not.</summary>
    public static string CheckMinimum(string app)
    {
        string contents = Path.Combine(app, "Contents");
        var info = Plist.ReadDict(Path.Combine(contents, "Info.plist"));
        if (info.GetValueOrDefault("LSMinimumSystemVersion") is not string stated || !Version.TryParse(stated.Contains('.') ? stated : stated + ".0", out var minimum))
            return "Info.plist has no LSMinimumSystemVersion";
        minimum = new Version(minimum.Major, minimum.Minor, Math.Max(minimum.Build, 0));
        var late = Minimums(contents).Where(m => m.minimum > minimum).ToList();
        return late.Count == 0 ? null
            : $"Info.plist says macOS {stated}, but {string.Join(", ", late.Select(m => $"{m.file} needs {m.minimum.ToString(3)}"))}";
    }

    // ---------------------------------------------------------------- the seal

    /// <summary>The rules codesign writes for a bundle with a Resources folder: (pattern, weight,
    /// omit, optional, nested). "rules" is the old form, read by systems before 10.9.</summary>
    static readonly (string pattern, double weight, bool omit, bool optional, bool nested)[] DefaultRules =
    {
        ("^Resources/", 1, false, false, false),
        ("^Resources/.*\\.lproj/", 1000, false, true, false),
        ("^Resources/.*\\.lproj/locversion.plist$", 1100, true, false, false),
        ("^Resources/Base\\.lproj/", 1010, false, false, false),
        ("^version.plist$", 1, false, false, false),
    };

    static readonly (string pattern, double weight, bool omit, bool optional, bool nested)[] DefaultRules2 =
    {
        (".*\\.dSYM($|/)", 11, false, false, false),
        ("^(.*/)?\\.DS_Store$", 2000, true, false, false),
        ("^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/", 10, false, false, true),
        ("^.*", 1, false, false, false),
        ("^Info\\.plist$", 20, true, false, false),
        ("^PkgInfo$", 20, true, false, false),
        ("^Resources/", 20, false, false, false),
        ("^Resources/.*\\.lproj/", 1000, false, true, false),
        ("^Resources/.*\\.lproj/locversion.plist$", 1100, true, false, false),
        ("^Resources/Base\\.lproj/", 1010, false, false, false),
        ("^[^/]+$", 10, false, false, true),
        ("^embedded\\.provisionprofile$", 20, false, false, false),
        ("^version\\.plist$", 20, false, false, false),
    };

    static Dictionary<string, object> RulesPlist(IEnumerable<(string pattern, double weight, bool omit, bool optional, bool nested)> rules)
    {
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var r in rules)
        {
            if (r.weight == 1 && !r.omit && !r.optional && !r.nested) { dict[r.pattern] = true; continue; }
            var rule = new Dictionary<string, object>(StringComparer.Ordinal);
            if (r.nested) rule["nested"] = true;
            if (r.omit) rule["omit"] = true;
            if (r.optional) rule["optional"] = true;
            rule["weight"] = r.weight;
            dict[r.pattern] = rule;
        }
        return dict;
    }

    /// <summary>Seals the bundle (see the class): signs every Mach-O file ad hoc, writes
    /// CodeResources, and signs the main program last, binding Info.plist and CodeResources.</summary>
    public static void Seal(string app)
    {
        string contents = Path.Combine(app, "Contents");
        byte[] infoBytes = File.ReadAllBytes(Path.Combine(contents, "Info.plist"));
        var info = Plist.Parse(infoBytes) as Dictionary<string, object> ?? throw new InvalidDataException("Info.plist is not a dictionary");
        string executable = info.GetValueOrDefault("CFBundleExecutable") as string ?? throw new InvalidDataException("Info.plist has no CFBundleExecutable");
        string identifier = info.GetValueOrDefault("CFBundleIdentifier") as string ?? throw new InvalidDataException("Info.plist has no CFBundleIdentifier");
        string main = "MacOS/" + executable;
        if (!File.Exists(Path.Combine(contents, main))) throw new FileNotFoundException($"the bundle has no {main}");
        string sealFolder = Path.Combine(contents, SealFolder);
        if (Directory.Exists(sealFolder)) Directory.Delete(sealFolder, true);

        var cdhashes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var rel in MachOFiles(contents).Where(f => f != main))
        {
            string path = Path.Combine(contents, rel);
            var macho = MachO.Read(File.ReadAllBytes(path));
            string name = Path.GetFileName(rel);
            cdhashes[rel] = macho.SignAdHoc(name.Contains('.') ? name[..name.LastIndexOf('.')] : name)[..20];
            File.WriteAllBytes(path, macho.Data);
        }

        var rules = RulesPlist(DefaultRules);
        var rules2 = RulesPlist(DefaultRules2);
        var files = new Dictionary<string, object>(StringComparer.Ordinal);
        var files2 = new Dictionary<string, object>(StringComparer.Ordinal);
        var v1 = SealRule.From(rules);
        var v2 = SealRule.From(rules2);
        foreach (var entry in SealRule.Walk(contents, main))
        {
            var rule2 = SealRule.Best(v2, entry.Rel);
            if (rule2 != null && !rule2.Omit)
            {
                Dictionary<string, object> seal;
                if (entry.LinkTarget != null) seal = new() { ["symlink"] = entry.LinkTarget };
                else if (rule2.Nested && cdhashes.TryGetValue(entry.Rel, out var cdhash))
                    seal = new() { ["cdhash"] = cdhash, ["requirement"] = $"cdhash H\"{Convert.ToHexStringLower(cdhash)}\"" };
                else
                {
                    byte[] bytes = File.ReadAllBytes(entry.Path);
                    seal = new() { ["hash"] = SHA1.HashData(bytes), ["hash2"] = SHA256.HashData(bytes) };
                }
                if (rule2.Optional) seal["optional"] = true;
                files2[entry.Rel] = seal;
            }
            var rule1 = SealRule.Best(v1, entry.Rel);
            if (rule1 != null && !rule1.Omit && entry.LinkTarget == null)
            {
                byte[] sha1 = SHA1.HashData(File.ReadAllBytes(entry.Path));
                files[entry.Rel] = rule1.Optional ? new Dictionary<string, object>(StringComparer.Ordinal) { ["hash"] = sha1, ["optional"] = true } : sha1;
            }
        }
        var codeResources = Plist.Write(new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["files"] = files, ["files2"] = files2, ["rules"] = rules, ["rules2"] = rules2,
        });
        Directory.CreateDirectory(sealFolder);
        File.WriteAllBytes(Path.Combine(sealFolder, SealFile), codeResources);

        string mainPath = Path.Combine(contents, main);
        var program = MachO.Read(File.ReadAllBytes(mainPath));
        program.SignAdHoc(identifier, infoBytes, codeResources);
        File.WriteAllBytes(mainPath, program.Data);
    }

    internal static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
}

/// <summary>One rule of a CodeResources file: the files whose path (relative to Contents/)
/// matches the pattern are sealed, omitted, optional or nested code; where several match, the
/// heaviest wins.</summary>
public sealed class SealRule
{
    public Regex Pattern;
    public double Weight = 1;
    public bool Omit, Optional, Nested;

    public static List<SealRule> From(Dictionary<string, object> rules)
    {
        var list = new List<SealRule>();
        foreach (var (pattern, value) in rules)
        {
            var rule = new SealRule { Pattern = new Regex(pattern, RegexOptions.CultureInvariant) };
            switch (value)
            {
                case bool b: rule.Omit = !b; break;
                case Dictionary<string, object> d:
                    if (d.GetValueOrDefault("weight") is double w) rule.Weight = w;
                    else if (d.GetValueOrDefault("weight") is long n) rule.Weight = n;
                    rule.Omit = d.GetValueOrDefault("omit") is true;
                    rule.Optional = d.GetValueOrDefault("optional") is true;
                    rule.Nested = d.GetValueOrDefault("nested") is true;
                    break;
                default: throw new InvalidDataException($"the rule '{pattern}' is neither a boolean nor a dictionary");
            }
            list.Add(rule);
        }
        return list;
    }

    public static SealRule Best(List<SealRule> rules, string rel)
    {
        SealRule best = null;
        foreach (var rule in rules)
            if (rule.Pattern.IsMatch(rel) && (best == null || rule.Weight > best.Weight)) best = rule;
        return best;
    }

    public readonly record struct Entry(string Rel, string Path, string LinkTarget);

    /// <summary>The files and symbolic links under Contents/ that a seal covers: all but the
    /// seal's own folder and the main program (whose signature binds the seal). Links are not
    /// followed.</summary>
    public static List<Entry> Walk(string contents, string mainRel)
    {
        var list = new List<Entry>();
        void Visit(string dir)
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
            {
                string rel = MacBundle.Rel(contents, path);
                var info = new FileInfo(path);
                if (info.LinkTarget != null) { list.Add(new Entry(rel, path, info.LinkTarget)); continue; }
                if (Directory.Exists(path))
                {
                    if (rel != MacBundle.SealFolder) Visit(path);
                    continue;
                }
                if (rel != mainRel) list.Add(new Entry(rel, path, null));
            }
        }
        Visit(contents);
        return list;
    }
}
