using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 2D trigger notices to the Lua environment of its Lua behaviour.</summary>
public class Trigger2DLifeCyclesBehaviour : ContactLifeCyclesBehaviour, ITrigger2DReceiver
{
    public Trigger2DLifeCyclesBehaviour() : base("Trigger", "2D") { }

    public void OnTriggerEnter2D(Collider2D other) => Enter(other);

    public void OnTriggerStay2D(Collider2D other) => Stay(other);

    public void OnTriggerExit2D(Collider2D other) => Exit(other);
}
