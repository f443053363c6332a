/*
 * Checks how a RectTransform turns anchors, pivot, offsets, rotation and scale into a place on the
 * screen. The tests set a few of these values on a rectangle under the root canvas and compare the
 * outcome as a screen rectangle, a local position or a set of corners. Y grows upwards and the
 * canvas measures 540x960 at scale 1, so the expected numbers can be worked out by hand. Nested
 * rectangles show that a child is placed from its parent's current rectangle.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class RectTransformTests : UITest
{
    // Parent: the root canvas at 540x960, scale 1, its rectangle centred on the screen.
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 230f, 475f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 520f, 920f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 100f, 50f, 5f, 905f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 60f, 30f, 480f, 0f, 60f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 80f, 0f, 10f, 540f, 80f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // In the first row the anchor point is (270, 480). Adding the position (10, 20) puts the
        // pivot at (280, 500), and taking off half the size gives the corner (230, 475).
        Canvas canvas = MakeCanvas("c");
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivX, pivY);
        // Where the anchors are apart, this is added to the distance between them. In the second
        // row they span the whole parent, so -20 and -40 give 520x920, centred at (10, 20).
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.anchoredPosition = new Vector2(posX, posY);
        Assert.Equal(new Rect(x, y, w, h), rt.GetScreenRect());
        Assert.Equal(new Vector2(w, h), rt.rect.size);
    }

    /// <summary>
    /// Local position is measured from the parent's pivot at its centre, anchored position from the
    /// anchor. With the anchor in the bottom-left corner they differ by (-270, -480), so a local
    /// (-200, -400) reads as an anchored (70, 80). Writing either one must update the other.
    /// </summary>
    [Fact]
    public void Local_position_and_anchored_position_stay_in_step()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0);
        Assert.Equal(new Vector3(-270, -480, 0), rt.localPosition);
        rt.localPosition = new Vector3(-200, -400, 0);
        Assert.Equal(new Vector2(70, 80), rt.anchoredPosition);
        rt.anchoredPosition = new Vector2(1, 2);
        Assert.Equal(new Vector3(-269, -478, 0), rt.localPosition);
    }

    [Fact]
    public void Offsets_move_edges_and_children_follow_their_parent()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform panel = MakeRect("panel", canvas.transform, Vector2.Zero, Vector2.Zero);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        // The offsets move the lower-left and upper-right edges from their anchors: 540 - 10 - 30
        // = 500 wide and 960 - 20 - 40 = 900 high.
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 500, 900), panel.GetScreenRect());

        RectTransform corner = MakeRect("corner", panel, Vector2.Zero, new Vector2(10, 10));
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.pivot = Vector2.One;
        Assert.Equal(new Rect(500, 910, 10, 10), corner.GetScreenRect());
        // Only the parent changes here. Its top-right corner goes from (510, 920) to (540, 960),
        // and the child pinned to it must follow without being touched itself.
        panel.offsetMax = Vector2.Zero;
        Assert.Equal(new Rect(530, 950, 10, 10), corner.GetScreenRect());
    }

    /// <summary>
    /// The anchors span half of 540, which is 270. To reach 300 the size delta has to supply the
    /// other 30, as the anchors must not move.
    /// </summary>
    [Fact]
    public void Size_along_an_axis_keeps_the_anchors()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(0.25f, 0);
        rt.anchorMax = new Vector2(0.75f, 1);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300, rt.rect.width);
        Assert.Equal(new Vector2(0.25f, 0), rt.anchorMin);
    }

    [Fact]
    public void A_copied_template_keeps_its_rect_settings_and_is_placed_under_its_new_parent()
    {
        const string json = """
        { "objects": [ { "name": "panel", "rectTransform": true, "components": [
            { "type": "Norva.Engine.UI.RectTransform", "fields": {
              "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [15, 25], "m_SizeDelta": [40, 30] } },
            { "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "#FF000080" } } ] } ] }
        """;
        // With anchors and pivot all at the lower-left corner, the stored position and size are
        // the screen rectangle itself once the copy is under the canvas. The alpha byte 80 is 128
        // / 255, about 0.502, hence the check to two decimals.
        GameObject template = SceneLoader.LoadTemplate(json, "panel.json");
        Canvas canvas = MakeCanvas("c");
        GameObject copy = Object.Instantiate(template, canvas.transform);
        var rt = (RectTransform)copy.transform;
        Assert.Equal(new Rect(15, 25, 40, 30), rt.GetScreenRect());
        Assert.Equal(0.5f, copy.GetComponent<Image>()!.color.a, 2);
    }

    /// <summary>
    /// A quarter turn swaps the sides of the 100x50 rectangle and the scale doubles them, giving
    /// 100 wide and 200 high. It then reaches 100 px up but only 50 px sideways, so (0, 90) is
    /// inside and (90, 0) outside.
    /// </summary>
    [Fact]
    public void Rotation_and_scale_turn_the_corners()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.Zero, new Vector2(100, 50));
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.localScale = new Vector3(2, 2, 1);
        Rect r = rt.GetScreenRect();
        Assert.Equal(100, r.width, 3);
        Assert.Equal(200, r.height, 3);
        Assert.True(rt.ContainsScreenPoint(Centre(0, 90)));
        Assert.False(rt.ContainsScreenPoint(Centre(90, 0)));
    }

    [Fact]
    public void Corners_in_another_rectangle_s_space_and_points_back_and_forth_follow_scale_and_moves()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(0, 100), new Vector2(400, 400));
        view.localScale = new Vector3(2, 2, 1);
        RectTransform content = MakeRect("content", view, Vector2.Zero, new Vector2(100, 40));
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = new Vector2(10, -20);
        var corners = new Vector3[4];
        // The pivot is the content's top-left corner, at (10, -20) from the view's centre. Its
        // size of 100x40 gives right 110 and bottom -60; the view's scale of 2 must not enter.
        content.GetCornersIn(view, corners);
        // bottom-left, top-left, top-right, bottom-right in the view's own (unscaled) units
        Assert.Equal(new Vector3(10, -60, 0), corners[0]);
        Assert.Equal(new Vector3(10, -20, 0), corners[1]);
        Assert.Equal(new Vector3(110, -20, 0), corners[2]);
        Assert.Equal(new Vector3(110, -60, 0), corners[3]);

        content.anchoredPosition = new Vector2(0, 0);
        // At anchored position zero the pivot lies on the view's centre, which is 100 px above the
        // canvas centre: (270, 480 + 100). Going back through the view must give zero again.
        Vector3 world = content.TransformPoint(Vector3.Zero);
        Assert.Equal(new Vector3(270, 580, 0), world);
        Assert.Equal(Vector3.Zero, view.InverseTransformPoint(world));
        // The caller supplies the array, and it needs room for all four corners.
        Assert.Throws<ArgumentException>(() => content.GetCornersIn(view, new Vector3[3]));
    }
}
