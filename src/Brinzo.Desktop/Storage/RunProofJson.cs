using System.Text.Json.Serialization;
using Brinzo.Host;

namespace Brinzo.Desktop.Storage;

/// <summary>The form of run-proof.json: every key required ("Seal" may be null), under the record's own names.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(RunProof))]
internal sealed partial class RunProofJson : JsonSerializerContext;
