using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Norva.Engine;

/// <summary>Textures and fonts on the GPU for the window: uploaded when first drawn, freed with their asset.</summary>
internal static class RaylibDrawing
{
    // Fonts are rasterised once at this size and scaled when drawn.
    private const int FontBaseSize = 48;

    private sealed class LoadedFont
    {
        public RFont Font;
        public readonly HashSet<int> Codepoints = new();
        public bool Valid;
        // The text last checked for new codepoints: a label drawn every frame keeps its string.
        public string? Checked;
    }

    private static readonly Dictionary<Texture2D, RTexture> s_Textures = new();
    private static readonly Dictionary<Font, LoadedFont> s_Fonts = new();
    private static bool s_Hooked;

    private static void Hook()
    {
        if (s_Hooked) return;
        s_Hooked = true;
        Texture2D.Destroyed += t =>
        {
            if (s_Textures.Remove(t, out RTexture tex)) Raylib.UnloadTexture(tex);
        };
    }

    private static RTexture? TextureOf(Texture2D texture)
    {
        Hook();
        if (s_Textures.TryGetValue(texture, out RTexture tex)) return tex.Id == 0 ? null : tex;
        Image image = Raylib.LoadImageFromMemory(".png", texture.EncodedData);
        tex = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (tex.Id == 0) Debug.LogWarning($"The texture '{texture.name}' could not be decoded.");
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        s_Textures[texture] = tex;
        return tex.Id == 0 ? null : tex;
    }

    public static void DrawQuad(Texture2D? texture, in Quad q, RColor color, float h)
    {
        uint id = Rlgl.GetTextureIdDefault();
        if (texture != null && TextureOf(texture) is RTexture tex) id = tex.Id;
        // The batch only breaks when the texture changes; culling is off for the whole frame (BeginFrame).
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        Vertex(q.p1, q.uv1, h);
        Vertex(q.p0, q.uv0, h);
        Vertex(q.p3, q.uv3, h);
        Vertex(q.p2, q.uv2, h);
        Rlgl.End();
    }

    private static void Corner(in MeshVertex v, float h)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Vertex(v.position, v.uv, h);
    }

    /// <summary>Called at the start of a frame's drawing.</summary>
    public static void BeginFrame() => Rlgl.DisableBackfaceCulling();

    /// <summary>Called at the end: what follows (text, screenshots) starts from no texture.</summary>
    public static void EndFrame() => Rlgl.SetTexture(0);

    private static void Vertex(Vector2 p, Vector2 uv, float h)
    {
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }

    /// <summary>The font with every codepoint of <paramref name="text"/>; new codepoints reload it with the union.</summary>
    private static RFont FontFor(Font? font, string? text)
    {
        if (font == null || !font.IsAlive()) return Raylib.GetFontDefault();
        font = Font.ForText(font, text)!;
        if (!s_Fonts.TryGetValue(font, out LoadedFont? loaded))
        {
            loaded = new LoadedFont();
            for (int c = 32; c < 127; c++) loaded.Codepoints.Add(c);
            s_Fonts[font] = loaded;
            Load(font, loaded);
        }
        if (text != null && !ReferenceEquals(text, loaded.Checked))
        {
            loaded.Checked = text;
            bool missing = false;
            foreach (Rune r in text.EnumerateRunes())
                if (r.Value >= 32 && loaded.Codepoints.Add(r.Value)) missing = true;
            if (missing) Load(font, loaded);
        }
        return loaded.Valid ? loaded.Font : Raylib.GetFontDefault();
    }

    private static void Load(Font font, LoadedFont loaded)
    {
        if (loaded.Valid) Raylib.UnloadFont(loaded.Font);
        int[] codepoints = loaded.Codepoints.Order().ToArray();
        AtlasVersion++;
        loaded.Font = Raylib.LoadFontFromMemory(".ttf", font.Data, FontBaseSize, codepoints, codepoints.Length);
        loaded.Valid = loaded.Font.GlyphCount > 0 && loaded.Font.Texture.Id != 0;
        if (loaded.Valid) Raylib.SetTextureFilter(loaded.Font.Texture, TextureFilter.Bilinear);
        else Debug.LogWarning($"The font '{font.name}' could not be loaded; the built-in font is used.");
    }

    /// <summary>Advances as the window draws them: the glyph's advance, or its width when it has none.</summary>
    public static unsafe void MeasureGlyphs(Font? font, string text, float size, List<float> advances)
    {
        advances.Clear();
        RFont f = FontFor(font, text);
        float scale = size / Math.Max(1, f.BaseSize);
        foreach (Rune r in text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(f, r.Value);
            GlyphInfo glyph = f.Glyphs[index];
            advances.Add((glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[index].Width) * scale);
        }
    }

    /// <summary>Bumped on every font (re)load: atlas places measured before are stale.</summary>
    public static int AtlasVersion { get; private set; }

    /// <summary>Each character's advance, box (as the window draws it, padding included) and atlas place.</summary>
    public static unsafe void MeasureGlyphBoxes(Font? font, string text, float size, List<GlyphBox> glyphs)
    {
        glyphs.Clear();
        RFont f = FontFor(font, text);
        float scale = size / Math.Max(1, f.BaseSize);
        float aw = Math.Max(1, f.Texture.Width), ah = Math.Max(1, f.Texture.Height), pad = f.GlyphPadding;
        foreach (Rune r in text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(f, r.Value);
            GlyphInfo glyph = f.Glyphs[index];
            Rectangle rec = f.Recs[index];
            float advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
            if (r.Value is ' ' or '\t' or '\n' or '\r' || rec.Width <= 0 || rec.Height <= 0)
            {
                glyphs.Add(new GlyphBox(advance, default, default));
                continue;
            }
            float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
            float top = -(glyph.OffsetY - pad) * scale;
            var box = new Rect((glyph.OffsetX - pad) * scale, top - h, w, h);
            float u0 = (rec.X - pad) / aw, u1 = (rec.X + rec.Width + pad) / aw;
            float v0 = 1f - (rec.Y + rec.Height + pad) / ah, v1 = 1f - (rec.Y - pad) / ah;
            glyphs.Add(new GlyphBox(advance, box, new Rect(u0, v0, u1 - u0, v1 - v0)));
        }
    }

    public static void DrawTriangles(in MeshTexture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, float h)
    {
        uint id = Rlgl.GetTextureIdDefault();
        if (texture.IsGlyphAtlas) id = FontFor(texture.Font, null).Texture.Id;
        else if (texture.Texture != null && TextureOf(texture.Texture) is RTexture tex) id = tex.Id;
        // As quads with a doubled corner, in the same batch as the other quads: starting another draw mode
        // would drop the texture just set.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Corner(vertices[a], h);
            Corner(vertices[b], h);
            Corner(vertices[c], h);
            Corner(vertices[c], h);
        }
        Rlgl.End();
    }

    public static void DrawTextLine(Font? font, string text, float x, float top, float size, RColor color, float h)
    {
        RFont f = FontFor(font, text);
        Rlgl.SetTexture(0);
        Raylib.DrawTextEx(f, text, new Vector2(x, h - top), size, 0f, color);
    }

    public static void ReleaseAll()
    {
        foreach (RTexture t in s_Textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        s_Textures.Clear();
        foreach (LoadedFont f in s_Fonts.Values)
            if (f.Valid) Raylib.UnloadFont(f.Font);
        s_Fonts.Clear();
    }
}
