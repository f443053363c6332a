namespace Norva.Engine;

/// <summary>How an engine asset is made from what is stored for it, one builder per class of
/// <see cref="AssetClasses"/>: bundles and loose project files both build through it, so a sprite is cut by
/// its settings and a material made from its settings wherever it was read from.</summary>
internal static class AssetFactory
{
    /// <summary>What one stored asset offers its builder.</summary>
    internal sealed class Source
    {
        public required string Name { get; init; }
        /// <summary>The stored file's path with '/', which templates report in their errors.</summary>
        public required string Path { get; init; }
        public required Func<byte[]?> Data { get; init; }
        public BundleSpriteInfo? Sprite { get; init; }
        public BundleMaterialInfo? Material { get; init; }
        public BundleSdfFontInfo? SdfFont { get; init; }
        /// <summary>Another asset of the same bundle or folder, by name and class.</summary>
        public required Func<string, Type, Object?> Sibling { get; init; }
        /// <summary>Finds the assets a template names; null means <see cref="SceneLoader.AssetResolver"/>.</summary>
        public Func<string, string, Type, Object?>? Resolver { get; init; }
        /// <summary>Says why the asset cannot be made; the builder then gives null.</summary>
        public required Action<string> Refuse { get; init; }
    }

    /// <summary>The asset as <paramref name="type"/> (a class of the table; anything else reads as text).</summary>
    /// <exception cref="SceneFormatException">A template that does not parse.</exception>
    public static Object? Make(Type type, Source s)
    {
        Object? made = type == typeof(Sprite) ? MakeSprite(s)
            : type == typeof(Material) ? MakeMaterial(s)
            : type == typeof(UI.SdfFontAsset) ? MakeSdfFont(s)
            : MakeFromBytes(type, s);
        if (made != null)
            made.name = s.Name;
        return made;
    }

    private static Object? MakeSprite(Source s)
    {
        if (s.Sibling(s.Name, typeof(Texture2D)) is not Texture2D texture)
            return null;
        if (s.Sprite?.Problem(texture.width, texture.height) is string problem)
        {
            s.Refuse(problem);
            return null;
        }
        return s.Sprite?.Make(s.Name, texture) ?? Sprite.Create(texture, s.Name);
    }

    private static Object? MakeMaterial(Source s)
    {
        if (s.Material == null)
        {
            s.Refuse("the material has no settings");
            return null;
        }
        return s.Material.Make(s.Name);
    }

    private static Object? MakeSdfFont(Source s)
    {
        BundleSdfFontInfo? info = s.SdfFont;
        if (info == null)
        {
            s.Refuse("the distance-field font has no settings");
            return null;
        }
        if (s.Sibling(info.Font, typeof(Font)) is not Font font)
        {
            s.Refuse($"no font '{info.Font}' in the bundle");
            return null;
        }
        Material? material = null;
        if (info.Material != null && (material = s.Sibling(info.Material, typeof(Material)) as Material) == null)
        {
            s.Refuse($"no material '{info.Material}' in the bundle");
            return null;
        }
        return new UI.SdfFontAsset(s.Name, font, material);
    }

    private static Object? MakeFromBytes(Type type, Source s)
    {
        byte[]? data = s.Data();
        if (data == null)
            return null;
        if (type == typeof(GameObject))
            return SceneLoader.LoadTemplate(new System.Text.UTF8Encoding(false).GetString(data), s.Path, s.Resolver);
        if (type == typeof(Texture2D)) return new Texture2D(s.Name, data);
        if (type == typeof(Font)) return new Font(s.Name, data);
        if (type == typeof(AudioClip)) return new AudioClip(s.Name, data, System.IO.Path.GetExtension(s.Path).TrimStart('.').ToLowerInvariant());
        if (type == typeof(AssetBundleManifest)) return AssetBundleManifest.Parse(s.Name, data);
        return new TextAsset(s.Name, data);
    }
}
