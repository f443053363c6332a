using System.Text.Json;
using System.Text.Json.Serialization;

namespace Norva.Engine;

/// <summary>Generated readers and writers of the bundle index and its settings files: the reflection-based
/// serializer costs tens of milliseconds when the first bundle opens.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(BundleSpriteInfo))]
[JsonSerializable(typeof(BundleMaterialInfo))]
[JsonSerializable(typeof(BundleSdfFontInfo))]
internal sealed partial class BundleJsonContext : JsonSerializerContext { }
