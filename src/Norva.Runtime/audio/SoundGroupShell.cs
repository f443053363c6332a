/*
 * Holds the serialized settings of one group, which SoundComponent.Start passes to AddSoundGroup;
 * an entry left at its defaults asks for full volume and one voice.
 */
namespace Norva.Runtime;

/// <summary>A sound group as the scene lists it.</summary>
[Serializable]
public sealed class SoundGroupShell
{
    public string? m_Name;
    public bool m_AvoidBeingReplacedBySamePriority;
    public bool m_Mute;
    public float m_Volume = 1f;
    public int m_AgentCount = 1;

    public string? Name => m_Name;
    public bool AvoidBeingReplacedBySamePriority => m_AvoidBeingReplacedBySamePriority;
    public bool Mute => m_Mute;
    public float Volume => m_Volume;
    public int AgentCount => m_AgentCount;
}
