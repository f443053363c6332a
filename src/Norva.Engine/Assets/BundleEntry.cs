namespace Norva.Engine;

/// <summary>One asset of a bundle's index: its name, class (see <see cref="AssetClasses"/>; empty for plain data),
/// the archive entry holding its bytes, and what a class needs beyond the bytes.</summary>
public sealed class BundleEntry
{
    public string Name { get; set; } = "";
    public string Class { get; set; } = "";
    public string File { get; set; } = "";
    public BundleSpriteInfo? Sprite { get; set; }
    public BundleMaterialInfo? Material { get; set; }
    public BundleSdfFontInfo? SdfFont { get; set; }
}
