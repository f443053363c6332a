/*
 * Checks the localization component: choosing and storing the language, the default texts, the
 * list of supported languages, the font entries and the mapping from system languages. The base
 * class supplies the services and the Jsons table, which stands for the localization assets by
 * name and is filled before StartServices. Texts belong to the current language, so
 * InitCurLanguage or SetLanguage has to come before they are loaded, read or changed. Font entries
 * and supported languages need no chosen language. Later tests leave out font adaptation or the
 * storage service.
 */
using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.UI;

public sealed class LocalizationComponentTests : LocalizationTest
{
    [Fact]
    public void Texts_cannot_be_read_or_written_before_a_language_is_chosen()
    {
        // Starting the services does not choose a language; it stays Unspecified until
        // InitCurLanguage or SetLanguage.
        var localization = StartServices();
        Assert.Equal(Language.Unspecified, localization.Language);
        // Each call is wrapped on its own so that all four have to throw; a single block would
        // stop at the first.
        foreach (Action call in new Action[]
        {
            () => localization.GetDefaultData("Waiting_Desc_Text"),
            () => localization.HasDefaultData("Waiting_Desc_Text"),
            () => localization.AddDefaultData("Waiting_Desc_Text", "x"),
            () => localization.RemoveDefaultData("Waiting_Desc_Text"),
        })
            Assert.Equal("language 无效。", Assert.Throws<NorvaException>(call).Message);
    }

    /// <summary>
    /// Null and empty keys throw on reading and adding, while a proper key that is merely unknown
    /// gives null or false.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_key_is_an_error(string? key)
    {
        var localization = StartServices();
        localization.InitCurLanguage();
        Assert.Equal("keyName 无效。", Assert.Throws<NorvaException>(() => localization.GetDefaultData(key!)).Message);
        Assert.Equal("keyName 无效。", Assert.Throws<NorvaException>(() => localization.AddDefaultData(key!, "x")).Message);
        Assert.Null(localization.GetDefaultData("missing"));
        Assert.False(localization.HasDefaultData("missing"));
        Assert.False(localization.RemoveDefaultData("missing"));
    }

    [Fact]
    public void The_first_text_of_a_key_wins_also_when_loading()
    {
        // Covers three cases at once: A competes with a text added by code, B appears twice in the
        // file, and N is a number that must be read as the text 5.
        Jsons["LocalizationDefaultEnglish"] = """{ "A": "from file", "B": "first", "B": "second", "N": 5 }""";
        var localization = StartServices();
        localization.InitCurLanguage();
        // Added before loading, so the file's A arrives as the later one and has to lose.
        localization.AddDefaultData("A", "added first");
        localization.AddDefaultData("A", "added later");
        localization.LoadDefaultDatas();

        Assert.Equal("added first", localization.GetDefaultData("A"));
        Assert.Equal("first", localization.GetDefaultData("B"));
        Assert.Equal("5", localization.GetDefaultData("N"));
        // The asset was given back as soon as the texts were read; its bundle closes in the next update.
        Assert.Empty(Asset.LoadedAssetList!);
        World.Current.Step();
        Assert.Empty(Asset.LoadedABList!);
        // Removal returns true because the key was there; for an unknown key it returns false.
        Assert.True(localization.RemoveDefaultData("A"));
        Assert.Null(localization.GetDefaultData("A"));
        localization.RemoveAllDefaultDatas();
        Assert.False(localization.HasDefaultData("B"));
    }

    /// <summary>
    /// The columns are editor mode, the language set in the editor, the desktop culture and the
    /// expected result. Outside editor mode both settings are ignored. In editor mode a set
    /// language beats the culture, and Unspecified hands the choice to the culture, so de-DE gives
    /// German.
    /// </summary>
    [Theory]
    [InlineData(false, Language.French, "de-DE", Language.English)]
    [InlineData(true, Language.French, "de-DE", Language.French)]
    [InlineData(true, Language.Unspecified, "de-DE", Language.German)]
    [InlineData(true, Language.Unspecified, "zh-TW", Language.ChineseTraditional)]
    // A desktop language the game does not know: English, as outside the editor, rather than no language at all.
    [InlineData(true, Language.Unspecified, "sq-AL", Language.English)]
    public void The_start_language_comes_from_the_editor_settings_or_is_English(bool editorMode, Language editorLanguage, string culture, Language expected)
    {
        var localization = StartServices(culture: culture);
        // Both settings have to be made before InitCurLanguage, which picks the language from
        // them.
        Launcher.EditorResourceMode = editorMode;
        Launcher.EditorLanguage = editorLanguage;
        localization.InitCurLanguage();
        Assert.Equal(expected, localization.Language);
        // Picking the start language writes nothing to storage; SetLanguage is what stores a
        // choice.
        Assert.False(File.Exists(System.IO.Path.Combine(FragmentFolder, "CommonInfos.dat")));
    }

