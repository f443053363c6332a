namespace Norva.Engine;

/// <summary>An audio device with no output: voices play, move on and end frame by frame exactly as on a
/// heard device, and the mix is made and kept for one frame, then dropped.</summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    public string Name => "virtual";
    public bool IsAvailable => false;
    public AudioMixdown Mixdown { get; } = new();
    public float MasterVolume { get => Mixdown.MasterVolume; set => Mixdown.MasterVolume = value; }
    public AudioVoice CreateVoice() => Mixdown.CreateVoice();
    public void Update(float seconds) => Mixdown.Mix(seconds);
    public void Dispose() { }
}
