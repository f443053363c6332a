namespace Norva.Runtime;

/// <summary>One font entry of a language: which font replaces the fonts of localized texts with a mark, and how sizes scale.</summary>
public sealed class LocalizationFontData : IEquatable<LocalizationFontData>
{
    /// <summary>"Font" for legacy texts, "FontTMP" for signed-distance-field texts; also the type the font loads as.</summary>
    public string FontType;
    public string Mark;
    public string ABPath;
    public string AssetName;
    public float FontSizeScaleRatio;

    public LocalizationFontData(string fontType, string mark, string abPath, string assetName, float fontSizeScaleRatio)
    {
        FontType = fontType;
        Mark = mark;
        ABPath = abPath;
        AssetName = assetName;
        FontSizeScaleRatio = fontSizeScaleRatio;
    }

    public bool Equals(LocalizationFontData? other) =>
        other != null && FontType == other.FontType && Mark == other.Mark && ABPath == other.ABPath
        && AssetName == other.AssetName && FontSizeScaleRatio.Equals(other.FontSizeScaleRatio);

    public override bool Equals(object? obj) => Equals(obj as LocalizationFontData);

    public override int GetHashCode() => HashCode.Combine(FontType, Mark, ABPath, AssetName, FontSizeScaleRatio);
}
