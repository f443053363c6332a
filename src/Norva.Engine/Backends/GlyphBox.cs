namespace Norva.Engine;

/// <summary>Where one character draws, relative to the pen on the line's top edge (y up, so below is negative),
/// and its place in the font's glyph atlas (0..1, origin bottom left); a character that draws nothing has an empty box.</summary>
public readonly record struct GlyphBox(float Advance, Rect Box, Rect Uv);
