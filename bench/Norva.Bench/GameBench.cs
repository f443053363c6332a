using System.Numerics;
using Norva.Engine;
using Norva.Runtime;
using IOPath = System.IO.Path;

namespace Norva.Bench;

/// <summary>
/// The sample game in the program's own scene: a frame in play (board, three pieces, a drag in
/// progress whose ghost moves every frame) against 12 % of a 60 Hz frame headless and 50 % in the
/// window, beside the same game's frame with the mouse still; and the rules' work from a piece's
/// release to the next offer against 1 % of a frame, beside the same round without the placement.
/// </summary>
public static class GameBench
{
    private const double FrameMs = 1000.0 / 60.0, HeadlessShare = 0.12, WindowShare = 0.5, OfferShare = 0.01;
    private const int FramesPerRound = 20, PlacementsPerRound = 50;

    public static bool Run()
    {
        bool met = Measure(window: false, rules: true);
        Harness.RequireDisplay("the game's window frame");
        met &= Measure(window: true, rules: false);
        return met;
    }

    private static string RepositoryFile(string relative)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(IOPath.Combine(root, "Norva.sln")))
            root = Directory.GetParent(root)?.FullName ?? throw new InvalidOperationException("Norva.sln not found.");
        return IOPath.Combine(root, relative);
    }

    private static bool Measure(bool window, bool rules)
    {
        string data = Directory.CreateTempSubdirectory("norva-gamebench-").FullName;
        Norva.Engine.Debug.WriteToConsole = false;
        try
        {
            string content = RepositoryFile("content");
            Application.Configure(new ApplicationSettings
            {
                ProductName = "Norva Blocks", CompanyName = "Norva", Version = "1.0.0",
                PersistentDataPath = data,
                StreamingAssetsPath = IOPath.Combine(AppContext.BaseDirectory, "StreamingAssets"),
                DataPath = IOPath.Combine(content, "Assets"),
            });
            NorvaComponentsGroup.Clear();
            Application.vSyncCount = 0;
            Application.targetFrameRate = 100_000;
            using World world = window ? World.Create(WindowWithScriptedMouse()) : World.CreateHeadless(1f / 60f, 540, 960);
            SceneLoader.LoadIntoScene(File.ReadAllText(IOPath.Combine(content, "Scenes", "Norva.scene.json")), "Scenes/Norva.scene.json");
            // The start-up procedures, up to the game screen and the end of the fade into it.
            NLua.Lua? env = null;
            // Frames keep real time while a web request (the start-up's version check) is out, as the
            // program's headless runs do; unpaced, the frames would run out before its answer.
            var started = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; (i < StartFrames || WebRequest.inFlightCount > 0) && started.Elapsed.TotalSeconds < StartSeconds && !ScreenOpen(ref env); i++)
            {
                if (WebRequest.inFlightCount > 0) Thread.Sleep(16);
                world.Step();
            }
            if (!ScreenOpen(ref env))
                throw Harness.CannotMeasure($"the game screen did not open in {StartFrames} frames and {StartSeconds} s");
            for (int i = 0; i < StartFrames && Root.UI!.ProcedureTransitionUI.IsAlive() && Root.UI.ProcedureTransitionUI!.gameObject.activeInHierarchy; i++)
                world.Step();
            // The launcher applies the scene's frame rate at start; the cap would measure the wait.
            Application.vSyncCount = 0;
            Application.targetFrameRate = 100_000;

            bool met = MeasureFrames(world, window);
            if (rules)
                met &= MeasureRelease(env!);
            return met;
        }
        finally
        {
            NorvaComponentsGroup.Clear();
            Application.targetFrameRate = -1;
            Application.Configure(new ApplicationSettings());
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The window's parts, with the bench's mouse (written into the input state) in place of the desktop's.</summary>
    private static FrameRecorder? s_Recorder;

    private static EngineParts WindowWithScriptedMouse()
    {
        EngineParts window = new RaylibBackend("Norva game bench", 540, 960).Parts;
        s_Recorder = new FrameRecorder(window.Renderer);
        return new EngineParts
        {
            Window = window.Window, Renderer = s_Recorder, Keyboard = window.Keyboard, Audio = window.Audio,
            Clock = window.Clock, Device = window.Device, Clipboard = window.Clipboard,
            Touches = new StateMouseTouchSource(),
        };
    }

    private const int StartFrames = 900;
    private const int StartSeconds = 60;

    private static bool ScreenOpen(ref NLua.Lua? env)
    {
        env ??= NorvaComponentsGroup.GetComponent<LuaComponent>()?.Env;
        return env != null && env.DoString("return package.loaded['game.main'] ~= nil and require('game.main').screen ~= nil")[0] is true;
    }

    private static Vector2 Center(string path)
    {
        Transform screen = Root.UI!.UnModalUIList!.Single(t => t.gameObject.name == "GameScreen").transform;
        return ((Norva.Engine.UI.RectTransform)screen.Find(path)!).GetScreenRect().center;
    }

    private static bool MeasureFrames(World world, bool window)
    {
        Vector2 piece = Center("Content/Tray/Slot1/Piece/Cell1");
        Vector2 a = Center("Content/Board/Cells/Cell_2_2"), b = Center("Content/Board/Cells/Cell_5_4");
        Input.State.MousePosition = new Vector2(2, 2);
        (double still, double stillBytes) = MeasureRounds(world, null);

        Input.State.MousePosition = piece;
        Input.State.PressMouse(0);
        world.Step();
        int frame = 0;
        (double drag, double dragBytes) = MeasureRounds(world, () => Input.State.MousePosition = (frame++ & 1) == 0 ? a : b);
        Input.State.ReleaseMouse(0);
        Input.State.MousePosition = new Vector2(2, 2);
        world.Step();

        double share = window ? WindowShare : HeadlessShare;
        double goalMs = FrameMs * share, dragMs = drag / 1e6;
        bool met = dragMs < goalMs;
        string kind = window ? "in the window" : "headless";
        Console.WriteLine($"game: a frame in play {kind}, a piece dragged over the board (its ghost moves every frame)");
        Console.WriteLine($"  dragging {dragMs:F3} ms, {dragBytes:F0} bytes allocated; mouse still {still / 1e6:F3} ms, {stillBytes:F0} bytes; ratio {drag / still:F2}");
        Console.WriteLine($"  {dragMs / FrameMs * 100:F1} % of a 60 Hz frame (goal < {share * 100:F0} %, {goalMs:F2} ms): {(met ? "met" : "MISSED")}");
        // A drag frame's garbage is what brings the young-generation collections onto the frames. What the drag's
        // event hands the scripts is theirs to keep, so it is new every event: the event's gesture record, the two
        // vectors of its argument table and the record's position the game reads. Nothing beyond those is the goal.
        long handed = Norva.Testing.Allocations.HandedByADragEvent();
        bool clean = dragBytes <= handed;
        Console.WriteLine($"  {dragBytes:F0} bytes per drag frame (goal: none beyond the {handed} bytes of the values the event hands the scripts): {(clean ? "met" : "MISSED")}");
        met &= clean;
        if (window)
            met &= MeasureAgainstBareLibrary(world, piece, a, b);
        return met;
    }

    private const double BareGoal = 1.1;
    private const int FramesPerBlock = 10;

    // A drag frame of the game beside the same frame's quads, texts and clips issued straight to the
    // window library (and presented), interleaved so neither warms the other's caches.
    private static bool MeasureAgainstBareLibrary(World world, Vector2 piece, Vector2 a, Vector2 b)
    {
        FrameRecorder recorder = s_Recorder ?? throw Harness.CannotMeasure("the window's renderer is not recorded");
        Input.State.MousePosition = piece;
        Input.State.PressMouse(0);
        world.Step();
        int frame = 0;
        IWindowHost window = world.Parts.Window;
        void Drag() { Input.State.MousePosition = (frame++ & 1) == 0 ? a : b; world.Step(); }
        // The window may show a frame only as the next one draws (its update overlapping the driver's drawing): a
        // block of frames shows its last one before it ends, so neither side pays for the other's drawing.
        void Ours()
        {
            for (int i = 0; i < FramesPerBlock; i++) Drag();
            window.FinishPresent();
        }
        Harness.WarmUp(Ours, 1.0);
        // Ours moves the piece to and fro, so the baseline draws the two frames of that in turn.
        recorder.RecordNextFrames(2);
        Drag();
        Drag();
        window.FinishPresent();
        if (recorder.RecordedFrames < 2 || recorder.RecordedOps == 0)
            throw Harness.CannotMeasure("the drag frames drew nothing");
        recorder.PrepareReplay();
        int height = Screen.height;
        void Bare()
        {
            for (int i = 0; i < FramesPerBlock; i++) recorder.Replay(height);
        }
        Harness.WarmUp(Bare, 1.0);
        (double ours, double bare, _, _) = Harness.Interleave(Harness.Size(40, 3), Ours, Bare);
        ours /= FramesPerBlock;
        bare /= FramesPerBlock;
        Input.State.ReleaseMouse(0);
        Input.State.MousePosition = new Vector2(2, 2);
        world.Step();
        double ratio = ours / bare;
        bool met = ratio < BareGoal;
        Console.WriteLine($"game: a drag frame in the window beside its {recorder.RecordedOps} or more draws issued straight to the window library (the two frames of the drag in turn, blocks of {FramesPerBlock} frames)");
        Console.WriteLine($"  ours {ours / 1e6:F3} ms, bare library {bare / 1e6:F3} ms: {ratio:F2}x (goal under {BareGoal}x): {(met ? "met" : "MISSED")}");
        return met;
    }

    private static (double Nanoseconds, double Bytes) MeasureRounds(World world, Action? beforeFrame)
    {
        double ns = Harness.MedianNanoseconds(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                beforeFrame?.Invoke();
                world.Step();
            }
        }, warmupSeconds: 1.0) / FramesPerRound;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < FramesPerRound; f++)
        {
            beforeFrame?.Invoke();
            world.Step();
        }
        return (ns, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound);
    }

    // Each round sets up a board with one piece left and places it, which asks for the next offer;
    // the baseline sets up the same board and places nothing.
    private const string Rounds = """
        local Model = require('game.model')
        local s = Model.new()
        local function setup()
          s:Clear()
          s.best = 900
          s.score = 400
          s.pieces = { 0, 9, 0 }
        end
        function bench_place(n)
          for i = 1, n do setup() s:Place(2, 3, 3) end
        end
        function bench_setup(n)
          for i = 1, n do setup() end
        end
        """;

    private static bool MeasureRelease(NLua.Lua env)
    {
        env.DoString(Rounds);
        var place = (NLua.LuaFunction)env["bench_place"];
        var setup = (NLua.LuaFunction)env["bench_setup"];
        double withPlace = Harness.MedianNanoseconds(() => place.Call(PlacementsPerRound), warmupSeconds: 1.0) / PlacementsPerRound;
        double baseline = Harness.MedianNanoseconds(() => setup.Call(PlacementsPerRound), warmupSeconds: 1.0) / PlacementsPerRound;
        double us = (withPlace - baseline) / 1e3, goalUs = FrameMs * OfferShare * 1e3;
        bool met = us < goalUs;
        Console.WriteLine("game: from a piece's release to the next offer (place, clear, score, the offer strategies, the fit test)");
        Console.WriteLine($"  {us:F1} us beyond the board set-up of {baseline / 1e3:F1} us (with it {withPlace / baseline:F2} x the set-up)");
        Console.WriteLine($"  {us / (FrameMs * 1e3) * 100:F2} % of a 60 Hz frame (goal < {OfferShare * 100:F0} %, {goalUs:F0} us): {(met ? "met" : "MISSED")}");
        return met;
    }
}
