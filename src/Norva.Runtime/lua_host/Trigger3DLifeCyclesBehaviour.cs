using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 3D trigger notices to the Lua environment of its Lua behaviour.</summary>
public class Trigger3DLifeCyclesBehaviour : ContactLifeCyclesBehaviour, ITrigger3DReceiver
{
    public Trigger3DLifeCyclesBehaviour() : base("Trigger", "3D") { }

    public void OnTriggerEnter(Collider other) => Enter(other);

    public void OnTriggerStay(Collider other) => Stay(other);

    public void OnTriggerExit(Collider other) => Exit(other);
}
