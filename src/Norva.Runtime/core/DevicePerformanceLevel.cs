/*
 * Ranks machine tiers; the numbers are also cast to QualityLevel.
 */
namespace Norva.Runtime;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
