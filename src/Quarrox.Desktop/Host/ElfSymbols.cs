/*
 * Looks up function addresses by name in an ELF file loaded whole into memory. ReadFunctions
 * handles the file and turns failures into a null result with a reason; Parse checks the header,
 * walks the section headers to the first full symbol table and matches its entries against the
 * wanted names. Slice bounds-checks the file ranges, and its exceptions are part of the design:
 * ReadFunctions reports them as a malformed file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Reads function addresses (relative to the load base) from a 64-bit little-endian ELF file's full symbol table,
/// which also lists the functions a shared library keeps to itself.
/// </summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;
    /// <summary>
    /// Compared with the low four bits of a symbol's info byte; the high bits hold its binding, so
    /// local and global functions both match.
    /// </summary>
    private const int FunctionType = 2;

    /// <summary>
    /// The named functions' values. Returns null, with the reason, when the file is not such an ELF file, has no
    /// full symbol table (it was stripped) or lacks one of the names.
    /// </summary>
    public static Dictionary<string, ulong>? ReadFunctions(string path, IReadOnlyCollection<string> names, out string? problem)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {path}: {e.Message}";
            return null;
        }
        // Parse does not test every offset itself. Bad ones surface as range or overflow
        // exceptions, and this catch must keep covering those types.
        try
        {
            return Parse(data, names, out problem);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            problem = $"{path} is not a well-formed ELF file";
            return null;
        }
    }

    private static Dictionary<string, ulong>? Parse(byte[] data, IReadOnlyCollection<string> names, out string? problem)
    {
        var span = data.AsSpan();
        // The length test comes first: 64 bytes cover the whole header, so the fixed offsets read
        // below exist.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
        {
            problem = "not an ELF file";
            return null;
        }
        if (span[4] != 2 || span[5] != 1)
        {
            problem = "not a 64-bit little-endian ELF file";
            return null;
        }
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64)
        {
            problem = "unexpected ELF section header size";
            return null;
        }

        for (int i = 0; i < sectionCount; i++)
        {
            // An offset that overflows throws instead of wrapping round to a valid-looking place
            // in the file.
            var section = Slice(span, checked(sectionsAt + (ulong)(i * sectionSize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            ulong symbolsAt = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            ulong symbolsSize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            // For a symbol table, the link field is the index of the section that holds its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            // Leaving the loop here reports the table as missing, the same result as for a
            // stripped file.
            if (entrySize < 24 || link >= sectionCount) break;
            var strings = Slice(span, checked(sectionsAt + (ulong)(link * sectionSize)), 64);
            var names0 = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var symbols = Slice(span, symbolsAt, symbolsSize);

            // The set drops duplicate names, so comparing its count with found is a valid test for
            // completeness. An empty request yields an empty dictionary, provided a table exists.
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            // Steps by the file's own entry size but reads only the 24 bytes of the standard
            // entry; a partial entry at the end is ignored.
            for (ulong at = 0; at + 24 <= (ulong)symbols.Length && found.Count < wanted.Count; at += entrySize)
            {
                var symbol = symbols.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Functions merely imported from elsewhere have value 0 and no address in this
                // file.
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= names0.Length) continue;
                var rest = names0[nameAt..];
                int end = rest.IndexOf((byte)0);
                // Skips both an empty name (0) and one with no terminator (-1).
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                // Local functions may share a name; the first entry in table order wins.
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
            if (found.Count < wanted.Count)
            {
                // Leaves only the missing names, sorted below so that the message is stable.
                wanted.ExceptWith(found.Keys);
                problem = "the symbol table lacks " + string.Join(", ", wanted.Order(StringComparer.Ordinal));
                return null;
            }
            problem = null;
            return found;
        }
        problem = "no full symbol table (the library was stripped)";
        return null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length)
    {
        // Subtracting avoids the overflow that offset + length could cause. In 105 bytes, offset
        // 100 with length 10 fails because 10 > 5. Passing the test also means both values fit the
        // int casts.
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset) throw new ArgumentOutOfRangeException(nameof(offset));
        return data.Slice((int)offset, (int)length);
    }
}
