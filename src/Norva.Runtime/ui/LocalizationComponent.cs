using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime;

/// <summary>The current language, its default texts and its fonts.</summary>
public sealed class LocalizationComponent : NorvaComponent
{
    private LauncherComponent? m_LauncherComponent;
    private AssetComponent? m_AssetComponent;
    private PersistComponent? m_PersistComponent;
    private LocalizationManager? m_LocalizationManager;
    private Language m_Language = Language.Unspecified;
    private Language m_RuntimeLastLanguage = Language.ChineseSimplified;

    /// <summary>Whether font tables are used at all; when off every font operation does nothing.</summary>
    [Norva.Engine.SerializeField] private bool m_AutoFontAdapt = false;

    public Language Language => m_Language;
    public string LanguageName => m_Language.ToString();
    public int LanguageIndex => (int)m_Language;

    /// <summary>The language that was current before the last <see cref="SetLanguage"/>.</summary>
    public Language RuntimeLastLanguage => m_RuntimeLastLanguage;
    public string RuntimeLastLanguageName => m_RuntimeLastLanguage.ToString();
    public int RuntimeLastLanguageIndex => (int)m_RuntimeLastLanguage;

    /// <summary>The desktop's language as a <see cref="Definitions.Language"/>; Unspecified when there is none of that name.</summary>
    public Language SystemLanguage => MapSystemLanguage(Application.systemLanguage);
    public string SystemLanguageName => SystemLanguage.ToString();
    public int SystemLanguageIndex => (int)SystemLanguage;

    public bool AutoFontAdapt => m_AutoFontAdapt;

    protected override void Awake()
    {
        base.Awake();
        m_LauncherComponent = Services.Launcher;
        m_AssetComponent = Services.Asset;
        m_PersistComponent = Services.Persist;
        if (m_LauncherComponent != null && m_AssetComponent != null && m_PersistComponent != null)
            m_LocalizationManager = new LocalizationManager();
    }

    /// <summary>Chooses the start language: in an editor run the launcher's editor language (or the system's), otherwise English.
    /// A desktop whose language is not one of ours starts in English too: no texts or fonts exist for no language.</summary>
    public void InitCurLanguage()
    {
        if (m_LauncherComponent.IsAlive() && m_LauncherComponent.EditorResourceMode)
        {
            Language editorLanguage = m_LauncherComponent.EditorLanguage;
            m_Language = editorLanguage != Language.Unspecified ? editorLanguage : SystemLanguage;
            if (m_Language == Language.Unspecified)
            {
                Log.Warning("The desktop's language '{0}' is not one the game knows; English is used.", Application.systemLanguage);
                m_Language = Language.English;
            }
        }
        else
        {
            m_Language = Language.English;
        }
    }

    /// <summary>Makes the language current, stores it, and tells the scripts, the UI's fonts and the localized texts.</summary>
    public void SetLanguage(Language language, bool launchSet)
    {
        if (language == Language.Unspecified)
            throw new NorvaException("Language 无效。");
        m_RuntimeLastLanguage = launchSet ? Language.ChineseSimplified : m_Language;
        m_Language = language;
        if (m_PersistComponent.IsAlive())
        {
            m_PersistComponent!.SetString(PersistWayType.FileFragment, Constants.Persist.Common.ClassifyName,
                Constants.Persist.Common.ItemKey.Language, language.ToString());
            m_PersistComponent.Save(PersistWayType.FileFragment, Constants.Persist.Common.ClassifyName);
        }
        LuaComponent? lua = Services.Lua;
        if (lua.IsAlive() && lua.LuaRelateLocalizationTableDataFromCSEventDelegate is { } relate)
        {
            // A failing script must not keep the fonts and the texts from following the language.
            try { relate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (Services.UI.IsAlive())
            LocalizationLinks.RefreshUIFonts?.Invoke();
        EventComponent? events = Services.Event;
        if (events.IsAlive())
            events.Fire(this, EventCmd.TextLocalizingRefresh);
    }

    public void LoadDefaultLanguages() => m_LocalizationManager?.LoadDefaultLanguages();

    public void RemoveAllDefaultLanguages() => m_LocalizationManager?.RemoveAllDefaultLanguages();

    public bool HasDefaultLanguage(Language language) => m_LocalizationManager?.HasDefaultLanguage(language) ?? false;

    /// <summary>Adds the texts of "LocalizationDefault{language}" to the current language's table.</summary>
    public void LoadDefaultDatas() => m_LocalizationManager?.LoadDefaultDatas(m_Language, Path.Json.GetRootDirectoryRelativePath(),
        Txt.Format(LocalizationManager.DefaultDatasAssetNameFormat, m_Language.ToString()));

    public bool HasDefaultData(string keyName) => m_LocalizationManager?.HasDefaultData(m_Language, keyName) ?? false;

    public void AddDefaultData(string keyName, string content) => m_LocalizationManager?.AddDefaultData(m_Language, keyName, content);

    public bool RemoveDefaultData(string keyName) => m_LocalizationManager?.RemoveDefaultData(m_Language, keyName) ?? false;

    public void RemoveAllDefaultDatas() => m_LocalizationManager?.RemoveAllDefaultDatas();

    public string? GetDefaultData(string keyName) => m_LocalizationManager?.GetDefaultData(m_Language, keyName);

    public void LoadFontDatas()
    {
        if (m_AutoFontAdapt)
            m_LocalizationManager?.LoadFontDatas(Path.Json.GetRootDirectoryRelativePath(), LocalizationManager.FontsAssetName);
    }

    public void AddFontData(Language language, LocalizationFontData fontData)
    {
        if (m_AutoFontAdapt)
            m_LocalizationManager?.AddFontData(language, fontData);
    }

    public void RemoveAllFontDatas()
    {
        if (m_AutoFontAdapt)
            m_LocalizationManager?.RemoveAllFontDatas();
    }

    public void GetFontDatas(Language language, out List<LocalizationFontData>? fontDatas)
    {
        fontDatas = null;
        if (m_AutoFontAdapt)
            m_LocalizationManager?.GetFontDatas(language, out fontDatas);
    }

    /// <summary>The language of the same name; the desktop's Chinese counts as Simplified and its Portuguese as Portugal's.</summary>
    internal static Language MapSystemLanguage(Norva.Engine.SystemLanguage systemLanguage) => systemLanguage switch
    {
        Norva.Engine.SystemLanguage.Chinese or Norva.Engine.SystemLanguage.ChineseSimplified => Language.ChineseSimplified,
        Norva.Engine.SystemLanguage.ChineseTraditional => Language.ChineseTraditional,
        Norva.Engine.SystemLanguage.Portuguese => Language.PortuguesePortugal,
        Norva.Engine.SystemLanguage.Unknown => Language.Unspecified,
        _ => Enum.TryParse(systemLanguage.ToString(), ignoreCase: false, out Language language) && Enum.IsDefined(language)
            ? language : Language.Unspecified,
    };
}
