using System.Numerics;

namespace Norva.Engine;

/// <summary>How a packed picture is cut as a sprite: pixel rect (origin bottom left), nine-slice border
/// (left, bottom, right, top), pivot as a fraction of the rect, pixels per unit. Unset parts take the whole picture's defaults.</summary>
public sealed class BundleSpriteInfo
{
    public float[]? Rect { get; set; }
    public float[]? Border { get; set; }
    public float[]? Pivot { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>A clear message for values that cannot make a sprite of a <paramref name="width"/> by <paramref name="height"/> picture; null when they can.</summary>
    public string? Problem(int width, int height)
    {
        if (Rect != null && (Rect.Length != 4 || Rect.Any(v => !float.IsFinite(v)) || Rect[2] <= 0 || Rect[3] <= 0
            || Rect[0] < 0 || Rect[1] < 0 || Rect[0] + Rect[2] > width || Rect[1] + Rect[3] > height))
            return "the sprite rect must be four numbers inside the picture";
        if (Border != null && (Border.Length != 4 || Border.Any(v => !float.IsFinite(v) || v < 0)))
            return "the sprite border must be four numbers of 0 or more";
        if (Pivot != null && (Pivot.Length != 2 || Pivot.Any(v => !float.IsFinite(v))))
            return "the sprite pivot must be two numbers";
        if (!(PixelsPerUnit > 0) || !float.IsFinite(PixelsPerUnit))
            return "pixels per unit must be a positive number";
        return null;
    }

    internal Sprite Make(string name, Texture2D texture)
    {
        Rect r = Rect is { } v ? new Rect(v[0], v[1], v[2], v[3]) : new Rect(0, 0, texture.width, texture.height);
        Vector2 pivot = Pivot is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        Vector4 border = Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Sprite(name, texture, r, pivot, PixelsPerUnit, border);
    }
}
