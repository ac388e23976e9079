using Brinzo.Engine;
using Brinzo.Files;
using Brinzo.Host;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The best run's proof, beside the pending score: {"Name": "...", "Score": 12, "Ticket": "...", "Seal": "..." or
/// null, "Recording": "base64"}. Replaced atomically; a file that is not one the game wrote (not of this form, or
/// whose ticket, seal or recording does not hold, or a recording of another build) is moved aside with one line,
/// and nothing is sent from it.
/// </summary>
public sealed class RunProofFile : IRunProofStore
{
    public const string FileName = "run-proof.json";

    // A recording at its limit in base64, with the rest of the proof around it.
    private const int MaxFileBytes = RunRecording.MaxBytes / 3 * 4 + 8 * 1024;

    private readonly JsonFile _file;

    public RunProofFile(string folder, Log log)
    {
        FilePath = Path.Combine(folder, FileName);
        _file = new JsonFile(FilePath, new JsonFileOptions
        {
            What = "run proof file", MaxBytes = MaxFileBytes, Fallback = "sent no proof from it", Error = log.Error,
        });
    }

    public string FilePath { get; }

    public RunProof? Read() => _file.Read(RunProofJson.Default.RunProof, RunProof.Check).Value;

    public void Write(RunProof proof) => _file.Write(proof, RunProofJson.Default.RunProof);

    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }
}
