using System.Globalization;
using System.Text.RegularExpressions;

namespace Norva.Runtime;

/// <summary>Operations on display texts.</summary>
public static class NorvaExtension
{
    private const string TimeSyntaxMessage = "The time in the TimeStringToFloat method must be specified using a hh:mm:ss:SSS syntax";

    private static readonly Regex s_WhiteSpace = new(@"\s+");
    // The end anchor also matches before a final line feed, so a line feed counts too.
    private static readonly Regex s_Chinese = new("^[\u4E00-\u9FA5]{0,}$");

    public static string UppercaseFirst(this string? s)
    {
        if (string.IsNullOrEmpty(s))
            return string.Empty;
        return char.ToUpper(s[0], CultureInfo.CurrentCulture) + s.Substring(1);
    }

    /// <summary>Characters a reader sees: tags do not count, a line break counts as one.</summary>
    public static int RichTextLength(this string richText)
    {
        string text = richText.Replace("<br>", "-");
        bool inTag = false;
        int count = 0;
        foreach (char c in text)
        {
            if (c == '<')
                inTag = true;
            else if (c == '>')
                inTag = false;
            else if (!inTag)
                count++;
        }
        return count;
    }

    public static string ToTitleCase(this string title) =>
        CultureInfo.CurrentCulture.TextInfo.ToTitleCase(title.ToLower(CultureInfo.CurrentCulture));

    public static string RemoveExtraSpaces(this string s) => s_WhiteSpace.Replace(s, " ");

    public static int GetChineseNum(this string s)
    {
        int count = 0;
        foreach (char c in s)
        {
            if (s_Chinese.IsMatch(c.ToString()))
                count++;
        }
        return count;
    }

    /// <summary>Seconds of a "hh:mm:ss:SSS" text; a part that is not a number adds nothing.</summary>
    public static float TimeStringToFloat(this string? timeInStringNotation)
    {
        if (timeInStringNotation == null || timeInStringNotation.Length != 12)
            throw new NorvaException(TimeSyntaxMessage);
        string[] parts = timeInStringNotation.Split(':');
        // Twelve characters with too few separators is the same bad syntax, not an indexing fault.
        if (parts.Length < 4)
            throw new NorvaException(TimeSyntaxMessage);

        float result = 0f;
        if (TryParse(parts[0], out float hours))
            result += hours * 3600f;
        if (TryParse(parts[1], out float minutes))
            result += minutes * 60f;
        if (TryParse(parts[2], out float seconds))
            result += seconds;
        if (TryParse(parts[3], out float milliseconds))
            result += milliseconds / 1000f;
        return result;
    }

    private static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>A clock text of <paramref name="t"/> seconds, or null for a combination of parts that is not offered.</summary>
    public static string? FloatToTimeString(this float t, bool displayHours, bool displayMinutes, bool displaySeconds, bool displayMilliseconds)
    {
        int s = (int)t;
        int ms = (int)(t * 1000f % 1000f);
        CultureInfo c = CultureInfo.InvariantCulture;
        return (displayHours, displayMinutes, displaySeconds, displayMilliseconds) switch
        {
            (true, true, true, true) => string.Format(c, "{0:00}:{1:00}:{2:00}.{3:D3}", s / 3600, s / 60 % 60, s % 60, ms),
            (true, true, true, false) => string.Format(c, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60),
            (false, true, true, true) => string.Format(c, "{0:00}:{1:00}.{2:D3}", s / 60, s % 60, ms),
            (false, true, true, false) => string.Format(c, "{0:00}:{1:00}", s / 60, s % 60),
            (false, false, true, true) => string.Format(c, "{0:D2}.{1:D3}", s % 60, ms),
            (false, false, true, false) => string.Format(c, "{0:00}", s % 60),
            _ => null,
        };
    }
}
