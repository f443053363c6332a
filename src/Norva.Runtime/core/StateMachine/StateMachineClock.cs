namespace Norva.Runtime;

/// <summary>Where state machines read the scaled frame time. Holds at 0 until the engine's
/// frame clock is wired in; tests drive it by hand.</summary>
internal static class StateMachineClock
{
    public static Func<float> DeltaTime { get; set; } = static () => 0f;
}
