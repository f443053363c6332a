using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Norva.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Lines of a laid-out text, in the text's local space.</summary>
public sealed class TextLayoutResult
{
    public readonly List<(string text, float width)> Lines = new();
    public float FontSize;
    public float LineHeight;
    /// <summary>Characters laid out, line breaks included (one quad each).</summary>
    public int characterCount;
    /// <summary>Characters that draw something (not spaces or line breaks).</summary>
    public int characterCountVisible;
    public int lineCount => Lines.Count;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.width);
    public float Height => Lines.Count * LineHeight;
}

/// <summary>What the two text components share: wrapping, best fit, alignment and drawing.</summary>
public abstract partial class TextGraphic : Graphic, ILayoutElement
{
    // Generated when the program is built: a compiled one was emitted at run time when the first text was made.
    [GeneratedRegex(@"</?(b|i|u|s|color|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Tags();

    [SerializeField] protected string m_Text = string.Empty;
    [SerializeField] protected bool m_RichText = true;
    [SerializeField] protected float m_LineSpacing = 1f;

    private TextLayoutResult? m_Layout;
    private (string text, float width, float height, float size, int font, bool auto, float min, float max, bool wraps, float spacing) m_LayoutKey;

    public virtual string text
    {
        get => m_Text;
        set { m_Text = value ?? string.Empty; SetLayoutDirty(); }
    }

    public bool supportRichText { get => m_RichText; set => m_RichText = value; }
    public float lineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }

    protected abstract Font? DrawingFont { get; }
    protected abstract float BaseFontSize { get; }
    protected abstract bool AutoSize { get; }
    protected abstract float MinSize { get; }
    protected abstract float MaxSize { get; }
    protected abstract bool Wraps { get; }
    protected abstract bool TruncatesVertically { get; }
    protected abstract TextAnchor Anchor { get; }

    private string? m_DisplaySource;
    private string m_Display = string.Empty;

    /// <summary>The text as drawn: rich-text tags removed (kept while the text stays the same).</summary>
    public string DisplayText
    {
        get
        {
            if (!m_RichText) return m_Text;
            if (!ReferenceEquals(m_DisplaySource, m_Text))
            {
                m_Display = m_Text.Contains('<') ? Tags().Replace(m_Text, "") : m_Text;
                m_DisplaySource = m_Text;
            }
            return m_Display;
        }
    }

    /// <summary>The layout for the current rectangle (best fit applied).</summary>
    public TextLayoutResult Layout()
    {
        Rect r = rectTransform.rect;
        string shown = DisplayText;
        var key = (shown, r.width, r.height, BaseFontSize, DrawingFont?.GetInstanceID() ?? 0, AutoSize, MinSize, MaxSize, Wraps, m_LineSpacing);
        if (m_Layout != null && m_LayoutKey == key) return m_Layout;
        m_LayoutKey = key;
        float size = BaseFontSize;
        if (AutoSize)
        {
            // The largest whole size in the range that fits the rectangle.
            int lo = (int)MathF.Ceiling(Math.Max(1f, MinSize)), hi = (int)Math.Max(lo, MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                TextLayoutResult trial = Build(shown, mid, r.width);
                if (trial.Height <= r.height + 0.01f && (Wraps || trial.Width <= r.width + 0.01f)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        m_Layout = Build(shown, size, r.width);
        return m_Layout;
    }

    private TextLayoutResult Build(string shown, float size, float width) => LayOut(shown, DrawingFont, size, Wraps ? width : float.PositiveInfinity, m_LineSpacing);

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>: at spaces, or anywhere in CJK runs.</summary>
    /// <param name="objectAdvances">Widths of the inline objects: the n-th <see cref="ObjectReplacement"/> character takes the n-th.</param>
    public static TextLayoutResult LayOut(string shown, Font? font, float size, float maxWidth, float lineSpacing = 1f, IReadOnlyList<float>? objectAdvances = null)
    {
        IRenderer measure = World.Current.Parts.Renderer;
        var advances = new List<float>(shown.Length);
        measure.MeasureGlyphs(font, shown, size, advances);
        if (objectAdvances != null) ApplyObjectAdvances(shown, advances, objectAdvances);
        int index = -1;
        var result = new TextLayoutResult { FontSize = size, LineHeight = size * 1.15f * lineSpacing };
        var line = new StringBuilder();
        float lineWidth = 0f;
        int breakAt = -1;
        float widthAtBreak = 0f, widthThroughBreak = 0f;
        foreach (Rune rune in shown.EnumerateRunes())
        {
            index++;
            result.characterCount++;
            int cp = rune.Value;
            if (cp == '\n')
            {
                result.Lines.Add((line.ToString(), lineWidth));
                line.Clear(); lineWidth = 0f; breakAt = -1;
                continue;
            }
            if (cp == '\r') continue;
            if (!Rune.IsWhiteSpace(rune)) result.characterCountVisible++;
            float advance = index < advances.Count ? advances[index] : 0f;
            if (lineWidth + advance > maxWidth && line.Length > 0 && cp != ' ')
            {
                if (breakAt > 0)
                {
                    // Carry the word after the last break opportunity to the next line.
                    string carried = line.ToString(breakAt, line.Length - breakAt);
                    result.Lines.Add((line.ToString(0, breakAt).TrimEnd(), widthAtBreak));
                    line.Clear().Append(carried);
                    lineWidth -= widthThroughBreak;
                }
                else
                {
                    result.Lines.Add((line.ToString(), lineWidth));
                    line.Clear(); lineWidth = 0f;
                }
                breakAt = -1;
            }
            line.Append(rune.ToString());
            lineWidth += advance;
            if (cp == ' ' || TextMetrics.IsWide(cp))
            {
                // The line up to here, shown without its trailing space if it breaks here.
                breakAt = line.Length;
                widthThroughBreak = lineWidth;
                widthAtBreak = cp == ' ' ? lineWidth - advance : lineWidth;
            }
        }
        if (line.Length > 0 || result.Lines.Count == 0 && shown.Length > 0) result.Lines.Add((line.ToString(), lineWidth));
        return result;
    }

    /// <summary>Stands for an inline object (a picture) in a text being laid out.</summary>
    public const char ObjectReplacement = '\uFFFC';

    /// <summary>Gives each inline-object character its object's width (none left: 0).</summary>
    internal static void ApplyObjectAdvances(string shown, List<float> advances, IReadOnlyList<float> objectAdvances)
    {
        int rune = 0, obj = 0;
        foreach (Rune r in shown.EnumerateRunes())
        {
            if (r.Value == ObjectReplacement && rune < advances.Count)
                advances[rune] = obj < objectAdvances.Count ? objectAdvances[obj++] : 0f;
            rune++;
        }
    }

    public virtual float preferredWidth => LayOut(DisplayText, DrawingFont, BaseFontSize, float.PositiveInfinity, m_LineSpacing).Width;

    public virtual float preferredHeight
    {
        get
        {
            float w = rectTransform.rect.width;
            return LayOut(DisplayText, DrawingFont, BaseFontSize, Wraps && w > 0 ? w : float.PositiveInfinity, m_LineSpacing).Height;
        }
    }

    private TextGenerator? m_Generator;

    /// <summary>The generator of this text's mesh (one quad per character).</summary>
    public TextGenerator cachedMeshGenerator => m_Generator ??= new TextGenerator();

    /// <summary>The settings that generate this text into a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = DrawingFont,
        fontSize = (int)MathF.Round(BaseFontSize),
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        textAnchor = Anchor,
        horizontalOverflow = Wraps ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = TruncatesVertically ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow,
        resizeTextForBestFit = AutoSize,
        resizeTextMinSize = (int)MinSize,
        resizeTextMaxSize = (int)MaxSize,
        color = m_Color,
        generationExtents = extents,
        pivot = rectTransform.pivot,
    };

    protected override MeshTexture MeshTexture => MeshTexture.GlyphsOf(DrawingFont);

    /// <summary>One quad per character of the shown text, from the window's glyphs.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        TextGenerator gen = cachedMeshGenerator;
        gen.Populate(DisplayText, GetGenerationSettings(rectTransform.rect.size));
        AddGenerated(vh, gen, Vector2.Zero);
    }

    /// <summary>Copies the generator's quads into the mesh, moved by <paramref name="offset"/>.</summary>
    protected static void AddGenerated(VertexHelper vh, TextGenerator gen, Vector2 offset)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        IReadOnlyList<UIVertex> verts = gen.verts;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = verts[i + k];
                v.position += new Vector3(offset, 0);
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (UsesMeshStage())
        {
            if (m_Text.Length > 0) DrawMesh(ctx);
            return;
        }
        Color tint = Tint(ctx);
        if (tint.a <= 0f || m_Text.Length == 0) return;
        RectTransform rt = rectTransform;
        Rect r = rt.rect;
        TextLayoutResult layout = Layout();
        int column = (int)Anchor % 3, row = (int)Anchor / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + layout.Height / 2, _ => r.yMin + layout.Height };
        Matrix4x4 m = rt.localToWorldMatrix;
        float scale = new Vector2(m.M11, m.M12).Length();
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var (lineText, width) = layout.Lines[i];
            float lineTop = top - i * layout.LineHeight;
            if (TruncatesVertically && lineTop - layout.FontSize < r.yMin - 0.5f && i > 0) break;
            float x = column switch { 0 => r.xMin, 1 => r.center.X - width / 2, _ => r.xMax - width };
            if (lineText.Length == 0) continue;
            Vector3 at = Vector3.Transform(new Vector3(x, lineTop, 0), m);
            ctx.Renderer.DrawTextLine(DrawingFont, lineText, at.X, at.Y, layout.FontSize * scale, tint);
        }
    }
}

