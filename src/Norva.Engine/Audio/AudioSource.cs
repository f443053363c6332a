namespace Norva.Engine;

/// <summary>Plays a clip through a voice of the engine's audio device. The heard gain is
/// volume x (not muted) x the output mixer group's chain x (a listener is present).</summary>
/// <remarks>The 3D fields (spatial blend, distances, Doppler, roll-off) are stored only.</remarks>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? m_Clip;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_Mute;
    [SerializeField] private float m_Volume = 1f;
    [SerializeField] private float m_Pitch = 1f;
    [SerializeField] private float m_PanStereo;
    [SerializeField] private int m_Priority = 128;
    [SerializeField] private float m_SpatialBlend;
    [SerializeField] private float m_MinDistance = 1f;
    [SerializeField] private float m_MaxDistance = 500f;
    [SerializeField] private float m_DopplerLevel = 1f;
    [SerializeField] private AudioRolloffMode m_RolloffMode;
    private AudioMixerGroup? m_Output;
    private AudioVoice? m_Voice;
    private IAudioDevice? m_Device;
    private bool m_Registered;

    public AudioSource()
    {
        if (!World.HasCurrent) return;
        World.Current.Audio.Add(this);
        m_Registered = true;
    }

    /// <summary>Setting a clip (or none) stops what played.</summary>
    public AudioClip? clip
    {
        get => m_Clip.OrNull();
        set
        {
            m_Clip = value;
            if (m_Voice != null) m_Voice.Clip = value.OrNull();
        }
    }

    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public bool loop { get => m_Loop; set { m_Loop = value; if (m_Voice != null) m_Voice.Loop = value; } }
    public bool mute { get => m_Mute; set { m_Mute = value; PassGain(); } }

    /// <summary>0 to 1.</summary>
    public float volume { get => m_Volume; set { m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; PassGain(); } }

    /// <summary>0 to 3.</summary>
    public float pitch { get => m_Pitch; set { m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; if (m_Voice != null) m_Voice.Pitch = m_Pitch; } }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float panStereo { get => m_PanStereo; set { m_PanStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; if (m_Voice != null) m_Voice.Pan = m_PanStereo; } }

    /// <summary>0 (most important) to 256; 128 by default.</summary>
    public int priority { get => m_Priority; set => m_Priority = Math.Clamp(value, 0, 256); }

    public float spatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public float minDistance { get => m_MinDistance; set => m_MinDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    public float maxDistance { get => m_MaxDistance; set => m_MaxDistance = float.IsFinite(value) ? Math.Max(0f, value) : 500f; }
    public float dopplerLevel { get => m_DopplerLevel; set => m_DopplerLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : 1f; }
    public AudioRolloffMode rolloffMode { get => m_RolloffMode; set => m_RolloffMode = value; }

    public AudioMixerGroup? outputAudioMixerGroup { get => m_Output; set { m_Output = value; PassGain(); } }

    /// <summary>Playing and not paused; false once a clip that does not loop has ended.</summary>
    public bool isPlaying => m_Voice != null && m_Voice.IsPlaying;

    /// <summary>Position in the clip, seconds.</summary>
    public float time
    {
        get => m_Voice?.Time ?? 0f;
        set { if (Voice() is { } v) v.Time = value; }
    }

    /// <summary>Starts from the current time (a rewound clip from its start).</summary>
    public void Play()
    {
        if (Voice() is not { } v) return;
        PassGain();
        v.Play();
    }

    /// <summary>Stops and rewinds to time 0.</summary>
    public void Stop() => m_Voice?.Stop();

    public void Pause() => m_Voice?.Pause();

    /// <summary>Goes on only when paused.</summary>
    public void UnPause() => m_Voice?.UnPause();

    /// <summary>The gain the device mixes this source with, as last passed.</summary>
    public float HeardGain => m_Voice?.Gain ?? 0f;

    internal void PassGain()
    {
        if (m_Voice == null) return;
        float gain = m_Mute ? 0f : m_Volume;
        if (m_Output != null) gain *= m_Output.ChainGain;
        if (!World.HasCurrent || World.Current.Audio.ListenerCount == 0) gain = 0f;
        m_Voice.Gain = gain;
    }

    // The voice belongs to the device of the running engine; one of an earlier engine is dropped.
    private AudioVoice? Voice()
    {
        if (IsDestroyed || !World.HasCurrent) return null;
        IAudioDevice device = World.Current.Parts.Audio;
        if (m_Voice != null && ReferenceEquals(m_Device, device) && !m_Voice.IsDisposed) return m_Voice;
        m_Voice?.Dispose();
        m_Device = device;
        m_Voice = device.CreateVoice();
        m_Voice.Clip = m_Clip.OrNull();
        m_Voice.Loop = m_Loop;
        m_Voice.Pitch = m_Pitch;
        m_Voice.Pan = m_PanStereo;
        return m_Voice;
    }

    internal override void InvokeOnEnable()
    {
        if (m_PlayOnAwake && m_Clip.IsAlive()) Play();
    }

    internal override void InvokeOnDisable() => Stop();

    internal override void InvokeOnDestroy()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        if (m_Registered && World.HasCurrent) World.Current.Audio.Remove(this);
        m_Registered = false;
    }
}
