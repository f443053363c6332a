/*
 * Runs the procedure state machine inside a UITestBed, frame by frame, and checks when one
 * procedure gives way to the next. A change goes through an exit half, a countdown that ends in
 * the sixth counted update, and the enter half of the next procedure, with an optional overlay
 * covering the screen. Start builds the component with its settings, PrepareToNextProcedure asks
 * for a change, and m_Bed.Step advances the frames. The two procedures record entering and leaving
 * in a shared static journal and count updates, so the tests can compare timing exactly.
 */
using System.Globalization;
using Norva.Engine;
using Norva.Runtime.Tests.UI;

namespace Norva.Runtime.Tests.Core;

/// <summary>Procedures of these tests: they count their updates and, like the start-up procedures,
/// run the change countdown only once their enter half has ended.</summary>
public abstract class CountingProcedure : ProcedureState
{
    /// <summary>
    /// Static, so both procedures write to one sequence. It outlives a test and has to be emptied
    /// before the next one.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Counts only the updates that reach the base class, where the countdown runs, and not the
    /// frames spent in the enter half.
    /// </summary>
    public int Updates;

    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = GetType().Name;
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        Journal.Add(Txt.Format("enter {0} at {1}", Name, Time.frameCount));
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        // Returning before base.OnUpdate holds the countdown still while the enter half is
        // running.
        if (!EnterOver)
            return;
        // Counted before the base call, so the update that carries out the change is included.
        Updates++;
        base.OnUpdate(machine);
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        Journal.Add(Txt.Format("leave {0} at {1}", Name, Time.frameCount));
        base.OnLeave(machine, isShutdown);
    }
}

public sealed class FirstProcedure : CountingProcedure { }

public sealed class SecondProcedure : CountingProcedure { }

public sealed class ProcedureMachineTests : IDisposable
{
    /// <summary>
    /// The component finds procedures by full type name, so these strings must follow any renaming
    /// of the classes or the namespace.
    /// </summary>
    private const string First = "Norva.Runtime.Tests.Core.FirstProcedure";
    private const string Second = "Norva.Runtime.Tests.Core.SecondProcedure";

    private readonly UITestBed m_Bed = new();

    /// <summary>
    /// xUnit calls the constructor before each test, which removes the entries that earlier tests
    /// left in the static journal.
    /// </summary>
    public ProcedureMachineTests() => CountingProcedure.Journal.Clear();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Anchors from 0 to 1 with a zero size delta stretch the rectangle over its whole parent. The
    /// behaviour receives its image through the $ref to id 1.
    /// </summary>
    private const string Overlay = """
        { "objects": [ { "name": "Transition", "rectTransform": true, "components": [
          { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
          { "id": 1, "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "#000000FF" } },
          { "type": "Norva.Runtime.UITransitionLightDarkBehaviour", "fields": { "m_BgImage": { "$ref": 1 } } } ] } ] }
        """;

    /// <summary>The two procedures with per-procedure settings; <paramref name="enterSeconds"/> above 0
    /// animates the first procedure's enter half for that long.</summary>
    private ProcedureComponent Start(float enterSeconds = 0, string[]? names = null, string entry = First, bool overlay = true,
        bool[]? exitFlags = null)
    {
        ProcedureComponent procedures = null!;
        // The template has to be registered before the bed starts, because the component looks up
        // its overlay by this name and folder.
        if (overlay)
            m_Bed.Template("Transition", Overlay);
        m_Bed.Start(configure: go =>
        {
            procedures = go.AddComponent<ProcedureComponent>();
            UITestBed.Set(procedures, "m_ProcedureTypeNames", names ?? new[] { First, Second });
            UITestBed.Set(procedures, "m_EntryProcedureTypeName", entry);
            // The settings arrays run parallel to the type names: index 0 belongs to the first
            // procedure and index 1 to the second.
            UITestBed.Set(procedures, "m_ProcedureTransitionEnterFlags", new[] { enterSeconds > 0, false });
            UITestBed.Set(procedures, "m_ProcedureTransitionEnterDurations", new[] { enterSeconds, 0f });
            UITestBed.Set(procedures, "m_ProcedureTransitionExitFlags", exitFlags ?? new[] { false, false });
            // The 0.3 seconds matter only when a test also switches on the first exit flag, which
            // is off by default.
            UITestBed.Set(procedures, "m_ProcedureTransitionExitDurations", new[] { 0.3f, 0f });
            // Empty names configure the component without an overlay. A change must still work
            // then, with one error in the log.
            UITestBed.Set(procedures, "m_UITransitionABPath", overlay ? UITestBed.Folder : "");
            UITestBed.Set(procedures, "m_UITransitionAssetName", overlay ? "Transition" : "");
        });
        return procedures;
    }

