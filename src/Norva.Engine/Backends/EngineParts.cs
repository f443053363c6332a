namespace Norva.Engine;

/// <summary>The engine's outside world, one part per capability; any part left out is the headless one.</summary>
public sealed class EngineParts
{
    public IWindowHost Window { get; init; } = new HeadlessWindow();
    public IRenderer Renderer { get; init; } = new CountingRenderer();
    public ITouchSource Touches { get; init; } = new StateMouseTouchSource();
    public IKeyboardInput Keyboard { get; init; } = new StateKeyboard();
    public IAudioDevice Audio { get; init; } = new VirtualAudioDevice();
    public IFrameClock Clock { get; init; } = new FixedClock(1f / 60f);
    public IDeviceInfo Device { get; init; } = new DesktopDeviceInfo(graphicsVendor: "");
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>The name of the first part left null, or null when every part is there.</summary>
    internal string? MissingPart()
        => Window == null ? nameof(Window) : Renderer == null ? nameof(Renderer) : Touches == null ? nameof(Touches)
            : Keyboard == null ? nameof(Keyboard) : Audio == null ? nameof(Audio) : Clock == null ? nameof(Clock)
            : Device == null ? nameof(Device) : Clipboard == null ? nameof(Clipboard) : null;

    /// <summary>Shuts down the parts that hold something (window, audio).</summary>
    internal void Dispose()
    {
        try { Audio.Dispose(); }
        finally { Window.Dispose(); }
    }
}

/// <summary>Parts handed over without a backend of their own.</summary>
internal sealed class PartsBackend(EngineParts parts) : IEngineBackend
{
    public EngineParts Parts { get; } = parts;
    public void Dispose() => Parts.Dispose();
}
