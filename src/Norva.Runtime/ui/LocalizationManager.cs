/*
 * Keeps three in-memory tables: the supported languages, the default texts and the font entries
 * per language. The load methods read a JSON text asset through LoadJson, check its root kind and
 * feed the entries in; texts and fonts go through the Add methods, which decide what happens to
 * duplicates. The launcher and asset services must exist when the object is built; otherwise the
 * tables stay null, loading does nothing and lookups find nothing. Text and font lookups by
 * language throw for Unspecified, even without tables.
 */
using System.Globalization;
using System.Text.Json;
using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime;

/// <summary>The supported languages, the default texts per language and the font entries per language.</summary>
/// <remarks>Internal so the scripts, which see every public framework type, reach the tables only through the component.</remarks>
internal sealed class LocalizationManager
{
    public const string DefaultLanguagesAssetName = "LocalizationDefaultLanguages";
    /// <summary>
    /// The placeholder takes the language's enum name, so English reads
    /// "LocalizationDefaultEnglish".
    /// </summary>
    public const string DefaultDatasAssetNameFormat = "LocalizationDefault{0}";
    public const string FontsAssetName = "LocalizationFonts";

    private readonly LauncherComponent? m_LauncherComponent;
    private readonly AssetComponent? m_AssetComponent;
    /// <summary>
    /// The three tables are null together or set together, and being readonly they stay that way
    /// for the object's life.
    /// </summary>
    private readonly List<Language>? m_DefaultLanguages;
    private readonly Dictionary<Language, Dictionary<string, string>>? m_DefaultDatas;
    private readonly Dictionary<Language, List<LocalizationFontData>>? m_FontDatas;

    public LocalizationManager()
    {
        m_LauncherComponent = Services.Launcher;
        m_AssetComponent = Services.Asset;
        // Checked only once: services that appear later don't bring this object to life, so a new
        // one must be built.
        if (m_LauncherComponent == null || m_AssetComponent == null)
            return;
        m_DefaultLanguages = new List<Language>();
        m_DefaultDatas = new Dictionary<Language, Dictionary<string, string>>();
        m_FontDatas = new Dictionary<Language, List<LocalizationFontData>>();
    }

    /// <summary>Appends the languages of "LocalizationDefaultLanguages" in file order.</summary>
    public void LoadDefaultLanguages()
    {
        if (m_DefaultLanguages == null)
            return;
        using JsonDocument json = JsonDocument.Parse(LoadJson(Path.Json.GetRootDirectoryRelativePath(), DefaultLanguagesAssetName));
        if (json.RootElement.ValueKind != JsonValueKind.Array)
            throw new NorvaException(Txt.Format("'{0}' 不是 JSON 数组。", DefaultLanguagesAssetName));
        // Repeated names are not filtered, so loading twice lists each language twice;
        // HasDefaultLanguage answers the same either way. An unknown name throws and leaves the
        // names before it in the list.
        foreach (JsonElement element in json.RootElement.EnumerateArray())
            m_DefaultLanguages.Add(ParseLanguageName(TextOf(element)));
    }

    public bool HasDefaultLanguage(Language language) => m_DefaultLanguages?.Contains(language) ?? false;

    public void RemoveAllDefaultLanguages() => m_DefaultLanguages?.Clear();

    /// <summary>Adds every property of the asset, in document order, to the language's table.</summary>
    public void LoadDefaultDatas(Language language, string abPath, string assetName)
    {
        if (m_DefaultDatas == null)
            return;
        using JsonDocument json = JsonDocument.Parse(LoadJson(abPath, assetName));
        if (json.RootElement.ValueKind != JsonValueKind.Object)
            throw new NorvaException(Txt.Format("'{0}' 不是 JSON 对象。", assetName));
        // JSON may repeat a property, and the first one wins: {"a":"x","a":"y"} keeps "x". An
        // empty property name throws in the lookup that AddDefaultData makes.
        foreach (JsonProperty property in json.RootElement.EnumerateObject())
            AddDefaultData(language, property.Name, TextOf(property.Value));
    }

    /// <summary>
    /// An empty text counts as present, since only a missing key gives null.
    /// </summary>
    public bool HasDefaultData(Language language, string? keyName) => GetDefaultData(language, keyName) != null;

