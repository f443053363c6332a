namespace Norva.Engine;

/// <summary>One call that reached the haptics package, with its values after clamping.</summary>
/// <param name="Kind">"Constant", "Preset", "Emphasis" or "Stop".</param>
public readonly record struct HapticCall(string Kind, float Amplitude, float Frequency, float Duration, HapticPreset Preset, int Frame, float Time);
