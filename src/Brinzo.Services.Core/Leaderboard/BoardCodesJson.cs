using System.Text.Json.Serialization;

namespace Brinzo.Services.Leaderboard;

/// <summary>The form of the codes file, generated at build time.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(BoardCodes))]
internal sealed partial class BoardCodesJson : JsonSerializerContext;
