/*
 * Holds only a volume kept within 0 to 1, with NaN stored as 0 because Math.Clamp would let it
 * through.
 */
namespace Norva.Engine;

/// <summary>An audio device that plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private float m_Volume = 1f;
    public string Name => "silent";
    public bool IsAvailable => false;
    public float MasterVolume { get => m_Volume; set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public void Update() { }
    public void Dispose() { }
}
