using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Where state machines read the scaled frame time; tests drive it by hand.</summary>
internal static class StateMachineClock
{
    public static readonly Func<float> Engine = static () => Time.deltaTime;

    public static Func<float> DeltaTime { get; set; } = Engine;
}
