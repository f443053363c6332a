using System.Numerics;
using System.Text;

namespace Norva.Engine.UI;

/// <summary>Turns a text into one quad per character (line breaks included, as empty quads) with the window's glyph
/// boxes, and counts the lines and the characters that fit the rectangle.</summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> m_Verts = new();
    private readonly List<GlyphBox> m_Glyphs = new();
    private readonly List<Rect> m_Objects = new();
    private readonly List<float> m_Advances = new();

    /// <summary>Four vertices per character, corners in the order bottom left, top left, top right, bottom right.</summary>
    public IReadOnlyList<UIVertex> verts => m_Verts;

    public int vertexCount => m_Verts.Count;

    /// <summary>Characters generated, line breaks included.</summary>
    public int characterCount { get; private set; }

    /// <summary>Characters on the lines that fit the rectangle (all of them when nothing is cut off).</summary>
    public int characterCountVisible { get; private set; }

    public int lineCount { get; private set; }

    /// <summary>Where each inline object landed (its advance wide and the font size high, on its line's em box);
    /// objects on lines cut off are left out.</summary>
    public IReadOnlyList<Rect> objectRects => m_Objects;

    /// <summary>The font size used by the last generation.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Generates <paramref name="text"/> (already without rich-text tags); best fit picks the largest size that fits.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        int size = settings.fontSize;
        if (settings.resizeTextForBestFit)
        {
            int lo = Math.Max(1, settings.resizeTextMinSize), hi = Math.Max(lo, settings.resizeTextMaxSize);
            size = lo;
            for (int s = hi; s >= lo; s--)
            {
                Generate(text, settings, s);
                if (characterCountVisible == characterCount) { size = s; break; }
            }
        }
        Generate(text, settings, size);
        return true;
    }

    private void Generate(string text, TextGenerationSettings settings, int size)
    {
        m_Verts.Clear();
        fontSizeUsedForBestFit = size;
        Vector2 extents = settings.generationExtents;
        var r = new Rect(-settings.pivot.X * extents.X, -settings.pivot.Y * extents.Y, extents.X, extents.Y);
        bool wraps = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        float spacing = settings.lineSpacing == 0 ? 1f : settings.lineSpacing;
        TextLayoutResult layout = TextGraphic.LayOut(text, settings.font, size, wraps ? r.width : float.PositiveInfinity, spacing, settings.objectAdvances);
        World.Current.Parts.Renderer.MeasureGlyphBoxes(settings.font, text, size, m_Glyphs);
        m_Objects.Clear();
        if (settings.objectAdvances != null)
        {
            m_Advances.Clear();
            foreach (GlyphBox g in m_Glyphs) m_Advances.Add(g.Advance);
            TextGraphic.ApplyObjectAdvances(text, m_Advances, settings.objectAdvances);
            for (int i = 0; i < m_Glyphs.Count; i++) m_Glyphs[i] = m_Glyphs[i] with { Advance = m_Advances[i] };
        }
        lineCount = layout.Lines.Count;
        characterCount = 0;
        characterCountVisible = 0;
        int column = (int)settings.textAnchor % 3, row = (int)settings.textAnchor / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + layout.Height / 2, _ => r.yMin + layout.Height };
        Color32 colour = settings.color;
        bool truncates = settings.verticalOverflow == VerticalWrapMode.Truncate;

        int line = 0, inLine = 0, glyph = 0;
        bool fits = true;
        float pen = LineStart(layout, 0, r, column), lineTop = top;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            i += used;
            characterCount++;
            GlyphBox box = glyph < m_Glyphs.Count ? m_Glyphs[glyph] : default;
            glyph++;
            string current = line < layout.Lines.Count ? layout.Lines[line].text : string.Empty;
            bool drawn = false;
            if (rune.Value == '\n')
            {
                Empty(pen, lineTop - layout.FontSize, colour);
                Count(fits);
                NextLine(ref line, ref inLine, ref pen, ref lineTop, layout, r, column, top, truncates, ref fits);
                continue;
            }
            if (inLine >= current.Length && !Rune.IsWhiteSpace(rune) && line + 1 < layout.Lines.Count)
                NextLine(ref line, ref inLine, ref pen, ref lineTop, layout, r, column, top, truncates, ref fits);
            current = line < layout.Lines.Count ? layout.Lines[line].text : string.Empty;
            if (inLine < current.Length && Rune.DecodeFromUtf16(current.AsSpan(inLine), out Rune expected, out int n) == System.Buffers.OperationStatus.Done && expected == rune)
            {
                inLine += n;
                drawn = true;
            }
            if (rune.Value == TextGraphic.ObjectReplacement)
            {
                if (drawn && fits) m_Objects.Add(new Rect(pen, lineTop - layout.FontSize, box.Advance, layout.FontSize));
                Empty(pen, lineTop - layout.FontSize, colour);
            }
            else if (drawn && box.Box.width > 0 && fits)
                Quad(new Rect(pen + box.Box.x, lineTop + box.Box.y, box.Box.width, box.Box.height), box.Uv, colour);
            else
                Empty(pen, lineTop - layout.FontSize, colour);
            if (drawn) pen += box.Advance;
            Count(fits);
        }
    }

    private void Count(bool fits)
    {
        if (fits) characterCountVisible++;
    }

    private static float LineStart(TextLayoutResult layout, int line, Rect r, int column)
    {
        float width = line < layout.Lines.Count ? layout.Lines[line].width : 0f;
        return column switch { 0 => r.xMin, 1 => r.center.X - width / 2, _ => r.xMax - width };
    }

    private static void NextLine(ref int line, ref int inLine, ref float pen, ref float lineTop, TextLayoutResult layout, Rect r, int column, float top, bool truncates, ref bool fits)
    {
        line++;
        inLine = 0;
        pen = LineStart(layout, line, r, column);
        lineTop = top - line * layout.LineHeight;
        // A line whose glyphs reach below the rectangle is cut off, with every line after it; the first line always shows.
        if (truncates && line > 0 && lineTop - layout.FontSize < r.yMin - 0.5f) fits = false;
    }

    private void Empty(float x, float y, Color32 colour) => Quad(new Rect(x, y, 0, 0), default, colour);

    private void Quad(Rect p, Rect uv, Color32 colour)
    {
        Add(p.xMin, p.yMin, uv.xMin, uv.yMin, colour);
        Add(p.xMin, p.yMax, uv.xMin, uv.yMax, colour);
        Add(p.xMax, p.yMax, uv.xMax, uv.yMax, colour);
        Add(p.xMax, p.yMin, uv.xMax, uv.yMin, colour);
    }

    private void Add(float x, float y, float u, float v, Color32 colour)
    {
        UIVertex vert = UIVertex.simpleVert;
        vert.position = new Vector3(x, y, 0);
        vert.uv0 = new Vector4(u, v, 0, 0);
        vert.color = colour;
        m_Verts.Add(vert);
    }
}
