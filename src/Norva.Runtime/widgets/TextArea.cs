using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>A text that fits its font size by stepping down one point at a time and records how many lines it takes.</summary>
public class TextArea : Text
{
    public int VisibleLines { get; set; }

    protected override bool BuildsOwnMesh => true;

    /// <summary>Generates the text into its generator; best fit tries each size from the largest down and keeps
    /// the first at which every character fits.</summary>
    public void PopulateGenerator()
    {
        TextGenerationSettings settings = GetGenerationSettings(rectTransform.rect.size);
        TextGenerator gen = cachedMeshGenerator;
        string shown = DisplayText;
        settings.resizeTextForBestFit = false;
        // A range whose largest size is below its smallest would generate nothing: one plain generation instead.
        if (resizeTextForBestFit && resizeTextMaxSize >= resizeTextMinSize)
        {
            for (int s = resizeTextMaxSize; s >= resizeTextMinSize; s--)
            {
                settings.fontSize = s;
                gen.Populate(shown, settings);
                if (gen.characterCountVisible == shown.Length) break;
            }
            return;
        }
        gen.Populate(shown, settings);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        PopulateGenerator();
        TextGenerator gen = cachedMeshGenerator;
        vh.Clear();
        if (gen.vertexCount == 0) return;
        // Generated in canvas units already (one pixel per unit), so the quads are copied as they are.
        AddGenerated(vh, gen, Vector2.Zero);
        VisibleLines = gen.lineCount;
    }
}
