using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One voice of a sound group: the sound it holds, its own mute and volume within the group.</summary>
public sealed class SoundAgent
{
    private static DateTime s_LastStamp = DateTime.MinValue;
    // What a reset voice plays with; never handed out, so never changed.
    private static readonly PlaySoundParams s_Defaults = new();

    private readonly SoundManager m_SoundManager;
    private Norva.Engine.Object? m_SoundAsset;
    private bool m_MuteInSoundGroup;
    private float m_VolumeInSoundGroup = 1f;

    public SoundAgent(SoundGroup soundGroup, SoundManager soundManager, SoundAgentHelper soundAgentHelper)
    {
        SoundGroup = soundGroup ?? throw new NorvaException("Sound group 无效。");
        m_SoundManager = soundManager ?? throw new NorvaException("Sound manager 无效。");
        Helper = soundAgentHelper.IsAlive() ? soundAgentHelper : throw new NorvaException("Sound agent helper 无效。");
        SerialID = 0;
        SetSoundAssetTime = DateTime.MinValue;
    }

    public SoundGroup SoundGroup { get; }
    public SoundAgentHelper Helper { get; }

    /// <summary>The serial id of the last sound given to this voice (0 before the first); kept after the sound ends.</summary>
    public int SerialID { get; set; }

    /// <summary>When the held sound was set; the minimum date after a reset.</summary>
    public DateTime SetSoundAssetTime { get; private set; }

    public Norva.Engine.Object? SoundAsset => m_SoundAsset;

    public float Time { get => Helper.Time; set => Helper.Time = value; }
    public bool Loop { get => Helper.Loop; set => Helper.Loop = value; }
    public float Pitch { get => Helper.Pitch; set => Helper.Pitch = value; }
    public float PanStereo { get => Helper.PanStereo; set => Helper.PanStereo = value; }
    public float SpatialBlend { get => Helper.SpatialBlend; set => Helper.SpatialBlend = value; }
    public float MaxDistance { get => Helper.MaxDistance; set => Helper.MaxDistance = value; }
    public float DopplerLevel { get => Helper.DopplerLevel; set => Helper.DopplerLevel = value; }
    public int Priority { get => Helper.Priority; set => Helper.Priority = value; }
    public bool Mute => Helper.Mute;
    public float Volume => Helper.Volume;
    public bool IsPlaying => Helper.IsPlaying;
    public float Length => Helper.Length;

    public bool MuteInSoundGroup { get => m_MuteInSoundGroup; set { m_MuteInSoundGroup = value; RefreshMute(); } }
    public float VolumeInSoundGroup { get => m_VolumeInSoundGroup; set { m_VolumeInSoundGroup = value; RefreshVolume(); } }

    /// <summary>The volume the source has when no fade is under way: group volume times the voice's own.</summary>
    public float EffectiveVolume => SoundGroup.Volume * m_VolumeInSoundGroup;

    public void Play() => Play(0f);
    public void Play(float fadeInSeconds) => Helper.Play(fadeInSeconds);
    public void Stop() => Stop(0f);
    public void Stop(float fadeOutSeconds) => Helper.Stop(fadeOutSeconds);
    public void Pause() => Pause(0f);
    public void Pause(float fadeOutSeconds) => Helper.Pause(fadeOutSeconds);
    public void Resume() => Resume(0f);

    /// <summary>Goes on at the effective volume, also for a sound never paused or paused during a fade-in
    /// (the pause's own remembered volume would be 0 or part of the way).</summary>
    public void Resume(float fadeInSeconds) => Helper.Resume(fadeInSeconds, EffectiveVolume);

    public void RefreshMute() => Helper.Mute = SoundGroup.Mute || m_MuteInSoundGroup;
    public void RefreshVolume() => Helper.Volume = EffectiveVolume;

    public void Reset()
    {
        if (m_SoundAsset != null)
        {
            Norva.Engine.Object held = m_SoundAsset;
            m_SoundAsset = null;
            m_SoundManager.ReleaseSoundAsset(held);
        }
        SetSoundAssetTime = DateTime.MinValue;
        Apply(s_Defaults);
        Helper.Reset();
    }

    /// <summary>Takes a request's settings (all but its fade, which the play itself takes).</summary>
    internal void Apply(PlaySoundParams playSoundParams)
    {
        Time = playSoundParams.Time;
        MuteInSoundGroup = playSoundParams.MuteInSoundGroup;
        Loop = playSoundParams.Loop;
        Priority = playSoundParams.Priority;
        VolumeInSoundGroup = playSoundParams.VolumeInSoundGroup;
        Pitch = playSoundParams.Pitch;
        PanStereo = playSoundParams.PanStereo;
        SpatialBlend = playSoundParams.SpatialBlend;
        MaxDistance = playSoundParams.MaxDistance;
        DopplerLevel = playSoundParams.DopplerLevel;
    }

    /// <summary>Resets the voice, then holds <paramref name="soundAsset"/> when it is an audio clip. A refused
    /// asset is not held: the caller releases it.</summary>
    public bool SetSoundAsset(Norva.Engine.Object? soundAsset)
    {
        Reset();
        if (!Helper.SetSoundAsset(soundAsset)) return false;
        m_SoundAsset = soundAsset;
        SetSoundAssetTime = NextStamp();
        return true;
    }

    // Local time, but never twice the same: the equal-priority rule compares these strictly.
    private static DateTime NextStamp()
    {
        DateTime now = DateTime.Now;
        s_LastStamp = now > s_LastStamp ? now : s_LastStamp.AddTicks(1);
        return s_LastStamp;
    }
}
