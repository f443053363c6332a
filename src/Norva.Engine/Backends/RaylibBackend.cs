using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>A real desktop window through raylib: window, drawing, keyboard and mouse, clipboard, and the library's audio device
/// (the virtual one, with one warning, where no device opens).</summary>
public sealed class RaylibBackend : IEngineBackend
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    public RaylibBackend(string title, int width = 540, int height = 960)
    {
        var input = new RaylibInput();
        var window = new RaylibWindow(title, width, height, input);
        Parts = new EngineParts
        {
            Window = window,
            Renderer = new RaylibRenderer(window),
            Touches = input,
            Keyboard = input,
            Clock = new StopwatchClock(),
            Device = new DesktopDeviceInfo(GlText(GlVendor), graphicsName: GlText(GlRenderer), graphicsVersion: GlText(GlVersion)),
            Clipboard = new RaylibClipboard(),
            Audio = RaylibAudioDevice.Open(),
        };
    }

    public EngineParts Parts { get; }

    public string Name => "raylib";

    public void Dispose() => Parts.Dispose();

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    // The window's context is current here; without the library the graphics facts stay unknown.
    private static string GlText(uint name)
    {
        try { return Marshal.PtrToStringAnsi(GlGetString(name)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }
}
