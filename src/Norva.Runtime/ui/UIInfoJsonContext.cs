using System.Text.Json.Serialization;

namespace Norva.Runtime;

/// <summary>The generated reader of a UI descriptor given by the scripts; the reflection-based one costs
/// tens of milliseconds when the first screen opens.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(UIInfo))]
internal sealed partial class UIInfoJsonContext : JsonSerializerContext { }