    [Fact]
    public void An_editor_run_reads_the_texts_of_its_editor_language_from_the_loose_files()
    {
        Jsons["LocalizationDefaultFrench"] = """{ "Title": "Bonjour" }""";
        var localization = StartServices(editor: true);
        // With the packed folder gone, the text can only come from the loose files.
        Directory.Delete(PackedStreaming, recursive: true);
        Launcher.EditorLanguage = Language.French;
        localization.InitCurLanguage();
        localization.LoadDefaultDatas();
        Assert.Equal(Language.French, localization.Language);
        Assert.Equal("Bonjour", localization.GetDefaultData("Title"));
    }

    [Fact]
    public void SetLanguage_keeps_the_last_language_stores_the_new_one_and_notifies_in_order()
    {
        var localization = StartServices();
        var calls = new List<string>();
        // The script function writes into the same list as the font callback, so the order between
        // the two can be compared. It looks up calls only when it runs, so the list can be handed
        // over on the next line, before the first SetLanguage.
        StartScripts("__RELATE_LOCALIZATION_TABLE_DATA = function() calls:Add('lua ' .. Root.Localization.LanguageName) end");
        Lua.Env!["calls"] = calls;
        LocalizationLinks.RefreshUIFonts = () => calls.Add("fonts " + localization.Language);

        localization.SetLanguage(Language.French, launchSet: true);
        // No language had been chosen before French, and the last language then reads
        // ChineseSimplified, not Unspecified.
        Assert.Equal(Language.ChineseSimplified, localization.RuntimeLastLanguage);
        localization.SetLanguage(Language.German, launchSet: false);
        Assert.Equal(Language.French, localization.RuntimeLastLanguage);
        Assert.Equal(("German", 20, "French", 18), (localization.LanguageName, localization.LanguageIndex, localization.RuntimeLastLanguageName, localization.RuntimeLastLanguageIndex));
        // For each change the script tables come first and the fonts second, and both already see
        // the new language.
        Assert.Equal(["lua French", "fonts French", "lua German", "fonts German"], calls);

        // The refused call must change neither the current nor the last language.
        Assert.Equal("Language 无效。", Assert.Throws<NorvaException>(() => localization.SetLanguage(Language.Unspecified, false)).Message);
        Assert.Equal(Language.German, localization.Language);
        Assert.Equal(Language.French, localization.RuntimeLastLanguage);

        // A new run with a fresh storage component shows that German reached the file, although it
        // was set with launchSet false.
        NewRun();
        var persist = AddService<PersistComponent>();
        Assert.Equal("German", persist.GetString(PersistWayType.FileFragment, "CommonInfos", "Language"));
    }

    [Fact]
    public void Supported_languages_are_appended_in_file_order_and_removed_together()
    {
        // English is listed twice, so removing must clear both entries for HasDefaultLanguage to
        // turn false.
        Jsons["LocalizationDefaultLanguages"] = """["English", "ChineseSimplified", "English"]""";
        var localization = StartServices();
        localization.LoadDefaultLanguages();
        Assert.True(localization.HasDefaultLanguage(Language.ChineseSimplified));
        Assert.False(localization.HasDefaultLanguage(Language.French));
        localization.RemoveAllDefaultLanguages();
        Assert.False(localization.HasDefaultLanguage(Language.English));
    }

    /// <summary>
    /// Klingon is simply unknown, but Enum.Parse would accept both a number such as 14 and a
    /// comma-separated list, so the loader has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("""["English", "Klingon"]""")]
    [InlineData("""["English", "14"]""")]
    [InlineData("""["English", "English, French"]""")]
    public void A_name_that_is_not_a_language_fails_the_load_and_keeps_what_came_before(string json)
    {
        Jsons["LocalizationDefaultLanguages"] = json;
        var localization = StartServices();
        Assert.Throws<NorvaException>(() => localization.LoadDefaultLanguages());
        // Names are added one by one, so English, read before the bad name, stays after the
        // exception.
        Assert.True(localization.HasDefaultLanguage(Language.English));
    }

