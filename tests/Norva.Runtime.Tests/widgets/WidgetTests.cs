using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class WidgetTests : FrameworkTest
{
    private static byte[] Png(int w, int h)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)h);
        return png;
    }

    private static T Make<T>(Vector2 size) where T : Component
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        GameObject go = GameObject.CreateWithRectTransform("widget");
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<T>();
    }

    private static SlicedImage Bar(float fill, Vector4 border, Vector2? size = null, FillMethod method = FillMethod.Horizontal)
    {
        SlicedImage img = Make<SlicedImage>(size ?? new Vector2(200, 60));
        img.sprite = new Sprite("bar", new Texture2D("bar", Png(60, 60)), new Rect(0, 0, 60, 60), new Vector2(0.5f, 0.5f), 100f, border);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = fill;
        return img;
    }

    /// <summary>Each quad's (min x, max x, min u, max u).</summary>
    private static (float x0, float x1, float u0, float u1)[] Columns(VertexHelper vh)
    {
        var result = new List<(float, float, float, float)>();
        UIVertex a = default, c = default;
        for (int i = 0; i + 3 < vh.currentVertCount; i += 4)
        {
            vh.PopulateUIVertex(ref a, i);
            vh.PopulateUIVertex(ref c, i + 2);
            result.Add((a.position.X, c.position.X, MathF.Round(a.uv0.X, 4), MathF.Round(c.uv0.X, 4)));
        }
        return result.ToArray();
    }

    [Theory]
    // Borders of 20 on a 200-wide bar (the rect runs from -100 to 100).
    [InlineData(0.05f, 3, -90f, 0.1667f)]
    [InlineData(0.5f, 6, 0f, 0.6667f)]
    [InlineData(1f, 9, 100f, 1f)]
    public void A_sliced_fill_crops_the_left_border_squeezes_the_centre_and_crops_the_right_border(float fill, int quads, float reach, float lastU)
    {
        VertexHelper vh = Bar(fill, new Vector4(20, 20, 20, 20)).BuildMesh();
        var columns = Columns(vh);
        Assert.Equal(quads, columns.Length);
        Assert.Equal(reach, columns.Max(q => q.x1), 3);
        Assert.Equal(lastU, columns.Max(q => q.u1), 3);
        Assert.Equal(-100f, columns.Min(q => q.x0));
        Assert.Equal(0f, columns.Min(q => q.u0));
        Assert.All(columns, q => Assert.True(float.IsFinite(q.x1) && float.IsFinite(q.u1)));
    }

    [Fact]
    public void Without_its_centre_flag_the_centre_is_never_drawn_and_a_vertical_fill_grows_from_the_bottom()
    {
        SlicedImage img = Bar(1f, new Vector4(20, 20, 20, 20));
        img.fillCenter = false;
        Assert.Equal(8, img.BuildMesh().currentVertCount / 4);

        SlicedImage tall = Bar(0.5f, new Vector4(20, 20, 20, 20), new Vector2(60, 200), FillMethod.Vertical);
        VertexHelper vh = tall.BuildMesh();
        Assert.Equal(6, vh.currentVertCount / 4);
        float top = Enumerable.Range(0, vh.currentVertCount).Select(i => { UIVertex v = default; vh.PopulateUIVertex(ref v, i); return v.position.Y; }).Max();
        Assert.Equal(0f, top, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(20f, 0f, 1f)]
    [InlineData(0f, 20f, 0.95f)]
    public void An_empty_slice_counts_as_filled_so_no_vertex_is_not_a_number(float left, float right, float fill)
    {
        VertexHelper vh = Bar(fill, new Vector4(left, 20, right, 20)).BuildMesh();
        UIVertex v = default;
        Assert.True(vh.currentVertCount > 0);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.uv0.X), $"vertex {i}: {v.position} {v.uv0}");
        }
    }

    [Fact]
    public void A_bar_of_no_size_draws_nothing_and_other_images_draw_the_ordinary_mesh()
    {
        Assert.Equal(0, Bar(0.5f, new Vector4(20, 20, 20, 20), Vector2.Zero).BuildMesh().currentVertCount);

        SlicedImage noBorder = Bar(0.5f, Vector4.Zero);
        var plain = Columns(noBorder.BuildMesh());
        Assert.Equal((-100f, 0f, 0f, 0.5f), Assert.Single(plain));

        SlicedImage radial = Bar(1f, new Vector4(20, 20, 20, 20));
        radial.fillMethod = FillMethod.Radial360;
        Assert.Equal((-100f, 100f, 0f, 1f), Assert.Single(Columns(radial.BuildMesh())));
    }

    private static TextArea Area(string text, Vector2 size, int min, int max, bool bestFit = true)
    {
        TextArea t = Make<TextArea>(size);
        t.text = text;
        t.resizeTextForBestFit = bestFit;
        t.resizeTextMinSize = min;
        t.resizeTextMaxSize = max;
        t.fontSize = 14;
        return t;
    }

    [Theory]
    // Two lines need 2.15 times the size (half a pixel of slack): 67 high fits 31 but not 32.
    [InlineData("a\nb", 67f, 40, 20, 31, 2)]
    [InlineData("a\nb\nc", 10f, 40, 20, 20, 3)]
    [InlineData("a\nb", 67f, 20, 40, 14, 2)]
    public void Best_fit_steps_down_to_the_first_size_that_shows_every_character(string text, float height, int max, int min, int size, int lines)
    {
        TextArea t = Area(text, new Vector2(300, height), min, max);
        t.BuildMesh();
        Assert.Equal(size, t.cachedMeshGenerator.fontSizeUsedForBestFit);
        Assert.Equal(lines, t.VisibleLines);
    }

    [Fact]
    public void An_empty_text_keeps_the_line_count_and_a_switch_button_has_no_transitions()
    {
        TextArea t = Area("one\ntwo\nthree", new Vector2(300, 300), 10, 20, bestFit: false);
        t.BuildMesh();
        Assert.Equal(3, t.VisibleLines);
        t.text = "";
        t.BuildMesh();
        Assert.Equal(3, t.VisibleLines);

        SwitchButton s = Make<SwitchButton>(new Vector2(100, 40));
        Assert.Equal(Selectable.Transition.None, s.transition);
        Assert.Equal(Toggle.ToggleTransition.None, s.toggleTransition);
    }
}
