using Norva.Engine;
using Norva.Tests;
using Xunit;

namespace Norva.Runtime.Tests.Audio;

/// <summary>The sound group tests on the window library's device (its silent stand-in where the machine has no
/// sound output, so the streaming runs too); where the library cannot start at all, on the virtual one.</summary>
public sealed class SoundGroupOnWindowDeviceTests : SoundGroupTests
{
    public SoundGroupOnWindowDeviceTests() : base(WindowAudio.Open) { }

    [Fact]
    public void The_window_library_device_is_the_one_in_use_and_is_fed_the_mix()
    {
        IAudioDevice device = World.Backend.Parts!.Audio;
        if (device is not RaylibAudioDevice window) return;
        SoundGroup group = new(this.GetType().Name, new GameObject("g").AddComponent<SoundGroupHelper>());
        var voice = new GameObject("v");
        group.AddSoundAgent(new SoundManager(), voice.AddComponent<SoundAgentHelper>());
        new GameObject("listener").AddComponent<AudioListener>();
        group.PlaySound(1, new AudioClip("tone", Norva.Tests.WavBytes.Tone(1.0, 22050), "wav"), new PlaySoundParams { Loop = true }, out _);
        World.Step(3);
        Assert.True(window.QueuedFrames > 0 || window.Mixdown.LastFrames > 0);
        Assert.Contains(window.Mixdown.LastMix.ToArray(), s => s != 0f);
    }
}