    private static CountingProcedure Current(ProcedureComponent p) => (CountingProcedure)p.CurrentProcedure!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_flags_off_the_change_comes_in_the_sixth_counted_update_after_the_exit_half(bool overlay)
    {
        ProcedureComponent procedures = Start(overlay: overlay);
        CountingProcedure first = Current(procedures);
        // The enter flag is off, so the enter half is already over and counting can start with the
        // next update.
        Assert.True(first.EnterOver);
        first.PrepareToNextProcedure(typeof(SecondProcedure), null);
        Assert.Equal(typeof(SecondProcedure), first.ChangingProcedureType);

        int updatesBefore = first.Updates;
        // Five updates must leave the first procedure in place and the sixth makes the change. An
        // off-by-one in the countdown fails either inside this loop or right after it.
        for (int i = 1; i <= 5; i++)
        {
            m_Bed.Step();
            Assert.Same(first, procedures.CurrentProcedure);
        }
        m_Bed.Step();
        Assert.IsType<SecondProcedure>(procedures.CurrentProcedure);
        Assert.Equal(updatesBefore + 6, first.Updates);
        Assert.Equal(typeof(FirstProcedure), Current(procedures).LastProcedureType);
        // Leaving the first procedure adds one record, and the one just entered has none yet.
        Assert.Single(procedures.RuntimeProcedureRecordInfos);
        Assert.Equal(overlay ? 0 : 1, m_Bed.Logged(LogType.Error).Length);
    }

    [Fact]
    public void A_request_during_the_enter_half_waits_for_its_end_before_counting()
    {
        // The enter half fades for 1 s, ten frames of 0.1 s.
        ProcedureComponent procedures = Start(enterSeconds: 1f);
        CountingProcedure first = Current(procedures);
        Assert.False(first.EnterOver);
        // A short name resolves in the framework's namespace only.
        Assert.Throws<NorvaException>(() => first.PrepareToNextProcedure("SecondProcedure", null));

        first.PrepareToNextProcedure(typeof(SecondProcedure), null);
        int frames = 0;
        // The limit of 50 frames keeps the test from hanging if the enter half never ends.
        while (!first.EnterOver && frames < 50) { m_Bed.Step(); frames++; }
        // One second at 0.1 seconds a frame is about ten frames. The range leaves room for frames
        // already spent in Start and for rounding.
        Assert.InRange(frames, 8, 11);
        // No update was counted during the fade, so the request made meanwhile still has its full
        // six ahead of it.
        Assert.Equal(0, first.Updates);
        m_Bed.Step(5);
        Assert.Same(first, procedures.CurrentProcedure);
        m_Bed.Step();
        Assert.IsType<SecondProcedure>(procedures.CurrentProcedure);
    }

    [Fact]
    public void An_animated_exit_half_counts_from_its_end_and_a_later_request_replaces_the_target()
    {
        ProcedureComponent procedures = Start(exitFlags: [true, false]);
        CountingProcedure first = Current(procedures);
        first.PrepareToNextProcedure(typeof(SecondProcedure), null);
        // Asked for while the exit half for the first request is still fading. The later target
        // wins, and it is the running procedure's own type.
        first.PrepareToNextProcedure(typeof(FirstProcedure), null);
        // 0.3 s of fade: the countdown has not begun.
        m_Bed.Step(2);
        // ChangingProcedureType stays null until the exit half has ended, so its first non-null
        // value marks the start of the countdown.
        Assert.Null(first.ChangingProcedureType);
        for (int i = 0; i < 20 && first.ChangingProcedureType == null; i++) m_Bed.Step();
        Assert.Equal(typeof(FirstProcedure), first.ChangingProcedureType);
        // Updates also rise during the exit fade, because the enter half is long over. Only the
        // difference from this point measures the countdown.
        int counted = first.Updates;
        // The current procedure's type cannot show a change to itself, so the second "enter" line
        // in the journal is what marks it.
        int Enters() => CountingProcedure.Journal.Count(j => j.StartsWith("enter", StringComparison.Ordinal));
        for (int i = 0; i < 20 && Enters() == 1; i++) m_Bed.Step();
        // Changing to its own type leaves and enters it again, in the sixth counted update.
        Assert.Equal(6, first.Updates - counted);
        Assert.Equal(["enter", "leave", "enter"], CountingProcedure.Journal.Select(j => j.Split(' ')[0]));
    }

    [Fact]
    public void Arguments_travel_to_the_next_procedure_and_are_cleared_from_the_one_left()
    {
        ProcedureComponent procedures = Start();
        CountingProcedure first = Current(procedures);
        var args = m_Bed.Table("{ level = 3 }");
        first.PrepareToNextProcedure(typeof(SecondProcedure), args);
        // Until the change happens, the arguments wait on the procedure that is about to be left.
        Assert.Same(args, first.PrepareArgsFromChanging);
        m_Bed.Step(6);
        CountingProcedure second = Current(procedures);
        Assert.Same(args, second.ArgsFromChanging);
        // The Lua integer arrives as a long, hence 3L; an int 3 would not be equal to it.
        Assert.Equal(3L, second.ArgsFromChanging!["level"]);
        Assert.Null(first.PrepareArgsFromChanging);
        Assert.Null(first.ArgsFromChanging);
        Assert.Null(second.PrepareArgsFromChanging);
    }

