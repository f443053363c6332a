using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Norva.Engine;

/// <summary>A real desktop window through raylib: input, drawing, screenshots.</summary>
public sealed class RaylibBackend : IEngineBackend
{
    // Scripts and the framework see the engine's key numbers (Escape is 27); the window library has its own.
    private static readonly (KeyCode Key, KeyboardKey Window)[] s_Keys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None).Select(k => (k, WindowKey(k))).ToArray();

    private static KeyboardKey WindowKey(KeyCode key) => key switch
    {
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Delete => KeyboardKey.Delete,
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        // Printable keys share their character code.
        _ => (KeyboardKey)(int)key,
    };

    private sealed class WindowRenderer : IRenderer
    {
        private readonly Stack<Rect> m_Clips = new();
        public int DrawCalls { get; set; }

        public void Clear(Color color) { DrawCalls++; Raylib.ClearBackground(ToRaylib(color)); }

        public void FillRect(Rect rect, Color color)
        {
            DrawCalls++;
            Raylib.DrawRectangleRec(new Rectangle(rect.x, Screen.height - rect.y - rect.height, rect.width, rect.height), ToRaylib(color));
        }

        public void DrawText(string text, float x, float y, float size, Color color)
        {
            DrawCalls++;
            Raylib.DrawText(text, (int)x, (int)(Screen.height - y - size), (int)size, ToRaylib(color));
        }

        public void PushClip(Rect rect)
        {
            m_Clips.Push(rect);
            Apply(rect);
        }

        public void PopClip()
        {
            if (m_Clips.Count > 0) m_Clips.Pop();
            if (m_Clips.Count > 0) Apply(m_Clips.Peek());
            else Raylib.EndScissorMode();
        }

        public void DrawQuad(Texture2D? texture, in Quad quad, Color color) { DrawCalls++; RaylibDrawing.DrawQuad(texture, quad, ToRaylib(color)); }
        public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => RaylibDrawing.MeasureGlyphs(font, text, size, advances);
        public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) { DrawCalls++; RaylibDrawing.DrawTextLine(font, text, x, top, size, ToRaylib(color)); }

        private static void Apply(Rect r)
            => Raylib.BeginScissorMode((int)r.x, (int)(Screen.height - r.y - r.height), (int)r.width, (int)r.height);
    }

    private readonly WindowRenderer m_Renderer = new();
    private World? m_World;
    private string? m_ScreenshotPath;
    private bool m_SeenFocus;
    private bool m_Minimized;
    private int m_AppliedFrameRate = int.MinValue;
    private bool m_CloseRequested;

    public RaylibBackend(string title, int width = 540, int height = 960)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Escape is the game's Back key; it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 scale = Raylib.GetWindowScaleDPI();
        Screen.s_Dpi = scale.X > 0 ? 96f * scale.X : 96f;
    }

    public string Name => "raylib";

    public bool CloseRequested => m_CloseRequested;

    public IRenderer Renderer => m_Renderer;

    public void Attach(World world) => m_World = world;

    public float NextFrameDelta()
    {
        ApplyFrameRate();
        float dt = Raylib.GetFrameTime();
        return dt > 0 && dt < 1f ? dt : 1f / 60f;
    }

    private void ApplyFrameRate()
    {
        int wanted = Application.vSyncCount > 0 ? 60 : Application.targetFrameRate;
        if (wanted == m_AppliedFrameRate) return;
        m_AppliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted > 0 ? wanted : 60);
    }

    public void PollEvents()
    {
        if (Raylib.WindowShouldClose())
            m_CloseRequested = true;
        if (Raylib.IsWindowResized())
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Without a window manager the window may never get focus; only a real loss counts.
        bool focused = Raylib.IsWindowFocused();
        if (focused) m_SeenFocus = true;
        if (m_SeenFocus) m_World?.SendApplicationFocus(focused);
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != m_Minimized)
        {
            m_Minimized = minimized;
            m_World?.SendApplicationPause(minimized);
        }

        InputState state = Input.State;
        foreach ((KeyCode key, KeyboardKey window) in s_Keys)
        {
            if (Raylib.IsKeyDown(window)) state.PressKey(key);
            else state.ReleaseKey(key);
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            state.Typed.Append(char.ConvertFromUtf32(ch));
        Vector2 mouse = Raylib.GetMousePosition();
        state.MousePosition = new Vector2(mouse.X, Screen.height - mouse.Y);
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonDown((MouseButton)b)) state.PressMouse(b);
            else state.ReleaseMouse(b);
        }
        state.ScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove() * 0.1f);
    }

    public void BeginDraw()
    {
        m_Renderer.DrawCalls = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
    }

    public void EndDraw()
    {
        if (m_ScreenshotPath != null)
        {
            // Read the back buffer before the swap, once the batched shapes are flushed into it.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(m_ScreenshotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, m_ScreenshotPath))
                Debug.LogError("The screenshot could not be written.");
            Raylib.UnloadImage(image);
            m_ScreenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Screen.SetSize(width, height);
    }

    public void RequestScreenshot(string path) => m_ScreenshotPath = path;

    private static RColor ToRaylib(Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    public void Dispose()
    {
        RaylibDrawing.ReleaseAll();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }
}
