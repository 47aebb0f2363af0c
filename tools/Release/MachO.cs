using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Storybook.Release;

/// <summary>
/// A thin 64-bit little-endian Mach-O file (what the macOS releases carry: every native is for
/// one architecture): its load commands, the macOS it needs, and its code signature.
/// </summary>
public sealed class MachO
{
    public const uint Magic64 = 0xFEEDFACF;
    public const uint CpuX86_64 = 0x01000007, CpuArm64 = 0x0100000C;
    public const uint TypeExecute = 2;
    const uint LcSegment64 = 0x19, LcCodeSignature = 0x1D, LcVersionMinMacOS = 0x24, LcBuildVersion = 0x32;
    const uint PlatformMacOS = 1;

    public readonly record struct Segment(string Name, int Command, ulong FileOffset, ulong FileSize, ulong VmSize);

    public byte[] Data { get; private set; }
    public uint CpuType { get; private set; }
    public uint FileType { get; private set; }
    public uint CommandCount { get; private set; }
    public uint CommandsSize { get; private set; }
    public List<Segment> Segments { get; } = new();
    /// <summary>Offset of the LC_CODE_SIGNATURE command, or -1.</summary>
    public int SignatureCommand { get; private set; } = -1;
    public uint SignatureOffset { get; private set; }
    public uint SignatureSize { get; private set; }
    /// <summary>The lowest file offset of any section's contents: load commands must end before it.</summary>
    public ulong FirstSectionOffset { get; private set; } = ulong.MaxValue;
    /// <summary>The macOS version the file needs (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), or null.</summary>
    public Version MinimumMacOS { get; private set; }

    public bool IsSigned => SignatureCommand >= 0;
    public Segment LinkEdit => Segments.LastOrDefault(s => s.Name == "__LINKEDIT");
    public Segment Text => Segments.FirstOrDefault(s => s.Name == "__TEXT");
    public string Architecture => CpuType switch { CpuArm64 => "arm64", CpuX86_64 => "x86_64", _ => $"cpu 0x{CpuType:X}" };

    /// <summary>Whether the bytes start like a Mach-O file of any kind (thin or universal, either
    /// byte order), so that code is never mistaken for data.</summary>
    public static bool LooksLikeMachO(ReadOnlySpan<byte> head)
    {
        if (head.Length < 4) return false;
        uint m = BinaryPrimitives.ReadUInt32LittleEndian(head);
        return m is 0xFEEDFACE or 0xFEEDFACF or 0xCEFAEDFE or 0xCFFAEDFE or 0xBEBAFECA or 0xCAFEBABE;
    }

    public static bool IsMachOFile(string path)
    {
        Span<byte> head = stackalloc byte[4];
        using var f = File.OpenRead(path);
        return f.Read(head) == 4 && LooksLikeMachO(head);
    }

    public static MachO Read(byte[] data)
    {
        var m = new MachO { Data = data };
        m.Parse();
        return m;
    }

    void Parse()
    {
        if (Data.Length < 32 || U32(0) != Magic64)
            throw new InvalidDataException(LooksLikeMachO(Data) ? "a universal or 32-bit Mach-O file (only thin 64-bit files are handled)" : "not a Mach-O file");
        CpuType = U32(4);
        FileType = U32(12);
        CommandCount = U32(16);
        CommandsSize = U32(20);
        if (32 + (long)CommandsSize > Data.Length) throw new InvalidDataException("the load commands run past the end of the file");
        int off = 32;
        for (int i = 0; i < CommandCount; i++)
        {
            if (off + 8 > 32 + CommandsSize) throw new InvalidDataException("a load command runs past the load commands");
            uint cmd = U32(off), size = U32(off + 4);
            if (size < 8 || off + size > 32 + CommandsSize) throw new InvalidDataException($"load command {i} has a bad size ({size})");
            switch (cmd)
            {
                case LcSegment64:
                    string name = Encoding.ASCII.GetString(Data, off + 8, 16).TrimEnd('\0');
                    Segments.Add(new Segment(name, off, U64(off + 40), U64(off + 48), U64(off + 32)));
                    uint sections = U32(off + 64);
                    for (int s = 0; s < sections; s++)
                    {
                        int sec = off + 72 + 80 * s;
                        uint secOffset = U32(sec + 48), type = U32(sec + 64) & 0xFF;
                        // zero-fill sections have no bytes in the file
                        if (secOffset != 0 && type is not (0x1 or 0xC or 0x12)) FirstSectionOffset = Math.Min(FirstSectionOffset, secOffset);
                    }
                    break;
                case LcCodeSignature:
                    SignatureCommand = off;
                    SignatureOffset = U32(off + 8);
                    SignatureSize = U32(off + 12);
                    break;
                case LcBuildVersion when U32(off + 8) == PlatformMacOS:
                    MinimumMacOS = Nibbles(U32(off + 12));
                    break;
                case LcVersionMinMacOS:
                    MinimumMacOS = Nibbles(U32(off + 8));
                    break;
            }
            off += (int)size;
        }
    }

