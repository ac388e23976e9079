using System.Collections;
using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Names;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// The game's client of the web leaderboard: submits a new best, reads the top entries and the player's own
/// rank. Every exchange is one GET whose URL carries the whole request; results land in the public fields and,
/// for the list, in the <see cref="DisplayHighscores"/> on the same object. With the board's tickets on, the best
/// run's seal and proof go beside them, the two POSTs with a body. Nothing here blocks or throws.
/// </summary>
public sealed class HighScores : Behaviour
{
    /// <summary>The service's address, ending in "/lb/"; set by the scene from the build's settings.</summary>
    public string webURL = "";

    /// <summary>The board's read code (list and rank).</summary>
    public string publicCode = "";

    /// <summary>The board's write code (uploads only). Never logged.</summary>
    public string privateCode = "";

    /// <summary>The host's HTTP GET; set by the scene.</summary>
    public IHttpGet? http;

    /// <summary>Where a best score that could not be sent waits for the next try; set by the scene.</summary>
    public PendingBest? pending;

    /// <summary>The board's ticket for the next run, kept across reloads; set by the scene.</summary>
    public RunTickets? tickets;

    /// <summary>The host's HTTP POST, for the seals and proofs of runs played from a ticket; set by the scene.</summary>
    public IHttpPost? post;

    /// <summary>The best run's proof, kept until the board has answered it; set by the scene with <see cref="tickets"/>.</summary>
    public RunProofs? proofs;

    /// <summary>The last list read, in answer order; null until a list has been read in this scene.</summary>
    public PlayerScore[]? scoreList;

    /// <summary>
    /// Beside <see cref="scoreList"/>, entry for entry: whether the board holds a proven run for it (its line's fourth
    /// field reads "proven"), which the score board offers to play back.
    /// </summary>
    public bool[]? provenList;

    private DisplayHighscores? myDisplay;

    /// <summary>The player's rank ("1" for the top), "-" after an unreadable answer, "" while none was read.</summary>
    public string playerRank = "";

    /// <summary>The player's best on the board as the service wrote it, or "-" after an unreadable answer.</summary>
    public string playerBestScore = "";

    private static HighScores? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static HighScores? Current
    {
        get => instance;
        set => instance = value;
    }

    private const string RequestNotStarted = "request could not be started";

    /// <summary>The longest name the service stores, in UTF-8 bytes; an answer with a longer one is not the service's.</summary>
    internal const int MaxNameBytes = PlayerNameRule.MaxBytes;

    /// <summary>The largest list or rank answer read; 25 lines of the longest names fit in a fraction of it.</summary>
    internal const int MaxAnswerBytes = 64 * 1024;

