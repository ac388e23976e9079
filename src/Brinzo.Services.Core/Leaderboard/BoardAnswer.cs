using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// One answer of the leaderboard's routes, as any carrier writes it out: its status, and a body of plain text given
/// as bytes or as the board's entries, whose lines a carrier writes as it goes.
/// </summary>
public readonly struct BoardAnswer
{
    private static readonly byte[] OkBody = "OK"u8.ToArray();
    private static readonly byte[] NotWritableBody = "the board cannot be written now\n"u8.ToArray();
    private static readonly byte[] FailedBody = "the service could not answer this request\n"u8.ToArray();

    private readonly byte[]? _body;
    private readonly bool _bare;
    private readonly string? _contentType;

    private BoardAnswer(int status, byte[] body, string? allow = null, bool bare = false, string? contentType = null)
    {
        Status = status;
        _body = body;
        Allow = allow;
        _bare = bare;
        _contentType = contentType;
    }

    private BoardAnswer(ReadOnlyMemory<BoardEntry> entries, int firstIndex)
    {
        Status = 200;
        Entries = entries;
        FirstIndex = firstIndex;
    }

    public int Status { get; }

    /// <summary>
    /// Plain text, but for the bare refusal of a method (<see cref="ReadOnly"/>), which has no body to type, and a run's
    /// recording (<see cref="Binary"/>).
    /// </summary>
    public string? ContentType => _bare ? null : _contentType ?? EntryLine.ContentType;

    /// <summary>The Allow header, on a method the route does not take.</summary>
    public string? Allow { get; }

    /// <summary>True when the body is the lines of <see cref="Entries"/> rather than <see cref="Body"/>.</summary>
    internal bool HasEntries => _body is null;

    internal ReadOnlyMemory<BoardEntry> Entries { get; }

    /// <summary>The index of the first of <see cref="Entries"/>.</summary>
    internal int FirstIndex { get; }

    /// <summary>The body's bytes; for an answer of entries, their lines rendered now.</summary>
    public byte[] Body => _body ?? EntryLine.Render(Entries.Span, FirstIndex);

    public long Length => _body?.Length ?? EntryLine.Length(Entries.Span, FirstIndex);

    internal static BoardAnswer Ok => new(200, OkBody);

    /// <summary>An empty 200: the name is not on the board.</summary>
    internal static BoardAnswer Empty => new(200, []);

    /// <summary>A wrong or unknown code: a bare 404 that reveals nothing about the boards.</summary>
    internal static BoardAnswer NotFound => new(404, []);

    /// <summary>A method other than GET where only GET may be used.</summary>
    internal static BoardAnswer GetOnly => new(405, [], "GET");

    /// <summary>A method other than GET and HEAD, as the web server's routing answers it.</summary>
    internal static BoardAnswer ReadOnly => new(405, [], "GET, HEAD", bare: true);

    /// <summary>Nothing to answer at an address of a board that exists, with its one-line reason.</summary>
    internal static BoardAnswer Missing(string reason) => new(404, System.Text.Encoding.UTF8.GetBytes(reason + "\n"));

    /// <summary>Bytes that are no text (a run's recording).</summary>
    internal static BoardAnswer Binary(byte[] body) => new(200, body, contentType: "application/octet-stream");

    /// <summary>Refused input, with its one-line reason.</summary>
    internal static BoardAnswer BadRequest(string reason) => new(400, System.Text.Encoding.UTF8.GetBytes(reason + "\n"));

    internal static BoardAnswer NotWritable => new(503, NotWritableBody);

    /// <summary>The store cannot serve the board now, with its one-line reason.</summary>
    internal static BoardAnswer Unavailable(string reason) => new(503, System.Text.Encoding.UTF8.GetBytes(reason + "\n"));

    /// <summary>A request that failed inside the service; what failed is logged, not told.</summary>
    internal static BoardAnswer Failed => new(500, FailedBody);

    /// <summary>Lines rendered before.</summary>
    internal static BoardAnswer Lines(byte[] lines) => new(200, lines);

    /// <summary>The lines of entries whose first has the index <paramref name="firstIndex"/>.</summary>
    internal static BoardAnswer Lines(ReadOnlyMemory<BoardEntry> entries, int firstIndex) => new(entries, firstIndex);
}
