/*
 * Turns a material's JSON settings into a live Material; Make indexes each colour's four parts
 * unchecked, so it needs settings for which Problem gives null.
 */
namespace Norva.Engine;

/// <summary>A packed material: the shader's name, colours as [r, g, b, a] (0 to 1) and numbers, by property name.</summary>
public sealed class BundleMaterialInfo
{
    public string Shader { get; set; } = "";
    public Dictionary<string, float[]> Colors { get; set; } = new();
    public Dictionary<string, float> Floats { get; set; } = new();

    /// <summary>
    /// Gives the first fault only, without a closing full stop, since BundleIndex.Parse adds one.
    /// </summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Shader)) return "a material needs a shader name";
        foreach (var (name, c) in Colors)
            if (c == null || c.Length != 4 || c.Any(v => !float.IsFinite(v))) return $"the colour '{name}' must be four numbers";
        foreach (var (name, f) in Floats)
            if (!float.IsFinite(f)) return $"the number '{name}' is not finite";
        return null;
    }

    internal Material Make(string name)
    {
        // Find registers unknown names instead of giving null, and equal names share one Shader;
        // the Engine prefix avoids the string property Shader.
        var material = new Material(Engine.Shader.Find(Shader)!) { name = name };
        foreach (var (property, c) in Colors) material.SetColor(property, new Color(c[0], c[1], c[2], c[3]));
        foreach (var (property, f) in Floats) material.SetFloat(property, f);
        return material;
    }
}
