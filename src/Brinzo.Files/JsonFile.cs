using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brinzo.Files;

/// <summary>
/// One JSON file the programs keep or read: a size cap, a UTF-8 byte-order mark skipped, a damaged file moved
/// aside under one dated name with one log line, and writes that replace the file as one step.
/// The types come from a source-generated context, so no reflection is needed to read or write them.
/// </summary>
public sealed class JsonFile
{
    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    // Hand-edited files may carry comments and trailing commas; the configuration reader takes them too.
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    private readonly JsonFileOptions _options;

    public JsonFile(string path, JsonFileOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _options = options;
    }

    public string Path { get; }

    /// <summary>
    /// The file's value. A file too large, unreadable, not a plain file (a FIFO, a device), not JSON, not an object, not of the type's shape, or
    /// refused by <paramref name="check"/> (which returns why, or null) is damaged: it is moved aside or left as
    /// the options say, and one error line names it, the reason and the fallback.
    /// </summary>
    public JsonFileRead<T> Read<T>(JsonTypeInfo<T> type, Func<T, string?>? check = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = ReadObject();
        if (found.Value is not { } bytes) return new JsonFileRead<T>(default, found.Problem, found.MovedTo);

        string problem;
        try
        {
            // The reader's own options let comments and trailing commas through, whatever the type's context says.
            var reader = new Utf8JsonReader(bytes.Span, ReaderOptions);
            var value = JsonSerializer.Deserialize(ref reader, type);
            if (value is null) problem = "not a JSON object";
            else if (check?.Invoke(value) is { } refused) problem = refused;
            else return new JsonFileRead<T>(value, null, null);
        }
        catch (JsonException e)
        {
            problem = $"not of the expected form at {e.Path ?? "$"}";
        }
        catch (InvalidDataException e)
        {
            problem = e.Message; // a converter's own account of what it refused
        }
        return Damaged<T>(problem);
    }

    /// <summary>
    /// The bytes of the file's JSON object (without a byte-order mark), checked as far as JSON goes; the same
    /// rules for damaged files as <see cref="Read{T}"/>. For readers that take the bytes themselves.
    /// </summary>
    public JsonFileRead<ReadOnlyMemory<byte>?> ReadObject()
    {
        ReadOnlyMemory<byte> bytes;
        try
        {
            if (!File.Exists(Path)) return JsonFileRead<ReadOnlyMemory<byte>?>.Absent;
            using var stream = RegularFile.OpenRead(Path);
            if (stream.Length > _options.MaxBytes) return Damaged<ReadOnlyMemory<byte>?>($"larger than {_options.MaxBytes} bytes");
            var all = new byte[stream.Length];
            stream.ReadExactly(all);
            bytes = all.AsSpan().StartsWith(Utf8Mark) ? all.AsMemory(Utf8Mark.Length) : all;
        }
        catch (NotRegularFileException)
        {
            return Damaged<ReadOnlyMemory<byte>?>("not a regular file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged<ReadOnlyMemory<byte>?>($"unreadable: {e.Message}");
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Damaged<ReadOnlyMemory<byte>?>("not a JSON object");
        }
        catch (JsonException e)
        {
            // The parser's message can quote the text around the fault, which may be a secret: the line only.
            return Damaged<ReadOnlyMemory<byte>?>($"not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
        return new JsonFileRead<ReadOnlyMemory<byte>?>(bytes, null, null);
    }

    /// <summary>
    /// Writes the value in place of the file as one step, making its folder if need be; with
    /// <paramref name="userOnly"/> the new file is readable by the user alone (for a file that holds a secret).
    /// </summary>
    public void Write<T>(T value, JsonTypeInfo<T> type, bool userOnly = false) =>
        Write(stream => WriteJson(stream, value, type), userOnly);

    /// <summary>Writes what <paramref name="writeContent"/> puts in place of the file as one step, making its folder if need be.</summary>
    public void Write(Action<Stream> writeContent, bool userOnly = false)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (userOnly) AtomicFile.WritePrivate(Path, writeContent);
        else AtomicFile.Write(Path, writeContent);
    }

    /// <summary>
    /// Writes the value as a new file readable by the user alone, only where there is none yet: false when another
    /// process made one first.
    /// </summary>
    public bool TryCreatePrivate<T>(T value, JsonTypeInfo<T> type) =>
        AtomicFile.TryCreate(Path, stream => WriteJson(stream, value, type), userOnly: true);

    private static void WriteJson<T>(Stream stream, T value, JsonTypeInfo<T> type)
    {
        JsonSerializer.Serialize(stream, value, type);
        stream.Write("\n"u8);
    }

    private JsonFileRead<TValue> Damaged<TValue>(string problem)
    {
        if (_options.Damaged == DamagedFile.Keep)
        {
            _options.Error($"{_options.What} {Path} cannot be used ({problem}); {_options.Fallback}");
            return new JsonFileRead<TValue>(default, problem, null);
        }
        try
        {
            var aside = MoveAside();
            _options.Error($"{_options.What} {Path} is damaged ({problem}); moved it aside to {aside} and {_options.Fallback}");
            return new JsonFileRead<TValue>(default, problem, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Error($"{_options.What} {Path} is damaged ({problem}) and could not be moved aside ({e.Message}); "
                + $"{_options.Fallback}, and the file is left as it is");
            return new JsonFileRead<TValue>(default, problem, null);
        }
    }

    // name.damaged-20261224-023000, then -2, -3... for more within the same second: an earlier one is never overwritten.
    private string MoveAside()
    {
        var stamp = $"{Path}.damaged-{_options.Clock.GetUtcNow():yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (var n = 2; ; n++)
        {
            try
            {
                File.Move(Path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 100)
            {
                aside = $"{stamp}-{n}";
            }
        }
    }
}
