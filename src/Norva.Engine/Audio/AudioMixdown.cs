namespace Norva.Engine;

/// <summary>The voices of a device and their mix: each frame, as many stereo frames as the frame lasted.
/// Both devices mix through this, so their voices' state is the same; only where the mix goes differs.</summary>
public sealed class AudioMixdown
{
    public const int SampleRate = 44100;
    // A stall longer than this is not mixed in full (a hitch, not a flood of samples).
    public const float MaxFrameSeconds = 0.25f;

    private readonly List<AudioVoice> m_Voices = new();
    private readonly float[] m_Buffer = new float[((int)(SampleRate * MaxFrameSeconds) + 2) * 2];
    private double m_Carry;
    private float m_Master = 1f;

    public int VoiceCount => m_Voices.Count;

    public float MasterVolume { get => m_Master; set => m_Master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The stereo frames mixed by the last <see cref="Mix"/>, interleaved left and right.</summary>
    public ReadOnlySpan<float> LastMix => m_Buffer.AsSpan(0, LastFrames * 2);
    public int LastFrames { get; private set; }

    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this);
        m_Voices.Add(voice);
        return voice;
    }

    internal void Remove(AudioVoice voice) => m_Voices.Remove(voice);

    /// <summary>Mixes <paramref name="seconds"/> of sound (at most <see cref="MaxFrameSeconds"/>); returns the frames mixed.</summary>
    public int Mix(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        m_Carry += Math.Min(seconds, MaxFrameSeconds) * (double)SampleRate;
        int frames = (int)m_Carry;
        m_Carry -= frames;
        Span<float> mix = m_Buffer.AsSpan(0, frames * 2);
        mix.Clear();
        for (int i = 0; i < m_Voices.Count; i++)
        {
            AudioVoice v = m_Voices[i];
            if (v.IsPlaying) v.MixInto(mix, frames, SampleRate, m_Master);
        }
        for (int i = 0; i < mix.Length; i++)
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
        LastFrames = frames;
        return frames;
    }
}
