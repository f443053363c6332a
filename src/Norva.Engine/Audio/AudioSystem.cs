namespace Norva.Engine;

/// <summary>The engine's audio step: every source passes its gain (volume, mute, mixer groups, listener) to its
/// voice, then the device mixes the frame.</summary>
internal sealed class AudioSystem
{
    private readonly List<AudioSource> m_Sources = new();

    public int ListenerCount { get; private set; }

    public void Add(AudioSource source) => m_Sources.Add(source);
    public void Remove(AudioSource source) => m_Sources.Remove(source);
    public void ListenerEnabled(bool enabled) => ListenerCount = Math.Max(0, ListenerCount + (enabled ? 1 : -1));

    public void Update(IAudioDevice device, float seconds)
    {
        for (int i = 0; i < m_Sources.Count; i++)
            m_Sources[i].PassGain();
        device.Update(seconds);
    }
}
