using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Desktop.Storage;

/// <summary>The shapes of the program's own JSON files, generated at build time.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(DesktopSettings))]
[JsonSerializable(typeof(PreferenceEntries))]
[JsonSerializable(typeof(LocalBoardPort))]
internal sealed partial class StorageJson : JsonSerializerContext;
