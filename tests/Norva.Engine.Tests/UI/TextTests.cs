/*
 * Checks text layout, size fitting, tag removal and the drawing of text with other graphics. The
 * layout tests call TextGraphic.LayOut directly without a canvas, while the rest put components on
 * one and read back the size used or the text shown. At size 20 the expected values count a Latin
 * letter as 10 px and a Chinese character as 20 px, so line breaks can be worked out by counting.
 * The last test steps the world and reads the counters of the headless renderer.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class TextTests : UITest
{
    [Theory]
    [InlineData("hello world", 100f, new[] { "hello", "world" })]
    [InlineData("中文可以在任何字之间换行", 100f, new[] { "中文可以在", "任何字之间", "换行" })]
    [InlineData("line\nbreak", 1000f, new[] { "line", "break" })]
    [InlineData("averyveryverylongword", 100f, new[] { "averyveryv", "erylongwor", "d" })]
    public void Lines_break_at_spaces_between_cjk_characters_at_line_breaks_or_inside_overlong_words(string text, float width, string[] lines)
    {
        // At 100 px a line holds ten Latin letters or five Chinese characters. "hello world" needs
        // 110 and breaks at the space; the 21-letter word has no space and is cut into 10, 10 and
        // 1.
        TextLayoutResult r = TextGraphic.LayOut(text, null, 20, width);
        Assert.Equal(lines, r.Lines.Select(l => l.text));
    }

    [Fact]
    public void Line_widths_leave_out_the_space_at_the_break_and_count_the_carried_word()
    {
        TextLayoutResult r = TextGraphic.LayOut("hello world again", null, 20, 100f);
        // Five letters of 10 px make 50. Counting the space at the break would give 60, and a word
        // carried to the next line must bring its full width with it.
        Assert.Equal(new[] { ("hello", 50f), ("world", 50f), ("again", 50f) }, r.Lines);
    }

    [Fact]
    public void The_generator_counts_a_quad_per_character_and_the_visible_ones()
    {
        TextLayoutResult r = TextGraphic.LayOut("a b\nc", null, 20, 1000f);
        // The space and the line break count as characters but not as visible ones: 5 against 3.
        Assert.Equal(5, r.characterCount);
        Assert.Equal(3, r.characterCountVisible);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_both_kinds_agree()
    {
        Canvas canvas = MakeCanvas("c");
        Text legacy = Make<Text>("legacy", canvas.transform, Vector2.Zero, new Vector2(200, 40));
        legacy.text = "0123456789";
        // Wrapping is off here and on the other text below. Otherwise a larger size could break
        // the digits over lines, and the width would no longer limit the fit.
        legacy.horizontalOverflow = HorizontalWrapMode.Overflow;
        legacy.resizeTextForBestFit = true;
        legacy.resizeTextMinSize = 8;
        legacy.resizeTextMaxSize = 60;
        SdfText sdf = Make<SdfText>("sdf", canvas.transform, Vector2.Zero, new Vector2(200, 40));
        sdf.text = "0123456789";
        sdf.enableWordWrapping = false;
        sdf.enableAutoSizing = true;
        sdf.fontSizeMin = 8;
        sdf.fontSizeMax = 60;
        // Ten half-em glyphs in 200 px: 40 px; the height (40 / 1.15) limits it to 34.
        Assert.Equal(34, legacy.cachedTextGenerator.FontSize);
        Assert.Equal(34, sdf.fontSizeUsed);
    }

    [Fact]
    public void Rich_text_tags_are_not_drawn()
    {
        Canvas canvas = MakeCanvas("c");
        Text t = Make<Text>("t", canvas.transform, Vector2.Zero, new Vector2(200, 40));
        t.text = "<color=#ff0000>red</color> <b>bold</b>";
        Assert.Equal("red bold", t.DisplayText);
        // Tags in capitals too, whatever the user's culture (the Turkish capital of i is not I).
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            t.text = "<I>tilt</I> <SIZE=20>big</SIZE>";
            Assert.Equal("tilt big", t.DisplayText);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // fails; otherwise later code there would run under Turkish rules.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
        // With rich text off, the tags are ordinary characters and must be shown as written.
        t.supportRichText = false;
        Assert.Equal(t.text, t.DisplayText);
    }

    [Fact]
    public void Every_canvas_is_drawn_headless_in_order_with_draw_calls_counted()
    {
        Canvas canvas = MakeCanvas("c");
        Make<Image>("img", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        Make<Text>("txt", canvas.transform, Vector2.Zero, new Vector2(100, 100)).text = "hi";
        Make<Image>("invisible", canvas.transform, Vector2.Zero, new Vector2(100, 100)).color = Color.clear;
        World.Step();
        // The clear image is counted among the graphics but causes no draw call, hence 3 against
        // 2.
        Assert.Equal(3, UISystem.Current.DrawnGraphics);
        Assert.Equal(2, World.Backend.Renderer.DrawCalls);
    }
}
