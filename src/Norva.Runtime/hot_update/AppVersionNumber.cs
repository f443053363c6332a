/*
 * Parses dotted app versions and orders them number by number, so 1.10 ranks above 1.9. TryParse
 * is the only way to a value with parts. A default value holds a null array, which CompareTo and
 * ToString treat as no parts, so it ranks below each parsed version.
 */
using System.Globalization;

namespace Norva.Runtime;

/// <summary>A dotted app version of two to four non-negative numbers; an absent part ranks below a present one.</summary>
public readonly struct AppVersionNumber : IComparable<AppVersionNumber>
{
    private readonly long[] m_Parts;

    private AppVersionNumber(long[] parts) => m_Parts = parts;

    public static bool TryParse(string? text, out AppVersionNumber version)
    {
        version = default;
        if (string.IsNullOrEmpty(text))
            return false;
        string[] pieces = text.Split('.');
        if (pieces.Length is < 2 or > 4)
            return false;
        var parts = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string p = pieces[i];
            // Digits only, so signs and spaces are refused; 18 digits always fit a long, so the
            // parse below cannot overflow.
            if (p.Length == 0 || p.Length > 18 || !p.All(char.IsAsciiDigit))
                return false;
            parts[i] = long.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        version = new AppVersionNumber(parts);
        return true;
    }

    public int CompareTo(AppVersionNumber other)
    {
        long[] a = m_Parts ?? [], b = other.m_Parts ?? [];
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // Reached only when the earlier parts are equal: 1.2 ranks below 1.2.0.
            if (i >= a.Length) return -1;
            if (i >= b.Length) return 1;
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>The present parts in decimal, leading zeros dropped.</summary>
    public override string ToString() => string.Join('.', (m_Parts ?? []).Select(p => p.ToString(CultureInfo.InvariantCulture)));
}
