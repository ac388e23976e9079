using System.Buffers.Binary;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// The bytes of one font as a plain TrueType/OpenType file. A collection (.ttc, as the CJK fonts come) is cut
/// down to the one font asked for, since raylib reads only the first font of a file.
/// </summary>
public static class FontFile
{
    public static byte[] Standalone(byte[] file, int index)
    {
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x74746366) return file; // "ttcf"
        var count = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(8));
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection holds {count} fonts, not font {index}");
        var start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index)));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(start + 4));

        // The font's table directory, then its tables each on a four-byte boundary, offsets rewritten.
        var header = 12 + 16 * tables;
        var size = header;
        for (var i = 0; i < tables; i++)
            size += Align4(checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(start + 12 + 16 * i + 12))));
        var output = new byte[size];
        file.AsSpan(start, 12).CopyTo(output);
        var at = header;
        for (var i = 0; i < tables; i++)
        {
            var record = file.AsSpan(start + 12 + 16 * i, 16);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            record.CopyTo(output.AsSpan(12 + 16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            file.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            at += Align4(length);
        }
        return output;
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
