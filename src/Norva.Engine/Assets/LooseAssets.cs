namespace Norva.Engine;

/// <summary>Assets read straight from project files, for development runs that skip the bundles: built as
/// the bundles build them (<see cref="AssetFactory"/>), with the same settings files the pack tool reads.</summary>
public static class LooseAssets
{
    /// <summary>Beside a picture: how it is cut as a sprite (as the pack tool reads it).</summary>
    public const string SpriteSettingsSuffix = ".sprite.json";
    /// <summary>A distance-field font's settings file.</summary>
    public const string SdfFontSuffix = ".asset";

    /// <summary>The asset the file holds, as <paramref name="type"/> when given (a picture can be a
    /// texture or a sprite); null when the file does not give that class or its settings are wrong (logged).</summary>
    /// <exception cref="SceneFormatException">A template file that does not parse.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <param name="resolver">Finds the assets a template names; null means <see cref="SceneLoader.AssetResolver"/>.</param>
    public static Object? Load(string path, Type? type, Func<string, string, Type, Object?>? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        byte[] data = File.ReadAllBytes(path);
        Type natural = NaturalType(path);
        Type wanted = type ?? natural;
        if (wanted == typeof(Sprite) && natural == typeof(Texture2D))
            natural = typeof(Sprite);
        else if (!wanted.IsAssignableFrom(natural))
            return null;
        void Refuse(string problem) => Debug.LogError($"Unable to load '{name}' from '{path}': {problem}.");
        try
        {
            return AssetFactory.Make(natural, new AssetFactory.Source
            {
                Name = name,
                Path = path.Replace('\\', '/'),
                Data = () => data,
                Sprite = natural == typeof(Sprite) && File.Exists(path + SpriteSettingsSuffix)
                    ? BundleIndex.ParseSettings<BundleSpriteInfo>(File.ReadAllBytes(path + SpriteSettingsSuffix)) : null,
                Material = natural == typeof(Material) ? BundleIndex.ParseSettings<BundleMaterialInfo>(data) : null,
                SdfFont = natural == typeof(UI.SdfFontAsset) ? BundleIndex.ParseSettings<BundleSdfFontInfo>(data) : null,
                Sibling = (sibling, t) => sibling == name && t == typeof(Texture2D) && natural == typeof(Sprite)
                    ? new Texture2D(name, data) : Sibling(path, sibling, t, resolver),
                Resolver = resolver,
                Refuse = Refuse,
            });
        }
        catch (InvalidDataException e)
        {
            Refuse(e.Message);
            return null;
        }
    }

    // Classes made from the file alone or from its settings; the rest (scenes, plain data) read as text here.
    private static Type NaturalType(string path)
    {
        if (path.EndsWith(SdfFontSuffix, StringComparison.OrdinalIgnoreCase))
            return typeof(UI.SdfFontAsset);
        Type? known = AssetClasses.TypeOf(AssetClasses.ClassOfFile(path));
        return known == typeof(GameObject) || known == typeof(Texture2D) || known == typeof(Font) || known == typeof(AudioClip)
            || known == typeof(Material) ? known : typeof(TextAsset);
    }

    /// <summary>The file of that name and class in the same folder, as a bundle finds its own assets.</summary>
    private static Object? Sibling(string path, string name, Type type, Func<string, string, Type, Object?>? resolver)
    {
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder) || name.IndexOfAny(['/', '\\']) >= 0)
            return null;
        foreach (string file in Directory.EnumerateFiles(folder, name + ".*"))
        {
            if (System.IO.Path.GetFileNameWithoutExtension(file) != name || file.EndsWith(SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            if (type.IsAssignableFrom(NaturalType(file)))
                return Load(file, type, resolver);
        }
        return null;
    }
}
