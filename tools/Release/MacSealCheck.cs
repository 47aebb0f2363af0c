/*
 * Recomputes a bundle's hashes and adds each mismatch, as a line of text, to one list that the
 * methods pass along. Verify reads Info.plist and the seal, has CheckCode test the main program
 * against both, then runs CheckFiles once for each of the seal's two lists. CheckFiles compares
 * the list with the disk and sends entries sealed as code through CheckNested to CheckCode, whose
 * returned cdhash must match the seal. Most problems do not stop the run, so one call can report
 * many; only a missing Contents folder or an unusable Info.plist ends it early.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Storybook.Release;

/// <summary>
/// Checks a macOS bundle's signature and seal the way `codesign --verify --deep --strict` does,
/// recomputing every hash: each Mach-O file's superblob and CodeDirectory well formed, its page
/// hashes over the code up to the signature, its special slots against Info.plist, the
/// requirement set, the entitlements and CodeResources; the main program binding Info.plist and
/// CodeResources; CodeResources' files2 (with its own rules2) and files (with rules) against the
/// bundle — no file missing, none added, none changed, links sealed as links and staying inside
/// the bundle — and the nested code it names checked the same way, its cdhash and requirement
/// matching. Only ad-hoc signatures can be checked here: a certificate's CMS signature needs
/// Apple's trust store, so it is reported.
/// </summary>
public static class MacSealCheck
{
    /// <summary>Every problem found (empty when the bundle is sealed and intact).</summary>
    public static List<string> Verify(string app)
    {
        var problems = new List<string>();
        string contents = Path.Combine(app, "Contents");
        if (!Directory.Exists(contents)) { problems.Add("the bundle has no Contents folder"); return problems; }
        // CheckFiles walks Contents alone, so something like App.app/notes.txt would go unseen
        // without this test of the root.
        foreach (var extra in Directory.EnumerateFileSystemEntries(app).Where(p => Path.GetFileName(p) != "Contents"))
            problems.Add($"unsealed contents in the bundle's root: {Path.GetFileName(extra)}");

        byte[] infoBytes;
        Dictionary<string, object> info;
        try
        {
            // The raw bytes are kept beside the parsed dictionary because special slot -1 holds a
            // hash of the file as stored, not of its values. A missing file throws an IOException,
            // which the catch below turns into a problem.
            infoBytes = File.ReadAllBytes(Path.Combine(contents, "Info.plist"));
            info = Plist.Parse(infoBytes) as Dictionary<string, object> ?? throw new InvalidDataException("not a dictionary");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Xml.XmlException or FormatException)
        {
            problems.Add($"Info.plist cannot be read: {e.Message}");
            return problems;
        }
        if (info.GetValueOrDefault("CFBundleExecutable") is not string executable) { problems.Add("Info.plist has no CFBundleExecutable"); return problems; }
        // The path is relative to Contents and uses a forward slash, so an executable named Foo
        // gives MacOS/Foo, the form compared with the names from MachOFiles below.
        string main = "MacOS/" + executable;

        string sealPath = Path.Combine(contents, MacBundle.SealFolder, MacBundle.SealFile);
        // The two are set apart: a seal that exists but does not parse leaves its bytes filled and
        // the dictionary null, so the main program's binding to those bytes is still checked.
        byte[] sealBytes = null;
        Dictionary<string, object> seal = null;
        if (!File.Exists(sealPath)) problems.Add($"the bundle is not sealed: no {MacBundle.SealFolder}/{MacBundle.SealFile}");
        else
        {
            sealBytes = File.ReadAllBytes(sealPath);
            try { seal = Plist.Parse(sealBytes) as Dictionary<string, object>; }
            catch (Exception e) when (e is InvalidDataException or System.Xml.XmlException or FormatException) { problems.Add($"{MacBundle.SealFile} cannot be read: {e.Message}"); }
        }

        // A missing seal is passed as an empty array, not null. Null would mean that nothing needs
        // binding, while an empty array makes CheckCode report a slot -3 that is empty or that
        // hashes something else.
        if (!File.Exists(Path.Combine(contents, main))) problems.Add($"the main program {main} is missing");
        else CheckCode(Path.Combine(contents, main), main, infoBytes, sealBytes ?? Array.Empty<byte>(), problems);

        if (seal != null)
        {
            // The rules are needed with the list: they decide which files on disk have to be in
            // it.
            if (seal.GetValueOrDefault("files2") is Dictionary<string, object> files2 && seal.GetValueOrDefault("rules2") is Dictionary<string, object> rules2)
                CheckFiles(contents, main, SealRule.From(rules2), files2, version2: true, problems);
            else problems.Add($"{MacBundle.SealFile} has no files2 and rules2");
            // The older list goes through the same walk with version2 false, which skips links and
            // drops the demand for SHA-256.
            if (seal.GetValueOrDefault("files") is Dictionary<string, object> files && seal.GetValueOrDefault("rules") is Dictionary<string, object> rules)
                CheckFiles(contents, main, SealRule.From(rules), files, version2: false, problems);
            else problems.Add($"{MacBundle.SealFile} has no files and rules");
        }
        else
        {
            // with no seal to name the nested code, every other Mach-O file is checked as code
            foreach (var rel in MacBundle.MachOFiles(contents).Where(f => f != main))
                CheckCode(Path.Combine(contents, rel), rel, null, null, problems);
        }
        return problems;
    }

    /// <summary>
    /// Compares in both directions: the walk over the disk finds added and changed files, and the
    /// closing loop over the list finds missing ones. The seen set links the two passes.
    /// </summary>
    static void CheckFiles(string contents, string main, List<SealRule> rules, Dictionary<string, object> listed, bool version2, List<string> problems)
    {
        string list = version2 ? "files2" : "files";
        // Ordinal comparison keeps names that differ only in case apart, as the keys of a parsed
        // dictionary are.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string root = Path.GetFullPath(contents);
        foreach (var entry in SealRule.Walk(contents, main))
        {
            var rule = SealRule.Best(rules, entry.Rel);
            // An entry skipped here never reaches seen, so a list that names it anyway gets it
            // reported as missing by the last loop, unless it is marked optional.
            if (rule == null || rule.Omit) continue;
            if (!version2 && entry.LinkTarget != null) continue;   // the old form has no links
            // The entry is recorded before any comparison, so a changed file is not reported as
            // missing too.
            seen.Add(entry.Rel);
            if (!listed.TryGetValue(entry.Rel, out var value)) { problems.Add($"file added: {entry.Rel} (not in {list})"); continue; }
            // An entry may be a bare hash instead of a dictionary. It is wrapped under the key
            // "hash", so plain data from the list takes the same SHA-1 path below as an entry with
            // named fields.
            var fields = value as Dictionary<string, object> ?? new Dictionary<string, object> { ["hash"] = value };

            if (fields.GetValueOrDefault("symlink") is string target)
            {
                if (entry.LinkTarget == null) problems.Add($"file modified: {entry.Rel} is sealed as a link and is not one");
                else if (entry.LinkTarget != target) problems.Add($"file modified: {entry.Rel} links to {entry.LinkTarget}, sealed as {target}");
                // The place a link leads to is tested even when its target equals the sealed one,
                // since a correctly sealed link can still point out of the bundle.
                if (entry.LinkTarget != null)
                {
                    // A target is relative to the link's own folder. From
                    // App.app/Contents/Frameworks, ../../x resolves to App.app/x and is accepted,
                    // while ../../../x lands beside App.app and is reported.
                    string resolved = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(entry.Path), entry.LinkTarget));
                    // The parent of root is the bundle folder itself. The separator added to it
                    // keeps a sibling such as App.app2 from matching the prefix App.app. Absolute
                    // targets are refused wherever they lead.
                    if (Path.IsPathRooted(entry.LinkTarget) || !resolved.StartsWith(Path.GetFullPath(Path.GetDirectoryName(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                        problems.Add($"invalid link: {entry.Rel} points outside the bundle ({entry.LinkTarget})");
                }
                continue;
            }
            // Stopping here matters because reading the path below would follow the link and hash
            // its target's bytes as if they were the entry's own.
            if (entry.LinkTarget != null) { problems.Add($"file modified: {entry.Rel} is a link, sealed as a file"); continue; }
            // Code is sealed by its cdhash and requirement, so such an entry is judged by its
            // signature and skips the whole-file hashes below.
            if (fields.ContainsKey("requirement") || fields.ContainsKey("cdhash"))
            {
                if (!rule.Nested) problems.Add($"{entry.Rel} is sealed as nested code outside a place for code");
                CheckNested(entry.Path, entry.Rel, fields, problems);
                continue;
            }
            // A matching file hash would show only that the bytes are unchanged, not that the
            // signature holds, so this is reported and the hashes are still compared afterwards.
            if (version2 && rule.Nested && MachO.IsMachOFile(entry.Path))
            {
                problems.Add($"{entry.Rel} is code sealed as data: it is not checked as code (and an unsigned one does not load)");
            }
            byte[] bytes = File.ReadAllBytes(entry.Path);
            // Tracks whether any hash was compared, so that an entry with neither kind does not
            // pass unnoticed.
            bool any = false;
            if (fields.GetValueOrDefault("hash2") is byte[] hash2)
            {
                any = true;
                if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(hash2)) problems.Add($"file modified: {entry.Rel} (SHA-256 in {list})");
            }
            if (fields.GetValueOrDefault("hash") is byte[] hash)
            {
                any = true;
                if (!SHA1.HashData(bytes).AsSpan().SequenceEqual(hash)) problems.Add($"file modified: {entry.Rel} (SHA-1 in {list})");
            }
            if (!any) problems.Add($"{entry.Rel} has no hash in {list}");
            // A files2 entry with only a SHA-1 hash is reported even when that hash matches; one
            // with neither hash gets both messages.
            if (version2 && fields.ContainsKey("hash2") != true) problems.Add($"{entry.Rel} has no SHA-256 in {list}");
        }
        foreach (var (rel, value) in listed)
        {
            if (seen.Contains(rel)) continue;
            // Only a dictionary entry can carry the optional mark; a bare hash always demands its
            // file.
            bool optional = value is Dictionary<string, object> d && d.GetValueOrDefault("optional") is true;
            if (!optional) problems.Add($"file missing: {rel} (in {list})");
        }
    }

    /// <summary>
    /// Ties a nested file to the seal by the cdhash that CheckCode computes. Null is passed for
    /// both components, so a nested file whose slot -1 or -3 holds a hash is reported there.
    /// </summary>
    static void CheckNested(string path, string rel, Dictionary<string, object> fields, List<string> problems)
    {
        byte[] cdhash = CheckCode(path, rel, null, null, problems);
        // Null means that CheckCode has already added the reason, so nothing more is said here.
        if (cdhash == null) return;
        if (fields.GetValueOrDefault("cdhash") is byte[] sealedHash && !sealedHash.AsSpan().SequenceEqual(cdhash))
            problems.Add($"nested code modified: {rel} (its cdhash is not the sealed one)");
        // The 20 bytes become 40 hex digits between the quotes. The comparison ignores case, but a
        // requirement worded in any other way counts as unmet. The cdhash field may be absent from
        // the seal; the requirement may not.
        string expected = $"cdhash H\"{Convert.ToHexStringLower(cdhash)}\"";
        if (fields.GetValueOrDefault("requirement") is not string requirement) problems.Add($"{rel} has no requirement in the seal");
        else if (!string.Equals(requirement.Trim(), expected, StringComparison.OrdinalIgnoreCase))
            problems.Add($"nested code {rel}: requirement '{requirement}' is not met by cdhash {Convert.ToHexStringLower(cdhash)}");
    }

    /// <summary>Checks one Mach-O file's signature; infoPlist and codeResources are what its
    /// special slots must bind (null: nothing, as for nested code). Returns its cdhash, or null
    /// when the signature could not be read.</summary>
    static byte[] CheckCode(string path, string rel, byte[] infoPlist, byte[] codeResources, List<string> problems)
    {
        void Problem(string text) => problems.Add($"{rel}: {text}");
        MachO macho;
        try { macho = MachO.Read(File.ReadAllBytes(path)); }
        catch (InvalidDataException e) { Problem(e.Message); return null; }
        if (!macho.IsSigned) { Problem("code object is not signed at all"); return null; }
        long length = macho.Data.Length;
        // Widening to long keeps the sum of two 32-bit values from wrapping: 0xFFFFFFF0 + 0x20
        // would otherwise come out as 0x10 and pass. SignatureBytes slices the file by these
        // numbers, so this test comes first.
        if ((long)macho.SignatureOffset + macho.SignatureSize > length) { Problem("the signature runs past the end of the file"); return null; }
        if ((long)macho.SignatureOffset + macho.SignatureSize != length) Problem("there are bytes after the signature");
        var linkEdit = macho.LinkEdit;
        // LinkEdit is a default struct with a null Name when no such segment exists. Testing that
        // first also keeps Segments[^1] from being reached with an empty list.
        if (linkEdit.Name == null || macho.Segments[^1].Name != "__LINKEDIT" || linkEdit.FileOffset + linkEdit.FileSize != (ulong)length || linkEdit.FileOffset > macho.SignatureOffset)
            Problem("the signature is not at the end of __LINKEDIT, the last segment");

        CodeSignature sig;
        try { sig = CodeSignature.Read(macho.SignatureBytes); }
        catch (InvalidDataException e) { Problem(e.Message); return null; }
        var directories = sig.CodeDirectories().ToList();
        // Alternate directories may accompany the primary one, but the returned cdhash comes from
        // the primary, so its absence ends the check.
        if (!directories.Any(b => b.Type == CodeSignature.SlotCodeDirectory)) { Problem("the signature has no CodeDirectory"); return null; }

        byte[] requirements = sig.Find(CodeSignature.SlotRequirements);
        // The set has a 12-byte header, whose last field is a count, then 8 bytes for each entry,
        // so a count of 2 needs at least 28 bytes. The multiplication by 8L is done in 64 bits so
        // that a huge count cannot wrap.
        if (requirements != null && (CodeSignature.U32(requirements, 0) != CodeSignature.RequirementsMagic || requirements.Length < 12 || 12 + 8L * CodeSignature.U32(requirements, 8) > requirements.Length))
            Problem("the requirement set is not well formed");
        byte[] cms = sig.Find(CodeSignature.SlotSignature);
        if (cms != null && CodeSignature.U32(cms, 0) != CodeSignature.CmsMagic) Problem("the CMS signature blob is not well formed");

        // Stays null unless the primary directory passes the structural tests in the loop.
        // Differing page or slot hashes do not clear it, so a nested file is still compared with
        // the seal.
        byte[] cdhash = null;
        foreach (var blob in directories)
        {
            var cd = blob.Bytes;
            string which = blob.Type == CodeSignature.SlotCodeDirectory ? "CodeDirectory" : $"alternate CodeDirectory 0x{blob.Type:X}";
            // The fields read below lie within the first 44 bytes, and the declared length must
            // equal the blob's. Here, as in the tests that follow, continue gives up on this
            // directory only.
            if (cd.Length < 44 || CodeSignature.U32(cd, 0) != CodeSignature.CodeDirectoryMagic || CodeSignature.U32(cd, 4) != cd.Length) { Problem($"the {which} is not well formed"); continue; }
            uint version = CodeSignature.U32(cd, 8), flags = CodeSignature.U32(cd, 12), hashOffset = CodeSignature.U32(cd, 16), identOffset = CodeSignature.U32(cd, 20);
            uint nSpecial = CodeSignature.U32(cd, 24), nCode = CodeSignature.U32(cd, 28), codeLimit = CodeSignature.U32(cd, 32);
            byte hashSize = cd[36], hashType = cd[37], pageShift = cd[39];
            // The 64-bit limit sits in bytes 56 to 63 and is read only when the version and the
            // length allow for it; 0 stands for absent.
            ulong codeLimit64 = version >= 0x20300 && cd.Length >= 64 ? BinaryPrimitives.ReadUInt64BigEndian(cd.AsSpan(56)) : 0;
            // Type and size must agree: SHA-256 with a size of 20, for example, gives no digest
            // and is reported as unknown.
            Func<byte[], byte[]> digest = hashType switch { CodeSignature.HashSha256 when hashSize == 32 => SHA256.HashData, CodeSignature.HashSha1 when hashSize == 20 => SHA1.HashData, _ => null };
            if (digest == null) { Problem($"the {which} has an unknown hash type {hashType} of {hashSize} bytes"); continue; }
            if (version < 0x20001) { Problem($"the {which}'s version 0x{version:X} is too old"); continue; }
            // The identifier must start inside the blob and have a terminating zero byte there.
            // The range test comes first because IndexOf throws on a start beyond the array.
            if (identOffset >= cd.Length || Array.IndexOf(cd, (byte)0, (int)identOffset) < 0) { Problem($"the {which}'s identifier is outside it"); continue; }
            // Special hashes lie just before hashOffset and page hashes from it onwards. Three
            // special hashes of 32 bytes need a hashOffset of at least 44 + 96 = 140. Passing this
            // keeps the slices of cd below within bounds.
            if ((long)hashOffset - (long)nSpecial * hashSize < 44 || hashOffset + (long)nCode * hashSize > cd.Length) { Problem($"the {which}'s hashes are outside it"); continue; }
            // A CMS blob of 8 bytes is only its header, which is the size SignAdHoc allows for its
            // empty one; anything longer has contents.
            if ((flags & CodeSignature.FlagAdHoc) == 0 || (cms != null && cms.Length > 8))
                Problem("signed with a certificate: its CMS signature cannot be checked here (only ad-hoc signatures can)");
            if (codeLimit64 != 0 || codeLimit != macho.SignatureOffset) Problem($"the {which} covers {codeLimit} bytes of code, not the {macho.SignatureOffset} before the signature");
            // Slicing pages beyond the file would throw. The line above has already reported this
            // case, because the signature's offset is known to lie within the file.
            if (codeLimit > length) continue;
            // A shift of 0 means one page holding all the code, and a shift of 12 means pages of
            // 4096 bytes. Math.Max avoids dividing by zero when no code is covered.
            long pageSize = pageShift == 0 ? Math.Max(codeLimit, 1) : 1L << pageShift;
            // The division rounds up: 10000 bytes in pages of 4096 give 14095 / 4096 = 3 hashes.
            // An exact count is demanded so that no covered code is left without a hash.
            if (nCode != (codeLimit + pageSize - 1) / pageSize) { Problem($"the {which} has {nCode} page hashes for {codeLimit} bytes"); continue; }

            var changed = new List<long>();
            for (long page = 0; page < nCode; page++)
            {
                long start = page * pageSize;
                // The last page is hashed at its real length, without padding: for 10000 bytes,
                // page 2 starts at 8192 and has 1808 bytes.
                var bytes = macho.Data.AsSpan((int)start, (int)Math.Min(pageSize, Math.Min(codeLimit, length) - start)).ToArray();
                if (!digest(bytes).AsSpan().SequenceEqual(cd.AsSpan((int)(hashOffset + page * hashSize), hashSize))) changed.Add(page);
            }
            if (changed.Count > 0) Problem($"code modified: {changed.Count} page hash(es) differ (first: page {changed[0]}, at byte {changed[0] * pageSize})");

            // Slots count backwards from hashOffset: with an offset of 140 and 32-byte hashes,
            // slot 1 is at 108 and slot 3 at 44. A slot beyond nSpecial reads as zeros, the same
            // as an empty one.
            ReadOnlySpan<byte> Special(int slot) => slot <= nSpecial ? cd.AsSpan((int)(hashOffset - slot * hashSize), hashSize) : new byte[hashSize];
            bool Zero(ReadOnlySpan<byte> h) => h.IndexOfAnyExcept((byte)0) < 0;
            // Compares one slot with the component it should hash, using this directory's own
            // digest. A filled slot without a component is always a problem; an empty slot is one
            // only if the component is required.
            void Bound(int slot, string name, byte[] component, bool required)
            {
                var h = Special(slot);
                if (component == null)
                {
                    if (!Zero(h)) Problem($"special slot -{slot} ({name}) holds a hash, but there is no {name} to bind");
                    else if (required) Problem($"{name} is not bound by the signature");
                }
                else if (Zero(h)) { if (required) Problem($"{name} is not bound by the signature (special slot -{slot} is empty)"); }
                else if (!digest(component).AsSpan().SequenceEqual(h)) Problem($"{name} modified: special slot -{slot} does not match it");
            }
            Bound(1, "Info.plist", infoPlist, infoPlist != null);
            Bound(2, "requirement set", requirements, false);
            Bound(3, "CodeResources", codeResources, codeResources != null);
            Bound(5, "entitlements", sig.Find(CodeSignature.SlotEntitlements), false);
            Bound(7, "DER entitlements", sig.Find(CodeSignature.SlotEntitlementsDer), false);
            // No component is looked up for these two slots, so a hash in either cannot be
            // confirmed and is reported.
            foreach (int slot in new[] { 4, 6 })
                if (!Zero(Special(slot))) Problem($"special slot -{slot} holds a hash of nothing this bundle has");

            // The cdhash is the digest of the whole directory blob cut to 20 bytes, which shortens
            // SHA-256 and leaves SHA-1 as it is.
            if (blob.Type == CodeSignature.SlotCodeDirectory) cdhash = digest(cd)[..20];
        }
        return cdhash;
    }
}
