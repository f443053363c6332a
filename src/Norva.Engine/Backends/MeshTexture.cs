namespace Norva.Engine;

/// <summary>What a mesh samples: a texture, a font's glyph atlas (no font: the built-in one), or nothing (plain colour).</summary>
public readonly struct MeshTexture
{
    private MeshTexture(Texture2D? texture, Font? font, bool glyphs) { Texture = texture; Font = font; IsGlyphAtlas = glyphs; }

    public Texture2D? Texture { get; }
    public Font? Font { get; }
    public bool IsGlyphAtlas { get; }

    public static MeshTexture Of(Texture2D? texture) => new(texture, null, false);
    public static MeshTexture GlyphsOf(Font? font) => new(null, font, true);
}
