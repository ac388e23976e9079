namespace Brinzo.Desktop.Storage;

/// <summary>The bytes of a JSON file as the parser wants them.</summary>
internal static class JsonFileBytes
{
    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads a file, leaving out a UTF-8 byte-order mark: editors on some systems put one in front of a file they
    /// save, and the JSON reader takes it for a damaged document.
    /// </summary>
    public static ReadOnlyMemory<byte> Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().StartsWith(Utf8Mark) ? bytes.AsMemory(Utf8Mark.Length) : bytes;
    }
}
