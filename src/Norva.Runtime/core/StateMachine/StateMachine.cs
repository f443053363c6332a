namespace Norva.Runtime;

/// <summary>A finite-state machine whose states are objects addressed by their class.</summary>
public class StateMachine<T> where T : class
{
    private string m_Name;
    private T? m_Owner;
    private readonly Dictionary<Type, State<T>> m_States;
    // The dictionary gives no order; callers pair states with names by position.
    private readonly List<State<T>> m_OrderedStates;
    private State<T>? m_LastState;
    private float m_LastStateTime;
    private State<T>? m_CurrentState;
    private float m_CurrentStateTime;
    private bool m_IsDestroyed;

    public StateMachine(T owner, params State<T>[] states)
    {
        if (owner == null)
            throw new NorvaException("状态机 owner 无效。");
        if (states == null || states.Length < 1)
            throw new NorvaException("状态机 states 无效。");

        m_IsDestroyed = false;
        m_Name = string.Empty;
        m_Owner = owner;
        m_States = new Dictionary<Type, State<T>>();
        m_OrderedStates = new List<State<T>>(states.Length);
        m_LastState = null;
        m_LastStateTime = 0f;
        m_CurrentState = null;
        m_CurrentStateTime = 0f;

        foreach (State<T> state in states)
        {
            if (state == null)
                throw new NorvaException("状态机 states 无效。");
            Type stateType = state.GetType();
            if (m_States.ContainsKey(stateType))
                throw new NorvaException(Txt.Format("状态机 state '{1}' 已经存在。", m_Name, stateType.FullName));
            m_States.Add(stateType, state);
            m_OrderedStates.Add(state);
            state.OnInit(this);
        }
    }

    public string Name
    {
        get => m_Name;
        protected set => m_Name = value ?? string.Empty;
    }

    /// <summary>The owner given at construction; null once the machine is cleared.</summary>
    public T? Owner => m_Owner;

    public Type OwnerType => typeof(T);

    public int StateCount => m_States.Count;

    public bool IsRunning => m_CurrentState != null;

    public bool IsDestroyed => m_IsDestroyed;

    public State<T>? LastState => m_LastState;

    public string? LastStateName => m_LastState?.GetType().FullName;

    public float LastStateTime => m_LastStateTime;

    public State<T>? CurrentState => m_CurrentState;

    public string? CurrentStateName => m_CurrentState?.GetType().FullName;

    public float CurrentStateTime => m_CurrentStateTime;

    public void Start(Type? stateType)
    {
        if (IsRunning)
            throw new NorvaException("状态机正在执行中，不能再次开始。");
        State<T> state = GetState(stateType)
            ?? throw new NorvaException(Txt.Format("状态机 '{0}' 不能开始一个不存在的 state '{1}'。", m_Name, stateType!.FullName));
        m_CurrentState = state;
        m_CurrentStateTime = 0f;
        state.OnEnter(this);
    }

    public bool HasState(Type? stateType)
    {
        ValidateStateType(stateType);
        return m_States.ContainsKey(stateType!);
    }

    public State<T>? GetState(Type? stateType)
    {
        ValidateStateType(stateType);
        return m_States.TryGetValue(stateType!, out State<T>? state) ? state : null;
    }

    public State<T>[] GetAllStates() => m_OrderedStates.ToArray();

    public void GetAllStates(List<State<T>> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_OrderedStates);
    }

    public virtual void Update()
    {
        if (m_CurrentState == null)
            return;
        m_CurrentStateTime += StateMachineClock.DeltaTime();
        m_CurrentState.OnUpdate(this);
    }

    public virtual void Shutdown() { }

    public void Clear()
    {
        m_CurrentState?.OnLeave(this, true);
        foreach (State<T> state in m_OrderedStates)
            state.OnDestroy(this);

        m_Name = string.Empty;
        m_Owner = null;
        m_States.Clear();
        m_OrderedStates.Clear();
        m_LastState = null;
        m_LastStateTime = 0f;
        m_CurrentState = null;
        m_CurrentStateTime = 0f;
        m_IsDestroyed = true;
    }

    public void ChangeState(Type? stateType)
    {
        State<T> current = m_CurrentState ?? throw new NorvaException("Current state 无效。");
        State<T> next = GetState(stateType)
            ?? throw new NorvaException(Txt.Format("状态机 '{0}' 不能切换到不存在的 state '{1}'。", m_Name, stateType!.FullName));
        current.OnLeave(this, false);
        m_LastState = current;
        m_LastStateTime = m_CurrentStateTime;
        m_CurrentState = next;
        m_CurrentStateTime = 0f;
        next.OnEnter(this);
    }

    private static void ValidateStateType(Type? stateType)
    {
        if (stateType == null)
            throw new NorvaException("State type 无效。");
        if (!typeof(State<T>).IsAssignableFrom(stateType))
            throw new NorvaException(Txt.Format("State type '{0}' 无效。", stateType.FullName));
    }
}
