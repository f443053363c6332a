using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Bench;

/// <summary>
/// A steady frame of 3,000 static images (nothing changes between frames) beside the same frame with the
/// draw list kept: a frame of an empty engine plus one draw of the ready list, in the same run. Goal:
/// within 1.2 times, and no bytes allocated by a steady frame.
/// </summary>
public static class UIStaticBench
{
    private const double Goal = 1.2;
    private const int FramesPerRound = 20;

    public static bool Run()
    {
        int images = Harness.Size(3000, 300);
        Norva.Engine.Debug.WriteToConsole = false;

        // The baseline's fixed part: a frame of an engine with nothing in it.
        double empty;
        using (World bare = World.CreateHeadless(1f / 60f, 540, 960))
        {
            bare.Step(2);
            empty = Measure(() => bare.Step());
        }

        using World world = World.CreateHeadless(1f / 60f, 540, 960);
        world.Step();
        GameObject canvasGo = GameObject.CreateWithRectTransform("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < images; i++)
        {
            var rt = (RectTransform)GameObject.CreateWithRectTransform("Image" + i).transform;
            rt.SetParent(canvasGo.transform, false);
            rt.anchoredPosition = new Vector2(i % 50 * 10, i / 50 * 10);
            rt.sizeDelta = new Vector2(8, 8);
            rt.gameObject.AddComponent<Image>().color = new Color(i % 7 / 7f, 0.5f, 0.5f);
        }
        world.Step(3);
        UISystem ui = UISystem.Current;
        if (ui.DrawnGraphics != images)
        {
            Console.WriteLine($"ui static: {ui.DrawnGraphics} of {images} images were drawn; nothing measured");
            return false;
        }

        double ours = Measure(() => world.Step());
        // The toolkit's own drawing of its ready list, reached the way the render phase calls it.
        var drawList = (Action<IRenderer>)typeof(UISystem).GetMethod("Draw", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Action<IRenderer>), ui);
        IRenderer renderer = world.Parts.Renderer;
        double draw = Measure(() => drawList(renderer));
        double kept = empty + draw;
        world.Step(FramesPerRound);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(FramesPerRound);
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / FramesPerRound;

        double ratio = ours / kept;
        bool met = ratio <= Goal && bytes == 0;
        Console.WriteLine($"ui static: {images} images; steady frame {ours / 1e6:F3} ms, the frame with the draw list kept {kept / 1e6:F3} ms "
            + $"(empty frame {empty / 1e6:F3} + one draw {draw / 1e6:F3}); ratio {ratio:F2} (goal <= {Goal:F1}); {bytes} bytes a steady frame: {(met ? "met" : "MISSED")}");
        return met;
    }

    private static double Measure(Action frame) => Harness.MedianNanoseconds(() =>
    {
        for (int f = 0; f < FramesPerRound; f++)
            frame();
    }, warmupSeconds: Harness.WarmupSeconds(1.0)) / FramesPerRound;
}
