namespace Norva.Engine;

/// <summary>How a 3D sound fades with distance (stored only: sounds here are not placed in space).</summary>
public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }
