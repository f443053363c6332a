using System.Runtime.InteropServices;
using Norva.Engine;

namespace Norva.Tests;

/// <summary>The window library's audio device for tests. On Linux the ALSA library is pointed at its null output
/// first, so a machine without sound hardware still opens a real device, and tests never sound on one that has it.</summary>
public static class WindowAudio
{
    private static readonly object s_Lock = new();
    private static bool s_Ready;

    public static IAudioDevice Open()
    {
        lock (s_Lock)
        {
            if (!s_Ready && OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null)
            {
                string path = Path.Combine(Path.GetTempPath(), "norva-tests-asound.conf");
                File.WriteAllText(path, "pcm.!default {\n  type null\n}\n");
                // The library reads the process environment, which Environment.SetEnvironmentVariable does not change.
                try { setenv("ALSA_CONFIG_PATH", path, 1); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            s_Ready = true;
        }
        return RaylibAudioDevice.Open(acceptSilentOutput: true);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
