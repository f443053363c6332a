/*
 * Checks the path on which a mesh effect edits a graphic's vertices before they are drawn. An
 * enabled effect makes text and images arrive at the recording backend as triangles, while text
 * without one arrives as plain lines. The mesh is kept between frames and the effect runs again
 * only after a change, which NudgeEffect makes visible by counting its calls. Vertex positions in
 * the mesh are local to the centred rectangle, and drawing adds the screen centre (270, 480).
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

/// <summary>A test effect: moves every vertex right and paints it.</summary>
public sealed class NudgeEffect : BaseMeshEffect
{
    public float By = 5f;
    /// <summary>
    /// Goes up once per mesh rebuild, so a test can tell a redrawn mesh from a rebuilt one.
    /// </summary>
    public int Calls;

    public override void ModifyMesh(VertexHelper vh)
    {
        Calls++;
        UIVertex v = default;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            // The vertex is read into a local and must be written back with SetUIVertex, or the
            // edit would be lost.
            vh.PopulateUIVertex(ref v, i);
            v.position.X += By;
            v.color = new Color32(10, 20, 30, 255);
            vh.SetUIVertex(v, i);
        }
    }
}

public sealed class MeshStageTests : IDisposable
{
    private readonly World m_World;
    private readonly RecordingBackend m_Backend = new();

    public MeshStageTests()
    {
        // Fixes the screen centre at (270, 480) before the world exists; the expected screen
        // positions are built on it.
        Screen.SetSize(540, 960);
        m_World = World.Create(m_Backend);
    }

    public void Dispose() => m_World.Dispose();

    private static T Make<T>(Vector2 size) where T : Graphic
    {
        GameObject root = GameObject.CreateWithRectTransform("canvas");
        root.AddComponent<Canvas>();
        GameObject go = GameObject.CreateWithRectTransform("g");
        go.transform.SetParent(root.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<T>();
    }

    private static Text MakeText(string s, Vector2 size, int fontSize = 20)
    {
        Text t = Make<Text>(size);
        t.fontSize = fontSize;
        t.text = s;
        return t;
    }

    [Fact]
    public void A_text_mesh_has_one_quad_per_character_line_breaks_included_and_counts_lines()
    {
        Text t = MakeText("ab\ncd", new Vector2(200, 100));
        // A shift of 0 keeps the positions as generated, though the effect still runs and paints
        // the vertices.
        t.gameObject.AddComponent<NudgeEffect>().By = 0;
        VertexHelper vh = t.BuildMesh();

        // Five characters, the line break among them, at four vertices and six indices each.
        Assert.Equal(20, vh.currentVertCount);
        Assert.Equal(30, vh.currentIndexCount);
        TextGenerator gen = t.cachedMeshGenerator;
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(5, gen.characterCount);
        Assert.Equal(5, gen.characterCountVisible);
        UIVertex v = default;
        // Half-em advances of a 20-pixel font: 'b' starts 10 to the right of the rect's left edge (-100).
        vh.PopulateUIVertex(ref v, 4);
        // A quad's vertices go bottom left, top left, top right, bottom right. Vertex 4 is thus
        // the lower left of 'b', 20 below the rectangle's top at 50, and vertex 6 is its upper
        // right.
        Assert.Equal(new Vector3(-90, 30, 0), v.position);
        vh.PopulateUIVertex(ref v, 6);
        Assert.Equal(new Vector3(-80, 50, 0), v.position);
        // The line break is an empty quad; 'c' starts the next line at the left edge, one line (23) lower.
        var breakQuad = Enumerable.Range(8, 4).Select(i => { UIVertex x = default; vh.PopulateUIVertex(ref x, i); return x.position; }).Distinct();
        Assert.Single(breakQuad);
        // Quad 3 belongs to 'c', so vertex 13 is its top left: 50 - 23 = 27.
        vh.PopulateUIVertex(ref v, 13);
        Assert.Equal(new Vector3(-100, 27, 0), v.position);
    }

    [Fact]
    public void Lines_below_a_truncating_rectangle_are_not_visible_characters()
    {
        Text t = MakeText("aa bb cc", new Vector2(30, 30));
        TextGenerator gen = t.cachedMeshGenerator;
        gen.Populate(t.DisplayText, t.GetGenerationSettings(new Vector2(30, 30)));
        // At 10 per character only two letters fit a width of 30 with room for the space, so each
        // pair takes its own line.
        Assert.Equal(3, gen.lineCount);
        Assert.Equal(8, gen.characterCount);
        // A line is 23 high, so a height of 30 holds one: "aa" and the space after it. At a height
        // of 100 all three lines fit (69), and all eight characters count.
        Assert.Equal(3, gen.characterCountVisible);
        gen.Populate(t.DisplayText, t.GetGenerationSettings(new Vector2(30, 100)));
        Assert.Equal(8, gen.characterCountVisible);
    }

    [Fact]
    public void The_window_draws_the_modified_mesh_and_rebuilds_it_only_when_something_changed()
    {
        Text t = MakeText("ab", new Vector2(200, 100));
        var nudge = t.gameObject.AddComponent<NudgeEffect>();
        m_World.Step();

        // The effect moves the text from the line call to the mesh call, so it must not be drawn
        // both ways.
        Assert.Empty(m_Backend.Drawn.Lines);
        var (texture, tris) = Assert.Single(m_Backend.Drawn.Meshes);
        Assert.True(texture.IsGlyphAtlas);
        Assert.Equal(12, tris.Length);
        // Local (-100, 30) of the centred rect is screen (170 + 5, 510).
        Assert.Equal(new Vector2(175, 510), tris[0].position);
        Assert.All(tris, v => Assert.Equal(new Color32(10, 20, 30, 255), v.color));

        // An unchanged frame draws the kept mesh again without running the effect; new text forces
        // one more run, and three characters give 18 triangle vertices.
        m_World.Step();
        Assert.Equal(1, nudge.Calls);
        t.text = "abc";
        m_World.Step();
        Assert.Equal(2, nudge.Calls);
        Assert.Equal(18, m_Backend.Drawn.Meshes[0].triangles.Length);

        // With its only effect disabled the text returns to the plain line call, which shows that
        // the choice is made anew and not fixed at the first draw.
        nudge.enabled = false;
        m_World.Step();
        Assert.Empty(m_Backend.Drawn.Meshes);
        Assert.Single(m_Backend.Drawn.Lines);
    }

    [Fact]
    public void An_image_with_an_effect_draws_the_quads_it_draws_without_one()
    {
        Image img = Make<Image>(new Vector2(100, 60));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        img.gameObject.AddComponent<NudgeEffect>().By = 0;
        m_World.Step();
        MeshVertex[] tris = Assert.Single(m_Backend.Drawn.Meshes).triangles;
        Assert.Equal(6, tris.Length);
        Assert.Equal(new Vector2(220, 450), tris[0].position);
        // A quarter of the 100 width is 25, so the fill's upper right corner is at 220 + 25 = 245
        // and 450 + 60 = 510.
        Assert.Equal(new Vector2(245, 510), tris[2].position);

        // Changing the fill must rebuild the kept mesh, moving its right edge to 220 + 50 = 270.
        img.fillAmount = 0.5f;
        m_World.Step();
        Assert.Equal(new Vector2(270, 510), m_Backend.Drawn.Meshes[0].triangles[2].position);
    }

    [Fact]
    public void An_outline_material_draws_eight_offset_copies_in_its_colour_under_each_glyph()
    {
        Text t = MakeText("a", new Vector2(200, 100));
        t.gameObject.AddComponent<NudgeEffect>().By = 0;
        var material = new Material(Shader.Find(UIDrawContext.OutlineShaderName)!);
        material.SetColor("_OutlineColor", Color.red);
        material.SetFloat("_OutlineWidth", 2);
        t.material = material;
        // Enlarge the glyph by 2 on every side, as the outline effect does, with its box in uv1..uv2.
        VertexHelper vh = t.BuildMesh();
        UIVertex v = default;
        // The glyph's atlas box is (0.1, 0.2)..(0.3, 0.4) over 10 by 20 units: 2 units are 0.04 across and 0.02 up.
        for (int i = 0; i < 4; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // Turns the vertex index into outward signs: 0 is bottom left, 1 top left, 2 top right
            // and 3 bottom right. Each corner then moves 2 units away from the glyph, and its
            // atlas position moves in step.
            float sx = i >= 2 ? 1 : -1, sy = i is 1 or 2 ? 1 : -1;
            v.position.X += 2 * sx;
            v.position.Y += 2 * sy;
            v.uv0 = new Vector4((sx > 0 ? 0.3f : 0.1f) + 0.04f * sx, (sy > 0 ? 0.4f : 0.2f) + 0.02f * sy, 0, 0);
            v.uv1 = new Vector4(0.1f, 0.2f, 0, 0);
            v.uv2 = new Vector4(0.3f, 0.4f, 0, 0);
            vh.SetUIVertex(v, i);
        }
        // Draws the vertices edited above, so the test relies on BuildMesh returning the very mesh
        // the text keeps, with no rebuild during the step to overwrite them.
        m_World.Step();

        var meshes = m_Backend.Drawn.Meshes;
        Assert.Equal(18, meshes.Count);
        // Later calls cover earlier ones, so the outline has to come first: index 0 is a red copy,
        // and index 8, after eight copies, has the glyph's own colour as painted by the effect.
        Assert.Equal(new Color32(255, 0, 0, 255), meshes[0].triangles[0].color);
        Assert.Equal(new Color32(10, 20, 30, 255), meshes[8].triangles[0].color);
        // The glyph itself is back at its own box ((-100, 30) .. (-90, 50)) with its atlas corners.
        Assert.Equal(new Vector2(170, 510), meshes[8].triangles[0].position);
        Assert.Equal(0.1f, meshes[8].triangles[0].uv.X, 4);
        Assert.Equal(0.2f, meshes[8].triangles[0].uv.Y, 4);
        Assert.Equal(0.3f, meshes[8].triangles[2].uv.X, 4);
        Assert.Equal(0.4f, meshes[8].triangles[2].uv.Y, 4);
        // The far corner is local (-90, 50), which is (180, 530) on screen; the 2 unit enlargement
        // has been trimmed off again.
        Assert.Equal(new Vector2(180, 530), meshes[8].triangles[2].position);
        // The first copy sits 2 to the left.
        Assert.Equal(new Vector2(168, 510), meshes[0].triangles[0].position);
    }
}
