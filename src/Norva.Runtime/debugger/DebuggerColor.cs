using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Colours as the debugger's rich text writes them: eight upper-case hexadecimal digits, red to alpha.</summary>
public static class DebuggerColor
{
    /// <summary>A colour of 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>One channel: clamped to 0..1, times 255, rounded half to even.</summary>
    public static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>"RRGGBBAA" of <paramref name="color"/> with the alpha replaced by <paramref name="alpha"/>.</summary>
    public static string Hex(Color color, byte alpha)
        => string.Create(CultureInfo.InvariantCulture, $"{Channel(color.r):X2}{Channel(color.g):X2}{Channel(color.b):X2}{alpha:X2}");

    /// <summary>"RRGGBBAA" of <paramref name="color"/> as it is.</summary>
    public static string Hex(Color color) => Hex(color, Channel(color.a));
}
