using Norva.Engine;
using Norva.Engine.UI;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    private const string MaterialSeparator = "___";

    /// <summary>Swaps the current language's fonts into one UI, or into every open UI when <paramref name="go"/> is null.</summary>
    public void SetFont(List<LocalizationFontData> fontDatas, GameObject? go)
    {
        if (go != null)
        {
            if (go.IsAlive())
                SetFontForUI(fontDatas, go);
        }
        else
        {
            var roots = new List<GameObject>();
            if (WaitingUI.IsAlive()) roots.Add(WaitingUI.gameObject);
            if (TransitionUI.IsAlive()) roots.Add(TransitionUI.gameObject);
            if (CurModalUI is { } modal) roots.Add(modal.gameObject);
            foreach (UIFlagBehaviour tag in UnModalUIList) if (tag.IsAlive()) roots.Add(tag.gameObject);
            foreach (UIFlagBehaviour tag in SceneUIList) if (tag.IsAlive()) roots.Add(tag.gameObject);
            foreach (GameObject root in roots)
                SetFontForUI(fontDatas, root);
        }
        LastFonts = new List<Norva.Engine.Object?>(Fonts);
    }

    private void SetFontForUI(List<LocalizationFontData> fontDatas, GameObject root)
    {
        var marks = fontDatas.ConvertAll(d => d.Mark);
        UIInfo? info = root.GetComponent<UIFlagBehaviour>().OrNull()?.UIInfo;
        bool coexist = info?.MultiTypeTextCompsCoexist ?? true;
        Language current = m_LocalizationComponent.Language;
        foreach (TextLocalizing localizing in root.GetComponentsInChildren<TextLocalizing>(true))
        {
            int index = Math.Max(0, marks.IndexOf(localizing.LocalizingFontMark));
            if (index >= Fonts.Count)
            {
                Log.Warning("Font swap: '{0}' asks for font {1} but {2} fonts are loaded; the text keeps its font.",
                    localizing.gameObject.name, index, Fonts.Count);
                continue;
            }
            LocalizationFontData entry = fontDatas[index];
            Norva.Engine.Object? font = Fonts[index];
            Definitions.AssetType kind = Enum.Parse<Definitions.AssetType>(entry.FontType);
            float ratio = Ratio(entry, index, localizing.Language, current);
            GameObject go = localizing.gameObject;
            if (kind == Definitions.AssetType.FontTMP)
            {
                if (!coexist && go.GetComponent<Text>() is { } legacy) legacy.enabled = false;
                if (go.GetComponent<SdfText>() is { } sdf)
                {
                    sdf.enabled = true;
                    SwapSdfFont(sdf, font as SdfFontAsset, entry);
                    sdf.fontSize = Scale(sdf.fontSize, ratio);
                    sdf.fontSizeMin = Scale(sdf.fontSizeMin, ratio);
                    sdf.fontSizeMax = Scale(sdf.fontSizeMax, ratio);
                    localizing.Language = current;
                }
            }
            else if (kind == Definitions.AssetType.Font)
            {
                if (!coexist && go.GetComponent<SdfText>() is { } sdf) sdf.enabled = false;
                if (go.GetComponent<Text>() is { } legacy)
                {
                    legacy.enabled = true;
                    legacy.font = font as Font;
                    legacy.fontSize = (int)Scale(legacy.fontSize, ratio);
                    legacy.resizeTextMinSize = (int)Scale(legacy.resizeTextMinSize, ratio);
                    legacy.resizeTextMaxSize = (int)Scale(legacy.resizeTextMaxSize, ratio);
                    localizing.Language = current;
                }
            }
        }
    }

    // Sizes are kept for the language they were set for: scale from that language's ratio to the current one's.
    private float Ratio(LocalizationFontData entry, int index, Language textLanguage, Language current)
    {
        if (textLanguage == current)
            return 1f;
        if (textLanguage == Language.Unspecified)
            return entry.FontSizeScaleRatio;
        m_LocalizationComponent.GetFontDatas(textLanguage, out List<LocalizationFontData>? old);
        // A missing or zero old ratio would lose the size; such a text counts as unscaled.
        float oldRatio = old != null && index < old.Count ? old[index].FontSizeScaleRatio : 1f;
        if (oldRatio == 0f)
            oldRatio = 1f;
        return entry.FontSizeScaleRatio / oldRatio;
    }

    private static float Scale(float size, float ratio) => MathF.Round(size * ratio, MidpointRounding.ToEven);

    // A material named "<font>___<style>" has a counterpart for the new font in the entry's bundle.
    private void SwapSdfFont(SdfText sdf, SdfFontAsset? font, LocalizationFontData entry)
    {
        Material? newMaterial = null;
        string? materialName = sdf.fontSharedMaterial.OrNull()?.name;
        int at = materialName == null ? -1 : materialName.LastIndexOf(MaterialSeparator, StringComparison.Ordinal);
        if (at > 0 && font != null)
        {
            string style = materialName![(at + MaterialSeparator.Length)..].Replace("(Instance)", "").Replace(" ", "");
            if (style.Length > 0)
                newMaterial = m_AssetComponent.LoadAssetSync(nameof(Definitions.AssetType.Material), entry.ABPath,
                    font.name + MaterialSeparator + style) as Material;
        }
        sdf.font = font;
        if (newMaterial != null)
        {
            sdf.fontSharedMaterial = newMaterial;
            m_AssetComponent.UnloadAsset(newMaterial);
        }
    }

    /// <summary>Loads the current language's fonts, one per entry, null kept for an entry that does not load.</summary>
    public void LoadFonts()
    {
        m_LocalizationComponent.GetFontDatas(m_LocalizationComponent.Language, out List<LocalizationFontData>? fontDatas);
        if (fontDatas == null)
            return;
        foreach (LocalizationFontData entry in fontDatas)
            Fonts.Add(m_AssetComponent.LoadAssetSync(entry.FontType, entry.ABPath, entry.AssetName));
    }

    public void UnloadFonts(bool rightNow)
    {
        foreach (Norva.Engine.Object? font in Fonts)
            if (font.IsAlive())
                m_AssetComponent.UnloadAsset(font, null, rightNow);
        Fonts.Clear();
    }
}
