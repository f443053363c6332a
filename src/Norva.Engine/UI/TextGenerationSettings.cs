using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>How a text is generated: font, size, best fit, alignment, overflow, and the rectangle it fills.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public Color color;
    /// <summary>Size of the rectangle.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: the origin of the generated positions.</summary>
    public Vector2 pivot;
    /// <summary>Widths of the inline objects the text holds, in order (each stands as <see cref="TextGraphic.ObjectReplacement"/>).</summary>
    public IReadOnlyList<float>? objectAdvances;
}
