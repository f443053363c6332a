/*
 * Times the gesture components in a headless world filled with box colliders, where a script plays
 * the finger. Run first times two direct calls, the pick and the ordered hits, at one fixed screen
 * point. It then drives whole frames through Gesture, which lands, moves and lifts the finger at
 * that point, against as many untouched frames. Last it counts the bytes of frames with the finger
 * held still. The stages share one world, so each must leave the finger lifted for the next.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>Touch gestures over a scene of 1,000 colliders: picking under a landing finger and the scene
/// controller's ordered selection hits, each beside a plain loop doing the same containment tests; whole frames
/// with a finger landing and moving, against 5 % of a 60 Hz frame; the bytes of a steady frame with a finger
/// down and still, which must be 0.</summary>
internal static class GestureBench
{
    /// <summary>
    /// About 833,333 ns, or 833 us, kept in nanoseconds because the harness returns its times in
    /// them.
    /// </summary>
    private const double FrameBudgetNs = 1e9 / 60 * 0.05;

    public static bool Run()
    {
        int colliders = Harness.Size(1000, 100);
        var touches = new ScriptedTouchSource();
        NorvaComponentsGroup.Clear();
        Debug.WriteToConsole = false;
        using World world = World.CreateHeadless(touches);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        // The fixed seed gives the same layout on every run of the same size, with x within 2.5
        // and y within 4.5 of the origin.
        var random = new Random(5);
        var boxes = new List<BoxCollider2D>();
        for (int i = 0; i < colliders; i++)
        {
            var go = new GameObject("Box" + i);
            go.transform.position = new Vector3((float)(random.NextDouble() * 5 - 2.5), (float)(random.NextDouble() * 9 - 4.5), 0);
            BoxCollider2D box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.4f, 0.4f);
            boxes.Add(box);
        }
        var touch = new GameObject("Touch");
        GestureDetector detector = touch.AddComponent<GestureDetector>();
        Gestures2D g2 = touch.AddComponent<Gestures2D>();
        touch.AddComponent<GesturesUI>();
        touch.AddComponent<Gestures3D>();
        touch.AddComponent<TouchComponent>();
        SceneComponent scene = touch.AddComponent<SceneComponent>();
        scene.AddSceneCamera(camera);
        g2.SceneCameraIndex = 0;
        g2.GestureCameraDistance = 10;
        // No panning, so every landing meets the same boxes; selection on, so each landing also orders its hits.
        g2.PinchSwitch = g2.SelectSwitch = g2.DragSwitch = true;
        g2.EnableSwitch = true;
        world.Step();

        var at = new Vector2(270, 480);
        // The depth of 10 leads from the camera at z -10 to the boxes' plane at z 0, so the plain
        // loops test in world units the spot that the gesture code is given in pixels.
        Vector3 world0 = camera.ScreenToWorldPoint(new Vector3(at, 10));
        var point = new Vector2(world0.X, world0.Y);
        int found = 0;
        Harness.WarmUp(() => found += detector.PickObject(at) != null ? 1 : 0, 1.0);
        Harness.WarmUp(() => found += g2.OrderedHits(camera, at).Count, 1.0);
        (double pick, double plainPick, _, _) = Harness.Interleave(Harness.Size(31, 3),
            () => { if (detector.PickObject(at) != null) found++; },
            () => { foreach (BoxCollider2D b in boxes) if (Contains(b, point)) { found++; break; } });
        (double hits, double plainHits, _, _) = Harness.Interleave(Harness.Size(31, 3),
            () => found += g2.OrderedHits(camera, at).Count,
            () => { foreach (BoxCollider2D b in boxes) if (Contains(b, point)) found++; });

        int landings = 0, picked = 0;
        detector.Subscribe(GestureType.TouchStart, g => { landings++; if (g.pickedObject != null) picked++; });
        // A finger lands, moves for a few frames and lifts, round after round; the baseline is the same frames untouched.
        const int FramesPerRound = 6;
        // One landing step, four moving steps and one lifting step make the six of FramesPerRound;
        // change one and the other must follow, or the per-frame times and the untouched baseline
        // no longer match.
        void Gesture()
        {
            touches.Begin(0, at);
            world.Step();
            for (int i = 1; i <= 4; i++)
            {
                touches.MoveTo(0, at + new Vector2(12 * i, 5 * i));
                world.Step();
            }
            touches.End(0);
            world.Step();
            g2.ResetSwipe();
        }
        void Untouched() { for (int i = 0; i < FramesPerRound; i++) world.Step(); }
        Harness.WarmUp(Gesture, 1.0);
        (double gestureRound, double quietRound, _, _) = Harness.Interleave(Harness.Size(41, 3), Gesture, Untouched);
        double perFrame = gestureRound / FramesPerRound, quietFrame = quietRound / FramesPerRound;
        // The counts include the warm-up's landings. Another seed, box count or touch point can
        // leave no box under the finger; the frames would then skip the work being timed, so the
        // run stops instead of reporting a figure.
        if (landings == 0 || picked != landings)
            throw Harness.CannotMeasure($"only {picked} of {landings} landings picked a box: the frames would not pick as they should");

        int steadyFrames = Harness.Size(600, 60);
        // Returns the total over steadyFrames, not a per-frame figure. The 30 uncounted frames
        // first let one-off allocations after a change of state pass.
        long FrameBytes()
        {
            for (int i = 0; i < 30; i++) world.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steadyFrames; i++) world.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long quietBytes = FrameBytes();
        touches.Begin(0, at);
        // The same still finger without the gesture system: what the input and the UI toolkit cost on their own.
        detector.enabled = false;
        long withoutBytes = FrameBytes();
        // The finger stays down across the switch, so the two counts differ only in whether the
        // detector is enabled.
        detector.enabled = true;
        long stillBytes = FrameBytes();
        touches.End(0);
        world.Step();
        long steadyBytes = stillBytes - withoutBytes;

        // Only printed: timing noise can make the difference negative, hence the floor of 0. The
        // goal below is judged on the whole frame, untouched work included.
        double gestureCost = Math.Max(0, perFrame - quietFrame);
        bool fast = pick < FrameBudgetNs && hits < FrameBudgetNs && perFrame < FrameBudgetNs;
        Console.WriteLine($"gestures, {colliders} colliders: pick {pick / 1000,7:F1} us (plain loop {plainPick / 1000:F1} us, {pick / plainPick:F1}x), " +
            $"ordered selection hits {hits / 1000,7:F1} us (plain loop {plainHits / 1000:F1} us, {hits / plainHits:F1}x) (check {found % 7}, {picked} of {landings} landings on a box)");
        Console.WriteLine($"  frames of a landing, moving and lifting finger: {perFrame / 1000:F1} us a frame, untouched {quietFrame / 1000:F1} us, gestures' share {gestureCost / 1000:F1} us; " +
            $"goal under {FrameBudgetNs / 1000:F0} us (5 % of 60 Hz): {(fast ? "met" : "MISSED")}");
        Console.WriteLine($"  a finger down and still: {(double)stillBytes / steadyFrames:F1} bytes a frame, without the gestures {(double)withoutBytes / steadyFrames:F1}, untouched {(double)quietBytes / steadyFrames:F1}, " +
            $"the gestures' share {(double)steadyBytes / steadyFrames:F1} over {steadyFrames} frames; goal 0: {(steadyBytes <= 0 ? "met" : "MISSED")}");
        NorvaComponentsGroup.Clear();
        return fast && steadyBytes <= 0;
    }

    /// <summary>
    /// Tests an upright box, edges included, from position and size alone, which suffices because
    /// the boxes here get no rotation, scale or offset. A box at x 1 with size 0.4 spans 0.8 to
    /// 1.2.
    /// </summary>
    private static bool Contains(BoxCollider2D b, Vector2 p)
    {
        Vector3 c = b.transform.position;
        Vector2 half = b.size * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}
