/*
 * Runs Lua entry scripts against the started services and checks from C# what they did. Each test
 * calls StartServices first, which builds the scene and loads the manifest, then StartScripts,
 * which runs the script as the Initializer module. The script leaves its results in Lua globals,
 * which the Global and Number helpers read back through Lua.Env, so neither helper can be used
 * before StartScripts.
 */
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.UI;

/// <summary>The storage and localization services as the scripts reach them: through the globals the Lua host exports.</summary>
public sealed class ScriptAccessTests : LocalizationTest
{
    /// <summary>
    /// Casts without converting, so T must be the type the Lua bridge hands back. An unset global
    /// comes back as null when T is a reference type.
    /// </summary>
    private T Global<T>(string name) => (T)Lua.Env![name];

    /// <summary>
    /// Converts instead of unboxing, because a Lua number may arrive as long or double. An unset
    /// global is null and reads as 0.
    /// </summary>
    private int Number(string name) => Convert.ToInt32(Lua.Env![name], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Scripts_store_items_both_ways_and_read_them_back()
    {
        StartServices();
        StartScripts("""
            local persist = Root.Persist
            persist:SetInt(PersistWayType.FileFragment, 'Scores', 'Best', 42)
            persist:SetBool(PersistWayType.FileFragment, 'Scores', 'Seen', true)
            persist:Save(PersistWayType.FileFragment, 'Scores')
            best = persist:GetInt(PersistWayType.FileFragment, 'Scores', 'Best', 0)
            names = persist:GetAllItemNames(PersistWayType.FileFragment, 'Scores')
            local prefs = persist.PlayerPrefsManager
            prefs:SetString('Profile', 'Name', 'Ann')
            name = persist:GetString(PersistWayType.PlayerPrefs, 'Profile', 'Name')
            classifies = prefs.ItemNameGroups.Count
            fragments = persist.FileFragmentManager.FileFragmentNames.Count
            """);

        Assert.Equal(42, Number("best"));
        Assert.Equal(["Best", "Seen"], Global<string[]>("names"));
        Assert.Equal("Ann", Global<string>("name"));
        // The script wrote one preferences group, Profile, and one fragment, Scores, so each
        // manager must list exactly one.
        Assert.Equal(1, Number("classifies"));
        Assert.Equal(1, Number("fragments"));
        Assert.True(File.Exists(System.IO.Path.Combine(FragmentFolder, "Scores.dat")));
    }

    [Fact]
    public void Scripts_choose_the_language_and_read_texts_and_font_entries()
    {
        // Must be set before StartServices, which packs Jsons into the bundle. The suffix 0 on the
        // keys is the entry's index, which the script reads back as fonts[0].
        Jsons["LocalizationFonts"] = """{ "German": { "FontType": "Font", "Mark0": "Normal", "ABPath0": "Assets/Game/Fonts", "AssetName0": "Latin", "FontSizeScaleRatio0": "0.9" } }""";
        var localization = StartServices();
        StartScripts("""
            local loc = Root.Localization
            loc:SetLanguage(Definitions.Language.German, true)
            loc:AddDefaultData('Title', 'Hallo')
            text = loc:GetDefaultData('Title')
            language = loc.LanguageName .. '/' .. loc.LanguageIndex .. '/' .. loc.RuntimeLastLanguageName
            loc:LoadFontDatas()
            local fonts = loc:GetFontDatas(Definitions.Language.German)
            fontCount = fonts.Count
            fontMark = fonts[0].Mark .. '/' .. fonts[0].AssetName
            manager = LocalizationManager
            local label = GameObject('Label'):AddComponent(luanet.ctype(TextLocalizing))
            label.LocalizingKeyName = 'Title'
            label.Language = Definitions.Language.German
            key = label.LocalizingKeyName .. '/' .. tostring(label.LocalizingValue) .. '/' .. label.LocalizingFontMark
            """);

        Assert.Equal("Hallo", Global<string>("text"));
        Assert.Equal("German/20/ChineseSimplified", Global<string>("language"));
        Assert.Equal(Language.German, localization.Language);
        Assert.Equal(1, Number("fontCount"));
        Assert.Equal("Normal/Latin", Global<string>("fontMark"));
        // The tables are reached only through the component.
        Assert.Null(Lua.Env!["manager"]);
        // The middle part is tostring of a nil value. The font mark must be an empty string, as
        // joining nil with .. raises an error in Lua.
        Assert.Equal("Title/nil/", Global<string>("key"));
    }
}
