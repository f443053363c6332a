/*
 * Covers the rules a canvas puts on its object and its children: which components may repeat,
 * which transform it needs, the limits of its sorting values, and how group settings combine down
 * the tree. The tests set properties and read them back without stepping the world, so the effects
 * must show at once.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class CanvasTests : UITest
{
    [Fact]
    public void A_second_canvas_or_raycaster_is_refused_but_canvas_groups_may_repeat()
    {
        Canvas c = MakeCanvas("c");
        // A refused component comes back as null and not as an exception. MakeCanvas has already
        // added a raycaster, so that one counts as a second too.
        Assert.Null(c.gameObject.AddComponent(typeof(Canvas)));
        Assert.Null(c.gameObject.AddComponent(typeof(GraphicRaycaster)));
        Assert.NotNull(c.gameObject.AddComponent<CanvasGroup>());
        Assert.NotNull(c.gameObject.AddComponent<CanvasGroup>());
    }

    [Fact]
    public void Adding_a_canvas_to_a_plain_object_gives_it_a_rect_transform_sized_to_the_screen()
    {
        var go = new GameObject("plain");
        Canvas c = go.AddComponent<Canvas>();
        // The object started with a plain Transform, so adding the canvas has to swap it for a
        // RectTransform.
        Assert.IsType<RectTransform>(go.transform);
        Assert.Equal(new Rect(0, 0, 540, 960), c.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Sorting_orders_are_kept_to_the_sixteen_bit_range_and_unknown_layers_read_as_default()
    {
        Canvas c = MakeCanvas("c");
        c.sortingOrder = 40000;
        // The value is clamped to 2^15 - 1; cutting it to sixteen bits would have wrapped it to
        // -25536.
        Assert.Equal(32767, c.sortingOrder);
        c.sortingLayerName = "Nowhere";
        Assert.Equal("Default", c.sortingLayerName);
        c.sortingLayerName = "UI";
        Assert.Equal(1, c.sortingLayerValue);
    }

    /// <summary>
    /// With parents counted, alpha is 0.5 × 0.5 = 0.25 and the outer group's false flags win. When
    /// the inner group ignores its parents, only its own 0.5 and its untouched true flags remain.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, false, false)]
    [InlineData(true, 0.5f, true, true)]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_a_group_ignores_its_parents(bool ignoreParents, float alpha, bool interactable, bool blocks)
    {
        Canvas c = MakeCanvas("c");
        CanvasGroup outer = c.gameObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        outer.interactable = false;
        outer.blocksRaycasts = false;
        RectTransform panel = MakeRect("panel", c.transform, Vector2.Zero, new Vector2(10, 10));
        CanvasGroup inner = panel.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        inner.ignoreParentGroups = ignoreParents;
        RectTransform leaf = MakeRect("leaf", panel, Vector2.Zero, new Vector2(10, 10));
        // The leaf has no group of its own, so the result comes entirely from the groups above it.
        Assert.Equal((alpha, interactable, blocks), CanvasGroup.Evaluate(leaf));
    }
}
