/*
 * Spreads a text's letters during mesh building by passing the mesh, shown string and anchor to
 * TextLetterSpacing.Apply.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Letter spacing per line, kept to the line's alignment.</summary>
public class TextEffectSpacing : BaseMeshEffect
{
    /// <summary>
    /// At 2, the fourth character of a left-aligned line moves right by 6.
    /// </summary>
    public float Spacing = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        Text? text = GetComponent<Text>();
        if (text == null)
        {
            Norva.Engine.Debug.LogError("Missing Text component");
            return;
        }
        TextLetterSpacing.Apply(vh, text.DisplayText, text.alignment, Spacing);
    }
}
