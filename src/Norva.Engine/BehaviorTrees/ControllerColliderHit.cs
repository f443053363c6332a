namespace Norva.Engine.BehaviorTrees;

/// <summary>What a character controller's hit notice carries. Nothing on a desktop moves a character
/// controller; the notice exists so trees can be handed one.</summary>
public sealed class ControllerColliderHit(GameObject? gameObject, System.Numerics.Vector3 point)
{
    public GameObject? gameObject { get; } = gameObject;
    public System.Numerics.Vector3 point { get; } = point;
}
