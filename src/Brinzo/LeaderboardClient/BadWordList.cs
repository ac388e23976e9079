using System.Reflection;
using System.Text;

namespace Brinzo.LeaderboardClient;

/// <summary>The word list of the player name filter, shipped as an embedded resource.</summary>
public static class BadWordList
{
    private const string ResourceName = "Brinzo.LeaderboardClient.badwords.txt";

    private static readonly Lazy<string[]> Entries = new(Read);

    /// <summary>
    /// Every entry in file order. Each call returns a fresh array, so a caller that
    /// keeps it as its own field cannot change what later callers get.
    /// </summary>
    public static string[] Load() => (string[])Entries.Value.Clone();

    private static string[] Read()
    {
        var assembly = typeof(BadWordList).Assembly;
        using var stream = assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"Embedded resource {ResourceName} is missing from {assembly.GetName().Name}.");
        using var reader = new StreamReader(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        return Parse(reader.ReadToEnd());
    }

    // Split on LF only and strip nothing: some entries end in a blank that matters.
    internal static string[] Parse(string text)
    {
        var lines = text.Split('\n');
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }
}
