using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Watches a folder and its sub-folders for files matching a filter that are written, created
/// or renamed into place (editors that save through a temporary file rename it over the old one).</summary>
public sealed class DirectoryWatcher : IDisposable
{
    private const int BufferBytes = 10240;
    private readonly FileSystemWatcher? m_Watcher;

    /// <summary>A missing folder, or a system out of watches, gives a warning and no watcher.</summary>
    public DirectoryWatcher(string dirPath, string filter, FileSystemEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(dirPath) || !Directory.Exists(dirPath))
        {
            Log.Warning("No script folder {0} to watch", dirPath);
            return;
        }
        var watcher = new FileSystemWatcher(dirPath, filter)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName,
            InternalBufferSize = BufferBytes,
        };
        watcher.Changed += handler;
        watcher.Created += handler;
        watcher.Renamed += (sender, e) => handler(sender, e);
        try
        {
            watcher.EnableRaisingEvents = true;
            m_Watcher = watcher;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // On Linux the per-user inotify limit ends up here.
            watcher.Dispose();
            Log.Warning("Script folder {0} cannot be watched: {1}", dirPath, e.Message);
        }
    }

    public bool IsWatching => m_Watcher != null;

    public void Dispose() => m_Watcher?.Dispose();
}
