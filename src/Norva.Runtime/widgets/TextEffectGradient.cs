using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Colours a text from its bottom colour at the lowest vertex to its top colour at the highest.</summary>
public class TextEffectGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        int count = vh.currentVertCount;
        UIVertex v = default;
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            top = MathF.Max(top, v.position.Y);
            bottom = MathF.Min(bottom, v.position.Y);
        }
        float height = top - bottom;
        for (int i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // A mesh without height (one flat row) takes the bottom colour everywhere rather than dividing by zero.
            float t = height > 0 ? (v.position.Y - bottom) / height : 0f;
            v.color = Lerp(bottomColor, topColor, t);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Each channel bottom + (top − bottom) × t, cut to an integer.</summary>
    public static Color32 Lerp(Color32 bottom, Color32 top, float t)
        => new(Channel(bottom.r, top.r, t), Channel(bottom.g, top.g, t), Channel(bottom.b, top.b, t), Channel(bottom.a, top.a, t));

    private static byte Channel(byte from, byte to, float t) => (byte)Math.Clamp((int)(from + (to - from) * t), 0, 255);
}
