/*
 * Carries an event's command and optional named values from sender to handlers. The typed getters
 * convert through culture-invariant text, so a stored int 5 reads as 5f from GetFloat. Missing
 * names yield an empty string, zero or false, but text that does not parse throws.
 */
using System.Globalization;

namespace Norva.Runtime;

/// <summary>An event's command and its named values.</summary>
public class EventParams
{
    public EventCmd Cmd { get; set; }

    public Dictionary<string, object?>? Objects { get; set; }

    /// <summary>
    /// Queued events are held by reference, so clearing one before its dispatch empties what
    /// handlers receive. The dictionary itself is only released, not emptied.
    /// </summary>
    public void Clear()
    {
        Cmd = EventCmd.None;
        Objects = null;
    }

    public object? GetObject(string name)
        => Objects != null && name != null && Objects.TryGetValue(name, out object? value) ? value : null;

    public string GetString(string name) => TryGetText(name, out string text) ? text : string.Empty;

    public int GetInt(string name)
        => TryGetText(name, out string text) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public float GetFloat(string name)
        => TryGetText(name, out string text) ? float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture) : 0f;

    /// <summary>
    /// Accepts True or False in any casing; a stored 1 throws.
    /// </summary>
    public bool GetBool(string name) => TryGetText(name, out string text) && bool.Parse(text);

    // A stored null has no text form, so it reads as absent rather than failing the reader.
    private bool TryGetText(string? name, out string text)
    {
        text = string.Empty;
        if (Objects == null || name == null || !Objects.TryGetValue(name, out object? value) || value == null)
            return false;
        string? form = value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString();
        if (form == null)
            return false;
        text = form;
        return true;
    }
}
