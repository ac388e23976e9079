/*
 * Exercises RunProofFile against a real temporary folder, using a ticket, a seal and an encoded
 * recording that agree with one another. One test writes a proof, reads it through a second
 * instance, overwrites it and clears it. The other leaves one kind of bad file for each row of
 * Damaged and expects Read to return null, log one error and rename the file with its bytes
 * intact. Logs.Capture supplies both the log handed to the class and the lines inspected
 * afterwards.
 */
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Runs;

namespace Brinzo.Desktop.Tests;

/// <summary>The best run's proof in its file beside the pending score: kept whole, and a file that is not one the game wrote ignored.</summary>
public sealed class RunProofFileTests : IDisposable
{
    /// <summary>
    /// The part before the first dot, 3141592653, is also the default seed of Recording, and
    /// reading a proof back depends on the two being equal.
    /// </summary>
    private const string Ticket = "3141592653.1767225600000.AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_abcde";
    /// <summary>
    /// Built from Ticket, since a seal is accepted only when it belongs to the ticket stored with
    /// it.
    /// </summary>
    private const string Seal = Ticket + ".0000000000000000000000000000000000000000000000000000000000000000.1767225612345.SeAl";

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Encodes a minimal run of one frame code and one game-over event. Without arguments it
    /// matches both Ticket and the running build; passing seed or build breaks just that one match.
    /// </summary>
    private static byte[] Recording(uint seed = 3141592653, byte[]? build = null) =>
        new RunRecording(build ?? GameBuild.Id, seed, 1, 1280, 720, [], [RunRecording.FrameCode(16, held: false)], [], [],
            [new RunEvent(0, RunEvents.GameOver, BeforeFrame: false)]).Encode();

    [Fact]
    public void A_kept_proof_is_read_back_whole_by_the_next_start_and_cleared_once_answered()
    {
        var (log, lines) = Logs.Capture();
        var file = new RunProofFile(_dir.Path, log);
        Assert.Null(file.Read());
        var proof = new RunProof("Ярослав 山田", 1234, Ticket, Seal, Recording());

        file.Write(proof);
        // A second instance has nothing in memory, so what it returns must have come from the
        // disk.
        var read = new RunProofFile(_dir.Path, log).Read();

        Assert.Equal(_dir.File("run-proof.json"), file.FilePath);
        Assert.Equal((proof.Name, proof.Score, proof.Ticket, proof.Seal), (read?.Name, read?.Score, read?.Ticket, read?.Seal));
        // Compared on its own because arrays inside a tuple are equal only when they are the same
        // object, while this assertion compares the bytes.
        Assert.Equal(proof.Recording, read!.Recording);
        file.Write(proof with { Seal = null });
        Assert.Null(file.Read()!.Seal);
        // After two writes the folder holds a single name, so neither a temporary file nor a
        // backup may be left behind.
        Assert.Equal(["run-proof.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));

        file.Clear();
        Assert.Null(file.Read());
        // Also covers the two reads that met no file: absence gives null and is not an error.
        Assert.Empty(lines.Errors);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "not valid JSON" },
        { "no recording", "not of the expected form" },
        { "a ticket that is none", "its ticket is not a ticket" },
        { "a seal of another ticket", "its seal is not of its ticket" },
        { "a recording that is none", "its recording is refused: this is not a run's recording" },
        { "a recording of another seed", "its recording was not played from its ticket's seed" },
        { "a recording of another build", "its recording was made by another build of the game" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_not_a_proof_the_game_can_send_is_logged_moved_aside_and_ignored(string what, string reason)
    {
        var (log, lines) = Logs.Capture();
        var file = new RunProofFile(_dir.Path, log);
        var proof = new RunProof("Ada", 7, Ticket, null, Recording());
        switch (what)
        {
            case "not json": File.WriteAllText(file.FilePath, "BRZR"); break;
            case "no recording": File.WriteAllText(file.FilePath, $"{{\"Name\": \"Ada\", \"Score\": 7, \"Ticket\": \"{Ticket}\", \"Seal\": null}}"); break;
            // From here on the bad proofs go through Write, which stores them as given; the
            // refusal comes from Read.
            case "a ticket that is none": file.Write(proof with { Ticket = "1.2.a/b" }); break;
            // The leading 9 means the seal no longer begins with the ticket stored beside it.
            case "a seal of another ticket": file.Write(proof with { Seal = "9" + Seal }); break;
            case "a recording that is none": file.Write(proof with { Recording = "not a run"u8.ToArray() }); break;
            case "a recording of another seed": file.Write(proof with { Recording = Recording(seed: 7) }); break;
            case "a recording of another build": file.Write(proof with { Recording = Recording(build: new byte[16]) }); break;
        }
        // Taken before Read, because Read moves the file away and the copy set aside must match
        // these bytes.
        var content = File.ReadAllBytes(file.FilePath);

        Assert.Null(file.Read());

        var line = Assert.Single(lines.Errors);
        Assert.Contains("run proof file", line);
        Assert.Contains(reason, line);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "run-proof.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file no longer has the expected name, so a second read finds nothing and
        // must not throw.
        Assert.Null(file.Read());
    }
}
