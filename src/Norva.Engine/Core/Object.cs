using System.Diagnostics.CodeAnalysis;

namespace Norva.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
/// <remarks>
/// A destroyed object stays a live C# reference, so "gone" is always tested with
/// <see cref="ObjectExtensions.IsAlive"/> (<c>x.IsAlive()</c>), never with <c>x != null</c> alone.
/// Every engine query (find, get component, children) already skips destroyed objects.
/// </remarks>
public abstract class Object
{
    private static int s_NextInstanceId;
    private readonly int m_InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    private string m_Name = string.Empty;

    protected Object() => ObjectRegistry.Add(this);

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsDestroyPending { get; set; }

    public int GetInstanceID() => m_InstanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Destroys the object at the end of the current frame. Calling it again does nothing more.</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed, at a frame's end.</summary>
    public static void Destroy(Object? obj, float delaySeconds)
    {
        if (!obj.IsAlive() || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        World.Current.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once; OnDestroy runs before this returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!obj.IsAlive())
            return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Copies a scene object (or a template) with its children and components and their settings.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Instantiator.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        GameObject copy = Instantiator.Instantiate(original.gameObject, parent, worldPositionStays);
        return (T)Instantiator.MatchingComponent(original, copy);
    }

    /// <summary>The first alive, active component of type <typeparamref name="T"/> in the loaded scenes (pre-order).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (T found in World.Current.Scenes.FindAll<T>(includeInactive))
            return found;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.Scenes.FindAll<T>(includeInactive).ToArray();
}

public static class ObjectExtensions
{
    /// <summary>The one test for "is this object still there": false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Object? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object when alive, else null; lets <c>?.</c> and <c>??</c> see destroyed objects as gone.</summary>
    public static T? OrNull<T>(this T? obj) where T : Object => obj.IsAlive() ? obj : null;
}
