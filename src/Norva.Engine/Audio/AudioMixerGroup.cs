namespace Norva.Engine;

/// <summary>A group of an <see cref="AudioMixer"/>: a linear gain and a mute over everything routed into it and
/// into the groups below it.</summary>
public sealed class AudioMixerGroup : Object
{
    private readonly List<AudioMixerGroup> m_Children = new();
    private float m_Volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, AudioMixerGroup? parent, string name)
    {
        audioMixer = mixer;
        Parent = parent;
        this.name = name;
        Path = parent == null ? name : parent.Path + "/" + name;
        parent?.m_Children.Add(this);
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The full path from the root, "Master/SFX/UI".</summary>
    public string Path { get; }

    public IReadOnlyList<AudioMixerGroup> Children => m_Children;

    /// <summary>Linear gain, 0 or more (1 leaves the sound as it is).</summary>
    public float volume { get => m_Volume; set => m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 0f; }

    public bool mute { get; set; }

    /// <summary>The gain of this group and every group above it.</summary>
    public float ChainGain
    {
        get
        {
            float gain = 1f;
            for (AudioMixerGroup? g = this; g != null; g = g.Parent)
                gain = g.mute ? 0f : gain * g.m_Volume;
            return gain;
        }
    }
}
