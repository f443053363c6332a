/*
 * Exercises snapping: once scrolling is slow enough, the grid glides the cell nearest the
 * viewport's snap point onto it and reports the item. MakeSnapGrid sets both pivots to the centre,
 * initialises the grid and records finished items and nearest-cell changes. Tests then move
 * Content or Scroll by hand, step frames until CurSnapStatus reaches SnapMoveFinish, and check
 * where the content came to rest. Dragging, holding the scroll bar and a grid too small to scroll
 * are the cases that must hold snapping back.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Widgets;

public sealed class GridSnapTests : GridTestBed
{
    private readonly List<GridViewItem> m_Finished = new();
    private int m_NearestChanges;

    /// <summary>
    /// Snap settings go in before Init, and the callbacks before the first Step, so a change of
    /// nearest cell in that first frame is counted as well.
    /// </summary>
    private void MakeSnapGrid(int count = 300)
    {
        MakeGrid();
        Grid.ItemSnapEnable = true;
        Grid.ViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        Grid.ItemSnapPivot = new Vector2(0.5f, 0.5f);
        Init(count);
        Grid.OnGridViewSnapItemFinished = m_Finished.Add;
        Grid.OnGridViewSnapNearestChanged = () => m_NearestChanges++;
        Step();
    }

    /// <summary>
    /// Gives up silently after limit frames, so callers assert the outcome themselves. It takes no
    /// step at all if the status is already SnapMoveFinish.
    /// </summary>
    private void StepUntilFinished(int limit = 600)
    {
        for (int i = 0; i < limit && Grid.CurSnapStatus != SnapStatus.SnapMoveFinish; i++) Step();
    }

    /// <summary>
    /// At scroll 130 the viewport centre is at 280: row 2 (250) is 30 away and row 3 (350) is 70
    /// away, so row 2 wins and rests at 250 - 150 = 100. At 160 the centre is 310, and row 3 wins
    /// by 40 to 60.
    /// </summary>
    [Theory]
    // The viewport centre sits 150 below the content's top edge plus the scroll; row r's centre is at 100 r + 50.
    [InlineData(130f, 2, 100f)]
    [InlineData(160f, 3, 200f)]
    [InlineData(1234f, 13, 1200f)]
    public void Content_at_rest_between_rows_glides_the_nearer_row_to_the_viewport_centre_and_reports_its_item(float at, int row, float restsAt)
    {
        MakeSnapGrid();
        Content.anchoredPosition = new Vector2(0, at);
        StepUntilFinished();

        Assert.Equal(SnapStatus.SnapMoveFinish, Grid.CurSnapStatus);
        Assert.Equal(restsAt, Content.anchoredPosition.Y, 2);
        GridViewItem item = Assert.Single(m_Finished);
        Assert.Equal(row, item.Row);
        Assert.Equal(new RowColumnPair(row, 1), Grid.CurSnapNearestItemRowColumn);
        // Further frames at rest must not report the same item again.
        Step(5);
        Assert.Single(m_Finished);
    }

    [Fact]
    public void Cells_at_equal_distance_go_to_the_smaller_row_then_column()
    {
        MakeSnapGrid();
        // The snap point of cell (r, c) is (100 c + 50, -(100 r + 50)); halfway between rows 2 and 3 and columns 0 and 1.
        Assert.Equal(new RowColumnPair(2, 0), Grid.FindNearestCell(100, -300));
        // Column 1 is now nearer (10 against 110), so only the rows still tie, and the smaller one
        // wins.
        Assert.Equal(new RowColumnPair(2, 1), Grid.FindNearestCell(160, -300));
    }

    [Fact]
    public void A_fast_glide_does_not_snap_until_it_has_slowed_and_a_drag_clears_the_snap()
    {
        MakeSnapGrid();
        Content.anchoredPosition = new Vector2(0, 130);
        Scroll.velocity = new Vector2(0, 2000);
        Step();
        Assert.NotEqual(SnapStatus.SnapMoving, Grid.CurSnapStatus);
        StepUntilFinished();
        Assert.Equal(SnapStatus.SnapMoveFinish, Grid.CurSnapStatus);
        // A centred row r rests at 100 r + 50 - 150, which is a multiple of 100 whichever row the
        // glide ends on.
        Assert.Equal(0, MathF.Round(Content.anchoredPosition.Y, 2) % 100);
        Assert.True(MathF.Abs(Scroll.velocity.Y) <= 145f);

        Grid.OnBeginDrag(new Norva.Engine.UI.PointerEventData());
        Assert.Equal(SnapStatus.NoTargetSet, Grid.CurSnapStatus);
        Assert.True(Grid.IsDraging);
        Grid.OnEndDrag(new Norva.Engine.UI.PointerEventData());
        Assert.False(Grid.IsDraging);
    }

    [Fact]
    public void Finishing_at_once_lands_exactly_and_fires_once_and_a_script_target_glides_to_its_own_cell()
    {
        MakeSnapGrid();
        Content.anchoredPosition = new Vector2(0, 120);
        Step(2);
        Assert.Equal(SnapStatus.SnapMoving, Grid.CurSnapStatus);
        Grid.FinishSnapImmediately();
        Assert.Equal(100f, Content.anchoredPosition.Y, 3);
        Assert.Single(m_Finished);

        m_Finished.Clear();
        // Column -2 is brought into range as column 0. Row 3 has its centre at 350, hence the rest
        // position of 200.
        Grid.SetSnapTargetItemRowColumn(3, -2);
        StepUntilFinished();
        Assert.Equal(200f, Content.anchoredPosition.Y, 2);
        Assert.Equal((3, 0), (m_Finished.Single().Row, m_Finished.Single().Column));
    }

    [Fact]
    public void A_grid_that_fits_its_viewport_never_snaps_or_changes_its_nearest_cell()
    {
        // Six cells make two rows, 200 high in a viewport of 300. The centre would favour row 1,
        // so a nearest cell still at (0, 0) shows that no search took place.
        MakeSnapGrid(count: 6);
        Content.anchoredPosition = new Vector2(0, 20);
        Step(30);
        Assert.Equal(new RowColumnPair(0, 0), Grid.CurSnapNearestItemRowColumn);
        Assert.Empty(m_Finished);
        Assert.Equal(0, m_NearestChanges);
    }

    [Fact]
    public void A_new_glide_starts_from_rest()
    {
        MakeSnapGrid();
        Content.anchoredPosition = new Vector2(0, 140);
        Step(3);
        Assert.Equal(SnapStatus.SnapMoving, Grid.CurSnapStatus);
        float before = Content.anchoredPosition.Y;
        // Moved elsewhere mid-glide: the next glide's first step is as small as the first step of the first glide.
        Content.anchoredPosition = new Vector2(0, 1040);
        // Both starts lie 40 from their rest positions (140 to 100, 1040 to 1000), so speed
        // carried over from the first glide would show as a longer move here.
        Step();
        Step();
        float first = MathF.Abs(Content.anchoredPosition.Y - 1040);
        Assert.True(first < MathF.Abs(before - 140) + 1, $"first step {first} vs earlier {before - 140}");
    }

    [Fact]
    public void Holding_the_scroll_bar_keeps_the_grid_from_snapping_and_letting_go_looks_for_the_nearest_cell_again()
    {
        // MakeSnapGrid can't be used here, because the scroll bar has to be attached between
        // MakeGrid and Init.
        MakeGrid();
        GameObject bar = GameObject.CreateWithRectTransform("bar");
        bar.transform.SetParent(Scroll.transform, false);
        Scroll.verticalScrollbar = bar.AddComponent<Norva.Engine.UI.Scrollbar>();
        Grid.ItemSnapEnable = true;
        Grid.ViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        Grid.ItemSnapPivot = new Vector2(0.5f, 0.5f);
        Init(300);
        Step();
        // The test adds no listener itself; it relies on the grid having put one on the bar by
        // now.
        ClickEventListener listener = bar.GetComponent<ClickEventListener>()!;
        listener.OnPointerDown(new Norva.Engine.UI.PointerEventData());
        Content.anchoredPosition = new Vector2(0, 130);
        Step(30);
        Assert.Equal(130f, Content.anchoredPosition.Y);
        Assert.Equal(SnapStatus.NoTargetSet, Grid.CurSnapStatus);
        listener.OnPointerUp(new Norva.Engine.UI.PointerEventData());
        StepUntilFinished();
        Assert.Equal(100f, Content.anchoredPosition.Y, 2);
    }
}
