using System.Text.Json.Serialization;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>The forms of the remote settings files: every key of a sign-in required, settings an object of integers.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SignIn))]
[JsonSerializable(typeof(Dictionary<string, int>), TypeInfoPropertyName = "Settings")]
internal sealed partial class RemoteJson : JsonSerializerContext;
