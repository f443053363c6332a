namespace Norva.Engine;

/// <summary>What a 2D collision notice carries.</summary>
public sealed class Collision2D(Collider2D? collider, Collider2D? otherCollider)
{
    /// <summary>The other object's collider.</summary>
    public Collider2D? collider { get; } = collider;
    /// <summary>This object's collider.</summary>
    public Collider2D? otherCollider { get; } = otherCollider;
    public GameObject? gameObject => collider.IsAlive() ? collider.gameObject : null;
}

/// <summary>What a 3D collision notice carries.</summary>
public sealed class Collision(Collider? collider)
{
    public Collider? collider { get; } = collider;
    public GameObject? gameObject => collider.IsAlive() ? collider.gameObject : null;
}

public interface ICollision2DReceiver
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}

public interface ICollision3DReceiver
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

public interface ITrigger2DReceiver
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

public interface ITrigger3DReceiver
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

public enum ContactPhase { Enter, Stay, Exit }

/// <summary>Delivers contact notices to the enabled receivers of an object, the way the physics step
/// would; a throwing receiver is logged and the others still get the notice.</summary>
public static class Contacts
{
    public static void Send(GameObject target, ContactPhase phase, Collision2D collision)
        => Deliver<ICollision2DReceiver>(target, r => (phase switch
        {
            ContactPhase.Enter => (Action<Collision2D>)r.OnCollisionEnter2D,
            ContactPhase.Stay => r.OnCollisionStay2D,
            _ => r.OnCollisionExit2D,
        })(collision));

    public static void Send(GameObject target, ContactPhase phase, Collision collision)
        => Deliver<ICollision3DReceiver>(target, r => (phase switch
        {
            ContactPhase.Enter => (Action<Collision>)r.OnCollisionEnter,
            ContactPhase.Stay => r.OnCollisionStay,
            _ => r.OnCollisionExit,
        })(collision));

    public static void Send(GameObject target, ContactPhase phase, Collider2D other)
        => Deliver<ITrigger2DReceiver>(target, r => (phase switch
        {
            ContactPhase.Enter => (Action<Collider2D>)r.OnTriggerEnter2D,
            ContactPhase.Stay => r.OnTriggerStay2D,
            _ => r.OnTriggerExit2D,
        })(other));

    public static void Send(GameObject target, ContactPhase phase, Collider other)
        => Deliver<ITrigger3DReceiver>(target, r => (phase switch
        {
            ContactPhase.Enter => (Action<Collider>)r.OnTriggerEnter,
            ContactPhase.Stay => r.OnTriggerStay,
            _ => r.OnTriggerExit,
        })(other));

    private static void Deliver<T>(GameObject target, Action<T> notice) where T : class
    {
        if (!target.IsAlive() || !target.activeInHierarchy)
            return;
        foreach (T receiver in target.GetComponents<T>())
        {
            if (receiver is Behaviour { enabled: false })
                continue;
            try { notice(receiver); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
