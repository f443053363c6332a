/*
 * Checks the text mesh effects (curve, gradient, letter spacing and outline) by the vertices they
 * leave behind. Most tests take an effect from Effect, which builds a canvas and an object for it,
 * pass hand-made quads from Quads straight to ModifyMesh, and read the result back by vertex
 * index. The mesh does not come from the Text component, so the input coordinates are exact and
 * the expected values can be worked out by hand. Only the material test steps the World, because
 * that material is made at start and dropped after a destroy.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class TextEffectTests : FrameworkTest
{
    /// <summary>Quads of the given boxes (x, y, width, height), corners bottom left, top left, top right, bottom right, uv the unit square.</summary>
    private static VertexHelper Quads(params (float x, float y, float w, float h)[] boxes)
    {
        // Four vertices go in per box, so box n starts at vertex 4n: index 4 is the second box's
        // bottom left and index 6 its top right.
        var vh = new VertexHelper();
        foreach (var (x, y, w, h) in boxes)
            SlicedImage.AddQuadToMesh(vh, new Vector2(x, y), new Vector2(x + w, y + h), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        return vh;
    }

    private static Vector3 Pos(VertexHelper vh, int i)
    {
        // PopulateUIVertex fills an existing vertex by reference, so a default one is handed in
        // first.
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, i);
        return v.position;
    }

    /// <summary>
    /// Sines and cosines leave tiny errors, so positions are cut to three decimals before an exact
    /// comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// The text and its alignment are set before the effect is added, so the effect joins a
    /// finished object. Without a text the object gets an Image, which leaves it a graphic but no
    /// Text for the effect to find.
    /// </summary>
    private static T Effect<T>(string text = "", TextAnchor anchor = TextAnchor.UpperLeft, bool withText = true) where T : BaseMeshEffect
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        GameObject go = GameObject.CreateWithRectTransform("text");
        go.transform.SetParent(canvas.transform, false);
        if (withText)
        {
            Text t = go.AddComponent<Text>();
            t.text = text;
            t.alignment = anchor;
        }
        else
        {
            go.AddComponent<Image>();
        }
        return go.AddComponent<T>();
    }

    [Fact]
    public void The_curve_puts_a_character_at_zero_on_top_of_the_circle_unturned_and_others_along_it_turned()
    {
        var curve = Effect<TextEffectCurve>();
        curve.radius = 100;
        // On a circle of radius 100 a quarter of the circumference is 100 * pi / 2, about 157.08.
        // The second box is centred on that x, so its distance along the line becomes a quarter
        // turn.
        VertexHelper vh = Quads((-5, -10, 10, 20), (100 * MathF.PI / 2 - 5, -10, 10, 20));
        curve.ModifyMesh(vh);
        Assert.Equal(new Vector3(-5, 90, 0), Round(Pos(vh, 0)));
        Assert.Equal(new Vector3(5, 110, 0), Round(Pos(vh, 2)));
        // A quarter of the way round: centred at (100, 0) and turned a quarter clockwise.
        Vector3 bl = Pos(vh, 4), tr = Pos(vh, 6);
        Assert.Equal(100f, (bl.X + tr.X) / 2, 3);
        Assert.Equal(0f, (bl.Y + tr.Y) / 2, 3);
        // The corner lies at (-5, -10) from its glyph's centre. A quarter turn clockwise maps (x,
        // y) to (y, -x), which gives (-10, 5), and adding the centre (100, 0) gives (90, 5).
        Assert.Equal(new Vector2(90, 5), new Vector2(MathF.Round(bl.X, 3), MathF.Round(bl.Y, 3)));

        // A radius of zero has no circle to bend around, so the mesh must come back as it went in.
        curve.radius = 0;
        VertexHelper flat = Quads((3, 4, 10, 20));
        curve.ModifyMesh(flat);
        Assert.Equal(new Vector3(3, 4, 0), Pos(flat, 0));
    }

    [Fact]
    public void The_gradient_runs_from_the_bottom_colour_at_the_lowest_vertex_to_the_top_colour_at_the_highest()
    {
        var g = Effect<TextEffectGradient>();
        g.topColor = new Color32(255, 0, 100, 255);
        g.bottomColor = new Color32(0, 200, 0, 55);
        // The first box spans the full height of 0 to 40 and so sets the range. The second starts
        // at y = 10, which shows that the colour follows the height within the whole mesh and not
        // within each glyph.
        VertexHelper vh = Quads((0, 0, 10, 40), (10, 10, 10, 10));
        g.ModifyMesh(vh);
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Color32(0, 200, 0, 55), v.color);
        vh.PopulateUIVertex(ref v, 1);
        Assert.Equal(new Color32(255, 0, 100, 255), v.color);
        vh.PopulateUIVertex(ref v, 4);
        // y = 10 of 0..40: a quarter, each channel cut to an integer.
        Assert.Equal(new Color32(63, 150, 25, 105), v.color);

        // With all vertices at one height the range is zero and no fraction can be computed. The
        // bottom colour is the expected result, even for a top corner such as index 2.
        VertexHelper flat = Quads((0, 5, 10, 0));
        g.ModifyMesh(flat);
        flat.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Color32(0, 200, 0, 55), v.color);
    }

    /// <summary>
    /// The two numbers are how far each character moves, at 10 units a step. Left alignment moves
    /// them by 0 and 1 steps, centring by -1 and 0, right alignment by -2 and -1. The gap between
    /// them grows by one step in each case.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 10f)]
    // A lone line counts its line break too (a span of 23), so centring and right alignment shift it further left.
    [InlineData(TextAnchor.MiddleCenter, -10f, 0f)]
    [InlineData(TextAnchor.LowerRight, -20f, -10f)]
    public void Spacing_spreads_one_line_of_two_characters_by_its_alignment(TextAnchor anchor, float first, float second)
    {
        var spacing = Effect<TextEffectSpacing>("ab", anchor);
        spacing.Spacing = 10;
        VertexHelper vh = Quads((0, 0, 10, 20), (10, 0, 10, 20));
        spacing.ModifyMesh(vh);
        Assert.Equal(first, Pos(vh, 0).X);
        Assert.Equal(first + 10, Pos(vh, 3).X);
        // The second box already starts at x = 10, so its shift is added to that; vertices 4 and 6
        // are its left and right edges, which must move together.
        Assert.Equal(10 + second, Pos(vh, 4).X);
        Assert.Equal(20 + second, Pos(vh, 6).X);
    }

    [Fact]
    public void Lines_cover_their_characters_and_line_breaks_and_centred_lines_of_even_span_gain_half_a_step()
    {
        var lines = TextLetterSpacing.LinesOf("ab\ncd");
        // Each character takes six vertices, two triangles, and a line break counts as one. "ab"
        // with its break is 18 vertices, 0 to 17, and "cd" without one is 12, 18 to 29.
        Assert.Equal([(0, 17), (18, 29)], lines.Select(l => (l.StartVertexIndex, l.EndVertexIndex)));
        var middle = TextLetterSpacing.LinesOf("x\nabcd\ny")[1];
        Assert.Equal(29, middle.EndVertexIndex - middle.StartVertexIndex);
        // Offsets are in steps, not units. Four characters centre around the gap between the
        // second and third, so the first lies at -1.5; three centre on the middle one, so the
        // first lies at -1.
        Assert.Equal(0.5f - 2, TextLetterSpacing.Offset(middle.StartVertexIndex, middle, false, TextLetterSpacing.HorizontalAligmentType.Center));
        var three = TextLetterSpacing.LinesOf("x\nabc\ny")[1];
        Assert.Equal(-1f, TextLetterSpacing.Offset(three.StartVertexIndex, three, false, TextLetterSpacing.HorizontalAligmentType.Center));
    }

    /// <summary>
    /// The effect needs the string to find its lines. Without a Text it must report an error and
    /// return, not throw in the middle of a mesh rebuild.
    /// </summary>
    [Fact]
    public void Spacing_without_a_text_logs_and_leaves_the_mesh()
    {
        var spacing = Effect<TextEffectSpacing>(withText: false);
        VertexHelper vh = Quads((0, 0, 10, 20), (10, 0, 10, 20));
        spacing.ModifyMesh(vh);
        Assert.Contains("Missing Text component", Logged(LogType.Error));
        Assert.Equal(10f, Pos(vh, 4).X);
    }

    [Fact]
    public void The_outline_grows_each_glyph_with_its_texture_and_carries_the_glyph_s_texture_box()
    {
        var outline = Effect<TextEffectOutline>("a");
        outline.OutlineWidth = 2;
        var vh = new VertexHelper();
        SlicedImage.AddQuadToMesh(vh, new Vector2(0, 0), new Vector2(10, 20), new Vector2(0.5f, 0.25f), new Vector2(0.6f, 0.45f), new Color32(1, 2, 3, 4));
        outline.ModifyMesh(vh);
        // Four vertices went in and six come out: the quad is rewritten as two separate triangles,
        // so indices after ModifyMesh no longer follow the order of Quads.
        Assert.Equal(6, vh.currentVertCount);
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Vector3(-2, -2, 0), v.position);
        // 2 units of a 10-unit, 0.1-wide glyph is 0.02 of texture; of a 20-unit, 0.2-high one 0.02 too.
        Assert.Equal(0.48f, v.uv0.X, 4);
        Assert.Equal(0.23f, v.uv0.Y, 4);
        // The glyph's own texture box, before growing, travels in uv1 (lowest corner) and uv2
        // (highest corner), while uv0 reaches beyond it.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 0), v.uv1);
        Assert.Equal(new Vector4(0.6f, 0.45f, 0, 0), v.uv2);
        Assert.Equal(new Color32(1, 2, 3, 4), v.color);
        vh.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector3(12, 22, 0), v.position);

        // A width of zero must leave position and uv0 alone but still write the texture box, as
        // the check of uv2 shows.
        outline.OutlineWidth = 0;
        var same = new VertexHelper();
        SlicedImage.AddQuadToMesh(same, new Vector2(0, 0), new Vector2(10, 20), new Vector2(0.5f, 0.25f), new Vector2(0.6f, 0.45f), new Color32(1, 2, 3, 4));
        outline.ModifyMesh(same);
        same.PopulateUIVertex(ref v, 1);
        Assert.Equal(new Vector3(0, 20, 0), v.position);
        Assert.Equal(new Vector4(0.5f, 0.45f, 0, 0), v.uv0);
        Assert.Equal(new Vector4(0.6f, 0.45f, 0, 0), v.uv2);
    }

    /// <summary>
    /// A glyph of no size, as for a line break, has no texture-per-unit ratio: dividing by its
    /// width or height would give NaN or infinity. The test asks that each uv0 stays finite.
    /// </summary>
    [Fact]
    public void A_degenerate_glyph_keeps_its_texture_coordinates()
    {
        var outline = Effect<TextEffectOutline>("\n");
        outline.OutlineWidth = 3;
        VertexHelper vh = Quads((5, 5, 0, 0));
        outline.ModifyMesh(vh);
        UIVertex v = default;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Assert.True(float.IsFinite(v.uv0.X) && float.IsFinite(v.uv0.Y));
        }
    }

    [Fact]
    public void The_outline_gives_its_text_a_material_of_its_own_at_start_and_destroys_it_with_itself()
    {
        var outline = Effect<TextEffectOutline>("a");
        outline.OutlineColor = Color.red;
        outline.OutlineWidth = 2;
        // This step runs the outline's start, which creates the material and copies colour and
        // width into it, so both are set beforehand.
        World.Step();
        Text text = outline.GetComponent<Text>()!;
        Material m = text.material!;
        Assert.Equal(TextEffectOutline.ShaderName, m.shader.name);
        Assert.Equal(Color.red, m.GetColor("_OutlineColor"));
        Assert.Equal(2f, m.GetFloat("_OutlineWidth"));
        // The outline fills uv1 and uv2, so its start must have switched on both channels on the
        // canvas. The mask leaves other channels out of the comparison.
        Assert.Equal(TextEffectOutline.TexCoord1Channel | TextEffectOutline.TexCoord2Channel, text.canvas!.additionalShaderChannels & 6);

        Norva.Engine.Object.Destroy(outline);
        // Destroy takes effect during the step. Afterwards the text must have let go of the
        // material, and the material itself must be dead, or each outline would leak one.
        World.Step();
        Assert.Null(text.material);
        Assert.False(m.IsAlive());
    }
}