    /// <summary>Adds a text unless the key has one already: the first text of a key wins.</summary>
    public void AddDefaultData(Language language, string? keyName, string content)
    {
        // The lookup comes first because it also checks the arguments: an invalid language or key
        // throws even when there are no tables, and keyName is known to be non-null below.
        if (GetDefaultData(language, keyName) != null || m_DefaultDatas == null)
            return;
        // A language gets its table with its first text. Keys compare ordinally, so "Ok" and "ok"
        // are two keys.
        if (!m_DefaultDatas.TryGetValue(language, out Dictionary<string, string>? table))
            m_DefaultDatas[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        table[keyName!] = content;
    }

    public bool RemoveDefaultData(Language language, string? keyName)
    {
        // A non-null text proves that both the table and the key exist, so the indexer below can't
        // miss.
        if (GetDefaultData(language, keyName) == null)
            return false;
        return m_DefaultDatas![language].Remove(keyName!);
    }

    public void RemoveAllDefaultDatas() => m_DefaultDatas?.Clear();

    public void RemoveAllDefaultDatas(Language language)
    {
        // Empties one language's table but keeps it in the dictionary, while the overload without
        // a language drops the tables themselves.
        if (m_DefaultDatas != null && m_DefaultDatas.TryGetValue(language, out Dictionary<string, string>? table))
            table.Clear();
    }

    public string? GetDefaultData(Language language, string? keyName)
    {
        if (language == Language.Unspecified)
            throw new NorvaException("language 无效。");
        if (string.IsNullOrEmpty(keyName))
            throw new NorvaException("keyName 无效。");
        if (m_DefaultDatas == null || !m_DefaultDatas.TryGetValue(language, out Dictionary<string, string>? table))
            return null;
        return table.TryGetValue(keyName, out string? text) ? text : null;
    }

    /// <summary>
    /// Reads the font tables: per language a "FontType" and groups "Mark{n}", "ABPath{n}",
    /// "AssetName{n}", "FontSizeScaleRatio{n}" for n = 0, 1, ... up to the first missing mark.
    /// </summary>
    public void LoadFontDatas(string abPath, string assetName)
    {
        if (m_FontDatas == null)
            return;
        using JsonDocument json = JsonDocument.Parse(LoadJson(abPath, assetName));
        if (json.RootElement.ValueKind != JsonValueKind.Object)
            throw new NorvaException(Txt.Format("'{0}' 不是 JSON 对象。", assetName));
        foreach (JsonProperty entry in json.RootElement.EnumerateObject())
        {
            Language language = ParseLanguageName(entry.Name);
            JsonElement fonts = entry.Value;
            // One font type per language, shared by all its groups; it is required even when no
            // mark follows.
            string fontType = Required(fonts, "FontType", entry.Name);
            for (int n = 0; ; n++)
            {
                string suffix = n.ToString(CultureInfo.InvariantCulture);
                // Only a missing mark ends the groups; any other missing field of a group throws.
                // With Mark0, Mark1 and Mark3, groups 0 and 1 are read and 3 is never reached.
                if (!fonts.TryGetProperty("Mark" + suffix, out JsonElement mark))
                    break;
                string ratio = Required(fonts, "FontSizeScaleRatio" + suffix, entry.Name);
                // The ratio may be written as 1.2 or "1.2", as both come back as the same text.
                // Parsing with the invariant culture keeps the dot a decimal point on systems that
                // use a comma.
                AddFontData(language, new LocalizationFontData(fontType, TextOf(mark),
                    Required(fonts, "ABPath" + suffix, entry.Name), Required(fonts, "AssetName" + suffix, entry.Name),
                    float.Parse(ratio, NumberStyles.Float, CultureInfo.InvariantCulture)));
            }
        }
    }

    /// <summary>Appends the entry unless an equal one is present.</summary>
    public void AddFontData(Language language, LocalizationFontData fontData)
    {
        GetFontDatas(language, out List<LocalizationFontData>? list);
        // Contains compares by value through LocalizationFontData.Equals, so loading the same
        // asset again adds nothing, while an entry that differs only in its ratio is added as
        // another one.
        if (m_FontDatas == null || (list != null && list.Contains(fontData)))
            return;
        if (list == null)
            m_FontDatas[language] = list = new List<LocalizationFontData>();
        list.Add(fontData);
    }

    public void RemoveAllFontDatas() => m_FontDatas?.Clear();

    /// <summary>
    /// Hands out the stored list itself, not a copy, so entries added later show in it and a
    /// caller's changes reach the table. It is null when the language has no entries.
    /// </summary>
    public void GetFontDatas(Language language, out List<LocalizationFontData>? fontDatas)
    {
        if (language == Language.Unspecified)
            throw new NorvaException("language 无效。");
        fontDatas = null;
        m_FontDatas?.TryGetValue(language, out fontDatas);
    }

    /// <summary>A <see cref="Language"/> by its exact name; numbers and unknown names are errors.</summary>
    public static Language ParseLanguageName(string? name)
    {
        // Enum.Parse alone would also take numbers such as "1" and comma-separated names, so the
        // text must first match a declared name, case included. "Unspecified" is a declared name
        // and passes here.
        if (name == null || Array.IndexOf(Enum.GetNames<Language>(), name) < 0)
            throw new NorvaException(Txt.Format("语言名 '{0}' 无效。", name));
        return Enum.Parse<Language>(name);
    }

    /// <summary>The text of a JSON data asset; the asset is given back at once after reading.</summary>
    private string LoadJson(string abPath, string assetName)
    {
        // A missing asset service is reported the same way as a missing asset, by the exception
        // below.
        Norva.Engine.Object? asset = m_AssetComponent.IsAlive()
            ? m_AssetComponent.LoadAssetSync(nameof(Definitions.AssetType.JsonAsset), abPath, assetName)
            : null;
        if (asset == null)
            throw new NorvaException(Txt.Format("资源 '{0}/{1}' 不存在。", abPath, assetName));
        try
        {
            // The string is read before the finally block unloads the asset, which also happens
            // when the asset turns out not to be text.
            return asset is TextAsset text
                ? text.text
                : throw new NorvaException(Txt.Format("资源 '{0}/{1}' 不是文本资源。", abPath, assetName));
        }
        finally
        {
            m_AssetComponent!.UnloadAsset(asset, null, true);
        }
    }

    /// <summary>
    /// Strings come back unescaped and without quotes, other values as their raw JSON: 5 gives "5"
    /// and null gives "null".
    /// </summary>
    private static string TextOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();

    private static string Required(JsonElement fonts, string property, string language) =>
        fonts.TryGetProperty(property, out JsonElement value)
            ? TextOf(value)
            : throw new NorvaException(Txt.Format("字体表 '{0}' 缺少 '{1}'。", language, property));
}
