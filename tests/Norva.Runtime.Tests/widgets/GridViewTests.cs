/*
 * Tests the grid view as a whole: arithmetic between indexes, cells and positions, the filling and
 * recycling of cells while scrolling, and its answers to bad or extreme input. Most tests follow
 * one path: MakeGrid, Init, then Step, because items are requested in a frame's update and not
 * during set-up. Requests shows what the factory was asked for, Shown what is active, and
 * Content's size and position the resulting layout. Clearing Requests midway isolates what a later
 * call asks for.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Widgets;

public sealed class GridViewTests : GridTestBed
{
    /// <summary>
    /// With columns fixed, index 7 of 3 columns is row 7 / 3 = 2, column 7 % 3 = 1. With rows fixed
    /// the roles swap: index 3 of 2 rows is column 1, row 1. Two items in 3 fixed columns give a
    /// ColumnCount of 2, as columns that hold nothing aren't counted.
    /// </summary>
    [Theory]
    [InlineData(10, 3, GridFixedType.ColumnCountFixed, 4, 3, 7, 2, 1)]
    [InlineData(2, 3, GridFixedType.ColumnCountFixed, 1, 2, 1, 0, 1)]
    [InlineData(5, 2, GridFixedType.RowCountFixed, 2, 3, 3, 1, 1)]
    [InlineData(5, 2, GridFixedType.RowCountFixed, 2, 3, 4, 0, 2)]
    [InlineData(0, 3, GridFixedType.ColumnCountFixed, 0, 0, 0, 0, 0)]
    public void Counts_give_rows_and_columns_and_indexes_map_to_cells_both_ways(int count, int fixedCount, GridFixedType type, int rows, int columns, int index, int row, int column)
    {
        MakeGrid();
        Init(count, fixedCount, type);
        Assert.Equal(rows, Grid.RowCount);
        Assert.Equal(columns, Grid.ColumnCount);
        Assert.Equal(new RowColumnPair(row, column), Grid.GetRowColumnByItemIndex(index));
        Assert.Equal(index, Grid.GetItemIndexByRowColumn(row, column));
    }

    /// <summary>
    /// For row 2, column 1, x is 5 + 1 * (100 + 10) = 115 from the left, or -(7 + 110) = -117 from
    /// the right. Likewise y is -(7 + 2 * (50 + 4)) = -115 from the top, or 3 + 108 = 111 from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(GridItemArrangeType.TopLeftToBottomRight, 115, -115)]
    [InlineData(GridItemArrangeType.BottomLeftToTopRight, 115, 111)]
    [InlineData(GridItemArrangeType.TopRightToBottomLeft, -117, -115)]
    [InlineData(GridItemArrangeType.BottomRightToTopLeft, -117, 111)]
    public void Cells_are_placed_from_the_arrangement_s_corner_past_its_padding(GridItemArrangeType arrange, float x, float y)
    {
        MakeGrid(arrange: arrange);
        // left 5, right 7, top 7, bottom 3
        Init(30, more: new GridViewSettingParam { mPadding = new RectOffset(5, 7, 7, 3), mItemSize = new Vector2(100, 50), mItemPadding = new Vector2(10, 4) });
        Assert.Equal(new Vector2(x, y), Grid.GetItemPos(2, 1));
    }

    [Fact]
    public void A_distance_on_a_cell_boundary_is_the_lower_cell_and_distances_are_kept_inside_the_grid()
    {
        MakeGrid();
        Init(30, more: new GridViewSettingParam { mPadding = new RectOffset(0, 0, 10, 0), mItemSize = new Vector2(100, 100) });
        // Past the top padding of 10, a distance of 200 is the edge between rows 1 and 2 and
        // counts as row 1; 201 is already row 2.
        Assert.Equal(new RowColumnPair(1, 0), Grid.CellAtDistance(0, 10 + 200));
        Assert.Equal(new RowColumnPair(2, 1), Grid.CellAtDistance(150, 10 + 201));
        // Thirty cells in 3 columns end at row 9, column 2, where distances that are too large are
        // held.
        Assert.Equal(new RowColumnPair(9, 2), Grid.CellAtDistance(5000, 1e9f));
        Assert.Equal(new RowColumnPair(0, 0), Grid.CellAtDistance(-3, 0));
    }

    [Fact]
    public void Set_up_asks_for_nothing_and_the_first_frame_fills_the_viewport_and_its_margin()
    {
        MakeGrid();
        Init(10_000);
        Assert.Empty(Requests);
        // 10,000 cells in 3 columns need 3,334 rows of 100, the last one only partly filled.
        Assert.Equal(new Vector2(300, 333_400), Content.rect.size);
        Step();
        // 300 high plus a 50 margin: rows 0 to 3 of 3 columns.
        Assert.Equal(12, Requests.Count);
        Assert.Equal(Enumerable.Range(0, 4).SelectMany(r => Enumerable.Range(0, 3).Select(c => (r, c))).ToArray(), Cells(Shown()));
        GridViewItem item = Grid.GetShownItemByItemIndex(7)!;
        Assert.Equal((2, 1), (item.Row, item.Column));
        Assert.Equal(new Vector3(100, -200, 0), item.CachedRectTransform!.anchoredPosition3D);
        Assert.Same(Grid, item.ParentGridView);
    }

    [Fact]
    public void Scrolling_recycles_what_leaves_and_reuses_it_for_what_comes_so_live_items_stay_few()
    {
        MakeGrid();
        Init(10_000);
        Step();
        for (int i = 1; i <= 40; i++)
        {
            // Each move is 37, less than a row's height, so rows leave and arrive a few at a time
            // as in real scrolling.
            Content.anchoredPosition = new Vector2(0, i * 37f);
            Step();
        }
        // Rows 14 to 18 from 1480 scrolled (1430 .. 1830).
        Assert.Equal(new[] { 14, 15, 16, 17, 18 }, Shown().Select(i => i.Row).Distinct().Order());
        Assert.Equal(15, Shown().Length);
        // Inactive items are included, so this counts everything ever created: the 15 shown and at
        // most one spare row.
        int made = Content.GetComponentsInChildren<GridViewItem>(true).Length;
        Assert.InRange(made, 15, 18);
        Assert.All(Shown(), i => Assert.Equal(new Vector3(Grid.GetItemPos(i.Row, i.Column), 0), i.CachedRectTransform!.anchoredPosition3D));
    }

    [Fact]
    public void A_factory_that_gives_none_leaves_the_cells_beyond_empty_and_is_asked_again_next_frame()
    {
        MakeGrid();
        Init(30);
        Refused.Add(1);
        Step();
        // Only index 1 is refused, but (0, 2) stays empty too: a row stops at its first missing
        // item so that its chain has no gap. Row 1 is filled regardless.
        Assert.DoesNotContain((0, 1), Cells(Shown()));
        Assert.DoesNotContain((0, 2), Cells(Shown()));
        Assert.Contains((1, 2), Cells(Shown()));
        Requests.Clear();
        Refused.Clear();
        Step();
        // Only the missing cells are asked for; (0, 0) is kept.
        Assert.Equal([(1, 0, 1), (2, 0, 2)], Requests);
        Assert.Contains((0, 2), Cells(Shown()));
    }

    [Fact]
    public void A_smaller_count_recycles_only_the_items_past_it_and_a_count_of_zero_pools_everything_at_once()
    {
        MakeGrid();
        Init(30);
        Step();
        GridViewItem kept = Grid.GetShownItemByItemIndex(4)!;
        Requests.Clear();
        // No Step follows, so the recycling and the new content size (two rows, 200 high) must
        // take effect within the call.
        Grid.SetTotalNum(5, false);
        Assert.Empty(Requests);
        Assert.Same(kept, Grid.GetShownItemByItemIndex(4));
        Assert.Equal(5, Shown().Length);
        Assert.Equal(new Vector2(300, 200), Content.rect.size);

        Grid.SetTotalNum(0);
        Assert.Empty(Shown());
        Assert.Equal(0, Grid.ShownGroupCount);
        Assert.Equal(Vector2.Zero, Content.rect.size);
        // A negative count is ignored rather than turned into zero; the test with the largest
        // count shows the difference.
        Grid.SetTotalNum(-4);
        Assert.Equal(0, Grid.ItemTotalCount);
    }

    [Fact]
    public void Refreshing_asks_again_for_a_shown_cell_only_and_keeps_its_place()
    {
        MakeGrid();
        Init(100);
        Step();
        Requests.Clear();
        // Row 20 and index 99 exist but are out of view, and -1 is no cell at all; none of them
        // may reach the factory.
        Grid.RefreshItemByRowColumn(20, 0);
        Grid.RefreshItemByItemIndex(99);
        Grid.RefreshItemByItemIndex(-1);
        Assert.Empty(Requests);

        GridViewItem old = Grid.GetShownItemByRowColumn(1, 1)!;
        Grid.RefreshItemByRowColumn(1, 1);
        Assert.Equal([(4, 1, 1)], Requests);
        GridViewItem fresh = Grid.GetShownItemByRowColumn(1, 1)!;
        Assert.NotSame(old, fresh);
        Assert.False(old.gameObject.activeSelf);
        Assert.Equal(new Vector3(100, -100, 0), fresh.CachedRectTransform!.anchoredPosition3D);
        // The new item has to take the old one's place in the row's chain, not just its position
        // on screen.
        Assert.Same(fresh, Grid.GetShownItemByRowColumn(1, 0)!.NextItem);
    }

    [Fact]
    public void A_second_set_up_is_refused_and_keeps_the_first_factory_and_count()
    {
        MakeGrid();
        Init(10);
        var other = new List<int>();
        Grid.InitGridView(99, (i, r, c) => { other.Add(i); return null; });
        // The logged text is compared whole, so rewording the message breaks this test.
        Assert.Contains("Pallavon.InitListView method can be called only once.", Logged(LogType.Error));
        Assert.Equal(10, Grid.ItemTotalCount);
        Step();
        Assert.Empty(other);
        Assert.Equal(10, Shown().Length);
    }

    [Fact]
    public void A_set_up_without_a_scroll_rect_stays_set_up_but_idle()
    {
        MakeGrid(addScrollRect: false);
        Init(10);
        Assert.Contains("ListView Init Failed! ScrollRect component not found!", Logged(LogType.Error));
        // IsInited is true even though set-up failed, so it doesn't tell whether the grid can
        // work. Later calls must do nothing instead of throwing, and UpdatePass stays at 0.
        Assert.True(Grid.IsInited);
        Step(2);
        Grid.SetTotalNum(20);
        Grid.RefreshAllShownItem();
        Grid.UpdateGridViewContent();
        Assert.Empty(Requests);
        Assert.Equal(0, Grid.UpdatePass);
    }

    [Fact]
    public void A_setting_of_the_wrong_kind_throws_the_cast_error_and_leaves_the_view_idle()
    {
        MakeGrid();
        // mItemSize accepts any object, so a wrong type only surfaces as a cast error inside
        // InitGridView. The view counts as initialised by then and stays idle.
        Assert.Throws<InvalidCastException>(() => Init(10, more: new GridViewSettingParam { mItemSize = "big" }));
        Assert.True(Grid.IsInited);
        Step();
        Assert.Empty(Requests);
    }

    [Fact]
    public void A_fixed_count_below_one_is_logged_once_and_used_as_one()
    {
        MakeGrid();
        Init(4, fixedCount: 0);
        Step(3);
        // Three frames pass before this check, so a message repeated on each update would be
        // caught.
        Assert.Single(Logged(LogType.Error), e => e.Contains("below 1"));
        Assert.Equal(4, Grid.RowCount);
        Assert.Equal(1, Grid.ColumnCount);
        Assert.Equal(new RowColumnPair(3, 0), Grid.GetRowColumnByItemIndex(3));
    }

    [Fact]
    public void Numbers_from_scripts_set_the_count_and_kind_when_whole()
    {
        MakeGrid();
        // Scripts may pass a long or a double; whole values are converted, and 1.0 selects
        // RowCountFixed.
        Grid.InitGridView(5, Factory, new GridViewSettingParam { mFixedRowOrColumnCount = 2L, mGridFixedType = 1.0 });
        Assert.Equal(GridFixedType.RowCountFixed, Grid.GridFixedType);
        Assert.Equal(2, Grid.FixedRowOrColumnCount);
    }

    [Fact]
    public void A_cell_of_no_size_gives_the_first_cell_and_a_content_of_no_size()
    {
        MakeGrid();
        Template.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        // The cell size of 0 plus padding of -10 gives a step of -10 between rows, and the step
        // between columns is 0. Neither can be divided by to find a cell, and 17 rows of -10 would
        // make the content height negative.
        Init(50, more: new GridViewSettingParam { mItemPadding = new Vector2(0, -10) });
        Assert.Contains("Error, ItemSize is invaild.", Logged(LogType.Error));
        Assert.Equal(new RowColumnPair(0, 0), Grid.CellAtDistance(400, 400));
        Assert.True(Content.rect.height >= 0);
        Step();
    }

    [Fact]
    public void Moving_to_a_cell_puts_it_at_the_viewport_s_corner_within_the_scroll_range_and_leaves_an_axis_that_fits()
    {
        MakeGrid();
        Init(100);
        Step();
        // Index 31 is row 10, column 1. The vertical offset becomes 10 * 100, while x stays 0
        // because three columns fit the width of 300.
        Grid.MovePanelToItemIndex(31);
        Assert.Equal(new Vector2(0, 1000), Content.anchoredPosition);
        Grid.MovePanelToItemRowCol(33, 0);
        // Row 33 starts at 3300, but 34 rows in a viewport of 300 can scroll no further than 3100.
        Assert.Equal(new Vector2(0, 3400 - 300), Content.anchoredPosition);
        Step();
        Assert.Contains((33, 0), Cells(Shown()));
        // Index 99 is the last item, so row 33 has only its first cell.
        Assert.DoesNotContain((33, 1), Cells(Shown()));
    }

    [Fact]
    public void Setting_changes_recycle_every_item_and_the_next_frame_lays_them_out_again()
    {
        MakeGrid();
        Init(30);
        Step();
        Grid.SetItemSize(new Vector2(50, 50));
        // Shown groups are emptied and the content resized (3 * 50 by 10 * 50) inside the call;
        // new items come only with the next Step.
        Assert.Equal(0, Grid.ShownGroupCount);
        Assert.Equal(new Vector2(150, 500), Content.rect.size);
        Requests.Clear();
        Step();
        Assert.Equal(new Vector3(50, -50, 0), Grid.GetShownItemByRowColumn(1, 1)!.CachedRectTransform!.anchoredPosition3D);
        Grid.SetGridFixedGroupCount(GridFixedType.ColumnCountFixed, 5);
        Step();
        // With five columns instead of three, index 5 moves from (1, 2) to (1, 0).
        Assert.Equal((1, 0), (Grid.GetShownItemByItemIndex(5)!.Row, Grid.GetShownItemByItemIndex(5)!.Column));
    }

    [Fact]
    public void Values_that_are_not_numbers_never_reach_the_layout_or_the_glide()
    {
        MakeGrid();
        Grid.ItemSnapEnable = true;
        Grid.InitGridView(100, Factory, new GridViewSettingParam { mFixedRowOrColumnCount = 3, mItemSize = new Vector2(float.NaN, 100) },
            new GridViewInitParam { mSmoothDumpRate = float.NaN, mSnapFinishThreshold = float.PositiveInfinity });
        Step();
        Grid.SetItemSize(new Vector2(float.PositiveInfinity, 5));
        Grid.SetItemPadding(new Vector2(1, float.NaN));
        Grid.MovePanelToItemRowCol(10, 0, float.NaN, float.NaN);
        Content.anchoredPosition = new Vector2(0, 1234);
        Step(120);
        // The size from the template survives both the NaN in the settings and the infinite value
        // set later.
        Assert.Equal(new Vector2(100, 100), Grid.ItemSize);
        Assert.True(float.IsFinite(Content.rect.height) && float.IsFinite(Content.anchoredPosition.Y));
        Assert.Equal(0, MathF.Round(Content.anchoredPosition.Y) % 100);
        // More than three bad values go in, so some of them are dropped without this message.
        Assert.Equal(3, Logged(LogType.Error).Count(e => e.Contains("not a number")));
    }
    [Theory]
    [InlineData(1, GridFixedType.ColumnCountFixed)]
    [InlineData(3, GridFixedType.ColumnCountFixed)]
    [InlineData(1, GridFixedType.RowCountFixed)]
    public void The_largest_count_scrolls_to_its_last_cell_with_few_live_items(int fixedCount, GridFixedType type)
    {
        MakeGrid(vertical: type == GridFixedType.ColumnCountFixed);
        // One cell per row at 100 each makes content about 2.1e11 long, where neighbouring floats
        // are 16,384 apart. A single cell can't be addressed exactly there, so the test asks only
        // for some items, valid indexes and a small number of live ones.
        Init(int.MaxValue, fixedCount, type);
        Step();
        Grid.MovePanelToItemIndex(int.MaxValue - 1);
        Step(3);
        Assert.NotEmpty(Shown());
        // An index that overflowed would come out negative and fail this range.
        Assert.All(Shown(), item => Assert.InRange(item.ItemIndex, 0, int.MaxValue - 1));
        Assert.True(Shown().Count() < 50);
        Assert.Empty(Logged(LogType.Exception));
        Grid.SetTotalNum(-5);
        Step();
        Assert.Equal(int.MaxValue, Grid.ItemTotalCount);
    }
}
