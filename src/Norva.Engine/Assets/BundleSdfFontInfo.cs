namespace Norva.Engine;

/// <summary>A packed distance-field font: the names of its source font and, optionally, its material, both in the same bundle.</summary>
public sealed class BundleSdfFontInfo
{
    public string Font { get; set; } = "";
    public string? Material { get; set; }

    public string? Problem() => string.IsNullOrWhiteSpace(Font) ? "a distance-field font needs its source font's name" : null;
}
