using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 2D collision notices to the Lua environment of its Lua behaviour.</summary>
public class Collider2DLifeCyclesBehaviour : ContactLifeCyclesBehaviour, ICollision2DReceiver
{
    public Collider2DLifeCyclesBehaviour() : base("Collision", "2D") { }

    public void OnCollisionEnter2D(Collision2D collision) => Enter(collision);

    public void OnCollisionStay2D(Collision2D collision) => Stay(collision);

    public void OnCollisionExit2D(Collision2D collision) => Exit(collision);
}
