/*
 * Parses an embedded signature into a list of typed blobs, and builds the byte arrays from which a
 * new ad-hoc one is put together. Read fills Blobs after checking every offset, and the lookup
 * methods then filter that list by slot type. The writing methods are static and share no state
 * with a parsed instance: CodeDirectory, EmptyRequirements and EmptyCms each return a complete
 * blob, and SuperBlob joins such blobs behind an index. CodeDirectory hashes the code it is given,
 * so those bytes must be final before it is called.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Storybook.Release;

/// <summary>
/// The embedded code signature of a Mach-O file: a superblob (magic 0xfade0cc0) indexing blobs
/// by slot type — the CodeDirectory (0, and alternates from 0x1000), the requirement set (2),
/// entitlements (5 as XML, 7 as DER) and the CMS signature (0x10000, empty when ad hoc). All
/// integers in it are big-endian.
/// </summary>
public sealed class CodeSignature
{
    public const uint SuperBlobMagic = 0xFADE0CC0, CodeDirectoryMagic = 0xFADE0C02, RequirementsMagic = 0xFADE0C01, CmsMagic = 0xFADE0B01;
    public const uint SlotCodeDirectory = 0, SlotRequirements = 2, SlotEntitlements = 5, SlotEntitlementsDer = 7, SlotAlternateCodeDirectory = 0x1000, SlotSignature = 0x10000;
    public const uint FlagAdHoc = 0x2, FlagLinkerSigned = 0x20000;
    public const int PageShift = 12, PageSize = 1 << PageShift;
    public const byte HashSha1 = 1, HashSha256 = 2;
    const uint Version = 0x20400;   // with the executable segment's fields
    /// <summary>
    /// The last fixed field is 8 bytes at offset 80, so the identifier starts at 88.
    /// </summary>
    const int HeaderSize = 88;

    public readonly record struct Blob(uint Type, int Offset, byte[] Bytes);
    public List<Blob> Blobs { get; } = new();

    /// <summary>Reads a superblob, checking that it and every blob it indexes lie within it.</summary>
    public static CodeSignature Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || U32(bytes, 0) != SuperBlobMagic) throw new InvalidDataException("the signature is not a superblob (magic)");
        uint length = U32(bytes, 4), count = U32(bytes, 8);
        if (length > bytes.Length || length < 12) throw new InvalidDataException($"the superblob's length ({length}) is past the signature's space ({bytes.Length})");
        // The 8L makes this 64-bit arithmetic; a huge count would wrap in 32 bits and pass.
        if (12 + 8L * count > length) throw new InvalidDataException("the superblob's index runs past its end");
        var sig = new CodeSignature();
        for (int i = 0; i < count; i++)
        {
            uint type = U32(bytes, 12 + 8 * i), offset = U32(bytes, 16 + 8 * i);
            // A blob must start after the index and have room for its 8-byte head, since its
            // length is read next, at offset + 4.
            if (offset < 12 + 8 * count || offset + 8L > length) throw new InvalidDataException($"blob {i} (slot 0x{type:X}) is outside the superblob");
            uint blobLength = U32(bytes, (int)offset + 4);
            // A blob's length counts its own magic and length fields, so 8 is the least it can be.
            if (blobLength < 8 || offset + (long)blobLength > length) throw new InvalidDataException($"blob {i} (slot 0x{type:X}) runs past the superblob");
            if (sig.Blobs.Any(b => b.Type == type)) throw new InvalidDataException($"slot 0x{type:X} is there twice");
            // The bytes are copied because a span cannot be kept in the list. Offset stays
            // relative to the superblob's start.
            sig.Blobs.Add(new Blob(type, (int)offset, bytes.Slice((int)offset, (int)blobLength).ToArray()));
        }
        return sig;
    }

    /// <summary>
    /// Returns null when the slot is absent: Blob is a struct, so FirstOrDefault yields a default
    /// one whose Bytes is null.
    /// </summary>
    public byte[] Find(uint type) => Blobs.FirstOrDefault(b => b.Type == type).Bytes;

    public List<(uint slot, byte[] blob)> Entitlements() =>
        Blobs.Where(b => b.Type is SlotEntitlements or SlotEntitlementsDer).Select(b => (b.Type, b.Bytes)).ToList();

    /// <summary>The primary CodeDirectory and any alternates.</summary>
    public IEnumerable<Blob> CodeDirectories() => Blobs.Where(b => b.Type == SlotCodeDirectory || (b.Type >= SlotAlternateCodeDirectory && b.Type < SlotAlternateCodeDirectory + 5));

    // ---------------------------------------------------------------- writing

    public static int CodeDirectorySize(string identifier, int specialSlots, int codeSlots) =>
        HeaderSize + Encoding.UTF8.GetByteCount(identifier) + 1 + (specialSlots + codeSlots) * 32;

    /// <summary>An ad-hoc SHA-256 CodeDirectory of code (the file up to its signature) with the
    /// special slots given (index 1 for -1 and so on; missing ones are zero).</summary>
    public static byte[] CodeDirectory(string identifier, ReadOnlySpan<byte> code, IReadOnlyDictionary<int, byte[]> special, int specialSlots,
        ulong execSegBase, ulong execSegLimit, bool mainBinary)
    {
        // Rounds up to whole pages: 4096 bytes give 1 slot, 4097 give 2, and none give 0.
        int codeSlots = (code.Length + PageSize - 1) / PageSize;
        int size = CodeDirectorySize(identifier, specialSlots, codeSlots);
        var cd = new byte[size];
        var ident = Encoding.UTF8.GetBytes(identifier);
        // hashOffset marks code slot 0; the special slots lie before it, counting backwards. With
        // a 3-byte identifier and 3 special slots it is 88 + 3 + 1 + 96 = 188, so slot 3 starts at
        // 92, just past the identifier's zero byte.
        int identOffset = HeaderSize, hashOffset = HeaderSize + ident.Length + 1 + specialSlots * 32;
        Put32(cd, 0, CodeDirectoryMagic);
        Put32(cd, 4, (uint)size);
        Put32(cd, 8, Version);
        Put32(cd, 12, FlagAdHoc);
        Put32(cd, 16, (uint)hashOffset);
        Put32(cd, 20, (uint)identOffset);
        Put32(cd, 24, (uint)specialSlots);
        Put32(cd, 28, (uint)codeSlots);
        Put32(cd, 32, (uint)code.Length);
        cd[36] = 32;
        cd[37] = HashSha256;
        cd[38] = 0;
        cd[39] = PageShift;
        BinaryPrimitives.WriteUInt64BigEndian(cd.AsSpan(64), execSegBase);
        BinaryPrimitives.WriteUInt64BigEndian(cd.AsSpan(72), execSegLimit);
        BinaryPrimitives.WriteUInt64BigEndian(cd.AsSpan(80), mainBinary ? 1UL : 0UL);   // CS_EXECSEG_MAIN_BINARY
        ident.CopyTo(cd, identOffset);
        // Each index must be from 1 to specialSlots and each hash 32 bytes long, or the copy lands
        // on neighbouring data.
        foreach (var (slot, hash) in special)
            hash.CopyTo(cd, hashOffset - slot * 32);
        for (int page = 0; page < codeSlots; page++)
        {
            // The last page is hashed at its real length, without padding: for 4097 bytes the
            // second hash covers 1 byte.
            var bytes = code.Slice(page * PageSize, Math.Min(PageSize, code.Length - page * PageSize));
            SHA256.HashData(bytes, cd.AsSpan(hashOffset + page * 32, 32));
        }
        return cd;
    }

    public static byte[] EmptyRequirements()
    {
        // The last four bytes, the count of requirements, stay zero.
        var blob = new byte[12];
        Put32(blob, 0, RequirementsMagic);
        Put32(blob, 4, 12);
        return blob;
    }

    public static byte[] EmptyCms()
    {
        // Only a head: the length of 8 covers the magic and itself, leaving no content.
        var blob = new byte[8];
        Put32(blob, 0, CmsMagic);
        Put32(blob, 4, 8);
        return blob;
    }

    public static byte[] SuperBlob(IReadOnlyList<(uint type, byte[] blob)> blobs)
    {
        int length = 12 + 8 * blobs.Count + blobs.Sum(b => b.blob.Length);
        var super = new byte[length];
        Put32(super, 0, SuperBlobMagic);
        Put32(super, 4, (uint)length);
        Put32(super, 8, (uint)blobs.Count);
        // Blobs follow the index without gaps, in the order given. Two of 100 and 12 bytes go to
        // offsets 28 and 128, for a total of 140.
        int offset = 12 + 8 * blobs.Count;
        for (int i = 0; i < blobs.Count; i++)
        {
            Put32(super, 12 + 8 * i, blobs[i].type);
            Put32(super, 16 + 8 * i, (uint)offset);
            blobs[i].blob.CopyTo(super, offset);
            offset += blobs[i].blob.Length;
        }
        return super;
    }

    internal static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at));
    static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
