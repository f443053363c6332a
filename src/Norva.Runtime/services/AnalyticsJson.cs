/*
 * Turns a value into one JSON text by walking it recursively. Serialize owns the buffer and the
 * writer; Write handles plain values first, then checks the depth, then opens maps and lists and
 * calls itself for their contents.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Norva.Runtime;

/// <summary>Writes an analytics line without the reflection-based serializer, whose first use costs tens
/// of milliseconds of start-up: texts, numbers, booleans, times, maps with text keys, lists, and the
/// text of anything else.</summary>
public static class AnalyticsJson
{
    // Nested maps from outside could be deep or cyclic; past this depth a value is written as its text.
    private const int MaxDepth = 16;

    public static string Serialize(object? value)
    {
        var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because that flushes its last bytes;
        // GetBuffer may be longer than the content, hence the explicit length.
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, value, 0);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // Plain values come before the depth check, so a number at the deepest level is still
        // written as a number. Strings must be caught here too, or they would match IEnumerable
        // below and become arrays of characters.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case decimal m: w.WriteNumberValue(m); return;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); return;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); return;
            // JSON has no number for NaN or the infinities, so they are written as text, such as
            // "NaN".
            case float or double: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); return;
            case DateTime t: w.WriteStringValue(t); return;
            case DateTimeOffset o: w.WriteStringValue(o); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
        }
        // The root has depth 0, so containers at depths 0 to 15 are opened and one at 16 becomes
        // text. This is what ends the recursion for a map that contains itself.
        if (depth >= MaxDepth)
        {
            w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
            return;
        }
        switch (value)
        {
            // Both map cases must stay above the list case, since maps are enumerable as well.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                w.WriteStartObject();
                foreach (KeyValuePair<string, object?> pair in pairs)
                {
                    w.WritePropertyName(pair.Key);
                    Write(w, pair.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            // Catches maps whose type arguments differ from the case above, such as
            // Dictionary<int, string>; a key of 7 becomes the name "7".
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    Write(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object? item in list)
                    Write(w, item, depth + 1);
                w.WriteEndArray();
                return;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
        }
    }
}
