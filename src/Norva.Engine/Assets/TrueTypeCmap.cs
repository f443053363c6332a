/*
 * Tells whether a font maps a character to a real glyph. The constructor picks one character
 * subtable through FindTable and keeps its offset and format; Has then searches the raw bytes on
 * each call, so the array must stay unchanged. Reads past the end throw
 * ArgumentOutOfRangeException, which the constructor turns into "not readable" and Has into
 * "true".
 */
using System.Buffers.Binary;

namespace Norva.Engine;

/// <summary>Which characters a TrueType font has glyphs for, read from its character map (formats 4 and 12).
/// A file it cannot read counts as having every character, so such a font is never passed over.</summary>
internal sealed class TrueTypeCmap
{
    private readonly byte[] m_Data;
    private readonly int m_Table = -1, m_Format;

    public TrueTypeCmap(byte[] ttf)
    {
        m_Data = ttf;
        try { (m_Table, m_Format) = FindTable(ttf); }
        catch (ArgumentOutOfRangeException) { m_Table = -1; }
    }

    /// <summary>Whether the file was readable as a font with a character map.</summary>
    public bool Readable => m_Table >= 0;

    public bool Has(int codepoint)
    {
        if (!Readable) return true;
        try
        {
            return m_Format == 12 ? HasInFormat12(codepoint) : HasInFormat4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return true;
        }
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at, 4));

    private static (int Table, int Format) FindTable(byte[] d)
    {
        if (d.Length < 12) return (-1, 0);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4, 2));
        for (int i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow the 12-byte header; the offset at record + 8 counts
            // from the file start.
            int record = 12 + 16 * i;
            if (d.AsSpan(record, 4).SequenceEqual("cmap"u8))
            {
                int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(record + 8, 4));
                int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2, 2));
                int best = -1, bestFormat = 0, bestRank = 0;
                for (int e = 0; e < count; e++)
                {
                    int entry = cmap + 4 + 8 * e;
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(entry, 2));
                    int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(entry + 2, 2));
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(entry + 4, 4));
                    int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub, 2));
                    // Full Unicode first, then the basic plane; Windows or Unicode platforms only.
                    int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                        : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
                    // Strictly greater, so the first of equally ranked subtables wins; with none
                    // ranked, best stays -1 and the font counts as unreadable.
                    if (rank > bestRank) (best, bestFormat, bestRank) = (sub, format, rank);
                }
                return (best, bestFormat);
            }
        }
        return (-1, 0);
    }

    private bool HasInFormat4(int c)
    {
        if (c > 0xFFFF) return false;
        int segments = U16(m_Table + 6) / 2;
        // Four parallel arrays of 16-bit values follow each other; the extra 2 skips the padding
        // after the end codes.
        int ends = m_Table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (U16(ends + 2 * i) < c) continue;
            int start = U16(starts + 2 * i);
            // Segments are sorted by end code, so the first one ending at or after c is the only
            // candidate.
            if (start > c) return false;
            int rangeOffset = U16(offsets + 2 * i);
            // The sum wraps at 16 bits: 0x41 with delta 0xFFE2 gives 0x10023, masked to glyph
            // 0x23. Glyph 0 means missing.
            if (rangeOffset == 0) return ((c + U16(deltas + 2 * i)) & 0xFFFF) != 0;
            // A non-zero range offset counts in bytes from its own position in the offsets array.
            return U16(offsets + 2 * i + rangeOffset + 2 * (c - start)) != 0;
        }
        return false;
    }

    private bool HasInFormat12(int c)
    {
        uint groups = U32(m_Table + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = m_Table + 16 + (int)(12 * g);
            uint start = U32(at), end = U32(at + 4);
            // Groups ascend by start, so a character below this start lies in a gap.
            if (c < start) return false;
            // Glyphs run on from the group's first: start 100 with glyph 7 gives 102 glyph 9.
            if (c <= end) return U32(at + 8) + (uint)(c - start) != 0;
        }
        return false;
    }
}
