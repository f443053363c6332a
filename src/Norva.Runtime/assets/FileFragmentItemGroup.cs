using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Norva.Runtime;

/// <summary>One section of the file store: item names to item texts, in name order. An item that does not read
/// as the kind asked for (a damaged or hand-edited save) reads as the default, logged once per item.</summary>
public sealed class FileFragmentItemGroup
{
    private static readonly JsonWriterOptions s_WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private SortedDictionary<string, string?> m_Items = new(PersistNames.Order);

    public SortedDictionary<string, string?> Items => m_Items;

    public int Count => m_Items.Count;

    /// <summary>The section's name, for the log.</summary>
    public string? Name { get; init; }

    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);

    public string[] GetAllItemNames() => m_Items.Keys.ToArray();

    public void GetAllItemNames(List<string>? results)
    {
        if (results == null)
            throw new NorvaException("Results 无效。");
        results.Clear();
        results.AddRange(m_Items.Keys);
    }

    public bool HasItem(string? itemName) => itemName != null && m_Items.ContainsKey(itemName);

    public bool RemoveItem(string? itemName) => itemName != null && m_Items.Remove(itemName);

    public void RemoveAllItems() => m_Items.Clear();

    public bool GetBool(string? itemName) => GetBool(itemName, false);
    public bool GetBool(string? itemName, bool defaultValue) => TryGet(itemName, out string? text) ? ParseInt(itemName!, text, "a flag", defaultValue ? 1 : 0) != 0 : defaultValue;
    public int GetInt(string? itemName) => GetInt(itemName, 0);
    public int GetInt(string? itemName, int defaultValue) => TryGet(itemName, out string? text) ? ParseInt(itemName!, text, "a whole number", defaultValue) : defaultValue;
    public float GetFloat(string? itemName) => GetFloat(itemName, 0f);
    public float GetFloat(string? itemName, float defaultValue) => TryGet(itemName, out string? text) ? ParseFloat(itemName!, text, defaultValue) : defaultValue;
    public string? GetString(string? itemName) => TryGet(itemName, out string? text) ? text : null;
    public string? GetString(string? itemName, string? defaultValue) => TryGet(itemName, out string? text) ? text : defaultValue;

    public void SetBool(string itemName, bool value) => Set(itemName, value ? "1" : "0");
    public void SetInt(string itemName, int value) => Set(itemName, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string itemName, float value) => Set(itemName, value.ToString(CultureInfo.InvariantCulture));
    public void SetString(string itemName, string? value) => Set(itemName, value);

    /// <summary>Writes the section, encoded, into an open stream.</summary>
    public bool Serialize(Stream fs)
    {
        ArgumentNullException.ThrowIfNull(fs);
        WriteEncoded(fs, ToJson());
        return true;
    }

    internal static void WriteEncoded(Stream fs, string json) => fs.Write(Encoding.UTF8.GetBytes(PersistCodec.Encode(json)));

    /// <summary>Replaces the items with the encoded section a reader holds; on failure the items stay as they were.</summary>
    public void Deserialize(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        string text = reader.ReadToEnd();
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var items = new SortedDictionary<string, string?>(PersistNames.Order);
        if (text.Length > 0)
        {
            using JsonDocument json = JsonDocument.Parse(PersistCodec.Decode(text));
            if (json.RootElement.ValueKind != JsonValueKind.Object)
                throw new NorvaException("文件片段不是 JSON 对象。");
            foreach (JsonProperty property in json.RootElement.EnumerateObject())
                items[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Null => string.Empty,
                    _ => property.Value.GetRawText(),
                };
        }
        m_Items = items;
    }

    internal string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            foreach ((string name, string? text) in m_Items)
            {
                if (text == null)
                    writer.WriteNull(name);
                else
                    writer.WriteString(name, text);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private bool TryGet(string? itemName, out string? text)
    {
        text = null;
        return itemName != null && m_Items.TryGetValue(itemName, out text);
    }

    private void Set(string itemName, string? text)
    {
        if (itemName == null)
            throw new NorvaException("itemName 无效。");
        m_Items[itemName] = text;
    }

    private int ParseInt(string itemName, string? text, string kind, int defaultValue)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : Unreadable(itemName, text, kind, defaultValue);

    // "NaN", "Infinity" and overflowing exponents parse, but no saved number is meant as one.
    private float ParseFloat(string itemName, string? text, float defaultValue)
        => float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value : Unreadable(itemName, text, "a number", defaultValue);

    private T Unreadable<T>(string itemName, string? text, string kind, T defaultValue)
    {
        if (m_Reported.Add(itemName))
        {
            string shown = text == null ? "nothing" : text.Length > 40 ? "'" + text[..40] + "...'" : "'" + text + "'";
            Log.Warning("Saved item {0} of {1} holds {2}, not {3}; it reads as {4}.", itemName, Name ?? "a file fragment", shown, kind, defaultValue!);
        }
        return defaultValue;
    }
}