/// <summary>The engine's plain text: a font, a size with optional best fit, alignment and wrapping.</summary>
public class Text : TextGraphic, ITextElement
{
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    public Font? font { get => m_Font; set { m_Font = value; SetLayoutDirty(); } }
    public int fontSize { get => m_FontSize; set { m_FontSize = Math.Max(0, value); SetLayoutDirty(); } }
    public bool resizeTextForBestFit { get => m_BestFit; set => m_BestFit = value; }
    public int resizeTextMinSize { get => m_MinSize; set => m_MinSize = value; }
    public int resizeTextMaxSize { get => m_MaxSize; set => m_MaxSize = value; }
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => m_HorizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => m_VerticalOverflow = value; }

    /// <summary>The last layout: lines, characters (a quad each, line breaks included), visible ones.</summary>
    public TextLayoutResult cachedTextGenerator => Layout();

    protected override Font? DrawingFont => m_Font.OrNull();
    protected override float BaseFontSize => m_FontSize;
    protected override bool AutoSize => m_BestFit;
    protected override float MinSize => m_MinSize;
    protected override float MaxSize => m_MaxSize;
    protected override bool Wraps => m_HorizontalOverflow == HorizontalWrapMode.Wrap;
    protected override bool TruncatesVertically => m_VerticalOverflow == VerticalWrapMode.Truncate;
    protected override TextAnchor Anchor => m_Alignment;

    public bool isSignedDistanceField => false;
}

