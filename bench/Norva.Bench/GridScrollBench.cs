/*
 * Compares scrolling a very long grid with scrolling a short one, to show whether frame cost grows
 * with the cell count. Make builds both grids alike under canvases of their own, and each Grid
 * keeps its scroll position from round to round. Run warms the big grid, notes its live items and
 * bytes, then times rounds of Frames on the two in turn, calling Switch before each so that only
 * the measured grid is active. The live items are counted again after the last round, and the
 * verdict needs the time ratio, the bytes and the item count all to hold.
 */
using System.Diagnostics;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>
/// Scrolling a recycling grid at a steady speed: the headless frame with a grid of 100,000 cells against the
/// same frame with a grid of 100 cells in the same run (goal: within 1.2 times), the live item objects before
/// and after a long scroll, and the bytes a steady frame allocates (goal: none).
/// </summary>
public static class GridScrollBench
{
    private const int Columns = 5, Big = 100_000, Small = 100, FramesPerRound = 40;
    /// <summary>
    /// Cell is the distance from one cell to the next: 90 units of item and 10 of padding. At 37
    /// units a frame a new row comes up about every 2.7 frames, so a round of 40 frames covers
    /// 1,480 units and many row changes.
    /// </summary>
    private const float Cell = 100f, Speed = 37f;
    private const double Goal = 1.2;

    private sealed class Grid
    {
        public GameObject Root = null!;
        public GridView View = null!;
        public RectTransform Content = null!;
        public float Position, Direction = 1;
        public readonly Color[] Tints = [new(0.5f, 0.7f, 0.9f), new(0.6f, 0.7f, 0.8f), new(0.7f, 0.6f, 0.8f), new(0.8f, 0.6f, 0.7f), new(0.9f, 0.5f, 0.6f)];

        /// <summary>
        /// The grid calls this for each cell it needs to show. The name must match the prefab
        /// object registered in the static Make below. An item may have served another index
        /// before, so its colour is set on every call; index 7 gets tint 2.
        /// </summary>
        public GridViewItem? Make(int index, int row, int column)
        {
            GridViewItem? item = View.NewGridViewItem("Cell");
            if (item != null) item.GetComponent<Image>()!.color = Tints[index % Tints.Length];
            return item;
        }

        /// <summary>One frame's scroll: down at a steady speed, turning at the ends of its range.</summary>
        public void Scroll()
        {
            // Content no taller than the viewport gives 0, and Position then stays at 0 while
            // Direction flips.
            float max = MathF.Max(0, Content.rect.height - View.ViewPortHeight);
            Position += Speed * Direction;
            // The overshoot is cut off rather than reflected: with a range of 1,400, a step from
            // 1,369 to 1,406 stops at 1,400 and the next frame goes to 1,363.
            if (Position >= max) { Position = max; Direction = -1; }
            else if (Position <= 0) { Position = 0; Direction = 1; }
            Content.anchoredPosition = new Vector2(0, Position);
        }

        /// <summary>
        /// Inactive items under Content count too, so items kept for reuse show up as well as
        /// visible ones. The search returns a new array, so read this outside the byte count.
        /// </summary>
        public int LiveItems => Content.GetComponentsInChildren<GridViewItem>(true).Length;
    }

