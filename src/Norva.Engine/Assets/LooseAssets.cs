namespace Norva.Engine;

/// <summary>Assets read straight from project files, for development runs that skip the bundles.</summary>
public static class LooseAssets
{
    /// <summary>The asset the file holds, as <paramref name="type"/> when given (a picture can be a
    /// texture or a sprite); null when the file does not give that class.</summary>
    /// <exception cref="SceneFormatException">A template file that does not parse.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <param name="resolver">Finds the assets a template names; null means <see cref="SceneLoader.AssetResolver"/>.</param>
    public static Object? Load(string path, Type? type, Func<string, string, Type, Object?>? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string extension = System.IO.Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        byte[] data = File.ReadAllBytes(path);
        // Only classes made from the file's bytes alone; the rest (materials, scenes) read as plain data here.
        Type? known = AssetClasses.TypeOf(AssetClasses.ClassOfFile(path));
        Type natural = known == typeof(GameObject) || known == typeof(Texture2D) || known == typeof(Font) || known == typeof(AudioClip) ? known : typeof(TextAsset);
        Type wanted = type ?? natural;
        Object? asset;
        if (wanted == typeof(Sprite) && natural == typeof(Texture2D))
            asset = Sprite.Create(new Texture2D(name, data), name);
        else if (!wanted.IsAssignableFrom(natural))
            return null;
        else if (natural == typeof(GameObject))
            asset = SceneLoader.LoadTemplate(new System.Text.UTF8Encoding(false).GetString(data), path.Replace('\\', '/'), resolver);
        else if (natural == typeof(Texture2D))
            asset = new Texture2D(name, data);
        else if (natural == typeof(Font))
            asset = new Font(name, data);
        else if (natural == typeof(AudioClip))
            asset = new AudioClip(name, data, extension);
        else
            asset = new TextAsset(name, data);
        asset.name = name;
        return asset;
    }
}
