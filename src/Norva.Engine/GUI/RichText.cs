/*
 * Turns marked-up GUI text into a flat list of runs that point back into the source string. Parse
 * scans once, keeping a bold count and a stack of outer colours, and closes the current run at
 * each line break or known tag. TryTag recognises the tags and TryColor reads their colours. Tag
 * characters fall in the gaps between runs, which is how Plain gets the text without them.
 */
using Norva.Engine.UI;
using System.Globalization;

namespace Norva.Engine;

/// <summary>The GUI's rich text: bold ("&lt;b&gt;"), colours ("&lt;color=#RRGGBBAA&gt;", "#RRGGBB" or a name) and
/// line breaks. Text is split into runs of one look; anything that is not a known tag is shown as written.</summary>
internal static class RichText
{
    /// <summary>
    /// Start and Length index the string given to Parse, tags included, so a run is only meaningful
    /// together with that same string.
    /// </summary>
    internal readonly struct Run(int start, int length, Color color, bool bold, bool lineBreak, bool tagged = false)
    {
        public readonly int Start = start, Length = length;
        public readonly Color Color = color;
        public readonly bool Bold = bold, LineBreak = lineBreak;
        /// <summary>Inside a colour tag (else the base colour).</summary>
        public readonly bool Tagged = tagged;
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    internal const float LineSpacing = 1.25f;

    /// <summary>
    /// Full green is "lime"; "green" is the half-bright one.
    /// </summary>
    private static readonly (string Name, Color Color)[] s_Named =
    [
        ("white", Color.white), ("black", Color.black), ("red", Color.red), ("green", new Color(0, 0.5f, 0)), ("blue", Color.blue),
        ("yellow", new Color(1, 0.92f, 0.016f)), ("cyan", new Color(0, 1, 1)), ("magenta", new Color(1, 0, 1)), ("grey", Color.gray),
        ("gray", Color.gray), ("orange", new Color(1, 0.65f, 0)), ("purple", new Color(0.5f, 0, 0.5f)), ("brown", new Color(0.65f, 0.16f, 0.16f)),
        ("lime", Color.green), ("silver", new Color(0.75f, 0.75f, 0.75f)), ("maroon", new Color(0.5f, 0, 0)), ("navy", new Color(0, 0, 0.5f)),
        ("olive", new Color(0.5f, 0.5f, 0)), ("teal", new Color(0, 0.5f, 0.5f)), ("aqua", new Color(0, 1, 1)),
    ];

    /// <summary>Splits <paramref name="text"/> into runs; colours nest, the innermost wins.</summary>
    public static void Parse(string text, Color baseColor, bool rich, List<Run> runs, List<Color> colorStack)
    {
        runs.Clear();
        colorStack.Clear();
        int bold = 0;
        Color color = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush(runs, runStart, i, color, bold > 0, colorStack.Count > 0);
                // A break is a run of length 0 placed at the newline. Bold and colour carry on
                // into the next line.
                runs.Add(new Run(i, 0, color, false, true));
                runStart = ++i;
                continue;
            }
            if (rich && c == '<' && TryTag(text, i, out int end, out TagKind kind, out Color tagColor))
            {
                Flush(runs, runStart, i, color, bold > 0, colorStack.Count > 0);
                // Italic has no case: its tags are hidden and split the run, but the look stays
                // the same.
                switch (kind)
                {
                    // Counted, so that closing an inner bold tag leaves the outer one in force.
                    case TagKind.Bold: bold++; break;
                    case TagKind.EndBold: if (bold > 0) bold--; break;
                    // The tag's alpha is scaled by the base alpha, not by the enclosing colour's,
                    // so coloured text fades with its label and nesting does not compound: base
                    // 0.5 and tag 0.5 give 0.25 at any depth.
                    case TagKind.Color: colorStack.Add(color); color = new Color(tagColor.r, tagColor.g, tagColor.b, tagColor.a * baseColor.a); break;
                    case TagKind.EndColor:
                        // A closing tag with nothing open is hidden and changes nothing.
                        if (colorStack.Count > 0) { color = colorStack[^1]; colorStack.RemoveAt(colorStack.Count - 1); }
                        break;
                }
                // A bold tag opening at index 2 closes at 4, so end is 5 and the next run starts
                // there.
                i = runStart = end;
                continue;
            }
            // An unknown tag is passed one character at a time, so a known tag after a stray
            // bracket is still found.
            i++;
        }
        Flush(runs, runStart, text.Length, color, bold > 0, colorStack.Count > 0);
    }

    private static void Flush(List<Run> runs, int start, int end, Color color, bool bold, bool tagged)
    {
        // Empty stretches, as between two adjacent tags, add nothing, so only line breaks have
        // length 0.
        if (end > start) runs.Add(new Run(start, end - start, color, bold, false, tagged));
    }

    private enum TagKind { Bold, EndBold, Italic, Color, EndColor }

    private static bool TryTag(string text, int at, out int end, out TagKind kind, out Color color)
    {
        end = 0; kind = TagKind.Bold; color = default;
        int close = text.IndexOf('>', at + 1);
        // The closing bracket must come within 40 characters, or the opening one is plain text.
        if (close < 0 || close - at > 40) return false;
        ReadOnlySpan<char> tag = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (tag.Equals("b", StringComparison.Ordinal)) { kind = TagKind.Bold; return true; }
        if (tag.Equals("/b", StringComparison.Ordinal)) { kind = TagKind.EndBold; return true; }
        if (tag.Equals("i", StringComparison.Ordinal) || tag.Equals("/i", StringComparison.Ordinal)) { kind = TagKind.Italic; return true; }
        if (tag.Equals("/color", StringComparison.Ordinal)) { kind = TagKind.EndColor; return true; }
        // Tag names must match exactly, case included, and a colour that cannot be read makes the
        // whole tag show as written.
        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag[6..], out color)) { kind = TagKind.Color; return true; }
        return false;
    }

    /// <summary>"#RRGGBBAA", "#RRGGBB" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length is not (7 or 9) || !uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, so both forms
            // unpack alike below.
            if (value.Length == 7) v = (v << 8) | 0xFF;
            color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, c) in s_Named)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        return false;
    }

    /// <summary>The shown text without tags, for tests and the clipboard.</summary>
    public static string Plain(string text)
    {
        var runs = new List<Run>();
        // The base colour is arbitrary here, as only the positions of the runs are used.
        Parse(text, Color.white, true, runs, new List<Color>());
        var sb = new System.Text.StringBuilder();
        foreach (Run r in runs) sb.Append(r.LineBreak ? "\n" : text.AsSpan(r.Start, r.Length));
        return sb.ToString();
    }
}