    public static bool Run()
    {
        Norva.Engine.Debug.WriteToConsole = false;
        using World world = World.CreateHeadless(1f / 60f, 540, 960);
        world.Step();
        int bigCount = Harness.Size(Big, 10_000);
        Grid big = Make("Big", bigCount), small = Make("Small", Small);
        small.Root.SetActive(false);
        world.Step(3);
        // Without shown rows the frames would time an empty grid, so this counts as a failed run.
        if (big.View.ShownGroupCount == 0)
        {
            Console.Error.WriteLine("grid scroll: the grid shows no rows; nothing to measure");
            return false;
        }

        Harness.WarmUp(() => Frames(world, big), 1.0);
        // Taken after the warm-up, when the grid has already made the items it needs for
        // scrolling; a higher count at the end means that items were created instead of reused.
        int liveBefore = big.LiveItems;
        long bytes = Harness.AllocatedBytes(() => Frames(world, big)) / FramesPerRound;

        var ours = new List<double>();
        var baseline = new List<double>();
        // An odd count makes rounds / 2 the true middle of the sorted times: index 7 of 15, or 1
        // of 3.
        int rounds = Harness.Small ? 3 : 15;
        Switch(world, big, small);
        Harness.WarmUp(() => Frames(world, small), 1.0);
        for (int i = 0; i < rounds; i++)
        {
            // The grids alternate within each round, so a slow drift in the machine's speed falls
            // on both medians.
            Switch(world, small, big);
            baseline.Add(Time(() => Frames(world, small)));
            Switch(world, big, small);
            ours.Add(Time(() => Frames(world, big)));
        }
        int liveAfter = big.LiveItems;
        double bigFrame = ours.Order().ElementAt(rounds / 2) / FramesPerRound, smallFrame = baseline.Order().ElementAt(rounds / 2) / FramesPerRound;
        double ratio = bigFrame / smallFrame;
        bool met = ratio <= Goal && bytes == 0 && liveAfter == liveBefore;
        Console.WriteLine($"grid scroll: {bigCount:N0} cells against {Small} in {Columns} columns, {Speed} units a frame");
        Console.WriteLine($"  frame {bigFrame / 1e3:F1} us against {smallFrame / 1e3:F1} us (ratio {ratio:F2}, goal <= {Goal}): {(ratio <= Goal ? "met" : "MISSED")}");
        Console.WriteLine($"  live items {liveBefore} before and {liveAfter} after the scroll; {bytes} bytes allocated per steady frame (goal 0): {(bytes == 0 && liveAfter == liveBefore ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>
    /// One round, used alike for warm-up, byte count and timing. The scroll comes before the step,
    /// so that step handles the new position.
    /// </summary>
    private static void Frames(World world, Grid grid)
    {
        for (int f = 0; f < FramesPerRound; f++)
        {
            grid.Scroll();
            world.Step();
        }
    }

    private static double Time(Action round)
    {
        long start = Stopwatch.GetTimestamp();
        round();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

    // The other grid is off while one is measured; a frame after the switch settles it, untimed.
    private static void Switch(World world, Grid on, Grid off)
    {
        off.Root.SetActive(false);
        on.Root.SetActive(true);
        // This moves the grid's own position on by one more frame, so its next timed round starts
        // from there.
        on.Scroll();
        world.Step();
    }

    private static Grid Make(string name, int count)
    {
        // Created first because its Make method is handed to InitGridView as the callback; that
        // method reads View, which therefore has to be set before the call.
        var grid = new Grid();
        GameObject canvas = GameObject.CreateWithRectTransform(name);
        canvas.AddComponent<Canvas>();
        grid.Root = canvas;
        GameObject view = GameObject.CreateWithRectTransform("Grid");
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(Columns * Cell, 600);
        GameObject viewport = GameObject.CreateWithRectTransform("Viewport");
        viewport.transform.SetParent(view.transform, false);
        var vp = (RectTransform)viewport.transform;
        // Anchors from corner to corner with no extra size make the viewport fill its parent, 500
        // by 600 units.
        vp.anchorMin = Vector2.Zero;
        vp.anchorMax = Vector2.One;
        vp.sizeDelta = Vector2.Zero;
        viewport.AddComponent<RectMask2D>();
        GameObject content = GameObject.CreateWithRectTransform("Content");
        content.transform.SetParent(viewport.transform, false);
        grid.Content = (RectTransform)content.transform;
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.viewport = vp;
        scroll.content = grid.Content;
        scroll.horizontal = false;
        // Without inertia, the content moves only as Scroll sets it.
        scroll.inertia = false;
        GameObject cell = GameObject.CreateWithRectTransform("Cell");
        cell.transform.SetParent(view.transform, false);
        ((RectTransform)cell.transform).sizeDelta = new Vector2(Cell - 10, Cell - 10);
        cell.AddComponent<Image>();
        grid.View = view.AddComponent<GridView>();
        // The prefab has to be listed before InitGridView, since the callback asks for it by name.
        grid.View.ItemPrefabDataList.Add(new GridViewItemPrefabConfData { mItemPrefab = cell });
        grid.View.InitGridView(count, grid.Make, new GridViewSettingParam
        {
            mItemSize = new Vector2(Cell - 10, Cell - 10),
            mItemPadding = new Vector2(10, 10),
            mFixedRowOrColumnCount = Columns,
            mGridFixedType = GridFixedType.ColumnCountFixed,
        });
        return grid;
    }
}
