/*
 * Drives a real engine window from outside through a second X connection and checks how the engine
 * reacts. Synthetic input, window-state changes and a close message go out over that connection,
 * while the main thread steps the world and watches for the effect within a limited number of
 * frames. A button in the middle of the window serves both as the pixel to sample and as the
 * target to click, so the window's centre must stay on it. The checks share one world and run in a
 * fixed order, with the close request last because it ends the run. The result is true when all
 * judged checks pass.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Norva.Engine;
using Norva.Engine.UI;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// The real window under X (Xvfb will do): a tap whose press and release both fall between two frames
/// clicks a button; minimising (the window-manager state an X desktop sets) pauses the game, the paused
/// window keeps near its frame rate and runs posted work, and the restore is seen; a resize is seen at once.
/// A click and a key tap whose press and release arrive in one event pump (the program hitched) are both
/// seen, and a window manager's close request ends the run.
/// </summary>
public static class WindowCheck
{
    private const int TargetFps = 60;
    /// <summary>
    /// Allows 15 % either way, so 51 to 69 fps passes.
    /// </summary>
    private const double FpsTolerance = 0.15;
    /// <summary>
    /// The values X window managers use in WM_STATE for a normal and an iconified window.
    /// </summary>
    private const long NormalState = 1, IconicState = 3;
    /// <summary>
    /// The window is looked up by this exact title, so no other window on the display should carry
    /// it.
    /// </summary>
    private const string Title = "Norva window check";

    public static bool Run()
    {
        Harness.RequireDisplay("the window check");
        Norva.Engine.Debug.WriteToConsole = false;
        Application.Configure(new ApplicationSettings { PersistentDataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-window-check") });
        // A null name selects the display from the DISPLAY environment variable. This connection
        // belongs to the check and is closed in the finally block.
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            Console.WriteLine("window: the display could not be opened");
            return false;
        }
        try
        {
            // Kept in a variable because the close check reads the backend's own flag.
            var backend = new RaylibBackend(Title);
            using World world = World.Create(backend);
            Application.targetFrameRate = TargetFps;
            int clicks = 0;
            Norva.Engine.UI.Image button = MakeButton(() => clicks++);
            // Gives the window some frames to appear before it is searched for by title.
            world.Step(10);
            IntPtr window = FindWindow(display, Title);
            if (window == IntPtr.Zero)
            {
                Console.WriteLine("window: the check's window was not found on the display");
                return false;
            }
            (bool pacedShown, bool backToBackShown) = FramesShown(world, display, window, button);

            bool tapSeen = QuickTap(world, display, () => clicks > 0);
            // The first tap has already raised the counter, so the second must be judged by an
            // increase over this value.
            int before = clicks;
            bool hitchTapSeen = HitchTap(world, display, () => clicks > before);
            bool hitchKeySeen = HitchKey(world, display);
            // Reported for comparison; the pass condition uses the paused rate alone.
            double runningFps = MeasureFps(world, 60);

            SetWindowState(display, window, IconicState);
            bool paused = StepUntil(world, () => world.IsPaused, 60);
            int posted = 0;
            // Posts from another thread, as background work would. The Join below ensures all ten
            // are queued before the paused frames are stepped.
            var poster = new Thread(() => { for (int i = 0; i < 10; i++) MainThread.Post(() => posted++); });
            poster.Start();
            poster.Join();
            // These 60 frames do two jobs: they give the paused rate, and they are the frames in
            // which the posted work has to run.
            double pausedFps = MeasureFps(world, 60);
            SetWindowState(display, window, NormalState);
            bool restored = StepUntil(world, () => !world.IsPaused, 60);

            Screen.SetResolution(600, 900);
            // Read with no step in between, so the new size must be visible as soon as the call
            // returns.
            bool resizedAtOnce = (Screen.width, Screen.height) == (600, 900);
            world.Step(10);
            // Ten frames later the engine and the window library must both report the size, which
            // shows that the window really took it.
            bool resizeKept = (Screen.width, Screen.height) == (600, 900) && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) == (600, 900);

            bool closed = CloseRequest(world, display, window, backend);

            bool fpsMet = Math.Abs(pausedFps - TargetFps) <= TargetFps * FpsTolerance;
            Console.WriteLine("window: quick tap, minimise and restore in the raylib window");
            Console.WriteLine($"  a frame is on the display when the next one starts: {Yes(pacedShown)}; run back to back, when the next one has drawn: {Yes(backToBackShown)}");
            Console.WriteLine($"  a press and release between two frames clicked the button: {Yes(tapSeen)}");
            Console.WriteLine($"  a click and a key tap with press and release in one event pump (a hitch) were seen: {Yes(hitchTapSeen)}, {Yes(hitchKeySeen)}");
            Console.WriteLine($"  running at {runningFps:F1} fps; minimised: paused {Yes(paused)}, {pausedFps:F1} fps (target {TargetFps} +/- {FpsTolerance * 100:F0} %): {(fpsMet ? "met" : "MISSED")}");
            Console.WriteLine($"  posted work run while paused: {posted} of 10; restore seen: {Yes(restored)}");
            Console.WriteLine($"  a resize is seen at once: {Yes(resizedAtOnce)}, and the window has it ten frames on: {Yes(resizeKept)}");
            Console.WriteLine($"  a window manager's close request ends the run: {Yes(closed)}");
            return pacedShown && backToBackShown && tapSeen && hitchTapSeen && hitchKeySeen && paused && fpsMet && posted == 10 && restored && resizedAtOnce && resizeKept && closed;
        }
        finally
        {
            // The world is already disposed here, and the tapping thread was joined, so nothing
            // else is using the connection.
            XCloseDisplay(display);
            Application.targetFrameRate = -1;
            Application.Configure(new ApplicationSettings());
        }
    }

    private static string Yes(bool b) => b ? "yes" : "NO";

    /// <summary>
    /// Builds a 300 by 300 button and returns its image, so that the display check can recolour it.
    /// </summary>
    private static Norva.Engine.UI.Image MakeButton(Action onClick)
    {
        GameObject canvas = GameObject.CreateWithRectTransform("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)GameObject.CreateWithRectTransform("Button").transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(300, 300);
        var image = rt.gameObject.AddComponent<Norva.Engine.UI.Image>();
        image.color = new Norva.Engine.Color(0.2f, 0.5f, 0.9f);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        return image;
    }

    /// <summary>What the display shows of the button (read from the X server, not from the back buffer): a paced frame
    /// is shown before the window waits out its time; of frames run back to back, each by the time the next has drawn.</summary>
    private static (bool Paced, bool BackToBack) FramesShown(World world, IntPtr display, IntPtr window, Norva.Engine.UI.Image button)
    {
        Norva.Engine.Color was = button.color;
        // Relative to the window, as XGetImage expects; the tap checks need screen coordinates
        // instead.
        int x = Raylib.GetScreenWidth() / 2, y = Raylib.GetScreenHeight() / 2;
        world.Step(3);
        button.color = new Norva.Engine.Color(1f, 0f, 0f);
        world.Step();
        // Read straight after a single step, so the red frame must have reached the display by the
        // time that step returns.
        bool paced = Shows(display, window, x, y, 0xFF0000);
        // Lifts the frame cap so that the next two frames run without a wait. The first draws
        // green, and it must be on the display once the second has drawn.
        Application.targetFrameRate = 100_000;
        button.color = new Norva.Engine.Color(0f, 1f, 0f);
        world.Step(2);
        bool backToBack = Shows(display, window, x, y, 0x00FF00);
        Application.targetFrameRate = TargetFps;
        button.color = was;
        world.Step();
        return (paced, backToBack);
    }

    private static bool Shows(IntPtr display, IntPtr window, int x, int y, uint rgb)
    {
        // Fetches one pixel, with all planes selected and format 2 (ZPixmap), which stores whole
        // pixel values.
        IntPtr image = XGetImage(display, window, x, y, 1, 1, ulong.MaxValue, 2);
        // A failed read counts as the colour not being shown.
        if (image == IntPtr.Zero) return false;
        try
        {
            // A channel may differ by up to 16: 0xF0 passes for 0xFF (15 apart), while 0xEE does
            // not (17 apart). The finally block frees the image on the early return too.
            ulong pixel = XGetPixel(image, 0, 0);
            // Each channel near the colour asked for (24-bit true colour, red highest).
            for (int shift = 0; shift < 24; shift += 8)
                if (Math.Abs((int)((pixel >> shift) & 0xFF) - (int)((rgb >> shift) & 0xFF)) > 16) return false;
            return true;
        }
        finally { XDestroyImage(image); }
    }

    /// <summary>Right after a frame ends, another thread presses and releases within a few milliseconds,
    /// well before the next frame starts.</summary>
    private static bool QuickTap(World world, IntPtr display, Func<bool> clicked)
    {
        // Fake pointer motion uses screen coordinates, so the window's position is added to its
        // centre.
        Vector2 origin = Raylib.GetWindowPosition();
        int x = (int)origin.X + Raylib.GetScreenWidth() / 2, y = (int)origin.Y + Raylib.GetScreenHeight() / 2;
        // The condition must be false on entry. Otherwise no frame is stepped, the event is not
        // set, and the Join below would keep waiting.
        using var frameEnded = new ManualResetEventSlim();
        void Signal() => frameEnded.Set();
        // Raised after every frame, but the event stays set after the first, so the thread passes
        // its wait once and taps once.
        world.FrameEnded += Signal;
        var tapper = new Thread(() =>
        {
            frameEnded.Wait();
            // Press about 2 ms and release about 6 ms after the frame ends, well inside the 16.7
            // ms of a paced 60 Hz frame.
            Thread.Sleep(2);
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            // Xlib buffers requests. Without a flush here, the press could leave together with the
            // release and the gap between them would be lost.
            XFlush(display);
            Thread.Sleep(4);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
        });
        tapper.Start();
        bool seen = StepUntil(world, clicked, 30);
        // Joined before the event is disposed and before the main thread uses the X connection
        // again.
        tapper.Join();
        world.FrameEnded -= Signal;
        return seen;
    }

    /// <summary>Press and release sent at once while the main thread is busy (a hitch): both reach one pump.</summary>
    private static bool HitchTap(World world, IntPtr display, Func<bool> clicked)
    {
        Vector2 origin = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)origin.X + Raylib.GetScreenWidth() / 2, (int)origin.Y + Raylib.GetScreenHeight() / 2, 0);
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        // One flush sends press and release together. The sleep then keeps the main thread from
        // stepping, so both are waiting when the next frame pumps events.
        XFlush(display);
        Thread.Sleep(50);
        return StepUntil(world, clicked, 30);
    }

    private static bool HitchKey(World world, IntPtr display)
    {
        bool seen = false;
        // Looks during each frame and latches the result, because a key counts as pressed down for
        // just one frame and could be missed by a test made between frames.
        void Look() => seen |= Input.GetKeyDown(KeyCode.Escape);
        world.AfterUpdate += Look;
        // Key events carry a keycode, which depends on the server's keyboard map, so the Escape
        // keysym is translated first.
        byte escape = XKeysymToKeycode(display, 0xff1b);
        XTestFakeKeyEvent(display, escape, true, 0);
        XTestFakeKeyEvent(display, escape, false, 0);
        XFlush(display);
        Thread.Sleep(50);
        // The return value is not needed, as the latched flag is returned after the handler is
        // removed.
        StepUntil(world, () => seen, 30);
        world.AfterUpdate -= Look;
        return seen;
    }

    /// <summary>What the close button sends: the window library raises its flag for one pump only.</summary>
    private static bool CloseRequest(World world, IntPtr display, IntPtr window, IEngineBackend backend)
    {
        // Type 33 is ClientMessage, and format 32 means the data is read as long values.
        var message = new XClientMessage
        {
            Type = 33,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
        };
        // The first data value names the protocol, here the request to delete the window.
        message.Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false);
        // With propagation off and an empty mask, the event goes to the client that created the
        // window.
        XSendEvent(display, window, false, 0, ref message);
        XFlush(display);
        // The flag is tested after every step and the loop stops once it is raised, so a flag that
        // lasts a single pump is still caught.
        for (int i = 0; i < 60 && !backend.CloseRequested; i++)
            world.Step();
        return backend.CloseRequested;
    }

    /// <summary>
    /// Laid out like Xlib's XClientMessageEvent on 64-bit Linux. With alignment the named fields
    /// take 96 bytes, and the 12 padding longs bring it to the 192 bytes of a full XEvent, which
    /// Xlib may read in whole.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessage
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public IntPtr Data0, Data1, Data2, Data3, Data4;
        // An X event is 24 longs; the rest is padding.
        private long m_Pad0, m_Pad1, m_Pad2, m_Pad3, m_Pad4, m_Pad5, m_Pad6, m_Pad7, m_Pad8, m_Pad9, m_Pad10, m_Pad11;
    }

    /// <summary>
    /// Tests before each step, so a condition that already holds costs no frame, and tests once
    /// more after the last step. The condition can run several times and must tolerate that.
    /// </summary>
    private static bool StepUntil(World world, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
            world.Step();
        return done();
    }

    /// <summary>
    /// Average over the whole run: 60 frames in 1.2 seconds gives 50. The engine's own pacing is
    /// included, which is what is being checked.
    /// </summary>
    private static double MeasureFps(World world, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        world.Step(frames);
        return frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>The check's window among the top-level windows, by its title.</summary>
    private static IntPtr FindWindow(IntPtr display, string title)
    {
        IntPtr root = XDefaultRootWindow(display);
        // Lists the direct children of the root window; a window placed inside a manager's frame
        // window is not among them. Zero means the query failed.
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are C longs, as wide as a pointer on 64-bit Linux, hence the stride.
                IntPtr w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Many windows have no name, and these are skipped.
                if (XFetchName(display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                // The text is copied into a managed string before Xlib's buffer is freed on the
                // next line.
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
            return IntPtr.Zero;
        }
        finally { XFree(children); }
    }

    // What a window manager does when it iconifies or restores a window.
    private static void SetWindowState(IntPtr display, IntPtr window, long state)
    {
        IntPtr atom = XInternAtom(display, "WM_STATE", false);
        // The state, followed by the icon window, where 0 means none.
        long[] data = [state, 0];
        // The atom serves as both property name and type. Format 32 data is passed to Xlib as C
        // longs, so the array must be long[] even though each item carries 32 bits. Mode 0
        // replaces the old value.
        XChangeProperty(display, window, atom, atom, 32, 0, data, data.Length);
        XFlush(display);
    }

    /// <summary>
    /// These signatures assume 64-bit Linux, where C's unsigned long has 64 bits. Bool parameters
    /// use the default four-byte marshalling, which matches the int-sized Bool of X.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int count);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    /// <summary>
    /// Passed by reference, so Xlib gets a pointer to the struct and relies on its full padded
    /// size.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, ref XClientMessage message);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
