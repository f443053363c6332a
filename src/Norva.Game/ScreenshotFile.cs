namespace Norva.Game;

/// <summary>A requested screenshot, to tell afterwards whether the run really wrote it.</summary>
internal sealed class ScreenshotFile(string path)
{
    private readonly DateTime? m_Before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;

    public string Path { get; } = path;

    /// <summary>There is a file now, and it is not the one that was there before the run.</summary>
    public bool WasWritten => File.Exists(Path) && (m_Before == null || File.GetLastWriteTimeUtc(Path) != m_Before);
}
