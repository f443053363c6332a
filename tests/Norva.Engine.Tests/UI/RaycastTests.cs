/*
 * Checks which graphic is under the pointer and how that follows from the order in which canvases
 * are drawn. Tests stack overlapping images at the screen centre, then compare UISystem's draw
 * order with the hits from the EventSystem or from the TopHit helper. Hits run from the last drawn
 * graphic to the first, so a mistake in sorting shows up as a wrong hit as well. Other tests
 * change one property of a cover, a card or a mask and see whether the hit or the click still gets
 * through.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class RaycastTests : UITest
{
    /// <summary>
    /// The canvas with order 10 is created first, so creation order alone would give the wrong
    /// result. Order 5 draws first with b then c, as they stand in the hierarchy, and then a; the
    /// hits are the exact reverse.
    /// </summary>
    [Fact]
    public void The_canvas_drawn_last_takes_the_hit_and_raycasts_walk_the_draw_order_backwards()
    {
        Canvas high = MakeCanvas("high", order: 10);
        Canvas low = MakeCanvas("low", order: 5);
        Image a = Make<Image>("a", high.transform, Vector2.Zero, new Vector2(100, 100));
        Image b = Make<Image>("b", low.transform, Vector2.Zero, new Vector2(100, 100));
        Image c = Make<Image>("c", low.transform, Vector2.Zero, new Vector2(100, 100));

        Assert.Equal(new Graphic[] { b, c, a }, UISystem.Current.DrawOrder());
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(Centre(), hits);
        Assert.Equal(new[] { "a", "c", "b" }, hits.Select(h => h.gameObject.name));
    }

    /// <summary>
    /// The "UI" layer puts its canvas last in spite of order -5 against 100, so the layer is
    /// compared before the order. The two canvases at 100 tie and stay in the order they were made.
    /// </summary>
    [Fact]
    public void Sorting_layer_comes_before_order_and_equal_orders_keep_hierarchy_order()
    {
        Canvas ui = MakeCanvas("ui", order: -5);
        ui.sortingLayerName = "UI";
        Canvas first = MakeCanvas("first", order: 100);
        Canvas second = MakeCanvas("second", order: 100);
        foreach (Canvas c in new[] { ui, first, second })
            Make<Image>(c.name + "-img", c.transform, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new[] { "first-img", "second-img", "ui-img" }, UISystem.Current.DrawOrder().Select(g => g.name));
    }

    /// <summary>
    /// The modal lives under the root at order 0 but draws at its own 7, above the other canvas at
    /// 3. The root's image is a later sibling of the modal and still stays at 0, so the hierarchy
    /// doesn't decide between them.
    /// </summary>
    [Fact]
    public void A_nested_canvas_overriding_the_sorting_draws_by_its_own_order()
    {
        Canvas root = MakeCanvas("root", order: 0);
        Canvas other = MakeCanvas("other", order: 3);
        Make<Image>("other-img", other.transform, Vector2.Zero, new Vector2(50, 50));
        Canvas modal = MakeCanvas("modal", order: 7, parent: root.transform);
        Make<Image>("modal-img", modal.transform, Vector2.Zero, new Vector2(50, 50));
        Make<Image>("root-img", root.transform, Vector2.Zero, new Vector2(50, 50));

        Assert.Equal(new[] { "root-img", "other-img", "modal-img" }, UISystem.Current.DrawOrder().Select(g => g.name));
        Assert.Equal("modal-img", TopHit(Centre())!.name);
    }

    /// <summary>
    /// Ways to alter the covering canvas or its image. Being invisible, through a clear colour or a
    /// group alpha of zero, doesn't stop it from taking hits; the other kinds do.
    /// </summary>
    public enum Cover { TransparentImage, RaycastOff, GroupBlocksOff, GroupAlphaZero, DisabledImage, NoRaycaster }

    [Theory]
    [InlineData(Cover.TransparentImage, true)]
    [InlineData(Cover.GroupAlphaZero, true)]
    [InlineData(Cover.RaycastOff, false)]
    [InlineData(Cover.GroupBlocksOff, false)]
    [InlineData(Cover.DisabledImage, false)]
    [InlineData(Cover.NoRaycaster, false)]
    public void A_cover_over_a_button_blocks_its_click_unless_it_takes_no_hits(Cover kind, bool blocks)
    {
        var clicks = new List<string>();
        Canvas under = MakeCanvas("under", order: 1);
        MakeButton("button", under.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        // NoRaycaster is handled here, when the canvas is made, which is why the switch below has
        // no case for it.
        Canvas over = MakeCanvas("over", order: 2, raycaster: kind != Cover.NoRaycaster);
        Image cover = Make<Image>("cover", over.transform, Vector2.Zero, new Vector2(300, 300));
        switch (kind)
        {
            case Cover.TransparentImage: cover.color = Color.clear; break;
            case Cover.RaycastOff: cover.raycastTarget = false; break;
            case Cover.GroupBlocksOff: over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Cover.GroupAlphaZero: over.gameObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            case Cover.DisabledImage: cover.enabled = false; break;
        }
        Click(Centre());
        // A blocking cover leaves the list empty; otherwise the click falls through to the button
        // and is recorded once.
        Assert.Equal(blocks ? [] : new[] { "button" }, clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_graphic_turned_away_is_not_hit_unless_the_raycaster_allows_it(bool ignoreReversed, bool hit)
    {
        Canvas canvas = MakeCanvas("c");
        canvas.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = ignoreReversed;
        Image card = Make<Image>("card", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // Half a turn about Y shows the card's back while its rectangle still covers the centre.
        // Only the facing can then decide the hit, and with nothing behind the card a miss gives
        // no hit at all.
        card.transform.localEulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(hit, TopHit(Centre()) == card.gameObject);
    }

    /// <summary>
    /// The content reaches 200 px from the centre but the viewport only 50. A point at 40 px hits;
    /// one at 120 px is still on the content, yet outside the mask, and must hit nothing.
    /// </summary>
    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform viewport = MakeRect("viewport", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        Make<Image>("content", viewport, Vector2.Zero, new Vector2(400, 400));
        Assert.Equal("content", TopHit(Centre(40, 0))!.name);
        Assert.Null(TopHit(Centre(120, 0)));
    }

    /// <summary>
    /// No step runs between the changes and the checks, so the draw order and the hits must leave
    /// out both images at once, not from the next frame.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_destroyed_graphics_are_neither_drawn_nor_hit()
    {
        Canvas canvas = MakeCanvas("c");
        Image gone = Make<Image>("gone", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        Image hidden = Make<Image>("hidden", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        hidden.gameObject.SetActive(false);
        Object.DestroyImmediate(gone.gameObject);
        Assert.Empty(UISystem.Current.DrawOrder());
        Assert.Null(TopHit(Centre()));
    }
}
