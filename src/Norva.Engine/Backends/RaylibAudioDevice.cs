/*
 * Plays the voices' mix on the sound hardware through one raylib stream. Open starts the device by
 * way of TryInit, which learns the backend's name from the library's log, and falls back to a
 * virtual device on failure. From then on Update mixes, Enqueue copies the result into a ring
 * buffer, and Feed passes whole chunks to the stream when it has room. The static s_Open lets one
 * instance hold the library's device at a time, until Dispose releases it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Sound through the window library's device: the frame's mix (<see cref="AudioMixdown"/>) is queued and
/// streamed to one float stereo stream, so the voices' state is exactly the virtual device's.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// A frame is one left and one right sample, so a chunk of 1024 frames takes 2048 floats.
    /// </summary>
    private const int ChunkFrames = 1024;
    // At most this much mixed sound waits to be played; beyond it the oldest is dropped (bounded delay).
    private const int QueueFrames = ChunkFrames * 6;

    private static readonly object s_Lock = new();
    private static bool s_Open;
    /// <summary>
    /// Set only while the device is being opened; OnTraceLog adds to it and drops lines when it is
    /// null.
    /// </summary>
    private static List<string>? s_InitLines;

    private readonly AudioStream m_Stream;
    private readonly float[] m_Queue = new float[QueueFrames * 2];
    private readonly float[] m_Chunk = new float[ChunkFrames * 2];
    /// <summary>
    /// The start stays within 0 to QueueFrames - 1 and the count within 0 to QueueFrames; the write
    /// position is derived from both.
    /// </summary>
    private int m_QueueStart, m_QueueCount; // in frames
    private bool m_Disposed;

    private RaylibAudioDevice(string backend)
    {
        Backend = backend;
        // The size must be set before the stream is loaded, so that one chunk from Feed fills one
        // stream buffer.
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        m_Stream = Raylib.LoadAudioStream(AudioMixdown.SampleRate, 32, 2);
        Raylib.PlayAudioStream(m_Stream);
    }

    public string Name => "raylib";

    /// <summary>The sound system the library opened ("PulseAudio", "ALSA", ...; "Null" plays to nothing).</summary>
    public string Backend { get; }

    public bool IsAvailable => !m_Disposed && Backend != "Null";
    public AudioMixdown Mixdown { get; } = new();
    public float MasterVolume { get => Mixdown.MasterVolume; set => Mixdown.MasterVolume = value; }

    /// <summary>Mixed frames waiting for the stream.</summary>
    public int QueuedFrames => m_QueueCount;

    public AudioVoice CreateVoice() => Mixdown.CreateVoice();

    /// <summary>Opens the library's device; where none opens (or only its silent stand-in, unless
    /// <paramref name="acceptSilentOutput"/>), the virtual device is returned and one warning is logged.</summary>
    public static IAudioDevice Open(bool acceptSilentOutput = false)
    {
        string? reason = TryInit(out string backend);
        if (reason == null && backend == "Null" && !acceptSilentOutput)
        {
            // The silent device did open, so it is closed before s_Open is cleared; otherwise
            // another Open could start while it is still running.
            Raylib.CloseAudioDevice();
            lock (s_Lock) s_Open = false;
            reason = "the system has no sound output";
        }
        if (reason != null)
        {
            Debug.LogWarning("No audio device opened (" + reason + "); sounds play on the virtual device and are not heard.");
            return new VirtualAudioDevice();
        }
        return new RaylibAudioDevice(backend);
    }

    /// <summary>
    /// Returns null on success, else the reason used in the warning. It claims s_Open first and
    /// gives it back when the device is not ready or the library cannot be loaded.
    /// </summary>
    private static unsafe string? TryInit(out string backend)
    {
        backend = "";
        lock (s_Lock)
        {
            if (s_Open) return "the window library's device is already in use";
            s_Open = true;
        }
        var lines = new List<string>();
        try
        {
            s_InitLines = lines;
            // The backend's name is logged at Info level, so the level is raised for the opening
            // and set to Warning afterwards, even if the opening throws.
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&OnTraceLog);
            QuietAlsa(true);
            try { Raylib.InitAudioDevice(); }
            finally
            {
                QuietAlsa(false);
                Raylib.SetTraceLogCallback(null);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                s_InitLines = null;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                lock (s_Lock) s_Open = false;
                return lines.Find(l => l.Contains("Failed", StringComparison.Ordinal))?.Trim() ?? "the device did not start";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            lock (s_Lock) s_Open = false;
            return "the window library is not there";
        }
        // "    > Backend:       miniaudio | PulseAudio"
        string? line = lines.Find(l => l.Contains("Backend:", StringComparison.Ordinal));
        // The text after the last bar is the backend, here "PulseAudio". Without such a line the
        // name is "unknown", which IsAvailable still counts as audible.
        int bar = line?.LastIndexOf('|') ?? -1;
        backend = bar >= 0 ? line![(bar + 1)..].Trim() : "unknown";
        return null;
    }

    // The sound library probes every ALSA device and the ALSA library prints each failed probe to the error
    // output while the device opens; the reason that matters is in the one warning.
    private static unsafe void QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Passing null puts the ALSA library's default handler back. If the library or the
        // function is missing, opening the device goes on without the silencing.
        try { snd_lib_error_set_handler(quiet ? &OnAlsaError : null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // Longer messages are cut to 511 bytes plus the terminating zero; a negative result
            // means formatting failed and the line is skipped.
            byte* buffer = stackalloc byte[512];
            int n = vsnprintf(buffer, 512, text, args);
            if (n < 0) return;
            s_InitLines?.Add(Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "");
        }
        catch
        {
            // Nothing may escape into the library.
        }
    }

    public void Update(float seconds)
    {
        if (m_Disposed) return;
        // Mixing happens even when the stream has no room, so the voices move on with game time
        // and not with the hardware's pace.
        int frames = Mixdown.Mix(seconds);
        Enqueue(Mixdown.LastMix, frames);
        Feed();
    }

    private void Enqueue(ReadOnlySpan<float> mix, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // When full, the oldest frame makes way for the new one, so a stalled stream costs old
            // sound instead of adding delay.
            if (m_QueueCount == QueueFrames)
            {
                m_QueueStart = (m_QueueStart + 1) % QueueFrames;
                m_QueueCount--;
            }
            // With start 6000 and count 200 in a queue of 6144, the new frame wraps to 56 and its
            // samples go to 112 and 113.
            int at = (m_QueueStart + m_QueueCount) % QueueFrames;
            m_Queue[2 * at] = mix[2 * i];
            m_Queue[2 * at + 1] = mix[2 * i + 1];
            m_QueueCount++;
        }
    }

    private unsafe void Feed()
    {
        // Only whole chunks are sent; a shorter rest waits for later mixes. With 2500 frames
        // queued and two buffers free, two chunks go out and 452 frames stay.
        while (m_QueueCount >= ChunkFrames && Raylib.IsAudioStreamProcessed(m_Stream))
        {
            for (int i = 0; i < ChunkFrames; i++)
            {
                // The chunk may run past the queue's end, so it is copied frame by frame into one
                // contiguous block for the native call.
                int at = (m_QueueStart + i) % QueueFrames;
                m_Chunk[2 * i] = m_Queue[2 * at];
                m_Chunk[2 * i + 1] = m_Queue[2 * at + 1];
            }
            m_QueueStart = (m_QueueStart + ChunkFrames) % QueueFrames;
            m_QueueCount -= ChunkFrames;
            fixed (float* data = m_Chunk)
                Raylib.UpdateAudioStream(m_Stream, data, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        // Set before the native calls, so a second Dispose returns at once and a later Update no
        // longer touches the unloaded stream.
        m_Disposed = true;
        try
        {
            // The stream is stopped and unloaded while its device is still open.
            Raylib.StopAudioStream(m_Stream);
            Raylib.UnloadAudioStream(m_Stream);
            Raylib.CloseAudioDevice();
        }
        finally
        {
            // Runs even if closing throws, so that a later Open is not refused.
            lock (s_Lock) s_Open = false;
        }
    }
}
