/*
 * Compares the frame cost of scrolling a very long list with that of a short one, to show that the
 * cost does not grow with the row count. Build makes both lists alike in one headless world, and a
 * Scroller keeps the position and direction of each. Frames moves one list and steps the world,
 * which still holds the other, so both timings carry the same background work. The warm-up has to
 * come before the row counts and the byte count are taken, because they are judged as steady-state
 * values.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>
/// A recycling list of 100,000 rows of varied heights scrolled at a steady speed, beside the same list with
/// 100 rows scrolled at the same speed (back and forth between its ends) in the same run: the headless frame
/// cost and the number of row objects stay within 1.2 times the small list's, and once warm a frame creates
/// no row object and allocates no byte.
/// </summary>
public static class ListScrollBench
{
    private const int BigCount = 100_000, SmallCount = 100, FramesPerRound = 60;
    private const float Speed = 1500f;   // units per second, in the canvas's units
    private const double Goal = 1.2;

    private sealed class Scroller
    {
        public required ListView List;
        public required RectTransform Content;
        public float Direction = 1;

        /// <summary>
        /// Inactive rows count as well, so a row that is hidden under the content for later use is
        /// not missed. The search builds an array, which is why it is called outside the timed and
        /// byte-counted passes.
        /// </summary>
        public int RowObjects => Content.GetComponentsInChildren<ListViewItem>(includeInactive: true).Length;

        /// <summary>One frame's move; a list that reaches an end turns back.</summary>
        public void Move(float dt)
        {
            // The content can travel only by the part that does not fit: with a length of 10,000
            // in a view of 800, y stays within 0 to 9,200. A step from 9,190 would give 9,215, so
            // it is cut to 9,200 and the direction turns.
            float length = Content.rect.height, view = ((RectTransform)Content.parent!).rect.height;
            float y = Content.anchoredPosition.Y + Direction * Speed * dt;
            if (y > length - view) { y = length - view; Direction = -1; }
            else if (y < 0) { y = 0; Direction = 1; }
            Content.anchoredPosition = new Vector2(Content.anchoredPosition.X, y);
        }
    }

    /// <summary>
    /// The heights repeat every five rows as 60, 100, 140, 80, 120, an average of 100, so 100 rows
    /// add up to 10,000 units before padding.
    /// </summary>
    private static float Height(int index) => 60 + index * 7 % 5 * 20;

    public static bool Run()
    {
        Norva.Engine.Debug.WriteToConsole = false;
        // The world and Move share this step, so a frame moves a list by 1500 / 60 = 25 units and
        // a round by 1,500.
        const float dt = 1f / 60f;
        using World world = World.CreateHeadless(dt, 540, 960);
        GameObject canvas = GameObject.CreateWithRectTransform("Canvas");
        canvas.AddComponent<Canvas>();
        Scroller big = Build(canvas.transform, BigCount, -200);
        Scroller small = Build(canvas.transform, SmallCount, 260);
        world.Step(2);

        void Frames(Scroller moving)
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                moving.Move(dt);
                world.Step();
            }
        }
        Harness.WarmUp(() => { Frames(big); Frames(small); }, 1.5);
        int bigObjects = big.RowObjects, smallObjects = small.RowObjects;
        int rounds = Harness.Small ? 3 : 15;
        var (ours, baseline, allocatedOurs, allocatedBase) = Harness.Interleave(rounds, () => Frames(big), () => Frames(small));
        // Compared with the counts taken after the warm-up; a difference means the timed rounds
        // still changed the set of rows.
        bool noneCreated = big.RowObjects == bigObjects && small.RowObjects == smallObjects;
        long frameBytes = Harness.AllocatedBytes(() => Frames(big)) / FramesPerRound;
        double costRatio = ours / baseline;
        double objectRatio = (double)big.RowObjects / small.RowObjects;
        // Guards against a pass won by a list that stood still, since that would cost little and
        // create nothing.
        bool scrolled = big.Content.anchoredPosition.Y > 1000;
        bool met = costRatio <= Goal && objectRatio <= Goal && noneCreated && frameBytes == 0 && scrolled;
        Console.WriteLine($"list scroll: {BigCount:N0} rows against {SmallCount} rows of varied heights, both at {Speed} units a second");
        // A round's nanoseconds become microseconds per frame: 3,000,000 / 60 / 1000 is 50 us.
        Console.WriteLine($"  frame {ours / FramesPerRound / 1000:F1} us against {baseline / FramesPerRound / 1000:F1} us: ratio {costRatio:F2} (goal <= {Goal})");
        Console.WriteLine($"  row objects {big.RowObjects} against {small.RowObjects}: ratio {objectRatio:F2} (goal <= {Goal}); "
            + $"none made while measured: {noneCreated}; {big.List.ShownItemCount} shown now, scrolled {big.Content.anchoredPosition.Y:N0}");
        Console.WriteLine($"  {frameBytes} bytes allocated per warm frame on the main thread "
            + $"(all threads, per round of {FramesPerRound}: {allocatedOurs}, small list {allocatedBase})");
        Console.WriteLine($"  {(met ? "met" : "MISSED")}");
        return met;
    }

    private static Scroller Build(Transform canvas, int count, float x)
    {
        GameObject scroll = GameObject.CreateWithRectTransform("Scroll" + count);
        scroll.transform.SetParent(canvas, false);
        var srt = (RectTransform)scroll.transform;
        srt.sizeDelta = new Vector2(240, 800);
        srt.anchoredPosition = new Vector2(x + 130, 0);
        ScrollRect sr = scroll.AddComponent<ScrollRect>();
        // With inertia off, the scroll view adds no drift of its own to the positions set by Move.
        sr.inertia = false;
        GameObject viewport = GameObject.CreateWithRectTransform("Viewport");
        viewport.transform.SetParent(scroll.transform, false);
        var vrt = (RectTransform)viewport.transform;
        // Anchors at both corners with no extra size make the viewport fill the 240 by 800 scroll
        // area; Move reads this height as the view.
        vrt.anchorMin = Vector2.Zero;
        vrt.anchorMax = Vector2.One;
        vrt.sizeDelta = Vector2.Zero;
        viewport.AddComponent<RectMask2D>();
        GameObject content = GameObject.CreateWithRectTransform("Content");
        content.transform.SetParent(viewport.transform, false);
        var crt = (RectTransform)content.transform;
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.sizeDelta = Vector2.Zero;
        sr.viewport = vrt;
        sr.content = crt;
        GameObject row = GameObject.CreateWithRectTransform("Row");
        // The template hangs under the scroll object and not under the content, which keeps it out
        // of RowObjects.
        row.transform.SetParent(scroll.transform, false);
        var rrt = (RectTransform)row.transform;
        rrt.anchorMin = new Vector2(0, 1);
        rrt.anchorMax = new Vector2(1, 1);
        rrt.sizeDelta = new Vector2(0, 60);
        row.AddComponent<Image>();
        ListView list = scroll.AddComponent<ListView>();
        list.ItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = row, mPadding = 4 });
        list.InitListView(count, index =>
        {
            ListViewItem? item = list.NewListViewItem("Row");
            if (item == null) return null;
            RectTransform rt = item.CachedRectTransform;
            // A reused row still has the height of its former index, so the height is set on each
            // request. The zero width is relative to the stretched anchors and means the full
            // width.
            rt.sizeDelta = new Vector2(0, Height(index));
            return item;
        });
        return new Scroller { List = list, Content = crt };
    }
}
