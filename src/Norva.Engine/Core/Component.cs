using System.Collections;

namespace Norva.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : Object
{
    private GameObject? m_GameObject;

    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => m_GameObject?.name ?? base.name;
        set { if (m_GameObject != null) m_GameObject.name = value; else base.name = value; }
    }

    internal void Attach(GameObject owner) => m_GameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the engine when the component is destroyed, after OnDestroy.</summary>
    internal virtual void OnRemovedFromObject() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            World.Current.Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => IsAlive() && m_Enabled && gameObject.activeInHierarchy;

    private bool IsAlive() => !IsDestroyed;

    internal void SetEnabledSilently(bool value) => m_Enabled = value;

    // Lifecycle bookkeeping, owned by the engine.
    internal bool Awoken;
    internal bool EnableCalled;
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeOnEnable() { }
    internal virtual void InvokeOnDisable() { }
    internal virtual void InvokeOnDestroy() { }
}

/// <summary>A scripted behaviour with the engine's lifecycle calls and per-frame tasks.</summary>
/// <remarks>
/// Order: Awake when the object is first active (all Awakes of a batch before any OnEnable),
/// OnEnable, Start just before the first Update, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy.
/// </remarks>
public abstract class MonoBehaviour : Behaviour
{
    internal bool Started;
    internal bool StartQueued;
    internal readonly int[] Slots = [-1, -1, -1, -1];
    internal int UpdateOrder;
    internal int RunningCoroutines;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Once per fixed step (<see cref="Time.fixedDeltaTime"/>), before Update; <see cref="Time.deltaTime"/> reads the step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeOnEnable() => OnEnable();
    internal override void InvokeOnDisable() => OnDisable();
    internal override void InvokeOnDestroy() => OnDestroy();
    internal void InvokeStart() => Start();

    /// <summary>Starts a per-frame task owned by this behaviour; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
            World.Current.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in seconds (scaled time).</summary>
    public void Invoke(string methodName, float time)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(method, time));
    }

    private IEnumerator InvokeLater(System.Reflection.MethodInfo method, float time)
    {
        yield return new WaitForSeconds(time);
        method.Invoke(this, null);
    }
}
