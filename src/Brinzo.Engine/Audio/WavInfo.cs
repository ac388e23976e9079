/*
 * Walks the file's chunks up to the data chunk and divides that chunk's declared size by the byte
 * rate from the fmt chunk, without reading any samples.
 */
using System.Buffers.Binary;

namespace Brinzo.Engine;

/// <summary>Reads the length of a RIFF/WAVE file from its header.</summary>
public static class WavInfo
{
    public static float ReadLength(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        int byteRate = 0;
        // Stays -1 until a data chunk is found, so an empty one (size 0) still counts and gives
        // length 0.
        long dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (f.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16) throw new InvalidDataException($"{path}: bad fmt chunk");
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                // Skips any fmt extension plus the pad byte after an odd size: 18 skips 2, 16
                // skips none. The check for at least 16 keeps the unsigned subtraction from
                // wrapping.
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                dataBytes = size;
                break;
            }
            else f.Seek(size + (size & 1), SeekOrigin.Current);
        }
        // The walk stops at data, so a fmt chunk placed after it is not seen and ends here too.
        if (byteRate <= 0 || dataBytes < 0) throw new InvalidDataException($"{path}: no fmt or data chunk");
        return (float)dataBytes / byteRate;
    }
}
