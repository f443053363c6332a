namespace Norva.Engine;

/// <summary>The haptics package's fixed patterns.</summary>
public enum HapticPreset : byte
{
    Selection = 0, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact, None,
}
