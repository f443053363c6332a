/*
 * Checks that Font.ForText keeps the given font when it covers the text and otherwise picks
 * another loaded font that does. The fonts are real files from the repository's content folder,
 * found by ContentFont.
 */
namespace Norva.Engine.Tests.Assets;

public sealed class FontFallbackTests : EngineTest
{
    private static byte[] ContentFont(string file)
    {
        // Climbs from the test binaries to the folder holding Norva.sln, so the build output may
        // lie at any depth below it.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir, "Norva.sln")))
            dir = System.IO.Path.GetDirectoryName(dir);
        return File.ReadAllBytes(System.IO.Path.Combine(dir!, "content", "Assets", "Game", "Fonts", file));
    }

    [Theory]
    [InlineData("Resume", "latin", "latin")]
    [InlineData("中文", "latin", "cjk")]
    [InlineData("Score 中文 12", "latin", "cjk")]
    [InlineData("简体中文", "cjk", "cjk")]
    [InlineData("Resume", "cjk", "cjk")]
    [InlineData("", "latin", "latin")]
    public void A_text_is_drawn_with_a_loaded_font_that_has_its_glyphs(string text, string given, string used)
    {
        var latin = new Font("latin", ContentFont("DejaVuSans.ttf"));
        var cjk = new Font("cjk", ContentFont("WenQuanYiMicroHei.ttf"));
        Font pick = given == "latin" ? latin : cjk;
        // One font serves the whole text: "Score 中文 12" moves entirely to cjk, Latin letters
        // included.
        Assert.Equal(used, Font.ForText(pick, text)!.name);
    }

    [Fact]
    public void The_character_maps_of_the_shipped_fonts_read_as_expected_and_a_damaged_file_passes_everything()
    {
        var latin = new Font("latin", ContentFont("DejaVuSans.ttf"));
        Assert.True(latin.HasGlyphsFor("Paused é ü"));
        Assert.False(latin.HasGlyphsFor("中"));
        var broken = new Font("broken", [0, 1, 0, 0, 0, 9]);
        // A font whose character map can't be read counts as having every glyph.
        Assert.True(broken.HasGlyphsFor("中"));
        // With no font that has them, the text keeps its own.
        Object.DestroyImmediate(new Font("cjk", ContentFont("WenQuanYiMicroHei.ttf")));
        Assert.Same(latin, Font.ForText(latin, "𝄞"));
    }
}
