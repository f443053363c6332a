/*
 * Drives StateMachine<Owner> with small states that append the class name and the callback to a
 * list on the shared owner, so a test can check which callbacks ran and in what order. Time comes
 * from the static delegate StateMachineClock.DeltaTime, which the constructor points at a field of
 * the test and Dispose points back at the engine's clock. Tests that compare only later callbacks
 * clear the list once the machine is built, because building it already logs the Init calls.
 * Refusals are told apart by their exact message, since they share one exception type.
 */
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public sealed class StateMachineTests : IDisposable
{
    public sealed class Owner
    {
        /// <summary>
        /// Already filled while the machine's constructor runs, because OnInit is called there, so
        /// the owner needs its list before a machine is built on it.
        /// </summary>
        public List<string> Calls { get; } = new();
    }

    public abstract class RecordingState : State<Owner>
    {
        /// <summary>
        /// GetType() gives the runtime class, so StateA logs "StateA.Enter" without overriding
        /// anything itself.
        /// </summary>
        private string Tag => GetType().Name;

        protected internal override void OnInit(StateMachine<Owner> machine) => machine.Owner!.Calls.Add(Tag + ".Init");
        /// <summary>
        /// Reads machine.Owner, so the machine has to keep its owner until the last OnDestroy has
        /// returned. Dropping it earlier in Clear would throw a NullReferenceException here.
        /// </summary>
        protected internal override void OnDestroy(StateMachine<Owner> machine) => machine.Owner!.Calls.Add(Tag + ".Destroy");
        protected internal override void OnEnter(StateMachine<Owner> machine) => machine.Owner!.Calls.Add(Tag + ".Enter");
        protected internal override void OnUpdate(StateMachine<Owner> machine) => machine.Owner!.Calls.Add(Tag + ".Update");
        /// <summary>
        /// The bool is written as "True" or "False", so a change of state logs
        /// "StateA.Leave(False)" and a shutdown logs "StateB.Leave(True)".
        /// </summary>
        protected internal override void OnLeave(StateMachine<Owner> machine, bool isShutdown) =>
            machine.Owner!.Calls.Add(Tag + ".Leave(" + isShutdown + ")");

        /// <summary>
        /// Goes through the ChangeState that a state inherits, which takes the machine as an
        /// argument and checks it, unlike the machine's own ChangeState(Type). Both parameters are
        /// nullable so that tests can hand in null.
        /// </summary>
        public void MoveTo(StateMachine<Owner>? machine, Type? stateType) => ChangeState(machine, stateType);
    }

    public sealed class StateA : RecordingState { }
    public sealed class StateB : RecordingState { }
    public sealed class StateC : RecordingState { }

    /// <summary>
    /// Derives from State&lt;Owner&gt; directly and so logs nothing. The flags are read at the
    /// moment of the callback, which lets one test take the same machine through a failed leave, a
    /// good leave and a failed enter.
    /// </summary>
    public sealed class Throwing : State<Owner>
    {
        public bool OnEnterThrows { get; set; }
        public bool OnLeaveThrows { get; set; }

        protected internal override void OnEnter(StateMachine<Owner> machine)
        {
            if (OnEnterThrows)
                throw new InvalidOperationException("enter");
        }

        protected internal override void OnLeave(StateMachine<Owner> machine, bool isShutdown)
        {
            if (OnLeaveThrows)
                throw new InvalidOperationException("leave");
        }
    }

    public sealed class NamedMachine : StateMachine<Owner>
    {
        public NamedMachine(Owner owner, params State<Owner>[] states) : base(owner, states) { }
        /// <summary>
        /// Assigns Name from inside a derived class. The null-forgiving mark only quiets the
        /// compiler: a null still reaches the setter, which is what the test of the empty name
        /// relies on.
        /// </summary>
        public void Rename(string? name) => Name = name!;
    }

    /// <summary>
    /// The time step that the machine reads on Update. It stays 0 until a test sets it.
    /// </summary>
    private float m_Delta;

    public StateMachineTests()
    {
        // The lambda captures this instance and not the present value, so assigning m_Delta later
        // in a test takes effect at the next Update.
        StateMachineClock.DeltaTime = () => m_Delta;
    }

    /// <summary>
    /// The delegate is static and outlives this instance. Without the reset, code that runs later
    /// would go on reading the m_Delta of a finished test.
    /// </summary>
    public void Dispose() => StateMachineClock.DeltaTime = StateMachineClock.Engine;

    /// <summary>
    /// Assert.Throws accepts exactly NorvaException, not a derived class, and returns it so that
    /// the caller can compare the message.
    /// </summary>
    private static NorvaException Fails(Action action) => Assert.Throws<NorvaException>(action);

    [Fact]
    public void Construction_initialises_every_state_in_array_order_and_keeps_that_order()
    {
        var owner = new Owner();
        var c = new StateC();
        var a = new StateA();
        var b = new StateB();
        // The order C, A, B is not alphabetical, so a machine that sorted its states by name would
        // fail the comparisons below.
        var machine = new StateMachine<Owner>(owner, c, a, b);

        Assert.Equal(new[] { "StateC.Init", "StateA.Init", "StateB.Init" }, owner.Calls);
        Assert.Equal(new State<Owner>[] { c, a, b }, machine.GetAllStates());
        // The list starts with one element to show that GetAllStates clears it before filling:
        // appending would give four states, not three.
        var results = new List<State<Owner>> { a };
        machine.GetAllStates(results);
        Assert.Equal(new State<Owner>[] { c, a, b }, results);
        Assert.Equal(3, machine.StateCount);
        Assert.Equal(string.Empty, machine.Name);
        Assert.Same(owner, machine.Owner);
        Assert.Equal(typeof(Owner), machine.OwnerType);
        Assert.False(machine.IsRunning);
        Assert.Null(machine.CurrentState);
        // Without a state the names are null, whereas an unset machine name is the empty string.
        Assert.Null(machine.CurrentStateName);
        Assert.Null(machine.LastStateName);
    }

    [Fact]
    public void Construction_refuses_a_missing_owner_or_missing_states()
    {
        Assert.Equal("状态机 owner 无效。", Fails(() => new StateMachine<Owner>(null!, new StateA())).Message);
        // With no state given, params passes an empty array. The next line passes null as the
        // array itself, and both get the same message.
        Assert.Equal("状态机 states 无效。", Fails(() => new StateMachine<Owner>(new Owner())).Message);
        Assert.Equal("状态机 states 无效。", Fails(() => new StateMachine<Owner>(new Owner(), (State<Owner>[])null!)).Message);
    }

    [Fact]
    public void A_null_entry_fails_after_the_states_before_it_were_initialised()
    {
        var owner = new Owner();
        // Entries are checked while the array is walked, not beforehand: StateA is initialised,
        // the null stops the walk, and StateB is not reached.
        Assert.Equal("状态机 states 无效。", Fails(() => new StateMachine<Owner>(owner, new StateA(), null!, new StateB())).Message);
        Assert.Equal(new[] { "StateA.Init" }, owner.Calls);
    }

    [Fact]
    public void Two_states_of_one_class_fail_naming_that_class()
    {
        var owner = new Owner();
        // The second StateA is refused before its OnInit runs, so the log holds a single Init
        // entry.
        var e = Fails(() => new StateMachine<Owner>(owner, new StateA(), new StateA()));
        Assert.Equal("状态机 state '" + typeof(StateA).FullName + "' 已经存在。", e.Message);
        Assert.Equal(new[] { "StateA.Init" }, owner.Calls);
    }

    [Fact]
    public void Start_change_update_and_clear_run_the_state_calls_in_order()
    {
        var owner = new Owner();
        var a = new StateA();
        var b = new StateB();
        var machine = new StateMachine<Owner>(owner, a, b);
        owner.Calls.Clear();

        machine.Start(typeof(StateA));
        Assert.True(machine.IsRunning);
        Assert.Same(a, machine.CurrentState);
        Assert.Equal(typeof(StateA).FullName, machine.CurrentStateName);

        // 0.25 and its double are exact in binary floating point, so the times can be compared
        // without a tolerance.
        m_Delta = 0.25f;
        machine.Update();
        machine.Update();
        Assert.Equal(0.5f, machine.CurrentStateTime);

        // The change moves the time spent in StateA, 2 x 0.25 = 0.5, to LastStateTime and starts
        // StateB again from 0.
        a.MoveTo(machine, typeof(StateB));
        Assert.Same(a, machine.LastState);
        Assert.Equal(typeof(StateA).FullName, machine.LastStateName);
        Assert.Equal(0.5f, machine.LastStateTime);
        Assert.Same(b, machine.CurrentState);
        Assert.Equal(0f, machine.CurrentStateTime);

        machine.Update();
        Assert.Equal(0.25f, machine.CurrentStateTime);

        // Clear first leaves the current state with isShutdown true, then destroys the states in
        // array order, so StateA goes before StateB although StateB was the current one.
        machine.Clear();
        Assert.Equal(new[]
        {
            "StateA.Enter", "StateA.Update", "StateA.Update", "StateA.Leave(False)", "StateB.Enter", "StateB.Update",
            "StateB.Leave(True)", "StateA.Destroy", "StateB.Destroy",
        }, owner.Calls);
        // A cleared machine can still be read: its properties give null, 0 or false and do not
        // throw.
        Assert.True(machine.IsDestroyed);
        Assert.False(machine.IsRunning);
        Assert.Null(machine.Owner);
        Assert.Null(machine.LastState);
        Assert.Equal(0, machine.StateCount);
        Assert.Equal(0f, machine.LastStateTime);
        Assert.Equal(0f, machine.CurrentStateTime);
    }

    [Fact]
    public void Changing_to_the_current_class_leaves_and_enters_it_again()
    {
        var owner = new Owner();
        var a = new StateA();
        var machine = new StateMachine<Owner>(owner, a);
        machine.Start(typeof(StateA));
        owner.Calls.Clear();

        // There is no shortcut for the state that is already current. It gets a full leave and
        // enter, after which LastState and CurrentState are the same object.
        machine.ChangeState(typeof(StateA));

        Assert.Equal(new[] { "StateA.Leave(False)", "StateA.Enter" }, owner.Calls);
        Assert.Same(a, machine.LastState);
        Assert.Same(a, machine.CurrentState);
    }

    [Fact]
    public void Clear_before_start_destroys_every_state_without_leaving()
    {
        var owner = new Owner();
        var machine = new StateMachine<Owner>(owner, new StateA(), new StateB());
        owner.Calls.Clear();

        // No state is current yet, so there is nothing to leave and the log holds Destroy entries
        // only.
        machine.Clear();

        Assert.Equal(new[] { "StateA.Destroy", "StateB.Destroy" }, owner.Calls);
    }

    [Fact]
    public void Update_of_a_machine_that_is_not_running_does_nothing()
    {
        var owner = new Owner();
        var machine = new StateMachine<Owner>(owner, new StateA());
        owner.Calls.Clear();
        // A step other than zero is needed here: with 0, CurrentStateTime would stay 0 even if
        // Update did add the time.
        m_Delta = 1f;

        machine.Update();

        Assert.Empty(owner.Calls);
        Assert.Equal(0f, machine.CurrentStateTime);
    }

    [Fact]
    public void Name_is_set_by_derived_machines_and_null_becomes_empty()
    {
        var machine = new NamedMachine(new Owner(), new StateA());
        machine.Rename("Procedure");
        Assert.Equal("Procedure", machine.Name);
        machine.Rename(null);
        Assert.Equal(string.Empty, machine.Name);
    }

    [Fact]
    public void Lookups_validate_the_type_and_return_null_for_an_absent_state()
    {
        var a = new StateA();
        var machine = new StateMachine<Owner>(new Owner(), a);

        Assert.Same(a, machine.GetState(typeof(StateA)));
        Assert.True(machine.HasState(typeof(StateA)));
        // StateB is a proper state class that this machine does not hold, which counts as an
        // answer (null or false) and not as an error.
        Assert.Null(machine.GetState(typeof(StateB)));
        Assert.False(machine.HasState(typeof(StateB)));
        // StateA derives from RecordingState, yet the lookup goes by the exact class and does not
        // find it through its base.
        Assert.Null(machine.GetState(typeof(RecordingState)));
        Assert.Equal("State type 无效。", Fails(() => machine.GetState(null)).Message);
        Assert.Equal("State type 无效。", Fails(() => machine.HasState(null)).Message);
        // Owner is not a State<Owner>, so the type itself is refused and its full name goes into
        // the message.
        Assert.Equal("State type '" + typeof(Owner).FullName + "' 无效。", Fails(() => machine.GetState(typeof(Owner))).Message);
        Assert.Equal("State type '" + typeof(Owner).FullName + "' 无效。", Fails(() => machine.HasState(typeof(Owner))).Message);
    }

    [Fact]
    public void Start_errors_leave_the_machine_unchanged()
    {
        var owner = new Owner();
        var machine = new NamedMachine(owner, new StateA(), new StateB());
        machine.Rename("m");
        owner.Calls.Clear();

        Assert.Equal("State type 无效。", Fails(() => machine.Start(null)).Message);
        Assert.Equal("State type '" + typeof(string).FullName + "' 无效。", Fails(() => machine.Start(typeof(string))).Message);
        // StateC passes the type checks and fails only at the lookup. That message also carries
        // the machine's name, which is why the test sets it to "m".
        Assert.Equal("状态机 'm' 不能开始一个不存在的 state '" + typeof(StateC).FullName + "'。",
            Fails(() => machine.Start(typeof(StateC))).Message);
        Assert.False(machine.IsRunning);
        Assert.Empty(owner.Calls);

        // Starting now works, so the three refused attempts left nothing behind that blocks a
        // proper start.
        machine.Start(typeof(StateA));
        // The running test comes before the type is looked at.
        Assert.Equal("状态机正在执行中，不能再次开始。", Fails(() => machine.Start(null)).Message);
        Assert.Equal("状态机正在执行中，不能再次开始。", Fails(() => machine.Start(typeof(StateB))).Message);
    }

    [Fact]
    public void ChangeState_errors_leave_the_machine_unchanged()
    {
        var owner = new Owner();
        var a = new StateA();
        var machine = new NamedMachine(owner, a, new StateB());
        machine.Rename("m");

        // StateB is held by the machine, so the missing current state is the only reason for this
        // refusal.
        Assert.Equal("Current state 无效。", Fails(() => machine.ChangeState(typeof(StateB))).Message);

        machine.Start(typeof(StateA));
        owner.Calls.Clear();
        Assert.Equal("State type 无效。", Fails(() => machine.ChangeState(null)).Message);
        Assert.Equal("State type '" + typeof(Owner).FullName + "' 无效。", Fails(() => machine.ChangeState(typeof(Owner))).Message);
        // The target is looked up before the current state is left. Were it the other way round,
        // the log would hold a Leave entry and StateA would have been left for nothing.
        Assert.Equal("状态机 'm' 不能切换到不存在的 state '" + typeof(StateC).FullName + "'。",
            Fails(() => machine.ChangeState(typeof(StateC))).Message);
        Assert.Same(a, machine.CurrentState);
        Assert.Null(machine.LastState);
        Assert.Empty(owner.Calls);
    }

    [Fact]
    public void A_state_moving_on_checks_the_machine_and_the_type_first()
    {
        var a = new StateA();
        var machine = new StateMachine<Owner>(new Owner(), a, new StateB());
        machine.Start(typeof(StateA));

        Assert.Equal("状态机无效。", Fails(() => a.MoveTo(null, typeof(StateB))).Message);
        Assert.Equal("State type 无效。", Fails(() => a.MoveTo(machine, null)).Message);
        // The wording differs from the message that the machine's own ChangeState gives for the
        // same type, so this shows that the state checks the type itself before it asks the
        // machine.
        Assert.Equal("状态类型 '" + typeof(Owner).FullName + "' 无效。", Fails(() => a.MoveTo(machine, typeof(Owner))).Message);
        Assert.Same(a, machine.CurrentState);
    }

    [Fact]
    public void A_throwing_leave_or_enter_reaches_the_caller_and_leaves_the_machine_where_it_got_to()
    {
        var a = new StateA();
        var throwing = new Throwing { OnLeaveThrows = true };
        var machine = new StateMachine<Owner>(new Owner(), throwing, a);
        machine.Start(typeof(Throwing));

        // OnLeave runs before the machine switches, so when it throws, the old state stays current
        // and LastState is still null.
        Assert.Equal("leave", Assert.Throws<InvalidOperationException>(() => machine.ChangeState(typeof(StateA))).Message);
        Assert.Same(throwing, machine.CurrentState);
        Assert.Null(machine.LastState);

        throwing.OnLeaveThrows = false;
        machine.ChangeState(typeof(StateA));
        // StateA is current by now. OnEnter runs after the switch and nothing is rolled back, so
        // the state whose enter failed ends up current, with StateA as the last one.
        throwing.OnEnterThrows = true;
        Assert.Equal("enter", Assert.Throws<InvalidOperationException>(() => machine.ChangeState(typeof(Throwing))).Message);
        Assert.Same(throwing, machine.CurrentState);
        Assert.Same(a, machine.LastState);
    }
}
