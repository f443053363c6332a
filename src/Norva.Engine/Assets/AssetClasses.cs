namespace Norva.Engine;

/// <summary>The one table of asset class names: how bundles, loose project files and lookups by type name
/// spell the engine's asset classes, and which file suffixes hold each.</summary>
public static class AssetClasses
{
    public const string Template = "GameObject", Scene = "Scene", Texture = "Texture2D", Sprite = "Sprite", Font = "Font",
        SdfFont = "SdfFontAsset", Audio = "AudioClip", Text = "TextAsset", Material = "Material", Shader = "Shader",
        Manifest = "AssetBundleManifest";

    /// <summary>Class name, engine type, the file suffixes packed as that class (lower case, with the dot).</summary>
    public static readonly IReadOnlyList<(string Name, Type Type, string[] Suffixes)> All =
    [
        (Template, typeof(GameObject), [".prefab"]),
        (Scene, typeof(Scene), [".quarn"]),
        (Texture, typeof(Texture2D), [".png"]),
        (Sprite, typeof(Sprite), []),
        (Font, typeof(Font), [".ttf", ".otf"]),
        (SdfFont, typeof(UI.SdfFontAsset), []),
        (Audio, typeof(AudioClip), [".wav", ".ogg", ".mp3"]),
        (Text, typeof(TextAsset), [".txt"]),
        (Material, typeof(Material), [".mat"]),
        (Shader, typeof(Shader), []),
        (Manifest, typeof(AssetBundleManifest), []),
    ];

    /// <summary>The engine type of a class name; null for unknown names and for plain data (empty).</summary>
    public static Type? TypeOf(string? className)
    {
        foreach (var row in All)
            if (row.Name == className) return row.Type;
        return null;
    }

    /// <summary>The class name of an engine type, or null.</summary>
    public static string? NameOf(Type type)
    {
        foreach (var row in All)
            if (row.Type == type) return row.Name;
        return null;
    }

    /// <summary>The class a file is packed as, by its suffix; empty for plain data.</summary>
    public static string ClassOfFile(string fileName)
    {
        string lower = fileName.ToLowerInvariant();
        foreach (var row in All)
            foreach (string suffix in row.Suffixes)
                if (lower.EndsWith(suffix, StringComparison.Ordinal)) return row.Name;
        return "";
    }
}
