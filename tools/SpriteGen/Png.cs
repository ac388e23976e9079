/*
 * Turns a tightly packed RGBA byte array into a complete PNG held in memory. Encode checks the
 * sizes, writes the signature and then the IHDR, IDAT and IEND chunks in the order the format
 * requires. The pixels pass through FilterRows, which stores each row as differences from a
 * prediction, and then Compress. WriteChunk frames each chunk with its length and a checksum from
 * Crc32, which relies on a table built once when the type initialises.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SpriteGen;

/// <summary>Writes 8-bit RGBA PNG files: one IDAT, a filter chosen per row.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "image must have at least one pixel");
        }
        // Rows run from the top with four bytes per pixel and no padding, so a 2x3 image needs 24
        // bytes.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: truecolour with alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", Compress(FilterRows(width, height, rgba)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] Compress(byte[] filtered)
    {
        using var packed = new MemoryStream();
        // The inner block must end before packed is read, because disposing the ZLibStream writes
        // the last compressed data and the trailing checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }
        return packed.ToArray();
    }

    // Each row gets the filter whose output has the smallest sum of magnitudes
    // (read as signed bytes): the usual heuristic, good on gradients and flat areas.
    private static byte[] FilterRows(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // Each row takes one extra byte for its filter number: a width of 2 gives a stride of 8
        // and 9 bytes of output.
        var output = new byte[(stride + 1) * height];
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++)
        {
            candidates[f] = new byte[stride];
        }
        // Stands in for the row above the first one, which the format defines as zeros.
        var zeroRow = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y == 0 ? zeroRow : rgba.AsSpan((y - 1) * stride, stride);
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = Apply(f, row, up, candidates[f]);
                // Strict comparison lets the lowest filter number win a tie, so a row of zeros
                // keeps filter 0.
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            int at = y * (stride + 1);
            output[at] = (byte)best;
            candidates[best].CopyTo(output, at + 1);
        }
        return output;
    }

    /// <summary>
    /// Writes the filtered row to dst and returns its score. Predictions use the unfiltered bytes
    /// to the left (a), above (b) and upper left (c), four bytes back so that each channel is
    /// compared with itself.
    /// </summary>
    private static long Apply(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, byte[] dst)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = up[i];
            int c = i >= 4 ? up[i - 4] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and a decoder's addition wraps back: 3 - 5 is stored
            // as 254.
            byte v = (byte)(row[i] - predictor);
            dst[i] = v;
            // Read as signed, 254 counts as 2. The widening to int matters because Math.Abs throws
            // on an sbyte of -128.
            score += Math.Abs((int)(sbyte)v);
        }
        return score;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; for a = 10, b = 20, c = 10 the estimate is 20, so
    /// b wins. Ties must go to a, then b, then c, as decoders repeat this choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. The type must be
    /// four ASCII characters.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        var typeBytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Advances a running checksum without the final inversion, so calls can be chained over
    /// several spans; the caller starts with all ones and inverts at the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Precomputes the eight single-bit steps for each byte value, so Crc32 needs one lookup per
    /// byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
