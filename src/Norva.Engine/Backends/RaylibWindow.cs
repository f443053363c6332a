using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>The desktop window through raylib. It paces frames itself, pumping events about every millisecond
/// while it waits, so input between frames is gathered and a minimised window still sees its restore.</summary>
/// <remarks>A frame is flushed to the driver when presented and its buffers swapped once the window has time to wait,
/// or before the next frame draws when frames run back to back (the library's own end of frame swaps at once).
/// The library raises its close flag in the pump that saw a close request and clears it in the next, so
/// the flag is read after every pump and kept.</remarks>
internal sealed class RaylibWindow : IWindowHost
{
    private readonly RaylibInput m_Input;
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_NextFrame;
    private string? m_ScreenshotPath;
    private bool m_SeenFocus;
    private bool m_CloseRequested;
    private bool m_SwapPending;
    // A size asked for is reported until the window has it (or has not taken it for half a second),
    // so the game does not see the old size again for the frames the window takes to resize.
    private (int Width, int Height)? m_Requested;
    private int m_RequestPolls;
    private const int MaxRequestPolls = 30;

    public RaylibWindow(string title, int width, int height, RaylibInput input)
    {
        m_Input = input;
        // The library's window layer crashes the process when it finds no display, instead of failing.
        IntPtr display = OperatingSystem.IsLinux() ? XOpenDisplay(IntPtr.Zero) : IntPtr.Zero;
        if (OperatingSystem.IsLinux() && display == IntPtr.Zero)
            throw new InvalidOperationException("there is no display to open it on (is DISPLAY set?)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without "always run" the library blocks inside its event pump while minimised: no pacing, no posted work.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Closed only once the window holds its own connection: a display server whose last client leaves
            // starts over (a fresh virtual display does), which made the window take a third longer to open.
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window library could not make one (is there a display?)");
        // Escape is the game's Back key; it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The window waits out frames here, not inside the library.
        Raylib.SetTargetFPS(0);
        if (!m_Input.HookEvents())
            Debug.LogWarning("The window's mouse events could not be hooked: a click whose press and release fall in one event pump is lost.");
    }

    public string Name => "raylib";

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public int FrameRate { get; set; } = 60;

    public bool CloseRequested => m_CloseRequested;

    public (int Width, int Height) Size => m_Requested ?? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public WindowStatus Poll()
    {
        Pump();
        // Without a window manager the window may never get focus; only a real loss counts.
        bool focused = Raylib.IsWindowFocused();
        if (focused) m_SeenFocus = true;
        Vector2 scale = Raylib.GetWindowScaleDPI();
        (int width, int height) = Size;
        if (m_Requested is { } asked && (asked == (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) || ++m_RequestPolls > MaxRequestPolls))
            m_Requested = null;
        return new WindowStatus(width, height, scale.X > 0 ? 96f * scale.X : 96f,
            m_SeenFocus ? focused : null, Raylib.IsWindowMinimized(), m_CloseRequested);
    }

    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        m_Requested = (width, height);
        m_RequestPolls = 0;
    }

    public void RequestScreenshot(string path) => m_ScreenshotPath = path;

    public void Present()
    {
        if (m_ScreenshotPath != null)
        {
            // The renderer has flushed the frame into the back buffer; read it before the swap.
            Image image = Raylib.LoadImageFromScreen();
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(m_ScreenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, m_ScreenshotPath))
                    Debug.LogError("The screenshot could not be written.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogError("The screenshot could not be written: " + e.Message);
            }
            finally
            {
                Raylib.UnloadImage(image);
                m_ScreenshotPath = null;
            }
        }
        // The driver draws the flushed frame on its own threads while this one goes on; the swap waits for that
        // drawing, so it is put off until the window has time to wait anyway (Pace) or the next frame draws.
        Rlgl.DrawRenderBatchActive();
        if (s_Flush)
        {
            try
            {
                GlFlush();
                m_SwapPending = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_Flush = false;
            }
        }
        if (!m_SwapPending) Raylib.SwapScreenBuffer();
        Pump();
        Pace();
    }

    /// <summary>Shows a presented frame whose swap was put off; nothing when none is.</summary>
    public void FinishPresent()
    {
        if (!m_SwapPending) return;
        m_SwapPending = false;
        Raylib.SwapScreenBuffer();
    }

    // Without the GL library's flush the driver would not start on the frame before the swap: swap at once.
    private static bool s_Flush = true;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    public void Idle()
    {
        FinishPresent();
        Pump();
        Pace();
    }

    private void Pump()
    {
        Raylib.PollInputEvents();
        AfterPump();
    }

    private void AfterPump()
    {
        if (Raylib.WindowShouldClose()) m_CloseRequested = true;
        m_Input.Sample();
    }

    /// <summary>Waits until the next frame is due, pumping events meanwhile.</summary>
    private void Pace()
    {
        int fps = FrameRate > 0 ? FrameRate : 60;
        double interval = 1.0 / (fps > 0 ? fps : 60);
        double now = m_Watch.Elapsed.TotalSeconds;
        m_NextFrame += interval;
        // Far behind (a stall, a breakpoint): start counting again rather than rushing to catch up.
        if (m_NextFrame < now - interval) m_NextFrame = now;
        while (true)
        {
            double left = m_NextFrame - m_Watch.Elapsed.TotalSeconds;
            if (left <= 0) break;
            // Time to spare: the frame is shown now rather than after the wait.
            FinishPresent();
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(64);
            Pump();
        }
    }

    public void Dispose()
    {
        m_SwapPending = false;
        GlfwEvents.Forget();
        RaylibDrawing.ReleaseAll();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }
}
