using System.Text.Json;
using System.Text.Json.Serialization;

namespace Norva.Engine;

/// <summary>The "index.json" of a bundle, as the pack tool writes it and the engine reads it.</summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";

    /// <summary>The asset folder packed ("Assets/Game/Jsons"); empty for the manifest bundle.</summary>
    public string Path { get; set; } = "";

    [JsonRequired]
    public List<BundleEntry> Assets { get; set; } = new();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleJsonContext.Default.BundleIndex);

    /// <summary>Reads settings spelled as in the index (a sprite's, a material's, a distance-field font's) from their own file.</summary>
    /// <exception cref="InvalidDataException">The file does not read as those settings.</exception>
    public static T ParseSettings<T>(ReadOnlySpan<byte> json) where T : class
    {
        if (BundleJsonContext.Default.GetTypeInfo(typeof(T)) is not System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
            throw new InvalidDataException(typeof(T).Name + " is not a bundle settings file.");
        try { return JsonSerializer.Deserialize(json, info) ?? throw new InvalidDataException("The settings are empty."); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
    }

    /// <summary>Reads and checks an index.</summary>
    /// <exception cref="InvalidDataException">Not an index, or an entry that is incomplete or contradicts itself.</exception>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        BundleIndex? index;
        try { index = JsonSerializer.Deserialize(json, BundleJsonContext.Default.BundleIndex); }
        catch (JsonException e) { throw new InvalidDataException("index.json does not read: " + e.Message, e); }
        if (index == null || index.Assets == null) throw new InvalidDataException("index.json has no asset list.");
        index.Path ??= "";
        var seen = new HashSet<(string, string)>();
        foreach (BundleEntry e in index.Assets)
        {
            if (e == null || string.IsNullOrEmpty(e.Name) || string.IsNullOrEmpty(e.File))
                throw new InvalidDataException("index.json has an asset without a name or a file.");
            e.Class ??= "";
            if (e.Class.Length > 0 && AssetClasses.TypeOf(e.Class) == null)
                throw new InvalidDataException($"index.json: '{e.Name}' has the unknown class '{e.Class}'.");
            if (!seen.Add((e.Name, e.Class)))
                throw new InvalidDataException($"index.json: two assets named '{e.Name}' of one class.");
            string? problem = e.Material?.Problem() ?? e.SdfFont?.Problem();
            if (problem != null) throw new InvalidDataException($"index.json: '{e.Name}': {problem}.");
            if (e.Class == AssetClasses.SdfFont && e.SdfFont == null)
                throw new InvalidDataException($"index.json: the distance-field font '{e.Name}' names no source font.");
            if (e.Class == AssetClasses.Material && e.Material == null)
                throw new InvalidDataException($"index.json: the material '{e.Name}' has no shader.");
        }
        return index;
    }
}
