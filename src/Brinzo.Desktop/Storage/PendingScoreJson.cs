using System.Text.Json.Serialization;
using Brinzo.Host;

namespace Brinzo.Desktop.Storage;

/// <summary>The form of pending-score.json: both keys required, under the record's own names ("Name", "Score").</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(PendingScore))]
internal sealed partial class PendingScoreJson : JsonSerializerContext;
