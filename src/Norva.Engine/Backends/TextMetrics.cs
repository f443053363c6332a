namespace Norva.Engine;

/// <summary>Glyph widths without a rasterised font: headless runs lay text out with these.</summary>
public static class TextMetrics
{
    /// <summary>Wide (CJK, full-width) characters take a full em, the rest half of one.</summary>
    public static float ApproximateAdvance(int codepoint, float size) => IsWide(codepoint) ? size : size * 0.5f;

    public static void Approximate(string text, float size, List<float> advances)
    {
        advances.Clear();
        foreach (System.Text.Rune r in text.EnumerateRunes())
            advances.Add(ApproximateAdvance(r.Value, size));
    }

    public static bool IsWide(int cp)
        => cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
