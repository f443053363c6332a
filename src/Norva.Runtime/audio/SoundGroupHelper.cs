using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A sound group's scene object: the mixer group its voices fall back to.</summary>
public sealed class SoundGroupHelper : MonoBehaviour
{
    [SerializeField] private AudioMixerGroup? m_AudioMixerGroup;

    public AudioMixerGroup? AudioMixerGroup { get => m_AudioMixerGroup; set => m_AudioMixerGroup = value; }
}
