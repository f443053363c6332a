/*
 * Checks how localized fonts are put on texts and how their sizes follow each language's ratio.
 * Start packs two font files and a UI named Card, registers one font entry per language and
 * chooses English, which loads the fonts; opening Card then applies them to its labels. A label
 * remembers in TextLocalizing the language it was last set for, and that decides whether and from
 * which ratio it is rescaled. The later tests cover missing fonts, mesh texts and unloading.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.UI;

public sealed class FontSwapTests : IDisposable
{
    private const string Fonts = "Assets/Game/Fonts";
    private readonly UITestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Norva.sln and resolves the path
    /// from there. Parent is null above the drive root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    public static string RepositoryFile(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Norva.sln")))
                return System.IO.Path.Combine(d.FullName, relative);
        throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>
    /// Builds the JSON of one label whose minimum size equals its size and whose maximum is twice
    /// that, so 30 gives 30 and 60. The extra text goes in unchanged after the Text component, so
    /// it must begin with a comma and be a complete component.
    /// </summary>
    private static string Label(string name, int size, string mark, string extra = "")
        => $$"""{ "name": "{{name}}", "rectTransform": true, "components": [ { "type": "Norva.Engine.UI.Text", "fields": { "m_FontSize": {{size}}, "m_MinSize": {{size}}, "m_MaxSize": {{size * 2}} } }{{extra}}, { "type": "Norva.Runtime.TextLocalizing", "fields": { "m_LocalizingFontMark": "{{mark}}" } } ] }""";

    /// <summary>English at 1.2 and French at 0.9, one legacy font each; the UI "Card" holds the given labels.</summary>
    private void Start(string labels, float english = 1.2f, float french = 0.9f)
    {
        // Both assets hold the same font bytes; only the names Latin and Other tell which one was
        // applied.
        byte[] ttf = File.ReadAllBytes(RepositoryFile("content/Assets/Game/Fonts/DejaVuSans.ttf"));
        m_Bed.File(Fonts + "/Latin.ttf", ttf).File(Fonts + "/Other.ttf", ttf).Panel("Card", children: labels).Start(autoFontAdapt: true);
        // The entries must be in place before SetLanguage, because choosing the language is what
        // loads their fonts.
        m_Bed.Localization.AddFontData(Language.English, new LocalizationFontData("Font", "Normal", Fonts, "Latin", english));
        m_Bed.Localization.AddFontData(Language.French, new LocalizationFontData("Font", "Normal", Fonts, "Other", french));
        m_Bed.Localization.SetLanguage(Language.English, launchSet: false);
    }

    private static Text TextOf(GameObject ui, string name) => ui.transform.Find(name)!.GetComponent<Text>()!;

    [Fact]
    public void A_text_first_seen_scales_by_its_languages_ratio_keeps_that_size_and_moves_to_another_languages_ratio()
    {
        Start(Label("Title", 30, "Normal"));
        Assert.Single(m_Bed.Manager.Fonts);
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(UITestBed.Info("Card"))!;
        Text title = TextOf(card, "Title");
        // 30 × 1.2 = 36, and the automatic limits scale alike: 30 to 36 and 60 to 72.
        Assert.Equal(36, title.fontSize);
        Assert.Equal((36, 72), (title.resizeTextMinSize, title.resizeTextMaxSize));
        Assert.Equal("Latin", title.font!.name);
        Assert.Equal(Language.English, title.GetComponent<TextLocalizing>()!.Language);

        // A refresh of everything and one of this card must both leave the size alone; applying
        // the ratio again would give 43.
        m_Bed.UI.RefreshFontsForUI(null);
        m_Bed.UI.RefreshFontsForUI(card);
        Assert.Equal(36, title.fontSize);

        m_Bed.Localization.SetLanguage(Language.French, launchSet: false);
        // The old ratio is taken out before the new one is applied: 36 / 1.2 × 0.9 = 27. Scaling
        // the current size directly would give 32.
        Assert.Equal(27, title.fontSize);
        Assert.Equal("Other", title.font!.name);
        Assert.Equal(m_Bed.Manager.Fonts, m_Bed.Manager.LastFonts);
    }

    /// <summary>
    /// 15 × 1.5 = 22.5 becomes 22 and 47 × 0.5 = 23.5 becomes 24. The pair is needed: rounding
    /// halves up would fail the first, cutting them off the second.
    /// </summary>
    [Theory]
    [InlineData(15, 1.5f, 22)]
    [InlineData(47, 0.5f, 24)]
    public void Scaled_sizes_round_halves_to_even(int authored, float ratio, int expected)
    {
        Start(Label("Title", authored, "Normal"), english: ratio);
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(UITestBed.Info("Card"))!;
        Assert.Equal(expected, TextOf(card, "Title").fontSize);
    }

    /// <summary>
    /// German either has no entry or has one with ratio 0; both must count as a ratio of 1, since a
    /// size cannot be divided by 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    public void A_text_set_for_a_language_without_a_ratio_counts_as_unscaled(bool germanHasEntry, float germanRatio)
    {
        Start(Label("Title", 30, "Normal"));
        if (germanHasEntry)
            m_Bed.Localization.AddFontData(Language.German, new LocalizationFontData("Font", "Normal", Fonts, "Latin", germanRatio));
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(UITestBed.Info("Card"))!;
        Text title = TextOf(card, "Title");
        // Opening the card already scaled the label to 36 for English. Size and language are put
        // back by hand to look like a text set for German at 30, so French gives 30 × 0.9 = 27.
        title.fontSize = 30;
        title.GetComponent<TextLocalizing>()!.Language = Language.German;

        m_Bed.Localization.SetLanguage(Language.French, launchSet: false);
        Assert.Equal(27, title.fontSize);
    }

    [Fact]
    public void A_mark_without_a_loaded_font_leaves_its_text_alone_with_a_warning_and_an_unknown_mark_takes_the_first_font()
    {
        Start(Label("Heading", 20, "Title") + "," + Label("Body", 20, "NoSuchMark"));
        // Added after the fonts were loaded, so there is no font at its position.
        m_Bed.Localization.AddFontData(Language.English, new LocalizationFontData("Font", "Title", Fonts, "Other", 2f));
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(UITestBed.Info("Card"))!;

        // The entry's ratio of 2 is not applied without its font, so the size is 20 and not 40.
        Assert.Equal(20, TextOf(card, "Heading").fontSize);
        Assert.Null(TextOf(card, "Heading").font);
        // The unknown mark falls back to the first entry, Latin at 1.2: 20 × 1.2 = 24.
        Assert.Equal(24, TextOf(card, "Body").fontSize);
        Assert.Contains(m_Bed.Logged(LogType.Warning), w => w.Contains("Heading", StringComparison.Ordinal));
    }

    [Fact]
    public void Where_text_kinds_may_not_coexist_a_mesh_font_entry_leaves_only_the_mesh_text_on()
    {
        string both = Label("Both", 30, "Normal", """, { "type": "Norva.Engine.UI.SdfText", "fields": { "m_FontSize": 30 } }""");
        Start(both);
        UIInfo info = UITestBed.Info("Card");
        // Set before opening, because opening the card is when fonts are applied and one of the
        // two texts is switched off.
        info.MultiTypeTextCompsCoexist = false;
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(info)!;
        GameObject label = card.transform.Find("Both")!.gameObject;
        // The legacy entry switched the mesh text off.
        Assert.False(label.GetComponent<SdfText>()!.enabled);

        // Entries are matched to loaded fonts by position, so the one mesh font has to stand at
        // index 0 for the one entry passed to SetFont.
        var sdfFont = new SdfFontAsset("Sdf", (Font)m_Bed.Manager.Fonts[0]!);
        m_Bed.Manager.Fonts = [sdfFont];
        m_Bed.Manager.SetFont([new LocalizationFontData("FontTMP", "Normal", Fonts, "Sdf", 1.5f)], card);
        Assert.False(label.GetComponent<Text>()!.enabled);
        SdfText mesh = label.GetComponent<SdfText>()!;
        Assert.True(mesh.enabled);
        Assert.Same(sdfFont, mesh.font);
        // Already set for English, so the size stays.
        Assert.Equal(30f, mesh.fontSize);
    }

    [Fact]
    public void Unloading_gives_every_font_back_and_nothing_is_swapped_while_none_are_loaded()
    {
        Start(Label("Title", 30, "Normal"));
        m_Bed.UI.UnloadFonts(rightNow: true);
        Assert.Empty(m_Bed.Manager.Fonts);
        GameObject card = m_Bed.Manager.OpenUISyncByInfo(UITestBed.Info("Card"))!;
        // With no fonts loaded the label keeps its authored 30 instead of becoming 36.
        Assert.Equal(30, TextOf(card, "Title").fontSize);
        m_Bed.UI.LoadFonts();
        // Loading again while the fonts are loaded must not add a second copy.
        m_Bed.UI.LoadFonts();
        Assert.Single(m_Bed.Manager.Fonts);
    }
}
