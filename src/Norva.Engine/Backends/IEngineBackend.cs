namespace Norva.Engine;

/// <summary>A set of engine parts that belong together (the window's, or the headless ones) and are shut down together.</summary>
public interface IEngineBackend : IDisposable
{
    EngineParts Parts { get; }

    string Name => Parts.Window.Name;

    bool CloseRequested => Parts.Window.CloseRequested;

    IRenderer Renderer => Parts.Renderer;

    /// <summary>Writes a PNG of the next finished frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path) => Parts.Window.RequestScreenshot(path);
}
