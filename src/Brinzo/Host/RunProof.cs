using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Runs;

namespace Brinzo.Host;

/// <summary>
/// The proof of the best run, kept beside the pending best until the board has answered it: the name and score it
/// proves, the board's ticket the run played from, the board's seal of its end (null when none came) and the run's
/// recording.
/// </summary>
public sealed record RunProof(string Name, int Score, string Ticket, string? Seal, byte[] Recording)
{
    /// <summary>The longest ticket and seal the board gives.</summary>
    public const int MaxTicketLength = 96, MaxSealLength = 256;

    /// <summary>The hex SHA-256 of the recording, as the board's seal names it.</summary>
    public string RecordingHash() => Convert.ToHexStringLower(Brinzo.Engine.Sha256.HashData(Recording));

    /// <summary>The seed the ticket gives the run, or null when the ticket is not of the board's form.</summary>
    public static uint? TicketSeed(string? ticket)
    {
        if (ticket is null || ticket.Length > MaxTicketLength) return null;
        var parts = ticket.Split('.');
        if (parts.Length != 3 || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            || parts[2].Length == 0 || !parts[2].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        return seed;
    }

    /// <summary>True when <paramref name="seal"/> reads as the board's seal of <paramref name="ticket"/>'s run.</summary>
    public static bool IsSealOf(string seal, string ticket) =>
        seal.Length <= MaxSealLength && seal.StartsWith(ticket + ".", StringComparison.Ordinal)
        && seal.All(c => c is > ' ' and <= '~');

    /// <summary>
    /// What makes <paramref name="proof"/> (one read back from where it was kept) no proof this game can send, or null:
    /// every part of it checked, the recording read through and of this build, from the ticket's seed.
    /// </summary>
    public static string? Check(RunProof proof)
    {
        if (proof.Name is null || proof.Ticket is null || proof.Recording is null) return "a part of it is missing";
        if (Encoding.UTF8.GetByteCount(proof.Name) > Names.PlayerNameRule.MaxBytes) return "its name is too long";
        if (TicketSeed(proof.Ticket) is not { } seed) return "its ticket is not a ticket";
        if (proof.Seal is { } seal && !IsSealOf(seal, proof.Ticket)) return "its seal is not of its ticket";
        RunRecording recording;
        try { recording = RunRecording.Decode(proof.Recording); }
        catch (RecordingRefusedException refused) { return "its recording is refused: " + refused.Reason; }
        if (recording.Seed != seed) return "its recording was not played from its ticket's seed";
        if (!recording.BuildId.AsSpan().SequenceEqual(GameBuild.Id)) return "its recording was made by another build of the game";
        return null;
    }
}

/// <summary>Where the host keeps the best run's proof: one at most.</summary>
public interface IRunProofStore
{
    /// <summary>The proof kept, or null when none is (or what was kept cannot be used).</summary>
    RunProof? Read();

    void Write(RunProof proof);

    void Clear();
}

/// <summary>A proof kept for one run of the program only: for hosts without files, and tests.</summary>
public sealed class MemoryRunProofStore : IRunProofStore
{
    private RunProof? _proof;

    public RunProof? Read() => _proof;

    public void Write(RunProof proof) => _proof = proof;

    public void Clear() => _proof = null;
}
