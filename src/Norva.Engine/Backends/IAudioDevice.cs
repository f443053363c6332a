namespace Norva.Engine;

/// <summary>Where sound goes: voices mixed once a frame (<see cref="AudioMixdown"/>), heard or not.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Whether sound can actually be heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Gain applied to everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>The device's voices and the last frame's mix.</summary>
    AudioMixdown Mixdown { get; }

    AudioVoice CreateVoice();

    /// <summary>Called once a frame with the frame's real length: moves every voice on and mixes (and plays) it.</summary>
    void Update(float seconds);
}