    static Version Nibbles(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));

    uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(Data.AsSpan(at));
    ulong U64(int at) => BinaryPrimitives.ReadUInt64LittleEndian(Data.AsSpan(at));
    void Put32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Data.AsSpan(at), v);
    void Put64(int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Data.AsSpan(at), v);

    /// <summary>The signature's superblob (empty when the file is unsigned).</summary>
    public ReadOnlySpan<byte> SignatureBytes => IsSigned ? Data.AsSpan((int)SignatureOffset, (int)Math.Min(SignatureSize, (uint)Data.Length - SignatureOffset)) : default;

    /// <summary>
    /// Replaces the file's signature (or adds one) with an ad-hoc one: a SHA-256 CodeDirectory of
    /// every 4 KiB page up to the signature, the special slots given (Info.plist in -1, the
    /// bundle's CodeResources in -3), an empty requirement set, the entitlements the old
    /// signature carried, and an empty CMS blob. Returns the CodeDirectory's hash (its first 20
    /// bytes are the cdhash).
    /// </summary>
    public byte[] SignAdHoc(string identifier, byte[] infoPlist = null, byte[] codeResources = null)
    {
        var linkEdit = LinkEdit;
        if (linkEdit.Name == null || Segments[^1].Name != "__LINKEDIT") throw new InvalidDataException("__LINKEDIT is not the last segment");
        var entitlements = IsSigned ? CodeSignature.Read(SignatureBytes).Entitlements() : new List<(uint slot, byte[] blob)>();

        uint codeLimit;
        if (IsSigned)
        {
            if ((ulong)SignatureOffset + SignatureSize != linkEdit.FileOffset + linkEdit.FileSize) throw new InvalidDataException("the signature is not at the end of __LINKEDIT");
            codeLimit = SignatureOffset;
        }
        else
        {
            if (linkEdit.FileOffset + linkEdit.FileSize != (ulong)Data.Length) throw new InvalidDataException("there are bytes after __LINKEDIT");
            if (32 + (ulong)CommandsSize + 16 > FirstSectionOffset) throw new InvalidDataException("no room after the load commands for a code signature command");
            codeLimit = (uint)((Data.Length + 15) & ~15);
        }

        var requirements = CodeSignature.EmptyRequirements();
        int specials = Math.Max(codeResources != null ? 3 : 2, entitlements.Count > 0 ? (int)entitlements.Max(e => e.slot) : 0);
        int codeSlots = (int)((codeLimit + CodeSignature.PageSize - 1) / CodeSignature.PageSize);
        var blobs = new List<(uint type, int size)> { (CodeSignature.SlotCodeDirectory, CodeSignature.CodeDirectorySize(identifier, specials, codeSlots)), (CodeSignature.SlotRequirements, requirements.Length) };
        foreach (var (slot, blob) in entitlements) blobs.Add((slot, blob.Length));
        blobs.Add((CodeSignature.SlotSignature, 8));
        int superSize = 12 + 8 * blobs.Count + blobs.Sum(b => b.size);
        uint signatureSize = (uint)((superSize + 15) & ~15);

        // the header first: the first page's hash covers the new load command and segment sizes
        var data = new byte[codeLimit + signatureSize];
        Array.Copy(Data, data, Math.Min(Data.Length, (int)codeLimit));
        Data = data;
        int command = SignatureCommand;
        if (command < 0)
        {
            command = 32 + (int)CommandsSize;
            Put32(command, LcCodeSignature);
            Put32(command + 4, 16);
            Put32(16, CommandCount + 1);
            Put32(20, CommandsSize + 16);
        }
        Put32(command + 8, codeLimit);
        Put32(command + 12, signatureSize);
        ulong fileSize = codeLimit + signatureSize - linkEdit.FileOffset;
        ulong page = CpuType == CpuArm64 ? 0x4000UL : 0x1000UL;
        Put64(linkEdit.Command + 48, fileSize);
        Put64(linkEdit.Command + 32, (fileSize + page - 1) & ~(page - 1));

        var special = new Dictionary<int, byte[]> { [2] = SHA256.HashData(requirements) };
        if (infoPlist != null) special[1] = SHA256.HashData(infoPlist);
        if (codeResources != null) special[3] = SHA256.HashData(codeResources);
        // an entitlements blob of type 5 or 7 is hashed in special slot -5 or -7
        foreach (var (slot, blob) in entitlements) special[(int)slot] = SHA256.HashData(blob);

        var text = Text;
        var cd = CodeSignature.CodeDirectory(identifier, Data.AsSpan(0, (int)codeLimit), special, specials,
            text.FileOffset, text.FileSize, FileType == TypeExecute);
        var superblob = CodeSignature.SuperBlob(new List<(uint, byte[])> { (CodeSignature.SlotCodeDirectory, cd), (CodeSignature.SlotRequirements, requirements) }
            .Concat(entitlements).Append((CodeSignature.SlotSignature, CodeSignature.EmptyCms())).ToList());
        superblob.CopyTo(Data, (int)codeLimit);

        Segments.Clear();
        SignatureCommand = -1;
        FirstSectionOffset = ulong.MaxValue;
        Parse();
        return SHA256.HashData(cd);
    }
}
