/*
 * Checks the screen geometry, colours and clips that the UI sends to its renderer, using a backend
 * that stores draw calls in lists instead of showing them. Each test builds a canvas with one
 * centred graphic, steps the world, and compares the recorded calls with numbers worked out by
 * hand. The screen is 540 by 960 with y pointing up, so a centred graphic lies around (270, 480),
 * and a 100 by 60 one starts at (220, 450). BeginFrame empties the lists, so assertions after a
 * second step see that frame alone.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

/// <summary>A backend that keeps what was drawn, so the quads and text lines can be checked.</summary>
internal sealed class RecordingBackend : IEngineBackend
{
    public sealed class Recorder : IRenderer
    {
        public readonly List<(Texture2D? texture, Quad quad, Color color)> Quads = new();
        public readonly List<(string text, float x, float top, float size)> Lines = new();
        /// <summary>
        /// Holds pushes and pops in one sequence, a rectangle for a push and null for a pop, so a
        /// test can check both order and balance.
        /// </summary>
        public readonly List<Rect?> Clips = new();
        /// <summary>Each mesh call's triangles, three screen vertices each.</summary>
        public readonly List<(MeshTexture texture, MeshVertex[] triangles)> Meshes = new();
        public int DrawCalls => Quads.Count + Lines.Count + Meshes.Count;
        public void BeginFrame() { Quads.Clear(); Lines.Clear(); Clips.Clear(); Meshes.Clear(); }
        public void DrawTriangles(in MeshTexture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
        {
            // Spans can't be stored in a list, so the vertices are copied out. Resolving the
            // indices here gives tests plain triangles: a quad of four vertices and six indices
            // becomes six entries.
            var tris = new MeshVertex[indices.Length];
            for (int i = 0; i < indices.Length; i++) tris[i] = vertices[indices[i]];
            Meshes.Add((texture, tris));
        }
        public void Clear(Color color) { }
        public void PushClip(Rect rect) => Clips.Add(rect);
        public void PopClip() => Clips.Add(null);
        public void DrawQuad(Texture2D? texture, in Quad quad, Color color) => Quads.Add((texture, quad, color));
        /// <summary>
        /// Advances come from an approximation that takes no font, so text positions can be
        /// predicted without loading one.
        /// </summary>
        public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => TextMetrics.Approximate(text, size, advances);
        public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) => Lines.Add((text, x, top, size));
    }

    public readonly Recorder Drawn = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so Drawn already exists here, and tests
    /// read the same recorder the engine draws to.
    /// </summary>
    public RecordingBackend() => Parts = new EngineParts { Renderer = Drawn, Clock = new FixedClock(0.1f) };

    public EngineParts Parts { get; }
    public void Dispose() { }
}

public sealed class DrawTests : IDisposable
{
    private readonly World m_World;
    private readonly RecordingBackend m_Backend = new();

    public DrawTests()
    {
        // The size is set before the world is created, and the expected coordinates in all the
        // tests depend on it.
        Screen.SetSize(540, 960);
        m_World = World.Create(m_Backend);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// world is carried from one case to the next.
    /// </summary>
    public void Dispose() => m_World.Dispose();

    // The smallest PNG header the texture reads its size from.
    private static Texture2D MakeTexture(int w, int h)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        // In a PNG the width is at offset 16 and the height at offset 20, both big-endian,
        // straight after the IHDR tag. The later bytes stay zero, so this serves for reading a
        // size, not for decoding pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)h);
        return new Texture2D("tex", png);
    }

    /// <summary>
    /// Parents the image to a new canvas without keeping its world position, so it sits at the
    /// canvas centre and its size delta is its size in pixels.
    /// </summary>
    private static Image MakeImage(Vector2 size)
    {
        GameObject root = GameObject.CreateWithRectTransform("canvas");
        root.AddComponent<Canvas>();
        GameObject go = GameObject.CreateWithRectTransform("img");
        go.transform.SetParent(root.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Takes the extremes of all four corners, so the result does not depend on the order in which
    /// a quad lists them.
    /// </summary>
    private static Rect Bounds(Quad q)
    {
        float x0 = new[] { q.p0.X, q.p1.X, q.p2.X, q.p3.X }.Min(), x1 = new[] { q.p0.X, q.p1.X, q.p2.X, q.p3.X }.Max();
        float y0 = new[] { q.p0.Y, q.p1.Y, q.p2.Y, q.p3.Y }.Min(), y1 = new[] { q.p0.Y, q.p1.Y, q.p2.Y, q.p3.Y }.Max();
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        Image img = MakeImage(new Vector2(100, 60));
        img.sprite = new Sprite("s", MakeTexture(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        img.type = ImageType.Sliced;
        m_World.Step();
        var quads = m_Backend.Drawn.Quads;
        Assert.Equal(9, quads.Count);
        // Quads run row by row from the bottom left. The first is the 10 by 10 corner, whose
        // texture ends at 10/30 = 1/3; the fifth is the middle, 100 - 20 = 80 wide and 60 - 20 =
        // 40 high.
        Assert.Equal(new Rect(220, 450, 10, 10), Bounds(quads[0].quad));
        Assert.Equal(new Vector2(1f / 3, 1f / 3), quads[0].quad.uv2);
        Assert.Equal(new Rect(230, 460, 80, 40), Bounds(quads[4].quad));

        // Leaving out the centre drops one of the nine quads and keeps the eight around it.
        img.fillCenter = false;
        m_World.Step();
        Assert.Equal(8, m_Backend.Drawn.Quads.Count);
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the right or top. A quarter of the 100 width is
    /// 25, so from the right it starts at 320 - 25 = 295; half of the 60 height is 30, so from the
    /// top it starts at 450 + 30 = 480.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 220f, 450f, 25f, 60f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 295f, 450f, 25f, 60f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 220f, 450f, 100f, 30f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 220f, 480f, 100f, 30f)]
    public void A_filled_bar_covers_its_share_from_the_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        Image img = MakeImage(new Vector2(100, 60));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        m_World.Step();
        Assert.Single(m_Backend.Drawn.Quads);
        Assert.Equal(new Rect(x, y, w, h), Bounds(m_Backend.Drawn.Quads[0].quad));
    }

    [Fact]
    public void A_radial_fill_stops_at_its_amount_and_nothing_is_drawn_at_zero()
    {
        Image img = MakeImage(new Vector2(100, 100));
        // Only the type and amount are set, so this case relies on radial being the default fill
        // method and on its default origin and direction.
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        m_World.Step();
        // A quarter clockwise from the bottom sweeps the lower-left quadrant.
        Rect covered = m_Backend.Drawn.Quads.Select(q => Bounds(q.quad)).Aggregate((a, b) =>
            new Rect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax) - MathF.Min(a.xMin, b.xMin), MathF.Max(a.yMax, b.yMax) - MathF.Min(a.yMin, b.yMin)));
        // The sweep may be made of several quads, so the union of their bounds is compared, with a
        // tolerance for rounding in the angles.
        Assert.Equal(220, covered.xMin, 3);
        Assert.Equal(270, covered.xMax, 3);
        Assert.Equal(430, covered.yMin, 3);
        Assert.Equal(480, covered.yMax, 3);
        img.fillAmount = 0f;
        m_World.Step();
        Assert.Empty(m_Backend.Drawn.Quads);
    }

    [Fact]
    public void Group_alpha_tints_what_is_drawn_and_masks_clip_their_children()
    {
        Image img = MakeImage(new Vector2(100, 100));
        img.color = new Color(1, 1, 1, 0.8f);
        img.transform.parent!.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        img.gameObject.AddComponent<RectMask2D>();
        GameObject child = GameObject.CreateWithRectTransform("child");
        child.transform.SetParent(img.transform, false);
        child.AddComponent<Image>();
        m_World.Step();
        // The group's alpha multiplies the image's own: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, m_Backend.Drawn.Quads[0].color.a, 4);
        // One push of the mask's own rectangle and one matching pop; without the pop, later
        // graphics would be clipped too.
        Assert.Equal(new Rect?[] { new Rect(220, 430, 100, 100), null }, m_Backend.Drawn.Clips);
    }

    /// <summary>
    /// The box runs from (220, 430) to (320, 530), and "abc" at size 20 is 30 wide and 23 high.
    /// Centred, it starts at 270 - 15 = 255 with its top at 480 + 11.5 = 491.5; at the lower right
    /// it starts at 320 - 30 = 290 with its top at 430 + 23 = 453.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 220f, 530f)]
    [InlineData(TextAnchor.MiddleCenter, 255f, 491.5f)]
    [InlineData(TextAnchor.LowerRight, 290f, 453f)]
    public void Text_lines_are_placed_by_alignment(TextAnchor anchor, float x, float top)
    {
        Image holder = MakeImage(new Vector2(100, 100));
        // The image is needed only for its sized rectangle; disabled, it leaves the text as the
        // graphic to draw.
        holder.enabled = false;
        Text t = holder.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "abc";
        t.alignment = anchor;
        m_World.Step();
        var line = Assert.Single(m_Backend.Drawn.Lines);
        Assert.Equal(("abc", x, top, 20f), (line.text, line.x, line.top, line.size));
    }
}
