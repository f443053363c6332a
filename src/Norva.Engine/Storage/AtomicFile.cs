using System.Text;

namespace Norva.Engine;

/// <summary>Replaces a file so that a crash or a failure leaves the old file or the new one, whole: the bytes
/// go to a temporary file in the same folder (so the move stays on one volume), are flushed to disk, and the
/// temporary file is moved over the target; a write that fails removes its temporary file.</summary>
public static class AtomicFile
{
    /// <summary>What the temporary file adds to the target's name; a run cut short leaves at most this file.</summary>
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    public static string TempPathOf(string path) => path + TempSuffix;

    /// <summary>Writes the file through <paramref name="write"/>, creating its folder.</summary>
    /// <param name="move">Puts the finished temporary file in place (a move that replaces); for tests that fail it.</param>
    public static void Write(string path, Action<Stream> write, Action<string, string>? move = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        string full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        string temp = TempPathOf(full);
        // Opened before the clean-up is armed: a temporary file held by another write is that write's, not ours to remove.
        var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (move != null)
                move(temp, full);
            else
                File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) => Write(path, s => s.Write(bytes.Span));

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_Utf8NoBom.GetBytes(text));

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    public static void Copy(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        Write(destination, s => input.CopyTo(s));
    }

    /// <summary>Removes what a write cut short left beside <paramref name="path"/>; false when it cannot.</summary>
    public static bool RemoveLeftover(string path) => TryDelete(TempPathOf(System.IO.Path.GetFullPath(path)));

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
