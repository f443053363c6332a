namespace Norva.Engine;

/// <summary>Sound data: wav, ogg or mp3 file bytes, decoded to samples the first time they are needed
/// (a length asked for, or a voice given the clip).</summary>
public sealed class AudioClip : Object
{
    private bool m_Decoded;
    private float[] m_Samples = [];
    private int m_Channels = 1, m_Frequency = AudioMixdown.SampleRate, m_Frames;
    private string? m_Error;

    public AudioClip(string name, byte[] data, string format)
    {
        this.name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = (format ?? "").TrimStart('.').ToLowerInvariant();
    }

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        Data = [];
        Format = "pcm";
        m_Decoded = true;
        m_Samples = samples;
        m_Channels = channels;
        m_Frequency = frequency;
        m_Frames = samples.Length / channels;
    }

    /// <summary>A clip from interleaved samples in -1..1 (one or two channels).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, (float[])samples.Clone(), channels, frequency);
    }

    /// <summary>The file bytes (empty for a clip made from samples).</summary>
    public byte[] Data { get; }

    /// <summary>File kind: "wav", "ogg" or "mp3" ("pcm" for a clip made from samples).</summary>
    public string Format { get; }

    /// <summary>Seconds; 0 when the bytes cannot be decoded.</summary>
    public float length { get { Decode(); return m_Frequency > 0 ? (float)m_Frames / m_Frequency : 0f; } }

    public int channels { get { Decode(); return m_Channels; } }
    public int frequency { get { Decode(); return m_Frequency; } }
    public int samples { get { Decode(); return m_Frames; } }

    /// <summary>Why the bytes could not be decoded, or null.</summary>
    public string? LoadError { get { Decode(); return m_Error; } }

    internal float[] Samples { get { Decode(); return m_Samples; } }

    private void Decode()
    {
        if (m_Decoded) return;
        m_Decoded = true;
        if (AudioDecoder.TryDecode(Data, Format, out float[] pcm, out int ch, out int rate, out string? error))
        {
            m_Samples = pcm;
            m_Channels = ch;
            m_Frequency = rate;
            m_Frames = pcm.Length / ch;
        }
        else
        {
            m_Error = error;
            Debug.LogWarning($"The sound '{name}' ({Format}) cannot be decoded: {error}");
        }
    }
}
