namespace Norva.Engine;

/// <summary>One group of a mixer as a scene file lists it: its full path, gain and mute.</summary>
[Serializable]
public sealed class AudioMixerGroupSetting
{
    public string m_Path = "";
    public float m_Volume = 1f;
    public bool m_Mute;

    public AudioMixerGroupSetting() { }

    public AudioMixerGroupSetting(string path, float volume = 1f, bool mute = false)
    {
        m_Path = path;
        m_Volume = volume;
        m_Mute = mute;
    }
}