    [Fact]
    public void An_unknown_target_is_refused_when_it_is_asked_for()
    {
        // Only the first procedure is registered, so SecondProcedure is a proper procedure type
        // that this machine does not know.
        ProcedureComponent procedures = Start(names: [First]);
        CountingProcedure first = Current(procedures);
        var e = Assert.Throws<NorvaException>(() => first.PrepareToNextProcedure(typeof(SecondProcedure), null));
        Assert.Contains("不能切换到不存在的 state 'Norva.Runtime.Tests.Core.SecondProcedure'", e.Message);
        Assert.Throws<NorvaException>(() => first.PrepareToNextProcedure((Type?)null, null));
        Assert.Throws<NorvaException>(() => first.PrepareToNextProcedure(typeof(ProcedureComponent), null));
        // Ten frames are more than the six a countdown needs, so a refused request that had still
        // started one would show here.
        m_Bed.Step(10);
        Assert.Same(first, procedures.CurrentProcedure);
        Assert.Null(first.ChangingProcedureType);
    }

    /// <summary>
    /// The three cases are a name that matches no type, a type that is not a procedure, and an
    /// entry name missing from an otherwise good list.
    /// </summary>
    [Theory]
    [InlineData("Norva.Runtime.Tests.Core.Missing", First, "cannot be found")]
    [InlineData("Norva.Runtime.UIComponent", First, "is not a procedure")]
    [InlineData(First, "Norva.Runtime.Tests.Core.Missing", "entry procedure")]
    public void A_procedure_list_that_does_not_resolve_is_an_error_and_no_machine_runs(string second, string entry, string message)
    {
        ProcedureComponent procedures = Start(names: [First, second], entry: entry);
        Assert.Contains(m_Bed.Logged(LogType.Error), l => l.Contains(message));
        Assert.Null(procedures.ProcedureStateMachine);
        // Without a machine, the members that need one raise an exception instead of answering
        // null or false.
        Assert.Equal("必须先初始化 procedure 状态机。", Assert.Throws<NorvaException>(() => procedures.CurrentProcedure).Message);
        Assert.Equal("必须先初始化 ProcedureStateMachine。", Assert.Throws<NorvaException>(() => procedures.HasProcedure(typeof(FirstProcedure))).Message);
    }

    [Fact]
    public void Settings_shorter_than_the_names_read_as_false_and_0_and_are_reported_once()
    {
        // The exit flags are empty while the durations keep their two entries, so the flag falls
        // back to false and the duration still reads 0.3.
        ProcedureComponent procedures = Start(exitFlags: []);
        Assert.False(procedures.CurrentProcedureTransitionExitFlag);
        // Read a second time on purpose, to show that the warning below is not repeated.
        Assert.False(procedures.CurrentProcedureTransitionExitFlag);
        Assert.Equal(0.3f, procedures.CurrentProcedureTransitionExitDuration);
        Assert.Single(m_Bed.Logged(LogType.Warning), l => l.Contains("fewer entries"));
        // Block-raycast arrays were never set: empty, so they read as false too.
        Assert.False(procedures.CurrentProcedureTransitionEnterBlockRaycast);
    }

    [Fact]
    public void The_root_is_filled_before_the_entry_procedure_enters()
    {
        ProcedureComponent procedures = Start();
        Assert.Same(procedures, Root.Procedure);
        Assert.NotNull(Root.UI);
    }

    /// <summary>
    /// The cultures differ in their number signs: German, for one, writes 1.234,50. The record must
    /// read 1,234.50 in all of them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void The_record_line_reads_the_same_in_every_culture(string culture)
    {
        ProcedureComponent procedures = Start();
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            procedures.RecordRuntimeProcedureInfos("Norva.Runtime.ProcedureLaunch", 1234.5f);
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // No change was requested, so the line recorded by hand is the only one and Single can
        // pick it.
        Assert.Equal("Norva.Runtime.ProcedureLaunch\t（1,234.50秒）", procedures.RuntimeProcedureRecordInfos.Single());
    }

    [Fact]
    public void The_overlay_is_protected_from_closes_and_stays_covering_after_the_exit_half()
    {
        ProcedureComponent procedures = Start();
        UITransitionBehaviour overlay = (UITransitionBehaviour)m_Bed.UI.ProcedureTransitionUI!;
        Assert.Equal(Constants.ProcedureTransitionUIZOrder, overlay.GetComponent<Norva.Engine.UI.Canvas>()!.sortingOrder);
        // The enter half is already over after Start, so the overlay exists but is switched off.
        Assert.False(overlay.gameObject.activeSelf);
        Current(procedures).PrepareToNextProcedure(typeof(SecondProcedure), null);
        // The overlay covers the screen as soon as a change is requested, before any frame has
        // passed and even with the exit flag off.
        Assert.True(overlay.gameObject.activeSelf);
        m_Bed.UI.CloseAllUIs(UIType.Screen, true);
        // This frame gives a close that takes effect later the time to do so, and is also the
        // first of the six counted updates.
        m_Bed.Step();
        Assert.True(overlay.IsAlive());
        // Five more frames complete the six, so the second procedure has entered by the end of
        // them.
        m_Bed.Step(5);
        // The next procedure's enter half (forced over) uncovers the screen.
        Assert.False(overlay.gameObject.activeSelf);
    }
}
