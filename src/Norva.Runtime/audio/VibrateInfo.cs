namespace Norva.Runtime;

/// <summary>One step of a vibration group: strength (or amplitude), sharpness (or frequency), the wait before it
/// and its length (or, for a tap, the wait after it).</summary>
public sealed class VibrateInfo(float intensity, float sharpness, float preDuration, float duration)
{
    public float Intensity { get; set; } = intensity;
    public float Sharpness { get; set; } = sharpness;
    public float PreDuration { get; set; } = preDuration;
    public float Duration { get; set; } = duration;
}