    [Fact]
    public void A_missing_or_broken_asset_is_an_error_for_the_caller()
    {
        // Two different failures: the languages asset is absent and gives a NorvaException, while
        // the broken text file lets the JSON parser's own exception through. ThrowsAny is needed
        // there because the parser throws a subclass of JsonException.
        Jsons["LocalizationDefaultEnglish"] = "{ broken";
        var localization = StartServices();
        Assert.Throws<NorvaException>(() => localization.LoadDefaultLanguages());
        localization.InitCurLanguage();
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => localization.LoadDefaultDatas());
    }

    [Fact]
    public void Font_groups_are_read_up_to_the_first_missing_mark_and_equal_entries_once()
    {
        // English has Mark0 and Mark2 but no Mark1, so reading stops after the first group and the
        // entry named Never is not taken. The two Chinese groups are equal and count once. Ratios
        // may be written as text, 1.25, or as a number, 0.9.
        Jsons["LocalizationFonts"] = """
            {
              "English": { "FontType": "Font", "Mark0": "Normal", "ABPath0": "Assets/Game/Fonts", "AssetName0": "Latin", "FontSizeScaleRatio0": "1.25",
                           "Mark2": "Title", "ABPath2": "Assets/Game/Fonts", "AssetName2": "Never", "FontSizeScaleRatio2": "1" },
              "ChineseSimplified": { "FontType": "FontTMP", "Mark0": "A", "ABPath0": "p", "AssetName0": "a", "FontSizeScaleRatio0": 0.9,
                                     "Mark1": "A", "ABPath1": "p", "AssetName1": "a", "FontSizeScaleRatio1": 0.9 }
            }
            """;
        var localization = StartServices();
        localization.LoadFontDatas();
        // Loading a second time must leave the lists as they were, because equal entries are not
        // added again.
        localization.LoadFontDatas();

        localization.GetFontDatas(Language.English, out List<LocalizationFontData>? english);
        Assert.Equal([new LocalizationFontData("Font", "Normal", "Assets/Game/Fonts", "Latin", 1.25f)], english!);
        localization.GetFontDatas(Language.ChineseSimplified, out List<LocalizationFontData>? chinese);
        Assert.Equal([new LocalizationFontData("FontTMP", "A", "p", "a", 0.9f)], chinese!);
        // A language without entries gives null, not an empty list, so callers must check for it.
        localization.GetFontDatas(Language.French, out List<LocalizationFontData>? none);
        Assert.Null(none);
        Assert.Equal("language 无效。", Assert.Throws<NorvaException>(() => localization.GetFontDatas(Language.Unspecified, out _)).Message);

        localization.RemoveAllFontDatas();
        localization.GetFontDatas(Language.English, out english);
        Assert.Null(english);
    }

    [Fact]
    public void Without_font_adaptation_every_font_operation_does_nothing()
    {
        // Never read: loading it would fail.
        Jsons["LocalizationFonts"] = "{ broken";
        var localization = StartServices(autoFontAdapt: false);
        Assert.False(localization.AutoFontAdapt);
        localization.LoadFontDatas();
        // Adding by hand is ignored as well, so the query below gives null and not a list of one.
        localization.AddFontData(Language.English, new LocalizationFontData("Font", "m", "p", "a", 1f));
        localization.GetFontDatas(Language.English, out List<LocalizationFontData>? fonts);
        Assert.Null(fonts);
    }

    [Fact]
    public void Without_the_storage_service_there_is_no_manager_and_reads_are_neutral()
    {
        // The scene has no storage component, so reading a text gives null instead of throwing,
        // and setting a language still takes effect in memory.
        SceneLoader.LoadIntoScene("""
            { "objects": [ { "name": "Norva", "components": [
              { "type": "Norva.Runtime.Root" }, { "type": "Norva.Runtime.LauncherComponent" },
              { "type": "Norva.Runtime.AssetComponent" }, { "type": "Norva.Runtime.LocalizationComponent" } ] } ] }
            """, "partial.scene.json");
        // One step lets the loaded components start before Root.Localization is used.
        World.Current.Step();
        var localization = Root.Localization!;
        localization.InitCurLanguage();
        Assert.Null(localization.GetDefaultData("k"));
        localization.SetLanguage(Language.French, true);
        Assert.Equal(Language.French, localization.Language);
    }

    /// <summary>
    /// Most names map to the same name. Plain Chinese becomes ChineseSimplified, Portuguese becomes
    /// PortuguesePortugal and Unknown becomes Unspecified.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, Language.English)]
    [InlineData(SystemLanguage.SerboCroatian, Language.SerboCroatian)]
    [InlineData(SystemLanguage.Vietnamese, Language.Vietnamese)]
    [InlineData(SystemLanguage.Chinese, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(SystemLanguage.Portuguese, Language.PortuguesePortugal)]
    [InlineData(SystemLanguage.Unknown, Language.Unspecified)]
    public void The_system_language_maps_by_name_with_the_Chinese_and_Portuguese_cases(SystemLanguage system, Language expected)
    {
        Assert.Equal(expected, LocalizationComponent.MapSystemLanguage(system));
    }

    [Fact]
    public void Every_system_language_maps_to_a_language_except_the_unknown_one()
    {
        // Unknown is left out because it is the one value allowed to map to Unspecified. Distinct
        // is needed for the count below, since Chinese and ChineseSimplified give the same
        // language.
        var mapped = Enum.GetValues<SystemLanguage>().Where(s => s != SystemLanguage.Unknown)
            .Select(LocalizationComponent.MapSystemLanguage).ToArray();
        Assert.DoesNotContain(Language.Unspecified, mapped);
        // 38 shared names, the two Chinese and Portugal's Portuguese.
        Assert.Equal(38 + 3, mapped.Distinct().Count());
    }
}