    protected override void Awake()
    {
        instance = this;
        myDisplay = GetComponent<DisplayHighscores>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // A best score a failed upload left, and a proof kept, are sent once at the start of a run (and after every game over).
    protected override void Start()
    {
        AskForTicket();
        if (pending is not { SentAtStart: false } kept) return;
        kept.SentAtStart = true;
        SendPending();
    }

    /// <summary>
    /// Asks the board for the next run's ticket, when none is at hand or on its way, and lets the runs begin from it.
    /// The request runs in the background as the others do; a board out of reach leaves the next run its own seed.
    /// </summary>
    private void AskForTicket()
    {
        if (tickets is { } kept && EngineOrNull is { } engine) AskForTicket(engine, kept, webURL, privateCode, http);
    }

    /// <summary>
    /// The ticket's request, from any scene: the splash asks for the first run's ticket with it, so that the main
    /// scene's first run, which begins as that scene is built, can already play from it. Asks nothing while a
    /// ticket is at hand or on its way, or without a board to ask.
    /// </summary>
    internal static void AskForTicket(GameEngine engine, RunTickets kept, string webURL, string privateCode, IHttpGet? http)
    {
        if (webURL.Length == 0 || privateCode.Length == 0) return;
        engine.Runs.SeedFrom ??= () => kept.Take(engine.Now);
        if (kept.Asking || kept.Holding(engine.Now)) return;
        kept.Asking = true;
        var log = engine.Log;
        var ask = Request(http, webURL + privateCode + "/ticket", log, body =>
        {
            kept.Asking = false;
            if (!kept.Keep(body, engine.Now)) log.Info("HighScores: the board's ticket answer is not a ticket");
        }, _ => kept.Asking = false);
        // Not the scene's: a reload while it is on its way must not leave it asking for ever.
        engine.StartDetachedTask(ask);
    }

    /// <summary>
    /// Sends again the best score a failed upload kept, if one is waiting; detached, as an upload is. One that an
    /// upload of <paramref name="coveredBy"/> on its way now covers (same name, no higher) is left to that upload.
    /// A kept proof goes with the score it proves, or on its own when no upload sends that score.
    /// </summary>
    public static void SendPending(PlayerScore? coveredBy = null)
    {
        var client = instance;
        if (client is null) return;
        PlayerScore? resent = null;
        if (client.pending?.Current is { } kept && !(coveredBy is { } upload && upload.username == kept.Name && upload.score >= kept.Score))
        {
            resent = new PlayerScore(kept.Name, kept.Score);
            UploadScore(kept.Name, kept.Score);
        }
        if (client.proofs?.Current is not { } proof || Proves(proof, coveredBy) || Proves(proof, resent)) return;
        client.SendProof(proof.Name, proof.Score);
    }

    private static bool Proves(RunProof proof, PlayerScore? score) => score is { } s && s.username == proof.Name && s.score == proof.Score;

    /// <summary>
    /// Keeps the proof of the run that just ended in game over with the new best <paramref name="best"/>, when the run
    /// was played from the board's ticket, and asks the board to seal it: the seal dates the run's end, so the proof
    /// still holds when it is sent long after (at the next start, once the board is back). Called before the best is
    /// uploaded, which then sends the proof with it.
    /// </summary>
    public static void KeepProof(PlayerScore best)
    {
        var client = instance;
        if (client is null || client.Object.IsDestroyed || client.EngineOrNull is not { } engine) return;
        if (client.proofs is not { } proofs || client.post is null || client.tickets?.Current is not { } ticket) return;
        var runs = engine.Runs;
        if (!runs.InRun || RunProof.TicketSeed(ticket) != runs.Seed) return;
        var log = client.Log;
        byte[] recording;
        try { recording = runs.Snapshot().Encode(); }
        catch (Exception ex)
        {
            log.Error("HighScores: the run's recording could not be made: " + ex.GetType().Name);
            return;
        }
        if (recording.Length > RunRecording.MaxBytes)
        {
            log.Info("HighScores: the run's recording is over " + RunRecording.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes; no proof goes with it");
            return;
        }
        var proof = new RunProof(best.username, best.score, ticket, null, recording);
        if (!proofs.Keep(proof, log)) return;
        engine.StartDetachedTask(client.SealRun(proofs, proof));
    }

    /// <summary>
    /// Submits a score under a name through the scene's client. The wait for the answer belongs to no object, so
    /// a reload of the scene (a new game started at once) does not cut the submission off.
    /// </summary>
    public static void UploadScore(string username, int score)
    {
        var client = instance;
        if (client is null || client.Object.IsDestroyed || client.EngineOrNull is not { } engine) return;
        engine.StartDetachedTask(client.DatabaseUpload(username, score));
    }

    /// <summary>Starts a read of the top 25 entries; the answer replaces <see cref="scoreList"/> and redraws the rows.</summary>
    public void DownloadScores() => StartTask(DatabaseDownload());

    /// <summary>Starts a read of the player's own entry; the answer sets <see cref="playerRank"/> and <see cref="playerBestScore"/>.</summary>
    public void GetPlayerRank() => StartTask(GetRank());

    private IEnumerator DatabaseUpload(string userame, int score)
    {
        // Captured now: the object may be gone by the time the answer is in.
        var log = Log;
        var kept = pending;
        // The proof of this very score, when one is kept, goes beside the plain upload.
        if (proofs?.Current is { } proof && Proves(proof, new PlayerScore(userame, score))) SendProof(userame, score);
        var url = webURL + privateCode + "/add/" + Escape(userame) + "/" + score.ToString(CultureInfo.InvariantCulture);
        return Request(url, log, _ =>
        {
            log.Info("Upload Successful");
            kept?.Settled(userame, score);
            // The refresh would draw into this scene's rows; after a reload they are gone.
            if (!Object.IsDestroyed) DownloadScores();
        }, error =>
        {
            // A refusal for good (a name the service will never take) is not worth another try.
            if (RefusedForGood(error)) kept?.Settled(userame, score);
            else kept?.Keep(userame, score, log);
        });
    }

    // {privateCode}/seal with the ticket and the recording's hash: the board's signed word of when the run ended.
    private IEnumerator SealRun(RunProofs kept, RunProof proof)
    {
        var log = Log;
        var sealing = kept.BeginSealing();
        var hash = proof.RecordingHash();
        var request = Post(webURL + privateCode + "/seal", System.Text.Encoding.ASCII.GetBytes(proof.Ticket + "\n" + hash));
        if (request is null)
        {
            log.Info("HighScores: the run could not be sealed (" + RequestNotStarted + "); its proof goes without a seal");
            kept.Sealed(sealing, proof.Ticket, hash, null, log);
            yield break;
        }
        yield return request;
        string? seal = null;
        if (request.Error.Length != 0) log.Info("HighScores: the run could not be sealed (" + Reason(request) + "); its proof goes without a seal");
        else if (!RunProof.IsSealOf(request.Text.Trim(), proof.Ticket)) log.Info("HighScores: the board's seal answer is not a seal; the run's proof goes without one");
        else seal = request.Text.Trim();
        kept.Sealed(sealing, proof.Ticket, hash, seal, log);
    }

    /// <summary>Sends the kept proof of <paramref name="score"/> under <paramref name="name"/>, detached as an upload is.</summary>
    private void SendProof(string name, int score)
    {
        if (proofs is not { } kept || EngineOrNull is not { } engine) return;
        engine.StartDetachedTask(ProofUpload(kept, name, score));
    }

    // {privateCode}/proof/{name}/{score}: the ticket's line, the seal's line when the run has one, and the recording.
    private IEnumerator ProofUpload(RunProofs kept, string name, int score)
    {
        var log = Log;
        var url = webURL + privateCode + "/proof/" + Escape(name) + "/" + score.ToString(CultureInfo.InvariantCulture);
        // A proof whose seal is on its way waits for it, whatever it answers.
        if (kept.Sealing is { } sealing) yield return sealing;
        if (kept.Current is not { } proof || proof.Name != name || proof.Score != score) yield break;
        if (kept.Sending is { } going && going.Ticket == proof.Ticket && going.Score == score && going.Name == name) yield break;
        kept.Sending = proof;
        var head = System.Text.Encoding.ASCII.GetBytes(proof.Ticket + "\n" + (proof.Seal is { } seal ? seal + "\n" : ""));
        var request = Post(url, [.. head, .. proof.Recording]);
        if (request is not null) yield return request;
        if (kept.Sending == proof) kept.Sending = null;
        var error = request?.Error ?? RequestNotStarted;
        if (error.Length == 0)
        {
            log.Info("HighScores: the run's proof was taken");
            kept.Settled(proof);
        }
        else if (RefusedForGood(error))
        {
            // The board will answer this proof the same way every time: it is dropped, with the board's reason.
            log.Info("HighScores: the board refused the run's proof (" + Reason(request!) + "); it is dropped");
            kept.Settled(proof);
        }
        else log.Info("HighScores: the run's proof could not be sent (" + error + "); kept, to be sent again at the next start or game over");
    }

    /// <summary>The board's one-line reason for a refusal, as printable text of bounded length; the status line when it gave none.</summary>
    private static string Reason(HttpRequest request)
    {
        var line = request.Text.Split('\n')[0];
        var clean = new string(line.Where(c => !char.IsControl(c)).Take(200).ToArray()).Trim();
        return clean.Length == 0 ? request.Error : clean;
    }

    private HttpRequest? Post(string url, byte[] body)
    {
        if (post is null) return null;
        try { return post.Post(url, body); }
        catch (Exception) { return null; } // the exception's text might quote the URL, and with it the write code
    }

    private IEnumerator DatabaseDownload() => Request(webURL + publicCode + "/pipe/0/25", Log, body =>
    {
        if (!OrganizeInfo(body) || myDisplay is null) return;
        try { myDisplay.SetScoresToMenu(scoreList!); }
        catch (Exception ex) { Log.Error("HighScores: drawing the list failed: " + ex.GetType().Name); }
    });

    private IEnumerator GetRank() =>
        Request(webURL + publicCode + "/pipe-get/" + Escape(Prefs.GetString(PrefKeys.PlayerName)), Log, ReadRank);

    // One GET: a request that fails, or cannot start, is logged the same way for all three, with no retry.
    private IEnumerator Request(string url, Log log, Action<string> answered, Action<string>? failed = null) =>
        Request(http, url, log, answered, failed);

    private static IEnumerator Request(IHttpGet? http, string url, Log log, Action<string> answered, Action<string>? failed = null)
    {
        var request = Send(http, url);
        if (request is null)
        {
            log.Info("Error uploading" + RequestNotStarted);
            failed?.Invoke(RequestNotStarted);
            yield break;
        }
        yield return request;
        if (request.Error.Length != 0)
        {
            log.Info("Error uploading" + request.Error);
            failed?.Invoke(request.Error);
            yield break;
        }
        answered(request.Text);
    }

    /// <summary>
    /// Applies a rank answer: the last field is the zero-based position, field 2 the best score. An empty body
    /// means nothing new was read, so the rank shown last is kept as it is rather than converted again.
    /// </summary>
    private void ReadRank(string body)
    {
        try
        {
            if (body.Length == 0) return;
            var fields = body.Split('|');
            if (TooLarge(body) || NameTooLong(fields[0])) throw new InvalidDataException("not an answer the service gives");
            playerRank = fields[^1];
            playerBestScore = fields[1];
            if (playerRank.Length != 0)
            {
                var position = int.Parse(playerRank, NumberStyles.Integer, CultureInfo.InvariantCulture);
                playerRank = checked(position + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception)
        {
            playerRank = "-";
            playerBestScore = "-";
            Log.Error("Patladı - HightScores GetRank");
        }
    }

    /// <summary>
    /// Turns a list answer into <see cref="scoreList"/>: one entry per non-empty line, name|score|... . One
    /// unreadable line drops the whole answer and keeps the list as it was.
    /// </summary>
    private bool OrganizeInfo(string rawData)
    {
        // A hostile or broken board's oversized answer is refused before any of it is worked on.
        if (TooLarge(rawData))
        {
            Log.Error($"HighScores: list answer dropped, it is larger than {MaxAnswerBytes / 1024} KiB");
            return false;
        }
        var lines = rawData.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var entries = new PlayerScore[lines.Length];
        var proven = new bool[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('|');
            if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                Log.Error($"HighScores: list answer dropped, line {i + 1} of {lines.Length} is not a name and a score");
                return false;
            }
            if (NameTooLong(fields[0]))
            {
                Log.Error($"HighScores: list answer dropped, line {i + 1} of {lines.Length} has a name longer than {MaxNameBytes} bytes");
                return false;
            }
            entries[i] = new PlayerScore(fields[0], value);
            proven[i] = fields.Length > 3 && fields[3] == ProvenMark;
        }
        scoreList = entries;
        provenList = proven;
        return true;
    }

    /// <summary>The fourth field of a list line whose entry has a proven run.</summary>
    internal const string ProvenMark = "proven";

    /// <summary>Whether entry <paramref name="index"/> (from 0) of <see cref="scoreList"/> has a proven run to watch.</summary>
    public bool IsProven(int index) => provenList is { } marks && index >= 0 && index < marks.Length && marks[index];

    /// <summary>
    /// Fetches the recording of <paramref name="username"/>'s proven run (a read: the board's public code), then hands
    /// its bytes to <paramref name="fetched"/> or the failure's text to <paramref name="failed"/>; the task is this
    /// object's, so a reload of the scene drops a late answer.
    /// </summary>
    public void DownloadRun(string username, Action<byte[]> fetched, Action<string> failed) => StartTask(RunDownload(username, fetched, failed));

    private IEnumerator RunDownload(string username, Action<byte[]> fetched, Action<string> failed)
    {
        var request = Send(webURL + publicCode + "/run/" + Escape(username));
        if (request is null)
        {
            Log.Info("HighScores: the run's recording: " + RequestNotStarted);
            failed(RequestNotStarted);
            yield break;
        }
        yield return request;
        if (request.Error.Length != 0)
        {
            Log.Info("HighScores: the run's recording could not be read: " + request.Error);
            failed(request.Error);
            yield break;
        }
        fetched(request.Bytes);
    }

    private static bool TooLarge(string body) => body.Length > MaxAnswerBytes || Encoding.UTF8.GetByteCount(body) > MaxAnswerBytes;

    private static bool NameTooLong(string name) => name.Length > MaxNameBytes || Encoding.UTF8.GetByteCount(name) > MaxNameBytes;

    /// <summary>A status of 400 to 499 other than 408 and 429: the same request would be refused again.</summary>
    internal static bool RefusedForGood(string error)
    {
        var parts = error.Split(' ');
        if (parts.Length < 2 || !parts[0].StartsWith("HTTP/", StringComparison.Ordinal)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var status)) return false;
        return status is >= 400 and < 500 and not 408 and not 429;
    }

    private HttpRequest? Send(string url) => Send(http, url);

    private static HttpRequest? Send(IHttpGet? http, string url)
    {
        if (http is null) return null;
        try { return http.Get(url); }
        catch (Exception) { return null; } // the exception's text might quote the URL, and with it the write code
    }

    /// <summary>
    /// Escapes a name for one URL path segment: UTF-8 bytes, a blank as '+', letters, digits and ( ) * - . _ ~
    /// as they are, every other byte as %xx in lower-case hex. '/', '?', '#' and '%' thus never shape the URL.
    /// </summary>
    internal static string Escape(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var bytes = Encoding.UTF8.GetBytes(name);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == 0x20) sb.Append('+');
            else if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                     or (byte)'(' or (byte)')' or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
