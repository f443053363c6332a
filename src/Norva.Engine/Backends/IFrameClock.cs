namespace Norva.Engine;

/// <summary>How long frames last: fixed steps in headless runs, measured time in the window.</summary>
public interface IFrameClock
{
    /// <summary>The unscaled length of the frame about to run, in seconds.</summary>
    float NextFrameDelta();

    /// <summary>Seconds since the engine started, as the clock sees them.</summary>
    double Realtime { get; }
}
