namespace Norva.Runtime;

/// <summary>Touch gestures.</summary>
public class TouchComponent : NorvaComponent
{
}
