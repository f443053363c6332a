/*
 * Checks the localization assets both as the services load them from the shipped bundles and as
 * loose files in the content folder. Tests that need loaded tables call StartServices with shipped
 * set, which skips packing and so ignores Jsons; the key comparison parses the JSON files directly
 * and starts no services. The font test joins both sides: it takes paths from the loaded tables
 * and looks for the files under s_Content.
 */
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.UI;

/// <summary>The localization assets packed from content/ load from the shipped bundles, cover the built-in screens' keys and name fonts that exist.</summary>
public sealed class ShippedLocalizationTests : LocalizationTest
{
    /// <summary>
    /// Found once, when the type is initialized, so a run outside the repository tree fails the
    /// tests of this class before their bodies start.
    /// </summary>
    private static readonly string s_Content = FindContent();

    /// <summary>
    /// Kept by hand: a key missing here is still compared between the two tables, but its text is
    /// not checked for being blank.
    /// </summary>
    private static readonly string[] s_BuiltInKeys =
    [
        "Hotfix_StartButton_Text", "Hotfix_RetryButton_Text", "Hotfix_CloseButton_Text", "Hotfix_Ready_Download_Text",
        "Hotfix_Downloading_Text", "Hotfix_Download_AllOver_Text", "Hotfix_Download_Failed_To_Skip_Text",
        "Hotfix_Download_Error_Text", "Hotfix_Download_Error_Quit_Text", "Hotfix_Error_Title_Text", "Hotfix_Error_Desc_Text",
        "Hotfix_Error_RetryButton_Text", "Hotfix_Error_CloseButton_Text", "Waiting_Desc_Text",
        "App_Download_Title_Text", "App_Download_Desc_Text", "App_Download_StartButton_Text", "App_Download_CloseButton_Text",
        "App_Review_Title_Text", "App_Review_CloseButton_Text", "App_Review_Desc_Text", "App_Review_SubmitButton_Text",
        "App_Review_Thanks_Text", "App_Feedback_Title_Text", "App_Feedback_CloseButton_Text", "App_Feedback_SubmitButton_Text",
        "App_Feedback_EmailInputPlaceholder_Text", "App_Feedback_IssueInputPlaceholder_Text",
        "GDPR_MainTitle_Text", "GDPR_MainDesc_Text", "GDPR_GDPRDesc_Text", "GDPR_CCPADesc_Text", "GDPR_COPPADesc_Text",
        "GDPR_StartGameButton_Text", "GDPR_MoreButton_Text", "GDPR_MoreTitle_Text", "GDPR_MoreStartDesc_Text",
        "GDPR_MoreDesc1_Text", "GDPR_MoreDesc2_Text", "GDPR_MoreDesc3_Text", "GDPR_MoreFinalDesc_Text", "GDPR_MoreBackButton_Text",
        "GDPR_ResetTitle_Text", "GDPR_ResetDesc_Text", "GDPR_ResetGDPRDesc_Text", "GDPR_ResetCCPADesc_Text",
        "GDPR_SaveButton_Text", "GDPR_CloseButton_Text", "IAP_Paying_Text",
    ];

    /// <summary>
    /// Walks up from the test binaries to the nearest folder that holds Norva.sln. At the root of
    /// the drive Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Norva.sln")))
                return System.IO.Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository's content folder was not found.");
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    public void Each_supported_language_has_every_built_in_key_and_the_same_keys(Language language)
    {
        var localization = StartServices(shipped: true);
        localization.LoadDefaultLanguages();
        Assert.True(localization.HasDefaultLanguage(language));

        // The texts are read after a second load, so the Chinese case goes through a switch with
        // English already loaded, and the English case loads its own table twice.
        localization.SetLanguage(Language.English, true);
        localization.LoadDefaultDatas();
        localization.SetLanguage(language, true);
        localization.LoadDefaultDatas();

        foreach (string key in s_BuiltInKeys)
            Assert.False(string.IsNullOrWhiteSpace(localization.GetDefaultData(key)), key);
        // The consent texts take the product name as their format arguments.
        Assert.Contains("Norva", Txt.Format(localization.GetDefaultData("GDPR_MainTitle_Text")!, "Norva"), StringComparison.Ordinal);
        // One-letter arguments make the filled places countable. A capital N in the wording itself
        // is counted too, so rewording the text can change the result.
        Assert.Equal(3, Txt.Format(localization.GetDefaultData("GDPR_MainDesc_Text")!, "N", "N", "N").Count(c => c == 'N'));
    }

    [Fact]
    public void English_and_Chinese_tables_list_the_same_keys()
    {
        // Sorting makes the order in the files irrelevant. EnumerateObject also yields repeated
        // names, so a key listed twice in only one file shows up as a difference.
        static string[] Keys(string language) => System.Text.Json.JsonDocument
            .Parse(File.ReadAllText(System.IO.Path.Combine(s_Content, "Assets/Game/Jsons", "LocalizationDefault" + language + ".json")))
            .RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Keys("English"), Keys("ChineseSimplified"));
    }

    [Fact]
    public void The_font_tables_name_shipped_fonts_with_their_licences()
    {
        var localization = StartServices(shipped: true);
        localization.LoadFontDatas();
        foreach (Language language in new[] { Language.English, Language.ChineseSimplified })
        {
            localization.GetFontDatas(language, out List<LocalizationFontData>? fonts);
            Assert.NotNull(fonts);
            foreach (LocalizationFontData font in fonts)
            {
                Assert.Equal("Font", font.FontType);
                // ABPath is relative to the content folder and AssetName carries no extension, so
                // the suffix is added from the table of asset types.
                string file = System.IO.Path.Combine(s_Content, font.ABPath, font.AssetName + Definitions.AssetSuffix[Definitions.AssetType.Font]);
                // FileInfo.Length throws for a missing file, so this line checks existence as well
                // as a minimum size.
                Assert.True(new FileInfo(file).Length > 100_000, file);
                Assert.True(File.Exists(System.IO.Path.Combine(s_Content, font.ABPath, font.AssetName + "-LICENSE.txt")), font.AssetName);
            }
        }
    }
}