/// <summary>A font prepared for the signed-distance-field text: its source TrueType font and material.</summary>
public sealed class SdfFontAsset : Object
{
    public SdfFontAsset(string name, Font sourceFont, Material? material = null)
    {
        this.name = name;
        this.sourceFont = sourceFont ?? throw new ArgumentNullException(nameof(sourceFont));
        this.material = material ?? new Material(Shader.Find("Distance Field")!) { name = name + " Material" };
    }

    public Font sourceFont { get; }
    public Material material { get; set; }
}

public enum TextAlignmentOptions
{
    TopLeft = 0, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
}

/// <summary>The signed-distance-field text: its own component, font asset and shared material, with auto-sizing.</summary>
/// <remarks>The window draws its glyphs from the source TrueType font at the needed size, which looks the same.</remarks>
public class SdfText : TextGraphic, ITextElement
{
    [SerializeField] private SdfFontAsset? m_FontAsset;
    [SerializeField] private Material? m_SharedMaterial;
    [SerializeField] private float m_FontSize = 36f;
    [SerializeField] private bool m_EnableAutoSizing;
    [SerializeField] private float m_FontSizeMin = 18f;
    [SerializeField] private float m_FontSizeMax = 72f;
    [SerializeField] private TextAlignmentOptions m_Alignment = TextAlignmentOptions.TopLeft;
    [SerializeField] private bool m_EnableWordWrapping = true;

    public SdfFontAsset? font
    {
        get => m_FontAsset;
        set
        {
            m_FontAsset = value;
            if (value.IsAlive()) m_SharedMaterial = value.material;
            SetLayoutDirty();
        }
    }

    public Material? fontSharedMaterial { get => m_SharedMaterial ?? m_FontAsset.OrNull()?.material; set => m_SharedMaterial = value; }
    public float fontSize { get => m_FontSize; set { m_FontSize = Math.Max(0f, value); SetLayoutDirty(); } }
    public bool enableAutoSizing { get => m_EnableAutoSizing; set => m_EnableAutoSizing = value; }
    public float fontSizeMin { get => m_FontSizeMin; set => m_FontSizeMin = value; }
    public float fontSizeMax { get => m_FontSizeMax; set => m_FontSizeMax = value; }
    public TextAlignmentOptions alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool enableWordWrapping { get => m_EnableWordWrapping; set => m_EnableWordWrapping = value; }

    public void SetText(string value) => text = value;

    public bool isSignedDistanceField => true;

    /// <summary>The size chosen by auto-sizing in the last layout (the set size otherwise).</summary>
    public float fontSizeUsed => Layout().FontSize;

    protected override Font? DrawingFont => m_FontAsset.OrNull()?.sourceFont.OrNull();
    protected override float BaseFontSize => m_FontSize;
    protected override bool AutoSize => m_EnableAutoSizing;
    protected override float MinSize => m_FontSizeMin;
    protected override float MaxSize => m_FontSizeMax;
    protected override bool Wraps => m_EnableWordWrapping;
    protected override bool TruncatesVertically => false;
    protected override TextAnchor Anchor => (TextAnchor)(int)m_Alignment;
}
