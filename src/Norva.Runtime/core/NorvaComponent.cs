using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Base of the framework services: each registers itself when it wakes.</summary>
public abstract class NorvaComponent : MonoBehaviour
{
    /// <summary>Services that wake on their own override this and call it first.</summary>
    protected override void Awake() => NorvaComponentsGroup.RegisterComponent(this);
}
