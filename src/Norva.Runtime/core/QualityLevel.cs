namespace Norva.Runtime;

/// <summary>The quality presets <see cref="DevicePerformance.SetQualitySettings"/> applies.</summary>
public enum QualityLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
