/*
 * Times a headless frame of a long laid-out list while a probe component casts rays through it in
 * its update. The list and probe are built first and stepped untimed, then the frame time and the
 * allocated bytes are measured on the same world. A hand-written loop then draws as many quads as
 * the UI reported and does its own hit tests, which gives the printed ratio. The result depends on
 * the frame time, on the probe having hit something and on zero allocated bytes, but not on that
 * ratio.
 */
using System.Globalization;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Bench;

/// <summary>
/// A list of 500 rows (an image and two texts each) in a vertical layout under a scaled canvas, with
/// 10 pointer raycasts a frame: the headless frame against 12 % of a 60 Hz frame, beside a plain loop
/// doing the same drawing and hit tests over ready-made rectangles in the same run, and the bytes a
/// steady frame allocates.
/// </summary>
public static class UIListBench
{
    private const int Rows = 500, RaycastsPerFrame = 10, FramesPerRound = 20;
    private const double FrameMs = 1000.0 / 60.0, Share = 0.12;

    private sealed class Prober : MonoBehaviour
    {
        /// <summary>
        /// One list is reused for all raycasts, so the probe does not add a new list per frame to
        /// the allocation count.
        /// </summary>
        private readonly List<RaycastResult> m_Hits = new();
        /// <summary>
        /// Running total over all frames. The run requires it to be above zero, so raycasts that
        /// hit nothing cannot pass.
        /// </summary>
        public int Hits;

        protected override void Update()
        {
            for (int i = 0; i < RaycastsPerFrame; i++)
            {
                // The ten points run diagonally from (50, 100) to (455, 820), all inside the 540
                // by 960 screen.
                EventSystem.current.RaycastAll(new Vector2(50 + i * 45, 100 + i * 80), m_Hits);
                Hits += m_Hits.Count;
            }
        }
    }

    public static bool Run()
    {
        Norva.Engine.Debug.WriteToConsole = false;
        using World world = World.CreateHeadless(1f / 60f, 540, 960);
        world.Step();

        BuildList();
        var prober = new GameObject("Prober").AddComponent<Prober>();
        world.Step(2);
        double frame = MeasureFrame(world);
        // Measured after the timing, whose warm-up and rounds have already run the same frame many
        // times.
        long bytes = AllocatedPerFrame(world);
        double plain = MeasurePlain(world.Parts.Renderer, UISystem.Current.DrawnGraphics);

        double ms = frame / 1e6, goalMs = FrameMs * Share;
        bool met = ms < goalMs && prober.Hits > 0 && bytes == 0;
        Console.WriteLine($"ui list: {Rows} rows of an image and two texts ({UISystem.Current.DrawnGraphics} graphics), {RaycastsPerFrame} raycasts a frame");
        Console.WriteLine($"  headless frame {ms:F3} ms; a plain loop of the same quads and hit tests {plain / 1e6:F3} ms (ratio {frame / plain:F1})");
        Console.WriteLine($"  {ms / FrameMs * 100:F1} % of a 60 Hz frame (goal < {Share * 100:F0} %, {goalMs:F2} ms): {(met ? "met" : "MISSED")}");
        Console.WriteLine($"  {bytes} bytes allocated per steady frame");
        return met;
    }

    private static void BuildList()
    {
        GameObject canvasGo = GameObject.CreateWithRectTransform("Canvas");
        canvasGo.AddComponent<Canvas>();
        CanvasScaler scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        // 540/1080 and 960/1920 are both 0.5, so the weight between width and height does not
        // change the scale here.
        scaler.matchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();

        var content = (RectTransform)GameObject.CreateWithRectTransform("Content").transform;
        content.SetParent(canvasGo.transform, false);
        // Both anchors lie on the top edge and span the full width, and the pivot is at the top,
        // so the content hangs down from the top of the canvas.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // Allows 80 for a row and 10 for spacing, 45,000 units in all, so the list reaches far
        // below the 1,920 unit reference height.
        content.sizeDelta = new Vector2(0, Rows * 90);
        VerticalLayoutGroup layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        // With expansion and height control both off, the layout positions the rows but leaves
        // them the height of 80 set below.
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;

        for (int i = 0; i < Rows; i++)
        {
            var row = (RectTransform)GameObject.CreateWithRectTransform("Row" + i).transform;
            row.SetParent(content, false);
            row.sizeDelta = new Vector2(0, 80);
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, (i % 5) / 5f);
            // The title is anchored to the upper half of the row and the detail to the lower half,
            // 40 units each.
            Label(row, "Title", "Row " + i.ToString(CultureInfo.InvariantCulture), 36, new Vector2(0, 0.5f), new Vector2(1, 1));
            Label(row, "Detail", i % 2 == 0 ? "Details of the row" : "行的细节", 24, new Vector2(0, 0), new Vector2(1, 0.5f));
        }
    }

    private static void Label(RectTransform row, string name, string text, int size, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)GameObject.CreateWithRectTransform(name).transform;
        rt.SetParent(row, false);
        rt.anchorMin = min;
        rt.anchorMax = max;
        // With stretched anchors this is relative to the parent: 20 units narrower than the row,
        // and as high as the anchored half.
        rt.sizeDelta = new Vector2(-20, 0);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        // Labels take no part in raycasts, which leaves the row images as the list's targets.
        t.raycastTarget = false;
    }

    private static double MeasureFrame(World world) => Harness.MedianNanoseconds(() =>
    {
        for (int f = 0; f < FramesPerRound; f++)
            world.Step();
    }, warmupSeconds: 1.0) / FramesPerRound;

    /// <summary>The work without an engine: one quad per graphic into the same renderer, then each raycast
    /// tests every rectangle from the top.</summary>
    private static double MeasurePlain(IRenderer renderer, int graphics)
    {
        var rects = new Rect[graphics];
        // Rectangles of 520 by 80 in three x offsets, with y wrapping every 32 entries to stay
        // below 960. Entry 33 gets x = 0 and y = 990 % 960 = 30.
        for (int i = 0; i < graphics; i++) rects[i] = new Rect(i % 3 * 10, i * 30 % 960, 520, 80);
        var hits = new List<int>();
        int total = 0;
        double ns = Harness.MedianNanoseconds(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                for (int i = 0; i < rects.Length; i++)
                {
                    Rect r = rects[i];
                    renderer.DrawQuad(null, new Quad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin),
                        Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX), Color.white);
                }
                for (int k = 0; k < RaycastsPerFrame; k++)
                {
                    hits.Clear();
                    var p = new Vector2(50 + k * 45, 100 + k * 80);
                    // Goes from the last drawn to the first, and does not stop at a hit, since the
                    // raycast it stands beside collects all hits too.
                    for (int i = rects.Length - 1; i >= 0; i--)
                        if (rects[i].Contains(p)) hits.Add(i);
                    total += hits.Count;
                }
            }
        }, warmupSeconds: 1.0) / FramesPerRound;
        // Uses the total after the loop, so the hit tests cannot be dropped as dead code.
        GC.KeepAlive(total);
        return ns;
    }

    private static long AllocatedPerFrame(World world)
    {
        // These frames are not counted; they let buffers reach their steady size first.
        world.Step(FramesPerRound);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(FramesPerRound);
        // Counts allocations on the calling thread alone. The integer division drops the
        // remainder, so 39 bytes over 20 frames gives 1.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / FramesPerRound;
    }
}
