/*
 * Turns samples in the range -1 to 1 into a 44-byte header followed by little-endian 16-bit
 * values. Encode builds the whole file in memory, and Write puts it on disk through a .tmp name in
 * the same folder.
 */
using System.Buffers.Binary;

namespace Brinzo.SoundGen;

/// <summary>Writes 16-bit PCM mono WAV files, the plainest form every audio loader reads.</summary>
internal static class WavFile
{
    public const int SampleRate = 44100;
    private const short BitsPerSample = 16;
    private const short Channels = 1;

    public static void Write(string path, double[] samples)
    {
        byte[] bytes = Encode(samples);
        // Write beside the target, then move, so an interrupted run never leaves a half file.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public static byte[] Encode(double[] samples)
    {
        int dataBytes = samples.Length * 2;
        byte[] buffer = new byte[44 + dataBytes];
        Span<byte> b = buffer;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataBytes - 8 = 36 +
        // dataBytes.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SampleRate * Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(Channels * BitsPerSample / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], BitsPerSample);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Clamp(samples[i], -1.0, 1.0);
            // Scaling by 32767 on both sides keeps the range even: -1 gives -32767, and 0.5 gives
            // 16383.5, which rounds to 16384. Without the clamp, a sample of 1.2 would not fit in
            // a short.
            short s = (short)Math.Round(v * short.MaxValue, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], s);
        }
        return buffer;
    }
}
