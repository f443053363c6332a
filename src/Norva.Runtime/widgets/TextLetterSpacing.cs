using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The letter-spacing pass the spacing and outline effects share: each line's characters move apart by
/// a spacing per character, kept to the line's alignment.</summary>
public static class TextLetterSpacing
{
    /// <summary>A line of the triangle stream: its start vertex and character count (six vertices each).</summary>
    public readonly struct Line
    {
        public Line(int startVertexIndex, int length)
        {
            StartVertexIndex = startVertexIndex;
            VertexCount = length * 6;
            EndVertexIndex = startVertexIndex + VertexCount - 1;
        }

        public int StartVertexIndex { get; }
        public int EndVertexIndex { get; }
        public int VertexCount { get; }
    }

    public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }

    public static HorizontalAligmentType AlignmentOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };

    /// <summary>The lines of <paramref name="text"/>: every line but the last also carries its line break.</summary>
    public static List<Line> LinesOf(string text)
    {
        string[] parts = text.Split('\n');
        var lines = new List<Line>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            bool last = i == parts.Length - 1 && parts.Length > 1;
            lines.Add(new Line(start, last ? parts[i].Length : parts[i].Length + 1));
        }
        return lines;
    }

    /// <summary>Spreads the characters of <paramref name="vh"/>'s text mesh; the stream is a fresh list per call.</summary>
    public static void Apply(VertexHelper vh, string text, TextAnchor anchor, float spacing)
    {
        HorizontalAligmentType alignment = AlignmentOf(anchor);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        List<Line> lines = LinesOf(text);
        for (int l = 0; l < lines.Count; l++)
        {
            Line line = lines[l];
            bool lastLine = l == lines.Count - 1;
            for (int j = line.StartVertexIndex; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= stream.Count) continue;
                UIVertex v = stream[j];
                v.position.X += spacing * Offset(j, line, lastLine, alignment);
                stream[j] = v;
                int helperIndex = (j % 6) switch { 0 or 1 or 2 => 4 * (j / 6) + j % 6, 4 => 4 * (j / 6) + 3, _ => -1 };
                if (helperIndex >= 0 && helperIndex < vh.currentVertCount) vh.SetUIVertex(v, helperIndex);
            }
        }
    }

    /// <summary>How many spacings the stream vertex <paramref name="j"/> of <paramref name="line"/> moves (integer divisions truncate).</summary>
    public static float Offset(int j, Line line, bool lastLine, HorizontalAligmentType alignment)
    {
        int k = j - line.StartVertexIndex;
        int span = line.EndVertexIndex - line.StartVertexIndex + (lastLine ? 6 : 0);
        return alignment switch
        {
            HorizontalAligmentType.Left => k / 6,
            HorizontalAligmentType.Center => k / 6 - span / 12 + (span / 6 % 2 == 0 ? 0.5f : 0f),
            _ => (j - span - line.StartVertexIndex) / 6 + 1,
        };
    }
}
