namespace Norva.Engine;

/// <summary>One playing sound of an audio device: its clip, position, play state and settings.
/// Time moves only when the device mixes a frame, by the frame's length times the pitch, so every
/// device reports the same state after the same frames.</summary>
public sealed class AudioVoice : IDisposable
{
    private readonly AudioMixdown m_Owner;
    private AudioClip? m_Clip;
    private double m_Position;   // in the clip's frames
    private float m_Pitch = 1f, m_Pan, m_Gain = 1f;

    internal AudioVoice(AudioMixdown owner) => m_Owner = owner;

    /// <summary>Setting a clip (or none) stops the voice and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            IsPlaying = IsPaused = false;
            m_Position = 0;
            m_Clip = value;
        }
    }

    /// <summary>Playing and not paused; false once a clip that does not loop has ended.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool Loop { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Position in seconds, 0 to the clip's length.</summary>
    public float Time
    {
        get => m_Clip == null || m_Clip.frequency <= 0 ? 0f : (float)(m_Position / m_Clip.frequency);
        set
        {
            if (m_Clip == null || !float.IsFinite(value)) return;
            int frames = m_Clip.samples;
            m_Position = Math.Clamp((double)value * m_Clip.frequency, 0, Math.Max(0, frames - 1));
        }
    }

    /// <summary>0 to 3; 1 is the clip's own speed.</summary>
    public float Pitch { get => m_Pitch; set => m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float Pan { get => m_Pan; set => m_Pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>The linear gain the voice is mixed with (volume, mute, mixer groups and listener together), 0 to 1.</summary>
    public float Gain { get => m_Gain; set => m_Gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Starts from the current position; a clip that cannot be decoded does not start.</summary>
    public void Play()
    {
        IsPaused = false;
        IsPlaying = m_Clip != null && m_Clip.samples > 0 && !IsDisposed;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = IsPaused = false;
        m_Position = 0;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Goes on only when paused.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        IsPlaying = IsPaused = false;
        m_Owner.Remove(this);
    }

    // Adds this voice into an interleaved stereo buffer of `frames` frames at the device rate.
    internal void MixInto(Span<float> buffer, int frames, int outputRate, float master)
    {
        AudioClip clip = m_Clip!;
        float[] pcm = clip.Samples;
        int ch = clip.channels, total = clip.samples;
        double step = (double)clip.frequency / outputRate * m_Pitch;
        float gain = m_Gain * master;
        double pos = m_Position;
        if (gain <= 0f || step <= 0)
        {
            // Silent voices still move on, so their time and end are the same as heard ones'.
            pos += step * frames;
            if (pos >= total)
            {
                if (Loop && total > 0) pos %= total;
                else { Stop(); return; }
            }
            m_Position = pos;
            return;
        }
        float left = gain * (m_Pan > 0 ? 1f - m_Pan : 1f), right = gain * (m_Pan < 0 ? 1f + m_Pan : 1f);
        for (int i = 0; i < frames; i++)
        {
            if (pos >= total)
            {
                if (!Loop) { Stop(); return; }
                pos %= total;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < total ? i0 + 1 : Loop ? 0 : i0;
            float f = (float)(pos - i0);
            float l = pcm[i0 * ch] + (pcm[i1 * ch] - pcm[i0 * ch]) * f;
            float r = ch == 1 ? l : pcm[i0 * ch + 1] + (pcm[i1 * ch + 1] - pcm[i0 * ch + 1]) * f;
            buffer[2 * i] += l * left;
            buffer[2 * i + 1] += r * right;
            pos += step;
        }
        if (pos >= total)
        {
            if (!Loop) { Stop(); return; }
            pos %= total;
        }
        m_Position = pos;
    }
}
