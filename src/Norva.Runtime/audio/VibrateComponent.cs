namespace Norva.Runtime;

/// <summary>Vibration patterns.</summary>
public class VibrateComponent : NorvaComponent
{
}
