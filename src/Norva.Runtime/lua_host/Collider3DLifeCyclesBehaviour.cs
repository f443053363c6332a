using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 3D collision notices to the Lua environment of its Lua behaviour.</summary>
public class Collider3DLifeCyclesBehaviour : ContactLifeCyclesBehaviour, ICollision3DReceiver
{
    public Collider3DLifeCyclesBehaviour() : base("Collision", "3D") { }

    public void OnCollisionEnter(Collision collision) => Enter(collision);

    public void OnCollisionStay(Collision collision) => Stay(collision);

    public void OnCollisionExit(Collision collision) => Exit(collision);
}
