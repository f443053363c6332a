using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>Sets the disk writing a file being downloaded every few megabytes, without waiting for it, so the
/// flush to disk at its end waits for less. Where the system has no such call it does nothing.</summary>
internal sealed class FileWriteBack(FileStream file)
{
    private const long Step = 4 * 1024 * 1024;
    private const uint StartWrite = 2;

    private static bool s_Missing = !OperatingSystem.IsLinux();
    private long m_Written, m_Started;

    /// <summary>Counts <paramref name="bytes"/> just written; past another step, the disk is set writing them.</summary>
    public void Written(int bytes)
    {
        m_Written += bytes;
        if (s_Missing || m_Written - m_Started < Step)
            return;
        try
        {
            // Only a start: a failure just leaves more for the flush at the end.
            sync_file_range(file.SafeFileHandle.DangerousGetHandle().ToInt32(), m_Started, m_Written - m_Started, StartWrite);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_Missing = true;
        }
        m_Started = m_Written;
    }

    [DllImport("libc")]
    private static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);
}
