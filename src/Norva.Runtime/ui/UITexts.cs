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

    /// <summary>The built-in text of the key; the key itself when there is no text or no language yet.</summary>
    public static string Localized(string key)
    {
        try
        {
            return Services.Localization?.GetDefaultData(key) ?? key;
        }
        catch (NorvaException)
        {
            // No language chosen yet: the key shows rather than the screen failing.
            return key;
        }
    }
}
