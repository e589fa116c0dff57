using System.Buffers.Binary;
using System.Text;

namespace TroopRun.Platform.Input;

/// <summary>
/// Reads symbol values from the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF
/// shared library: the offsets from the library's load address of functions it does not export.
/// Returns nothing for anything else (another format, a stripped library, a damaged file).
/// </summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    /// <summary>The value of each of <paramref name="names"/> found in the file's symbol table.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return found;
        }
        try
        {
            Scan(file, names, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            found.Clear(); // offsets past the end: not a sound file
        }
        return found;
    }

    private static void Scan(ReadOnlySpan<byte> f, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.Slice(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(0x3C));
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)(shoff + (long)s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh.Slice(4)) != SymTab) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh.Slice(0x18));
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh.Slice(0x20));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh.Slice(0x28));
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh.Slice(0x38));
            if (entsize < 24 || link >= shnum || offset + size > f.Length) return;
            var strings = f.Slice((int)(shoff + (long)link * shentsize), 64);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings.Slice(0x18));
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings.Slice(0x20));
            if (stroff + strsize > f.Length) return;
            var table = f.Slice((int)stroff, (int)strsize);

            for (long at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = f.Slice((int)at, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym.Slice(8));
                if (value == 0 || name <= 0 || name >= table.Length) continue;
                var rest = table.Slice(name);
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string text = Encoding.ASCII.GetString(rest.Slice(0, end));
                if (wanted.Contains(text)) found[text] = value;
            }
            return;
        }
    }
}
