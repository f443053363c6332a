using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The built-in screens write each text into the legacy and the distance-field element, where set.</summary>
internal static class UITexts
{
    public static void Set(Text? legacy, SdfText? sdf, string? text)
    {
        if (legacy.IsAlive()) legacy.text = text ?? string.Empty;
        if (sdf.IsAlive()) sdf.text = text ?? string.Empty;
    }

    public static void Show(Component? element, bool shown)
    {
        if (element.IsAlive())
            element.gameObject.SetActive(shown);
    }
}
