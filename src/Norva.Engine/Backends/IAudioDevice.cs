namespace Norva.Engine;

/// <summary>Where sound goes. Headless runs and the window for now have a silent device.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Whether sound can actually be heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Gain applied to everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Called once a frame to feed streams.</summary>
    void Update();
}
