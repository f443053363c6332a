namespace Norva.Runtime;

/// <summary>Scene loading and scene objects.</summary>
public class SceneComponent : NorvaComponent
{
}
