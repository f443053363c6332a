/*
 * Checks the sizes and positions that layout groups and content size fitters give their children
 * and themselves. Each test builds a container, adds children with preferred or fixed cell sizes,
 * runs layout either by a forced rebuild or by a world step, and compares rectangles with sums
 * written out from padding, spacing and sizes. Children's starting sizes are placeholders that
 * layout should replace. Positions are measured from the container's own screen rectangle, so they
 * don't depend on where it lies.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class LayoutTests : UITest
{
    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_and_a_fitter_sizes_it_to_them()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform list = MakeRect("list", canvas.transform, Vector2.Zero, new Vector2(200, 10));
        // With the pivot on the top edge, the fitter's height change grows the list downwards and
        // leaves its top in place.
        list.pivot = new Vector2(0.5f, 1f);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        // Without this the group could stretch the rows beyond their preferred heights of 20, 30
        // and 40.
        group.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform row = MakeRect("row" + i, list, Vector2.Zero, new Vector2(50, 50));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 20 + i * 10;
            rows.Add(row);
        }
        // An inactive child must take neither a row nor a gap; counting it would make the total
        // below too large.
        MakeRect("skipped", list, Vector2.Zero, new Vector2(50, 50)).gameObject.SetActive(false);
        // Runs layout at once, so the rectangles can be read without stepping the world.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        Assert.Equal(5 + 20 + 4 + 30 + 4 + 40 + 5, list.rect.height);
        Rect top = list.GetScreenRect();
        // Rows are 200 - 10 - 10 = 180 wide. Screen y points up, so a row's lower edge is the top
        // minus the padding, the rows and gaps above it, and its own height.
        Assert.Equal(new Rect(top.x + 10, top.yMax - 5 - 20, 180, 20), rows[0].GetScreenRect());
        Assert.Equal(new Rect(top.x + 10, top.yMax - 5 - 20 - 4 - 30, 180, 30), rows[1].GetScreenRect());
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_when_it_expands_children()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform bar = MakeRect("bar", canvas.transform, Vector2.Zero, new Vector2(300, 40));
        var group = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        var a = MakeRect("a", bar, Vector2.Zero, Vector2.Zero);
        var b = MakeRect("b", bar, Vector2.Zero, Vector2.Zero);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 60;
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        World.Step();
        Rect r = bar.GetScreenRect();
        // The spare width is 300 - 10 - 60 - 100 = 130, shared equally as 65 each: 60 becomes 125
        // and 100 becomes 165. The second child starts at 125 + 10 = 135.
        Assert.Equal(new Rect(r.x, r.y, 125, 40), a.GetScreenRect());
        Assert.Equal(new Rect(r.x + 135, r.y, 165, 40), b.GetScreenRect());

        // Unexpanded, the content is 60 + 10 + 100 = 170 wide, so aligned right it starts at 300 -
        // 170 = 130 and the second child at 200. The height still fills the bar, as only width
        // expansion was turned off.
        group.childForceExpandWidth = false;
        group.childAlignment = TextAnchor.MiddleRight;
        World.Step();
        Assert.Equal(new Rect(r.x + 130, r.y, 60, 40), a.GetScreenRect());
        Assert.Equal(new Rect(r.x + 200, r.y, 100, 40), b.GetScreenRect());
    }

    [Fact]
    public void A_fitted_text_takes_the_height_of_its_wrapped_lines()
    {
        Canvas canvas = MakeCanvas("c");
        Text t = Make<Text>("t", canvas.transform, Vector2.Zero, new Vector2(100, 10));
        t.fontSize = 20;
        t.text = "aaaa bbbb cccc";
        t.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        World.Step();
        // Headless glyphs are half an em wide: 10 px each, so "aaaa bbbb" (90 px) fits a line and "cccc" wraps.
        Assert.Equal(["aaaa bbbb", "cccc"], t.cachedTextGenerator.Lines.Select(l => l.text));
        // Two lines at 1.15 times the font size give 46, replacing the starting height of 10.
        Assert.Equal(2 * 20 * 1.15f, t.rectTransform.rect.height, 3);
    }

    /// <summary>
    /// Five cells in two columns need three rows: 4 + 3 * 40 + 2 * 5 + 6 = 140. In the flexible
    /// case 190 is left after the padding, which holds three columns (170) but not four (230), so
    /// two rows give 95. The third cell is then last in the first row; with two columns it opens
    /// the second row, on the side of the start corner.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 0f, 1f, 140f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight, 1f, 1f, 140f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 2f, 0f, 95f)]
    public void A_grid_group_fills_cells_row_by_row_from_its_corner_and_a_fitter_sizes_it(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, float thirdColumn, float thirdRow, float height)
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform box = MakeRect("box", canvas.transform, Vector2.Zero, new Vector2(193, 10));
        box.pivot = new Vector2(0.5f, 1f);
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(3, 0, 4, 6);
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        // The flexible case works out its own column count from the width, so the constraint count
        // keeps its default there.
        if (count > 0) grid.constraintCount = count;
        grid.startCorner = corner;
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect("cell" + i, box, Vector2.Zero, new Vector2(7, 7))).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);

        Assert.Equal(height, box.rect.height);
        Rect top = box.GetScreenRect();
        // Each step is cell plus spacing, 50 + 10 = 60 across and 40 + 5 = 45 down. Columns count
        // from the left edge even when filling starts at the right.
        Assert.Equal(new Rect(top.x + 3 + thirdColumn * 60, top.yMax - 4 - thirdRow * 45 - 40, 50, 40), cells[2].GetScreenRect());
    }
}
