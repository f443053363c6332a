namespace Norva.Runtime;

/// <summary>Where a UI lives: on the screen canvas (may be modal) or on the scene canvas.</summary>
public enum UIType : byte
{
    None = 0,
    Screen = 1,
    Scene = 2,
}
