using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Norva.Engine;

/// <summary>A text or raw-bytes asset.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] m_Bytes;
    private string? m_Text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text ?? "")) => m_Text = text;

    public byte[] bytes => m_Bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => m_Text ??= new UTF8Encoding(false).GetString(StripBom(m_Bytes));

    private static ReadOnlySpan<byte> StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;
}

/// <summary>Base of images.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
}

/// <summary>An image kept as its encoded PNG bytes; the window backend decodes and uploads it when first drawn.</summary>
public sealed class Texture2D : Texture, IDestroyable
{
    private readonly int m_Width, m_Height;

    public Texture2D(string name, byte[] png)
    {
        this.name = name;
        EncodedData = png ?? throw new ArgumentNullException(nameof(png));
        (m_Width, m_Height) = ReadPngSize(png);
    }

    public byte[] EncodedData { get; }
    public override int width => m_Width;
    public override int height => m_Height;

    /// <summary>Whatever the drawing backend made of the image (a GPU texture); released on destroy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so a backend can free its copy.</summary>
    public static event Action<Texture2D>? Destroyed;

    void IDestroyable.OnDestroyed() => Destroyed?.Invoke(this);

    /// <summary>Width and height from the PNG header; anything that is not a PNG is refused.</summary>
    public static (int width, int height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("The image is not a PNG file.");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4)));
    }
}

/// <summary>A rectangle of a texture drawn as a picture, with nine-slice borders.</summary>
public sealed class Sprite : Object
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, string? name = null)
        => new(name ?? texture.name, texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public Texture2D texture { get; }
    /// <summary>Pixels of the texture, origin at the bottom left.</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the rect.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
}

/// <summary>A TrueType font kept as its file bytes; the window backend rasterises it when first used.</summary>
/// <remarks>A text with characters its font has no glyphs for (a language's name in its own script, say "中文" in
/// the English font) is drawn with another loaded font that has them all (<see cref="ForText"/>).</remarks>
public sealed class Font : Object
{
    private static readonly List<WeakReference<Font>> s_Loaded = new();
    private TrueTypeCmap? m_Cmap;

    public Font(string name, byte[] ttf)
    {
        this.name = name;
        Data = ttf ?? throw new ArgumentNullException(nameof(ttf));
        lock (s_Loaded)
        {
            s_Loaded.RemoveAll(w => !w.TryGetTarget(out Font? f) || !f.IsAlive());
            s_Loaded.Add(new WeakReference<Font>(this));
        }
    }

    public byte[] Data { get; }

    /// <summary>Whether the font has a glyph for every visible character of <paramref name="text"/>.</summary>
    public bool HasGlyphsFor(string text)
    {
        // Texts are drawn every frame; the answer for one is kept (a bounded number of them).
        if (m_Covers.TryGetValue(text, out bool known)) return known;
        m_Cmap ??= new TrueTypeCmap(Data);
        bool all = true;
        foreach (System.Text.Rune r in text.EnumerateRunes())
            if (r.Value > 32 && !System.Text.Rune.IsWhiteSpace(r) && !System.Text.Rune.IsControl(r) && !m_Cmap.Has(r.Value))
            {
                all = false;
                break;
            }
        if (m_Covers.Count >= 512) m_Covers.Clear();
        m_Covers[text] = all;
        return all;
    }

    private readonly Dictionary<string, bool> m_Covers = new(StringComparer.Ordinal);

    // Only a font whose character map could be read stands in for another.
    private bool KnowsItsGlyphs => (m_Cmap ??= new TrueTypeCmap(Data)).Readable;

    /// <summary>A new engine starts with no fonts of the last one to fall back on.</summary>
    internal static void ResetLoaded()
    {
        lock (s_Loaded) s_Loaded.Clear();
    }

    /// <summary><paramref name="font"/> when it has the text's glyphs; otherwise the first loaded font that has them
    /// all; otherwise <paramref name="font"/> still.</summary>
    public static Font? ForText(Font? font, string? text)
    {
        if (font == null || string.IsNullOrEmpty(text) || font.HasGlyphsFor(text)) return font;
        lock (s_Loaded)
        {
            foreach (WeakReference<Font> w in s_Loaded)
                if (w.TryGetTarget(out Font? other) && other != font && other.IsAlive() && other.KnowsItsGlyphs && other.HasGlyphsFor(text))
                    return other;
        }
        return font;
    }

    /// <summary>The backend's rasterised copies, keyed as the backend likes.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>A named shader; drawing here knows only the built-in ones, so it is a name and nothing more.</summary>
public sealed class Shader : Object
{
    public Shader(string name) => this.name = name;

    private static readonly Dictionary<string, Shader> s_Known = new(StringComparer.Ordinal);

    // What the window knows how to draw: the plain UI look, distance-field text and the glyph outline.
    private static readonly HashSet<string> s_Drawn = new(StringComparer.Ordinal) { "UI/Default", "Distance Field", "Norva/UI/UIOutlineShader" };

    /// <summary>Whether the window draws this shader's look; materials of other shaders draw as the plain UI look.</summary>
    public bool isSupported => name != null && s_Drawn.Contains(name);

    public static Shader? Find(string name)
    {
        lock (s_Known)
        {
            if (!s_Known.TryGetValue(name, out Shader? shader))
                s_Known[name] = shader = new Shader(name);
            return shader;
        }
    }
}

/// <summary>Colours and numbers handed to a shader.</summary>
public sealed class Material : Object
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);

    public Material(Shader shader) => this.shader = shader;

    /// <summary>A copy, named as the engine names instances ("X (Instance)").</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name + " (Instance)";
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
    }

    public Shader shader { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string property, Color value) => m_Colors[property] = value;
    public Color GetColor(string property) => m_Colors.TryGetValue(property, out Color c) ? c : Color.white;
    public void SetFloat(string property, float value) => m_Floats[property] = value;
    public float GetFloat(string property) => m_Floats.TryGetValue(property, out float f) ? f : 0f;
    public bool HasProperty(string property) => m_Colors.ContainsKey(property) || m_Floats.ContainsKey(property);
}

