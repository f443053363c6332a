/*
 * Turns wav, ogg or mp3 bytes into interleaved float samples for AudioClip. TryDecode checks the
 * format and size, has the library parse the bytes, checks the result, then copies the samples
 * into a managed array. Failures it expects come back as false with a reason in error, and both
 * native buffers are released on the way out.
 */
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Decodes sound file bytes through the window library's decoders (no audio device needed).</summary>
internal static class AudioDecoder
{
    // Longer sounds would hold hundreds of megabytes of samples.
    private const double MaxSeconds = 600;

    // The library reports every decoded file; its warnings are enough here, window or not.
    static AudioDecoder()
    {
        // An exception leaving a static constructor would make the class unusable, so a missing
        // library is left for TryDecode to report.
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    public static unsafe bool TryDecode(byte[] data, string format, out float[] samples, out int channels, out int rate, out string? error)
    {
        samples = [];
        channels = 1;
        rate = AudioMixdown.SampleRate;
        if (format is not ("wav" or "ogg" or "mp3")) { error = "only wav, ogg and mp3 are read"; return false; }
        if (data.Length < 12) { error = "the file is too short"; return false; }
        Wave wave;
        // The library chooses its decoder by an extension with the dot, which AudioClip has
        // trimmed off.
        try { wave = Raylib.LoadWaveFromMemory("." + format, data); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "the window library is not there: " + e.Message;
            return false;
        }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                error = "the data is damaged or not of its kind";
                return false;
            }
            if (wave.Channels > 2) { error = "more than two channels"; return false; }
            // SampleCount is per channel, so 26,460,000 at 44,100 Hz is exactly 600 seconds and
            // still passes.
            if (wave.SampleCount / (double)wave.SampleRate > MaxSeconds) { error = "longer than ten minutes"; return false; }
            float* pcm = Raylib.LoadWaveSamples(wave);
            if (pcm == null) { error = "the samples could not be read"; return false; }
            try
            {
                // Copied because the native buffer is freed just below; one stereo second at
                // 44,100 Hz makes 88,200 floats.
                samples = new ReadOnlySpan<float>(pcm, checked((int)(wave.SampleCount * wave.Channels))).ToArray();
            }
            finally { Raylib.UnloadWaveSamples(pcm); }
            channels = (int)wave.Channels;
            rate = (int)wave.SampleRate;
            error = null;
            return true;
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
